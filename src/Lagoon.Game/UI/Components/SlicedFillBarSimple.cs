/*
 * Sizes a fill rect as a fraction of the space its own rect leaves between two margins. Set01
 * stores the fraction and applies it at once, while LateUpdate applies it again when the rect's
 * size differs from the one last used. OnEnable pins the fill to the left edge, which the offsets
 * in Apply count from.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.UI.Components;

/// <summary>A progress bar that sizes a sliced fill image between two margins.</summary>
public sealed class SlicedFillBarSimple : Behaviour
{
    /// <summary>
    /// NaN compares unequal to any size, so LateUpdate keeps calling Apply until one call has had a
    /// fill to size.
    /// </summary>
    Vector2 lastSize = new(float.NaN);

    public RectTransform? fill;
    public float normalized = 1f;
    public float leftOffsetPercent;
    public float rightOffsetPercent;

    public RectTransform RectTransform => (RectTransform)Transform;

    public void Set01(float t)
    {
        normalized = float.IsNaN(t) ? 0f : System.Math.Clamp(t, 0f, 1f);
        Apply();
    }

    protected override void OnEnable()
    {
        if (fill is not null)
        {
            fill.AnchorMin = new Vector2(0, 0);
            fill.AnchorMax = new Vector2(0, 1);
            fill.Pivot = new Vector2(0, 0.5f);
            if (fill.GetComponent<Image>() is { } image) image.Type = ImageType.Sliced;
        }
        Apply();
    }

    protected override void LateUpdate()
    {
        var size = new Vector2(RectTransform.Rect.Width, RectTransform.Rect.Height);
        if (size != lastSize) Apply();
    }

    public void Apply()
    {
        if (fill is null) return;
        var size = new Vector2(RectTransform.Rect.Width, RectTransform.Rect.Height);
        lastSize = size;
        var w = System.Math.Max(0f, size.X);
        var left = System.Math.Clamp(leftOffsetPercent, 0f, 1f) * w;
        var right = System.Math.Clamp(rightOffsetPercent, 0f, 1f) * w;
        fill.AnchoredPosition = new Vector2(left, 0);
        var available = System.Math.Max(0f, w - left - right);
        var n = System.Math.Clamp(normalized, 0f, 1f);
        var width = available * n;
        // Above zero the fill is kept at least as wide as its two side borders, even past the
        // available space. Borders of 20 and 20 with a multiplier of 0.25 give a minimum of 160,
        // so 10% of 300 becomes 160, not 30. At zero the width stays 0.
        if (n > 0 && fill.GetComponent<Image>() is { Type: ImageType.Sliced, Sprite: { } sprite } image)
        {
            var ppu = image.PixelsPerUnitMultiplier > 0 ? image.PixelsPerUnitMultiplier : 100f;
            var minimum = (sprite.Border.X + sprite.Border.Z) / ppu;
            if (minimum > 0) width = width < minimum ? minimum : System.Math.Min(width, available);
        }
        fill.SetSizeWithCurrentAnchors(0, width);
    }
}
