using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Something the interface draws: a colour, a raycast switch and commands added to the draw list.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into the colour when drawn; a selectable's press and disabled states set it.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Off: presses pass through to whatever is behind.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform ?? UI.EnsureRect(GameObject);

    protected override void Awake() => UI.EnsureRect(GameObject);

    /// <summary>Adds this graphic's commands, the element's placement taken from the last layout.</summary>
    protected internal abstract void Populate(DrawList list, float alpha);

    /// <summary>A finer test after the rectangle was hit (a label accepts only its links, say).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 windowPoint) => true;

    /// <summary>Maps the unit square (top-left origin) onto a local rectangle, in window pixels.</summary>
    protected static Matrix3x2 QuadTransform(Rect local, Matrix3x2 toWindow) =>
        new Matrix3x2(local.Width, 0, 0, -local.Height, local.X, local.YMax) * toWindow;

    /// <summary>Window pixels per interface unit along the element's x axis.</summary>
    protected static float WindowScale(Matrix3x2 toWindow) => MathF.Sqrt(toWindow.M11 * toWindow.M11 + toWindow.M12 * toWindow.M12);

    protected static float WindowScaleY(Matrix3x2 toWindow) => MathF.Sqrt(toWindow.M21 * toWindow.M21 + toWindow.M22 * toWindow.M22);
}

public enum ImageType
{
    Simple = 0,
    /// <summary>9-sliced by the sprite's borders: corners keep their size, edges and centre stretch.</summary>
    Sliced = 1,
    Filled = 2,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

/// <summary>A sprite (or a plain colour) filling the element's rectangle.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    /// <summary>
    /// A scene's background (a simple image): on a window of another shape than the reference it goes on into the
    /// bars, and the scene's other pieces may show there too, as a 3D scene's do.
    /// </summary>
    public bool FillsWindow { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>0..1 of the image shown.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: the starting edge or corner (see <see cref="DrawCommand.FillOrigin"/>).</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's aspect, fitted inside the rectangle at the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Divides the 9-slice borders' size (2 draws corners at half size).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sprite pixels per interface unit (sprites are one pixel per unit, so this is the multiplier).</summary>
    public float PixelsPerUnit => PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f;

    /// <summary>Sizes the element to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }

    public float GetMinSize(int axis) => 0;

    public float GetPreferredSize(int axis) => Sprite is null ? 0 : axis == 0 ? Sprite.Width : Sprite.Height;

    public float GetFlexibleSize(int axis) => -1;

    protected internal override void Populate(DrawList list, float alpha)
    {
        var color = Color * Tint;
        var a = color.A * alpha;
        if (a <= 0f) return;
        if (GetComponent<Mask>() is { Enabled: true, ShowMaskGraphic: false }) return;
        color = color.WithAlpha(a);
        var rt = RectTransform;
        var rect = rt.LayoutRect;
        var m = rt.ToWindow;
        var sprite = Sprite;
        if (PreserveAspect && sprite is { Width: > 0, Height: > 0 } && rect.Width > 0 && rect.Height > 0)
            rect = FitAspect(rect, sprite.Width / sprite.Height, rt.Pivot);

        var uv = sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        var texture = sprite?.Texture.Id ?? 0;

        if (Type == ImageType.Sliced && sprite is { HasBorder: true })
        {
            ref var c = ref AddQuad(list, DrawKind.NineSlice, rect, m, color, texture, uv);
            c.Border = sprite.Border;
            // Borders too large for the rectangle shrink together, so opposite corners never overlap.
            var ppu = PixelsPerUnit;
            var b = sprite.Border / ppu;
            var fit = 1f;
            if (b.X + b.Z > rect.Width) fit = MathF.Min(fit, rect.Width / (b.X + b.Z));
            if (b.Y + b.W > rect.Height) fit = MathF.Min(fit, rect.Height / (b.Y + b.W));
            c.BorderScale = WindowScale(m) / ppu * MathF.Max(fit, 0f);
            return;
        }

        if (Type == ImageType.Filled)
        {
            var amount = fillAmount;
            if (amount <= 0f) return;
            if (FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
            {
                if (amount < 1f) CutLinear(ref rect, ref uv, amount);
            }
            else if (amount < 1f)
            {
                ref var r = ref AddQuad(list, DrawKind.Quad, rect, m, color, texture, uv);
                r.RadialFill = FillMethod switch
                {
                    FillMethod.Radial90 => RadialFill.Radial90,
                    FillMethod.Radial180 => RadialFill.Radial180,
                    _ => RadialFill.Radial360,
                };
                r.FillAmount = amount;
                r.FillOrigin = FillOrigin & 3;
                r.FillClockwise = FillClockwise;
                return;
            }
        }

        AddQuad(list, DrawKind.Quad, rect, m, color, texture, uv).FillsWindow = FillsWindow;
    }

    /// <summary>A command covering the rectangle with the texture region; the caller adds what its kind needs.</summary>
    static ref DrawCommand AddQuad(DrawList list, DrawKind kind, Rect rect, Matrix3x2 m, Color color, int texture, Vector4 uv)
    {
        ref var c = ref list.Add(kind);
        c.Transform2D = QuadTransform(rect, m);
        c.Color = color;
        c.TextureId = texture;
        c.Uv = uv;
        c.Size = new Vector2(rect.Width * WindowScale(m), rect.Height * WindowScaleY(m));
        return ref c;
    }

    void CutLinear(ref Rect rect, ref Vector4 uv, float amount)
    {
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * amount;
            var uw = uv.Z * amount;
            if (FillOrigin == 1)
            {
                rect = new Rect(rect.XMax - w, rect.Y, w, rect.Height);
                uv = new Vector4(uv.X + uv.Z - uw, uv.Y, uw, uv.W);
            }
            else
            {
                rect = new Rect(rect.X, rect.Y, w, rect.Height);
                uv = new Vector4(uv.X, uv.Y, uw, uv.W);
            }
        }
        else
        {
            // Texture rows run top to bottom, the rectangle's y runs up.
            var h = rect.Height * amount;
            var uh = uv.W * amount;
            if (FillOrigin == 1)
            {
                rect = new Rect(rect.X, rect.YMax - h, rect.Width, h);
                uv = new Vector4(uv.X, uv.Y, uv.Z, uh);
            }
            else
            {
                rect = new Rect(rect.X, rect.Y, rect.Width, h);
                uv = new Vector4(uv.X, uv.Y + uv.W - uh, uv.Z, uh);
            }
        }
    }

    internal static Rect FitAspect(Rect rect, float aspect, Vector2 pivot)
    {
        var w = rect.Width;
        var h = rect.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        var x = rect.X + (rect.Width - w) * pivot.X;
        var y = rect.Y + (rect.Height - h) * pivot.Y;
        return new Rect(x, y, w, h);
    }
}

/// <summary>Clips the children to this element's rectangle; the element's own image shows unless switched off.</summary>
public sealed class Mask : Behaviour, IClipper
{
    public bool ShowMaskGraphic { get; set; } = true;

    public bool ClipsChildren => true;

    protected override void Awake() => UI.EnsureRect(GameObject);
}

/// <summary>Clips the children to this element's rectangle, with no graphic of its own.</summary>
public sealed class RectMask : Behaviour, IClipper
{
    public bool ClipsChildren => true;

    protected override void Awake() => UI.EnsureRect(GameObject);
}
