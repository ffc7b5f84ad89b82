/*
 * Init stores the accessors and end value before launch; the base class then computes each value
 * through TMath and hands it to Write.
 */
namespace Lagoon.Engine;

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
        // Dropping the closures keeps a pooled spare from holding on to what they captured.
        getter = null!;
        setter = null!;
    }
}
