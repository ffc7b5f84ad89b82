using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Draws the element's graphic once more behind itself, shifted and in one colour (a drop shadow).</summary>
public class Shadow : Behaviour
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Offset in interface units, y up (the default drops down and right).</summary>
    public Vector2 EffectDistance { get; set; } = new(1, -1);

    /// <summary>Multiply the shadow's alpha by the graphic's own (so a fading label fades its shadow).</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    internal virtual int Copies => 1;

    internal virtual Vector2 Offset(int copy) => EffectDistance;

    protected override void Awake() => UI.EnsureRect(GameObject);
}
