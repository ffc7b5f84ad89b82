namespace Lagoon.Engine;

/// <summary>Overrides the sizes an element reports to its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    internal float Min(int axis) => axis == 0 ? MinWidth : MinHeight;
    internal float Preferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    internal float Flexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}
