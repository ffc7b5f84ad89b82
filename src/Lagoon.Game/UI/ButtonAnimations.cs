using Lagoon.Engine;
using Blockers = Lagoon.Game.App.Input.InputBlockers;

namespace Lagoon.Game.UI;

/// <summary>The three optional clips of a button.</summary>
public sealed class ButtonAnimations
{
    public AnimationClip? Normal_Animation;
    public AnimationClip? Pressed_Animation;
    public AnimationClip? Disabled_Animation;
}
