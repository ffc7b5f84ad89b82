using Lagoon.Engine;

namespace Lagoon.Game.UI.Components;

/// <summary>An authoring marker; nothing in the running game.</summary>
public sealed class HideInSceneViewOnly : Component
{
}
