/*
 * Keeps the tweened object beside its two accessors and passes it to them on each read and write,
 * while the base class does the arithmetic. Init must run before launch, since a recycled spare
 * has lost its target and accessors.
 */
namespace Lagoon.Engine;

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
        // A pooled spare that kept its target would stop it from being collected.
        target = null!;
        getter = null!;
        setter = null!;
    }
}
