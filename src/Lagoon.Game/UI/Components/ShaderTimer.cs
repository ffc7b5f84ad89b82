using Lagoon.Engine;

namespace Lagoon.Game.UI.Components;

/// <summary>The "_Timer" material value of an image.</summary>
public sealed class ShaderTimer : Component
{
    public float Timer;
}
