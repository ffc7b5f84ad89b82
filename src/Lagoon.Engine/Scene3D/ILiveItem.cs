namespace Lagoon.Engine;

/// <summary>A component kept in a live list of the world while it is active and enabled.</summary>
internal interface ILiveItem
{
    int LiveIndex { get; set; }
}
