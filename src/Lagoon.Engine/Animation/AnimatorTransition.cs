namespace Lagoon.Engine;

/// <summary>
/// A way out of a state: taken when every condition holds and, with an exit time, once the state's normalised
/// time reaches it. Built fluently: <c>animator.AddTransition("Idle", "Jump").When("Jump").Over(0.1f)</c>.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<(string Parameter, bool Value)> conditions = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>None for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    /// <summary>Normalised time of the source state from which the transition may be taken; none means at any time.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>Seconds of the cross-fade; 0 switches at once.</summary>
    public float Duration { get; private set; } = 0.1f;

    /// <summary>Normalised time at which the target starts.</summary>
    public float Offset { get; private set; }

    /// <summary>For transitions from any state: whether it may restart the state already playing.</summary>
    public bool CanTransitionToSelf { get; private set; }

    internal bool Reported { get; set; }

    /// <summary>Requires a trigger to be set, or a bool to be true.</summary>
    public AnimatorTransition When(string parameter) => When(parameter, true);

    /// <summary>Requires a bool to have <paramref name="value"/>.</summary>
    public AnimatorTransition When(string parameter, bool value)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditions.Add((parameter, value));
        return this;
    }

    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Duration = seconds;
        return this;
    }

    public AnimatorTransition StartingAt(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        Offset = normalizedTime;
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "Any"} -> {To.Name}";
}
