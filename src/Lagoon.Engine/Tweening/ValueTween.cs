using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// A tween that writes a value through a setter. The start value is read through the getter when the
/// tween starts (after its delay), unless <see cref="SetFrom"/> gave it one.
/// </summary>
public abstract class ValueTween<T> : Tween
{
    private protected T start = default!;
    private protected T end = default!;
    bool relative;
    bool fromSet;

    private protected ValueTween()
    {
    }

    /// <summary>The value the tween plays from; read when it starts.</summary>
    public T StartValue => start;

    /// <summary>The value the tween plays to (after a relative tween starts: start plus the offset).</summary>
    public T EndValue => end;

    /// <summary>Treats the end value as an offset from the start value. Only before the tween starts.</summary>
    public ValueTween<T> SetRelative(bool value = true)
    {
        if (HasStarted || fromSet)
        {
            Log.Error("SetRelative ignored: the tween has already read its start value.");
            return this;
        }
        if (value && !HasArithmetic)
        {
            Log.Error("SetRelative ignored: a tween with its own interpolation cannot add values.");
            return this;
        }
        relative = value;
        return this;
    }

    /// <summary>
    /// Plays from <paramref name="from"/> to the current value instead. The current value is read and the
    /// from value written right away, so the object never shows its end state before the tween starts.
    /// With <paramref name="isOffset"/> the from value is an offset from the current one.
    /// </summary>
    public ValueTween<T> SetFrom(T from, bool isOffset = false)
    {
        if (HasStarted)
        {
            Log.Error("SetFrom ignored: the tween has already started.");
            return this;
        }
        if (isOffset && !HasArithmetic)
        {
            Log.Error("SetFrom as an offset ignored: a tween with its own interpolation cannot add values.");
            return this;
        }
        var current = Read();
        start = isOffset ? Add(current, from) : from;
        end = current;
        fromSet = true;
        relative = false;
        Write(start);
        return this;
    }

    private protected abstract bool HasArithmetic { get; }

    private protected abstract T Read();

    private protected abstract void Write(T value);

    private protected abstract T Add(T a, T b);

    /// <summary>The value at eased progress <paramref name="eased"/> of loop <paramref name="loop"/>.</summary>
    private protected abstract T Sample(int loop, float eased);

    private protected override void OnBegin()
    {
        if (fromSet) return;
        start = Read();
        if (relative) end = Add(start, end);
    }

    private protected override void Render(int loop, double fraction, bool fire)
    {
        var p = IsBackward(loop) ? 1 - fraction : fraction;
        Write(Sample(loop, (float)EaseValue(p)));
    }

    private protected override void OnRecycle()
    {
        start = default!;
        end = default!;
        relative = false;
        fromSet = false;
    }
}

/// <summary>Arithmetic a value tween needs, resolved at compile time so running tweens never box.</summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);

    static abstract T Add(T a, T b);

    /// <summary><paramref name="value"/> moved on by <paramref name="loops"/> times the distance from start to end.</summary>
    static abstract T Shift(T value, T start, T end, int loops);
}

/// <summary>A value tween whose arithmetic is resolved at compile time; subclasses say how the value is read and written.</summary>
internal abstract class MathTweenBase<T, TMath> : ValueTween<T>
    where TMath : struct, ITweenMath<T>
{
    private protected sealed override bool HasArithmetic => true;

    private protected sealed override T Add(T a, T b) => TMath.Add(a, b);

    private protected sealed override T Sample(int loop, float eased)
    {
        var v = TMath.Lerp(start, end, eased);
        return LoopType == LoopType.Incremental && loop > 0 ? TMath.Shift(v, start, end, loop) : v;
    }
}

/// <summary>Reads and writes through closures.</summary>
internal sealed class MathTween<T, TMath> : MathTweenBase<T, TMath>
    where TMath : struct, ITweenMath<T>
{
    Func<T> getter = null!;
    Action<T> setter = null!;

    public void Init(Func<T> get, Action<T> set, T to)
    {
        getter = get;
        setter = set;
        end = to;
    }

    private protected override T Read() => getter();

    private protected override void Write(T value) => setter(value);

    private protected override void OnRecycle()
    {
        base.OnRecycle();
        getter = null!;
        setter = null!;
    }
}

/// <summary>Reads and writes through accessors handed their target, so static lambdas serve every tween.</summary>
internal sealed class TargetTween<TTarget, T, TMath> : MathTweenBase<T, TMath>
    where TTarget : class
    where TMath : struct, ITweenMath<T>
{
    TTarget target = null!;
    Func<TTarget, T> getter = null!;
    Action<TTarget, T> setter = null!;

    public void Init(TTarget of, Func<TTarget, T> get, Action<TTarget, T> set, T to)
    {
        target = of;
        getter = get;
        setter = set;
        end = to;
    }

    private protected override T Read() => getter(target);

    private protected override void Write(T value) => setter(target, value);

    private protected override void OnRecycle()
    {
        base.OnRecycle();
        target = null!;
        getter = null!;
        setter = null!;
    }
}

internal sealed class CustomTween<T> : ValueTween<T>
{
    Func<T> getter = null!;
    Action<T> setter = null!;
    Func<T, T, float, T> interpolate = null!;

    public void Init(Func<T> get, Action<T> set, Func<T, T, float, T> between, T to)
    {
        getter = get;
        setter = set;
        interpolate = between;
        end = to;
    }

    private protected override bool HasArithmetic => false;

    private protected override T Read() => getter();

    private protected override void Write(T value) => setter(value);

    private protected override T Add(T a, T b) => throw new NotSupportedException();

    private protected override T Sample(int loop, float eased) => interpolate(start, end, eased);

    private protected override void OnRecycle()
    {
        base.OnRecycle();
        getter = null!;
        setter = null!;
        interpolate = null!;
    }
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Add(float a, float b) => a + b;

    public static float Shift(float value, float start, float end, int loops) => value + (end - start) * loops;
}

internal struct IntMath : ITweenMath<int>
{
    public static int Lerp(int a, int b, float t) => (int)System.Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);

    public static int Add(int a, int b) => a + b;

    public static int Shift(int value, int start, int end, int loops) => value + (end - start) * loops;
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public static Vector2 Shift(Vector2 value, Vector2 start, Vector2 end, int loops) => value + (end - start) * loops;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public static Vector3 Shift(Vector3 value, Vector3 start, Vector3 end, int loops) => value + (end - start) * loops;
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);

    public static Color Add(Color a, Color b) => a + b;

    public static Color Shift(Color value, Color start, Color end, int loops) => value + (end - start) * loops;
}

/// <summary>Rotations compose by multiplication: an offset turns about the rotation's own axes, as Transform.Rotate does.</summary>
internal struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);

    public static Quaternion Shift(Quaternion value, Quaternion start, Quaternion end, int loops)
    {
        // Slerp from identity past 1 raises the step to a power exactly: sin(kw)/sin(w) weights.
        var step = Quaternion.Inverse(start) * end;
        return Quaternion.Normalize(value * Quaternion.Slerp(Quaternion.Identity, step, loops));
    }
}
