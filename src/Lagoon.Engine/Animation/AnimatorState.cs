/*
 * Holds what one animator state is made of and tells listeners when it is entered, updated and
 * left. Animator creates the states, reads their transitions while ticking and calls the Raise
 * methods; playback position is kept in the animator's layers, not here. Behaviours are called in
 * the order they were added, before the matching event, and exceptions are logged rather than
 * passed on to the animator.
 */
namespace Lagoon.Engine;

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
        // NaN and infinity are refused too. Zero is allowed: the animator then advances the
        // state's playhead by 0 seconds a tick.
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
        // Guard runs the lambda before the loop moves on, so capturing the shared i is harmless.
        for (var i = 0; i < behaviours.Count; i++) Guard(() => behaviours[i].OnStateEnter(a, info, Layer));
        if (Entered is { } e) Guard(() => e(a, info));
    }

    internal void RaiseUpdate(Animator a, AnimatorStateInfo info)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            // Caught inline, without the closure Guard would need on each tick, and logged against
            // the animator.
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
