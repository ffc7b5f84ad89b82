using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Menu;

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
