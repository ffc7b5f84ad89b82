using Lagoon.Engine;

namespace Lagoon.Game.Economy;

/// <summary>What a scene object that takes flying rewards is.</summary>
public enum RewardTargetType
{
    PlayButton = 0,
    MultiplierGage = 1,
    X2Button = 2,
    CoinBar = 3,
    TicketBar = 4,
    Shop = 5,
    WheelOfLuck = 6,
    LifeBar = 7,
}
