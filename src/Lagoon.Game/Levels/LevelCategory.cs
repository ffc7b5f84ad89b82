using Lagoon.Game.App.Common;

namespace Lagoon.Game.Levels;

/// <summary>Where the level progression stands; passed to level-start bookkeeping and otherwise unused.</summary>
public enum LevelCategory
{
    Main = 0,
    Challenge = 1,
    ChallengeSuperHard = 2,
}
