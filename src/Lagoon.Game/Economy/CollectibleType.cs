namespace Lagoon.Game.Economy;

/// <summary>What a won level can earn besides coins.</summary>
public enum CollectibleType
{
    Trophy = 0,
    StarCollection = 1,
    SeasonalEvent = 2,
    GoldenPass = 3,
}
