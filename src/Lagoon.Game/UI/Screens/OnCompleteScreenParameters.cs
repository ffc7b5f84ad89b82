using Lagoon.Engine;

namespace Lagoon.Game.UI.Screens;

/// <summary>Parameters of a screen that reports when its flow ends.</summary>
public class OnCompleteScreenParameters : BaseScreenParameters
{
    public OnCompleteScreenParameters() { }

    public OnCompleteScreenParameters(Action? onComplete) => this.onComplete = onComplete;

    public Action? onComplete;
}
