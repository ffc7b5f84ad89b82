namespace Lagoon.Engine;

/// <summary>A row view of a recycling list; reused for other rows as the list scrolls.</summary>
public class ListCell : Behaviour
{
    /// <summary>Cells are pooled by this name, so rows of different kinds never swap views.</summary>
    public string Identifier { get; set; } = "";

    public int DataIndex { get; internal set; } = -1;

    /// <summary>Position among the list's rows (the same as the data index here; kept apart for sources that loop).</summary>
    public int CellIndex { get; internal set; } = -1;

    public RectTransform RectTransform => Transform as RectTransform ?? UI.EnsureRect(GameObject);

    protected override void Awake() => UI.EnsureRect(GameObject);

    /// <summary>Called by <see cref="RecyclingList.RefreshActiveCellViews"/> so a view can redraw its row.</summary>
    public virtual void RefreshCellView() { }
}
