using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// The scene's sun: light travels along the object's <see cref="Transform.Forward"/>. A face takes
/// <c>ambient + (1 - ambient) · max(0, dot(normal, -direction))</c> of its colour, scaled in by the material's lighting.
/// </summary>
public sealed class DirectionalLight : Behaviour, ILiveItem
{
    /// <summary>From above and over the left shoulder of a camera looking toward -Z: tops bright, sides shaded.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f));

    public static readonly Color DefaultAmbient = new(0.45f, 0.45f, 0.5f);

    public Color Ambient { get; set; } = DefaultAmbient;

    /// <summary>Unit direction the light travels.</summary>
    public Vector3 Direction => Transform.Forward;

    int ILiveItem.LiveIndex { get; set; } = -1;

    protected override void OnEnable() => Scene3DState.For(World).Lights.Add(this);

    protected override void OnDisable() => World.GetState<Scene3DState>().Lights.Remove(this);
}
