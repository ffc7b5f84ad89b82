/*
 * Passes the end of the claim on to the assigned screen and plays the claim sound; with no screen
 * assigned, the end of the claim is logged and goes no further.
 */
using Lagoon.Engine;
using Lagoon.Game.Audio;

namespace Lagoon.Game.UI.Components;

/// <summary>Animation events of the milestone chest screen.</summary>
public sealed class SagaChestScreenAnimator : Behaviour
{
    public ISagaChestScreen? screen;

    public void OnClaimEnd()
    {
        if (screen is null)
        {
            Log.Error($"SagaChestScreenAnimator on '{Name}' has no screen to tell the claim ended.", this);
            return;
        }
        screen.OnClaimEnd();
    }

    public void PlaySound() => AudioManager.PlayAudio(AudioType.SagaChestClaim, false);
}
