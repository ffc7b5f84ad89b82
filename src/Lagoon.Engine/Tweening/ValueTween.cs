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
