namespace Lagoon.Engine;

public enum AnimatorParameterType
{
    Bool = 0,
    Trigger = 1,
}

public enum AnimatorUpdateMode
{
    /// <summary>Scaled time: stands still at time scale 0.</summary>
    Normal = 0,
    UnscaledTime = 1,
}

/// <summary>What a layer plays, as a snapshot.</summary>
public readonly record struct AnimatorStateInfo(string Name, int Layer, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);

    public static readonly AnimatorStateInfo None = new("", 0, 0, 0, 0, false);
}

/// <summary>Hooks of one state, as the game's state behaviours need them.</summary>
public abstract class AnimatorStateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) { }

    /// <summary>Runs when the state stops playing: at once for Play, at the end of the fade for a cross-fade.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) { }
}

/// <summary>A named state of one layer: a clip, a speed, its outgoing transitions and hooks.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();
    internal readonly List<AnimatorStateBehaviour> behaviours = new();

    internal AnimatorState(string name, AnimationClip? clip, int layer)
    {
        Name = name;
        Clip = clip;
        Layer = layer;
    }

    public string Name { get; }

    /// <summary>None makes an empty state that lasts no time (an idle placeholder).</summary>
    public AnimationClip? Clip { get; }

    public int Layer { get; }

    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"State '{Name}': speed must be zero or more.");
    }

    float speed = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public event Action<Animator, AnimatorStateInfo>? Entered;

    public event Action<Animator, AnimatorStateInfo>? Exited;

    public AnimatorState AddBehaviour(AnimatorStateBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        behaviours.Add(behaviour);
        return this;
    }

    internal void RaiseEnter(Animator a, AnimatorStateInfo info)
    {
        for (var i = 0; i < behaviours.Count; i++) Guard(() => behaviours[i].OnStateEnter(a, info, Layer));
        if (Entered is { } e) Guard(() => e(a, info));
    }

    internal void RaiseUpdate(Animator a, AnimatorStateInfo info)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            try
            {
                behaviours[i].OnStateUpdate(a, info, Layer);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, a);
            }
        }
    }

    internal void RaiseExit(Animator a, AnimatorStateInfo info)
    {
        for (var i = 0; i < behaviours.Count; i++) Guard(() => behaviours[i].OnStateExit(a, info, Layer));
        if (Exited is { } e) Guard(() => e(a, info));
    }

    static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public override string ToString() => Name;
}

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
