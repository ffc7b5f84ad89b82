/*
 * Tweens a type through caller-supplied delegates that read, write and interpolate it. Init must
 * fill them before the tween starts, because recycling clears them.
 */
namespace Lagoon.Engine;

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

    /// <summary>
    /// The loop index goes unused: without arithmetic there is no distance to add per loop.
    /// </summary>
    private protected override T Sample(int loop, float eased) => interpolate(start, end, eased);

    private protected override void OnRecycle()
    {
        base.OnRecycle();
        // Clearing the delegates stops a pooled spare from keeping their captures alive.
        getter = null!;
        setter = null!;
        interpolate = null!;
    }
}
