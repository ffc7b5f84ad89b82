/*
 * Keeps a number between two ends and shows it by moving the anchors of the fill and the handle.
 * The value is stored only in Set, which limits it, redraws and then notifies. Left presses and
 * drags become a 0 to 1 position along ClickRect and reach Set through NormalizedValue and Value.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>A value between two ends shown by a fill and a handle; pressing or dragging along it sets the value.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    float minValue;
    float maxValue = 1;
    float value;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => minValue;
        // Setting the value again fits it to the new end: with 0 to 10 and value 2, a minimum of 5
        // moves it to 5 and notifies.
        set { minValue = value; Set(this.value, notify: true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, notify: true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal ends leave no range to divide by, so the position reads 0.
        get => MathUtil.Approximately(minValue, maxValue) ? 0 : MathUtil.InverseLerp(minValue, maxValue, value);
        // On 0 to 10, 0.25 gives 2.5, which WholeNumbers turns into 2 because MathF.Round takes
        // halves to the even number.
        set => Value = MathUtil.LerpUnclamped(minValue, maxValue, System.Math.Clamp(value, 0, 1));
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        // NaN would pass through Clamp and differ from every stored value, itself included.
        if (float.IsNaN(v)) v = minValue;
        // The ends may be in either order, for instance while both are being changed; Clamp throws
        // if its lower limit exceeds the upper.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = System.Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        // Redrawn even when the value is unchanged, because a new end moves its relative position;
        // done before the event so listeners find the visuals current.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect is { } fill)
        {
            // Starts from the full parent and pulls in one edge: at 0.25 the fill spans 0 to 0.25,
            // or 0.75 to 1 when reversed.
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (axis == 0)
            {
                if (Reversed) min.X = 1 - n;
                else max.X = n;
            }
            else
            {
                if (Reversed) min.Y = 1 - n;
                else max.Y = n;
            }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            var p = Reversed ? 1 - n : n;
            // Both anchors share p along the axis and stretch across the other one.
            handle.AnchorMin = axis == 0 ? new Vector2(p, 0) : new Vector2(0, p);
            handle.AnchorMax = axis == 0 ? new Vector2(p, 1) : new Vector2(1, p);
        }
    }

    /// <summary>
    /// Anchors are fractions of the parent, so the pointer is measured in the handle's parent, then
    /// the fill's, then the slider's own rectangle.
    /// </summary>
    RectTransform ClickRect => (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform ?? RectTransform;

    void SetFromPointer(PointerEventData e)
    {
        var area = ClickRect;
        if (!area.WindowToLocal(e.Position, out var local)) return;
        var r = area.Rect;
        var t = Axis == 0 ? MathUtil.InverseLerp(r.XMin, r.XMax, local.X) : MathUtil.InverseLerp(r.YMin, r.YMax, local.Y);
        // A pointer beyond the ends is held to 0 to 1 by the NormalizedValue setter.
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }

    /// <summary>
    /// Shows the starting value even if nothing has called Set.
    /// </summary>
    protected override void Start() => UpdateVisuals();
}
