using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>A passenger on screen: a root that walks and jumps, a body that floats and hops, and its float ring.</summary>
public sealed class CharacterView(GameObject root, GameObject body, GameObject bagel)
{
    public GameObject Root { get; } = root;
    public GameObject Body { get; } = body;
    internal GameObject? Bagel = bagel;
    internal TweenHandle Move, Float;
}
