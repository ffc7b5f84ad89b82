namespace Lagoon.Engine;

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
