namespace Lagoon.Game.App.MenuFlow;

/// <summary>
/// The declared places of the steps that the menu entry flow lists, lower first, in one table so the whole flow
/// reads in one place. Gaps leave room for a step between two.
/// </summary>
public static class MenuFlowOrder
{
    /// <summary>The map's progress, with the won coins landing on the coin bar at the same time.</summary>
    public const int MapProgress = 100;

    /// <summary>The won level's milestone chest.</summary>
    public const int SagaChest = 200;

    /// <summary>The tournament: an ended one is finished and its standings open, right after the map shows its progress.</summary>
    public const int Tournament = 150;

    /// <summary>Input back: the last step of every flow.</summary>
    public const int EnableInput = 10000;
}
