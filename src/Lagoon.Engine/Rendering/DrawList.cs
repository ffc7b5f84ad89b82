using System.Numerics;

namespace Lagoon.Engine;

public enum DrawKind : byte
{
    /// <summary>A textured or plain quad: the unit square transformed by <see cref="DrawCommand.Transform2D"/>.</summary>
    Quad = 0,
    /// <summary>A 9-sliced quad: <see cref="DrawCommand.Border"/> holds the left, bottom, right, top borders in texture pixels.</summary>
    NineSlice = 1,
    /// <summary>One run of text laid out at <see cref="DrawCommand.Transform2D"/>.</summary>
    Text = 2,
    /// <summary>A mesh with a world matrix, drawn with the list's camera.</summary>
    Mesh = 3,
    /// <summary>Starts clipping later 2D commands to <see cref="DrawCommand.Clip"/> (window pixels).</summary>
    PushClip = 4,
    PopClip = 5,
}

/// <summary>How much of a quad a radial fill shows (the rest is not drawn).</summary>
public enum RadialFill : byte
{
    None = 0,
    /// <summary>A quarter sweep about a corner; origin 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    Radial90 = 1,
    /// <summary>A half sweep about an edge's middle; origin 0 bottom, 1 left, 2 top, 3 right.</summary>
    Radial180 = 2,
    /// <summary>A full sweep about the centre; origin 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360 = 3,
}

/// <summary>One thing to draw. A plain struct in a reused array, so building a frame allocates nothing.</summary>
public struct DrawCommand
{
    public DrawKind Kind;

    /// <summary>Maps the unit square (0,0)-(1,1), top-left origin, to window pixels.</summary>
    public Matrix3x2 Transform2D;

    public Color Color;

    /// <summary>0 draws untextured.</summary>
    public int TextureId;

    /// <summary>Texture coordinates (0..1) of the sub-rectangle to draw: X, Y, width, height.</summary>
    public Vector4 Uv;

    public Vector4 Border;

    /// <summary>Window pixels per border pixel of a 9-slice (0 means 1): corners scale with the interface.</summary>
    public float BorderScale;

    /// <summary>Size in pixels of the quad, for 9-slicing and text boxes.</summary>
    public Vector2 Size;

    /// <summary>Clip rectangle (x, y, width, height) in window pixels.</summary>
    public Vector4 Clip;

    /// <summary>Text of one run, already laid out by the interface kit; <see cref="FontSize"/> is in window pixels.</summary>
    public string? Text;
    public float FontSize;
    public int FontId;
    public bool Bold;

    /// <summary>A quad drawn only over the swept part, <see cref="FillAmount"/> (0..1) of the turn from <see cref="FillOrigin"/>.</summary>
    public RadialFill RadialFill;
    public float FillAmount;
    public int FillOrigin;
    public bool FillClockwise;

    public int MeshId;
    public Matrix4x4 World;

    /// <summary>How strongly the mesh takes directional light (0 unlit, 1 fully lit).</summary>
    public float Lighting;

    public Surface Surface;

    /// <summary>A mesh drawn after the 2D commands rather than before them.</summary>
    public bool OverInterface;

    /// <summary>
    /// A background quad that reaches past the drawable area into the window's letterbox bars wherever it meets the
    /// area's edge; a frame with one is clipped by the window rather than by the drawable area.
    /// </summary>
    public bool FillsWindow;
}

/// <summary>A perspective camera as the 3D pass needs it.</summary>
public struct CameraData
{
    public Vector3 Position;
    public Vector3 Target;
    public Vector3 Up;
    public float FieldOfViewY;
    public float Near;
    public float Far;
    public Vector3 LightDirection;
    public Color Ambient;
    public Color Background;
    /// <summary>Seconds of the world's clock, for surfaces that move on their own.</summary>
    public float Time;
}

/// <summary>
/// What one frame shows, as data: an optional 3D pass (meshes with a camera) followed by 2D commands
/// in paint order. The Raylib backend draws it; the headless backend records it.
/// </summary>
public sealed class DrawList
{
    DrawCommand[] commands = new DrawCommand[256];

    public int Count { get; private set; }

    public CameraData Camera;

    public bool HasCamera;

    public Color Background = new(0.09f, 0.15f, 0.24f);

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public ref DrawCommand this[int index] => ref commands[index];

    public void Clear()
    {
        // Drop string references so the list does not keep texts alive.
        for (var i = 0; i < Count; i++) commands[i].Text = null;
        Count = 0;
        HasCamera = false;
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[Count++];
        c = default;
        c.Kind = kind;
        c.Color = Color.White;
        c.Uv = new Vector4(0, 0, 1, 1);
        c.Transform2D = Matrix3x2.Identity;
        return ref c;
    }

    public void CopyTo(DrawList other)
    {
        other.Clear();
        other.Camera = Camera;
        other.HasCamera = HasCamera;
        other.Background = Background;
        foreach (var c in Commands) other.Add(c.Kind) = c;
    }
}

/// <summary>Something that adds the frame's commands to the draw list, in ascending <see cref="Order"/>.</summary>
public interface IDrawListBuilder
{
    int Order { get; }

    void Build(DrawList list);
}
