/*
 * Carries the action that the connection-problems screen runs on continue; null is allowed and
 * makes continue only close the screen.
 */
using Lagoon.Engine;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.App.Boot;

/// <summary>The connection-problems screens' parameters: what continue runs.</summary>
public sealed class ConnectionProblemsScreenParameters : BaseScreenParameters
{
    public ConnectionProblemsScreenParameters(Action? onComplete) => this.onComplete = onComplete;

    public Action? onComplete;
}
