using Lagoon.Engine;

namespace Lagoon.Game.Economy;

/// <summary>One rectangle of a target: where rewards of one item type land.</summary>
public sealed class TargetRectReference
{
    public bool IsInventoryTarget = true;
    public InventoryItemType ItemType;
    public RectTransform? TargetRect;
}
