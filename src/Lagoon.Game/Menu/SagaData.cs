using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.UI;

namespace Lagoon.Game.Menu;

/// <summary>The three colours of a level stone: its face, its side and the light on its rim.</summary>
public sealed record TrackColor(Color Color, Color ShadowColor, Color SideLightColor);

/// <summary>The look of a stone in one state: its colours and the objects shown only then.</summary>
public sealed class TrackData
{
    public LevelType LevelType;
    public List<GameObject> AdditionalObjects = new();
    public TrackColor TrackColor = TrackColors.NextNormal;
}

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

/// <summary>The map's colours: passed stones green, coming ones pale, the current one and coming special levels by type.</summary>
public static class TrackColors
{
    public static readonly TrackColor Previous = new(ArtKit.Hex("#7ADB6E"), ArtKit.Hex("#2E9E4A"), ArtKit.Hex("#D8FFC8"));
    public static readonly TrackColor NextNormal = new(ArtKit.Hex("#B8C8DE"), ArtKit.Hex("#7E8FAE"), ArtKit.Hex("#EEF4FF"));
    public static readonly TrackColor Normal = new(ArtKit.Hex("#5CB8FF"), ArtKit.Hex("#2A6FD1"), ArtKit.Hex("#D2EEFF"));
    public static readonly TrackColor Medium = new(ArtKit.Hex("#FFB845"), ArtKit.Hex("#D37414"), ArtKit.Hex("#FFE6B8"));
    public static readonly TrackColor Hard = new(ArtKit.Hex("#FF5D70"), ArtKit.Hex("#BE2842"), ArtKit.Hex("#FFC9D0"));
    public static readonly TrackColor SuperHard = new(ArtKit.Hex("#B47BFF"), ArtKit.Hex("#6A35C8"), ArtKit.Hex("#E8D6FF"));
    public static readonly TrackColor Survivor = new(ArtKit.Hex("#36C9B4"), ArtKit.Hex("#1B8078"), ArtKit.Hex("#C0F7EE"));

    public static readonly Color PassedTrail = ArtKit.Hex("#FFE98A");
    public static readonly Color ComingTrail = Color.White.WithAlpha(0.75f);

    /// <summary>Every type a current level can have, and so every special type a coming level can have.</summary>
    public static List<TrackData> ByType() =>
    [
        new() { LevelType = LevelType.Normal, TrackColor = Normal },
        new() { LevelType = LevelType.Medium, TrackColor = Medium },
        new() { LevelType = LevelType.Hard, TrackColor = Hard },
        new() { LevelType = LevelType.SuperHard, TrackColor = SuperHard },
        new() { LevelType = LevelType.SurvivorMode, TrackColor = Survivor },
    ];
}
