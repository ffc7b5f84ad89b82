using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Economy;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Menu;

/// <summary>One cell of the map: the level it shows, where it stands from the current level, and what it shows.</summary>
public sealed class SagaData
{
    public int levelId;

    /// <summary>levelId minus the current level: negative passed, 0 current, positive coming.</summary>
    public int diff;

    public LevelType levelType;

    /// <summary>Worked out once when the map is built, so a cell coming into view only copies them.</summary>
    public string LevelText = "";

    public SagaChestItemData? Chest;

    /// <summary>The coins the level's list entry grants; -1 when the list has no entry.</summary>
    public int Coins = -1;

    public string CoinText = "";

    public SagaData(int levelId, int diff, LevelType levelType)
    {
        this.levelId = levelId;
        this.diff = diff;
        this.levelType = levelType;
        LevelText = levelId.ToString(CultureInfo.InvariantCulture);
    }
}
