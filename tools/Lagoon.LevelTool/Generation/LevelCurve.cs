using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.LevelTool.Generation;

/// <summary>What one level should be like: its place in the list, its type and reward, and the knobs of its board.</summary>
public sealed record LevelPlan
{
    public required int RealIndex { get; init; }
    public required int Name { get; init; }
    public required LevelType Type { get; init; }
    public required int Coins { get; init; }
    /// <summary>0 for the gentlest board, about 1 for the hardest.</summary>
    public required double Difficulty { get; init; }
    public required int Colors { get; init; }
    public required int Tunnels { get; init; }
    public required int Passengers { get; init; }
    /// <summary>Chance that a tunnel's path needs two stacks per passenger instead of one.</summary>
    public required double LongPathChance { get; init; }
    /// <summary>Chance that a new stack is placed in the way of one placed before it.</summary>
    public required double BlockChance { get; init; }
    public required int DimI { get; init; }
    public required int DimJ { get; init; }
    public bool Switcher { get; init; }
    public int Stops { get; init; }
    public bool PathBlock { get; init; }
    /// <summary>The level teaches with a pointing hand: its solution must open with a stack that exits.</summary>
    public bool Tutorial { get; init; }
    /// <summary>Bounds on the share of random players that win, so the type means what it says.</summary>
    public required double MinRandomWinRate { get; init; }
    public required double MaxRandomWinRate { get; init; }
}

/// <summary>
/// The difficulty curve of the shipped folder: first levels teach the tap and the routing, elements arrive at
/// fixed levels, types follow the rhythm of a level map (a hard level every fifth, a super hard one every twentieth), and the loop part keeps the late game's pressure.
/// </summary>
public static class LevelCurve
{
    public const int SwitcherLevel = 15;
    public const int StopLevel = 25;
    public const int PathBlockLevel = 35;

    public static readonly IReadOnlyDictionary<string, int> ElementOpenLevels = new Dictionary<string, int>
    {
        ["0"] = SwitcherLevel,
        ["1"] = StopLevel,
        ["2"] = PathBlockLevel,
    };

    public static LevelType TypeOf(int real)
    {
        if (real < 10) return LevelType.Normal;
        if (real is SwitcherLevel or StopLevel or PathBlockLevel) return LevelType.Normal; // an element is taught gently
        if (real % 20 == 0) return LevelType.SuperHard;
        if (real % 5 == 0) return LevelType.Hard;
        if (real > 10 && real % 10 is 3 or 7) return LevelType.Medium;
        return LevelType.Normal;
    }

    public static int CoinsOf(LevelType type, int real)
    {
        var basis = type switch
        {
            LevelType.Medium => 15,
            LevelType.Hard => 25,
            LevelType.SuperHard => 40,
            _ => 10,
        };
        return basis + 2 * ((real - 1) / 20);
    }

    public static IReadOnlyList<LevelPlan> Plans(int baseCount, int loopCount)
    {
        var plans = new List<LevelPlan>(baseCount + loopCount);
        for (var real = 1; real <= baseCount + loopCount; real++) plans.Add(Plan(real, baseCount));
        return plans;
    }

    public static LevelPlan Plan(int real, int baseCount)
    {
        var type = TypeOf(real);
        // The base part climbs; the loop part stays in the upper half, swinging so it never feels flat.
        var progress = real <= baseCount
            ? Math.Pow(Math.Min(1.0, (real - 1) / (double)Math.Max(1, baseCount - 1)), 0.75)
            : 0.65 + 0.3 * (0.5 + 0.5 * Math.Sin(real * 0.7));
        var bump = type switch
        {
            LevelType.Medium => 0.12,
            LevelType.Hard => 0.25,
            LevelType.SuperHard => 0.4,
            _ => 0.0,
        };
        var d = Math.Clamp(progress * 0.8 + bump, 0, 1.2);

        var tunnels = Math.Clamp(1 + (int)Math.Floor(d * 3.2), 1, 4);
        var colors = Math.Clamp(2 + (int)Math.Round(d * 4), 2, 6);
        var passengers = Math.Clamp(3 + (int)Math.Round(d * 17), 3, 22);
        var plan = new LevelPlan
        {
            RealIndex = real,
            Name = real,
            Type = type,
            Coins = CoinsOf(type, real),
            Difficulty = d,
            Colors = colors,
            Tunnels = tunnels,
            Passengers = Math.Max(passengers, tunnels),
            LongPathChance = Math.Clamp((d - 0.3) * 0.5, 0, 0.4),
            BlockChance = Math.Clamp(0.15 + d * 0.7, 0, 0.9),
            DimI = Math.Clamp(5 + (int)Math.Round(d * 3), 5, 8),
            DimJ = Math.Clamp(6 + (int)Math.Round(d * 4), 6, 10),
            Switcher = real == SwitcherLevel || (real > SwitcherLevel && real % 3 == 0),
            Stops = real == StopLevel ? 1 : real > StopLevel && real % 4 == 1 ? 1 + real % 2 : 0,
            PathBlock = real == PathBlockLevel || (real > PathBlockLevel && real % 5 == 2),
            Tutorial = real is 1 or SwitcherLevel or StopLevel or PathBlockLevel,
            MinRandomWinRate = type switch
            {
                LevelType.Normal when real <= 10 => 0.5,
                _ => 0.0,
            },
            MaxRandomWinRate = type switch
            {
                LevelType.SuperHard => 0.2,
                LevelType.Hard => 0.35,
                LevelType.Medium => 0.6,
                _ => 1.0,
            },
        };
        return real switch
        {
            // Level 1: one colour, one tunnel, every stack free: the tap is all there is to learn.
            1 => plan with { Colors = 1, Tunnels = 1, Passengers = 2, BlockChance = 0, LongPathChance = 0, DimI = 4, DimJ = 4, MinRandomWinRate = 1 },
            // Level 2: a second colour, so the order of taps starts to matter for the routing.
            2 => plan with { Colors = 2, Tunnels = 1, Passengers = 3, BlockChance = 0, LongPathChance = 0, DimI = 4, DimJ = 5 },
            3 => plan with { Colors = 2, Tunnels = 2, Passengers = 4, BlockChance = 0.2, LongPathChance = 0, DimI = 5, DimJ = 5 },
            _ => plan,
        };
    }

    /// <summary>The countdown: tight on hard levels, generous early, always above the solution's replay.</summary>
    public static float Countdown(LevelType type, int real, double replaySeconds)
    {
        var (factor, spare) = type switch
        {
            LevelType.Medium => (2.1, 20.0),
            LevelType.Hard => (1.7, 15.0),
            LevelType.SuperHard => (1.45, 10.0),
            _ => real <= 10 ? (3.0, 30.0) : (2.4, 25.0),
        };
        var seconds = replaySeconds * factor + spare;
        return (float)(Math.Ceiling(seconds / 5.0) * 5.0);
    }
}
