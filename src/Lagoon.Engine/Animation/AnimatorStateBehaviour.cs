namespace Lagoon.Engine;

/// <summary>Hooks of one state, as the game's state behaviours need them.</summary>
public abstract class AnimatorStateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) { }

    /// <summary>Runs when the state stops playing: at once for Play, at the end of the fade for a cross-fade.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) { }
}
