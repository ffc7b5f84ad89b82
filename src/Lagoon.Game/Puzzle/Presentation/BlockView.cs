using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>A block on screen: a root that rolls and flies, and the mesh inside it that can hang upside down.</summary>
public sealed class BlockView(GameObject root, GameObject visual)
{
    public GameObject Root { get; } = root;
    public GameObject Visual { get; } = visual;

    /// <summary>Whether the mesh is upside down relative to the root.</summary>
    public bool IsFlipped { get; internal set; }

    /// <summary>Half turns made by flights since the block was built.</summary>
    public int FlightFlips { get; internal set; }

    internal TweenHandle Motion;
    internal readonly Queue<GameObject> Arrows = new(4);
}
