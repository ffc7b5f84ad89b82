/*
 * Searches for boards that fit each level's plan and writes them out as a level folder.
 * GenerateFolder takes the plans in order, has GenerateLevel find a board for each and saves that
 * board at once; the level list and tutorial files come after the loop because they draw on all
 * accepted levels. GenerateLevel puts random candidates through the cheaper checks first, then
 * sets the countdown and measures how often random play wins.
 */
using System.Globalization;
using System.Text;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.Validation;
using Newtonsoft.Json;

namespace Lagoon.LevelTool.Generation;

/// <summary>One accepted level with the facts the summary table shows.</summary>
public sealed record GeneratedLevel(LevelPlan Plan, LevelData Data, BoardGenerator.Board Board, IReadOnlyList<Tap> Solution,
    double ReplaySeconds, float Countdown, double RandomWinRate, int Attempts);

/// <summary>
/// Turns the level curve into shipped files: candidates from the board generator are kept only when the validator
/// accepts them, the solver solves them, the solution's replay fits the countdown, and random play wins about as
/// often as the level's type promises.
/// </summary>
public static class LevelSetGenerator
{
    public const int MaxAttemptsPerLevel = 400;
    /// <summary>
    /// Win rates come in steps of 1/40 = 0.025. A hard level, capped at 0.35, passes with 14 wins
    /// (0.35) and misses with 15 (0.375).
    /// </summary>
    public const int RandomPlayouts = 40;
    /// <summary>
    /// The limit is smaller than the folder check's, since it may be spent on each of many
    /// candidates. Depth first stops at a solution that need not be the shortest.
    /// </summary>
    public static readonly SolverOptions Solver = new(MaxStates: 60_000, Strategy: SolverStrategy.First);

    /// <summary>
    /// Keys must match the levels that LevelCurve.Plan marks as Tutorial: WriteTutorials skips a
    /// level missing from either side.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> TutorialTexts = new Dictionary<int, string>
    {
        [1] = "Tap a stack: its blocks fly to the passenger of their colour.",
        [LevelCurve.SwitcherLevel] = "Tap a stack with a clear way out. Tap a switcher to turn the stacks on its arms.",
        [LevelCurve.StopLevel] = "Tap a stack with a clear way out. A stack halts on a stop; tap it again to roll on.",
        [LevelCurve.PathBlockLevel] = "Tap a stack with a clear way out. Blocks lying on a path are picked up by passengers of their colour.",
    };

    public static GeneratedLevel GenerateLevel(LevelPlan plan, int seed, TextWriter? log = null)
    {
        // Each level seeds its own generator, so attempts spent on one level do not shift the
        // next. Seed 1 and level 2 give 7919 + 209458 = 217377; large seeds wrap round instead of
        // throwing.
        var rng = new Random(unchecked(seed * 7919 + plan.RealIndex * 104729));
        GeneratedLevel? fallback = null;
        for (var attempt = 1; attempt <= MaxAttemptsPerLevel; attempt++)
        {
            var board = BoardGenerator.Generate(plan, rng);
            if (board is null) continue;
            var problems = BoardValidator.Validate(board.Data);
            if (BoardValidator.HasErrors(problems)) continue;
            var level = ValidatedLevel.From(board.Data);
            var result = LevelSolver.Solve(level, Solver);
            if (!result.Solvable || result.Solution is null || result.Replay is not { Won: true } replay) continue;
            if (plan.Tutorial && !OpensWithExitingStack(level, result.Solution[0])) continue;

            var replaySeconds = replay.WonSeconds ?? replay.LastTapSeconds;
            var countdown = LevelCurve.Countdown(plan.Type, plan.RealIndex, replaySeconds);
            // The countdown derives from the replay, so it can be set only now. A hard level
            // replayed in 20 s gets 20 * 1.7 + 15 = 49, rounded up to 50. The level is then built
            // again so that the timed replay and the playouts run with this time.
            board.Data.LevelProperties!.Time = countdown;
            var final = ValidatedLevel.From(board.Data);
            var check = LevelSolver.ReplayTimed(final, result.Solution);
            if (!check.FitsCountdown) continue;

            // Takes one number from the level's stream however long the playouts run, so their
            // length does not shift the draws for later candidates.
            var winRate = RandomWinRate(final, new Random(rng.Next()), RandomPlayouts);
            var accepted = new GeneratedLevel(plan, board.Data, board, result.Solution, check.WonSeconds ?? replaySeconds, countdown, winRate, attempt);
            if (winRate >= plan.MinRandomWinRate && winRate <= plan.MaxRandomWinRate) return accepted;
            // Keep the closest miss in case no candidate lands inside the band.
            if (fallback is null || Distance(plan, winRate) < Distance(plan, fallback.RandomWinRate)) fallback = accepted;
        }
        if (fallback is not null)
        {
            log?.WriteLine($"level {plan.RealIndex}: no candidate inside the random-win band; kept the closest ({fallback.RandomWinRate:0.00}).");
            return fallback;
        }
        // Reached only when no candidate got as far as the win rate; a rate outside the band still
        // leaves a fallback.
        throw new InvalidOperationException($"No solvable board for level {plan.RealIndex} in {MaxAttemptsPerLevel} attempts.");
    }

    /// <summary>
    /// How far a rate lies outside the band, 0 inside it: for a band of 0 to 0.35, a rate of 0.5
    /// gives 0.15. Only a strictly smaller distance replaces the fallback, so the earliest of
    /// equals stays.
    /// </summary>
    static double Distance(LevelPlan plan, double rate) =>
        rate < plan.MinRandomWinRate ? plan.MinRandomWinRate - rate : rate > plan.MaxRandomWinRate ? rate - plan.MaxRandomWinRate : 0;

    /// <summary>True when the tap is on a stack that leaves the board at once (what a tutorial hand may point at).</summary>
    public static bool OpensWithExitingStack(ValidatedLevel level, Tap tap)
    {
        var clock = new InstantPuzzleScheduler();
        var game = PuzzleGame.Create(level, clock);
        clock.RunUntilIdle();
        var cell = game.BlockGrid.GetCell(tap.I, tap.J);
        // Inspects the opening board without tapping. A cell that is missing, empty or topped by a
        // block that is not interactable gives false.
        return cell?.TopBlock is { Interactable: true } top && game.BlockGrid.GetMoveTarget(tap.I, tap.J, top.Rotation).IsExit;
    }

    /// <summary>Share of players tapping any stack or switcher that changes the board, at random, who win.</summary>
    public static double RandomWinRate(ValidatedLevel level, Random rng, int playouts)
    {
        // Expects at least one playout: zero would divide 0 by 0.0 and give NaN, which fails both
        // band comparisons.
        var wins = 0;
        var candidates = new List<Tap>();
        for (var p = 0; p < playouts; p++)
        {
            var clock = new InstantPuzzleScheduler();
            var game = PuzzleGame.Create(level, clock);
            clock.RunUntilIdle();
            // The cap of 400 taps ends play that keeps changing the board without finishing; such
            // a playout counts as not won.
            for (var taps = 0; taps < 400 && !game.IsEnded; taps++)
            {
                LevelSolver.GetCandidates(game, candidates);
                if (candidates.Count == 0) break;
                var tap = candidates[rng.Next(candidates.Count)];
                game.BlockGrid.TapCell(tap.I, tap.J);
                clock.RunUntilIdle();
            }
            if (game.IsWon) wins++;
        }
        return wins / (double)playouts;
    }

    /// <summary>Generates the whole folder: board files, the level list and the tutorial assets.</summary>
    public static List<GeneratedLevel> GenerateFolder(string outputFolder, string? tutorialFolder, int baseCount, int loopCount, int seed, TextWriter log)
    {
        // Files of the same name are overwritten and others stay, so a shorter run into a used
        // folder leaves boards that the new list does not name.
        Directory.CreateDirectory(outputFolder);
        var levels = new List<GeneratedLevel>();
        foreach (var plan in LevelCurve.Plans(baseCount, loopCount))
        {
            var level = GenerateLevel(plan, seed, log);
            levels.Add(level);
            File.WriteAllText(Path.Combine(outputFolder, "level" + plan.Name.ToString(CultureInfo.InvariantCulture) + ".txt"),
                LevelDataSerializer.Serialize(level.Data) + "\n");
            log.WriteLine(SummaryRow(level));
        }
        // ForcePlay points at the first loop level, 61 for a base of 60, but is switched off. With
        // 20 levels in all, only the element opening at 15 is listed.
        var list = new LevelSystem.LevelData
        {
            DataVersion = 1,
            // A short folder (tests) lists only the elements it reaches.
            ElementOpenLevels = LevelCurve.ElementOpenLevels.Where(e => e.Value <= baseCount + loopCount).ToDictionary(e => e.Key, e => e.Value),
            ForcePlay = new ForcePlayInfo { IsEnabled = false, StartIndex = baseCount + 1 },
        };
        foreach (var l in levels)
        {
            // Moves is the length of the solution found here; the folder check tries for the
            // shortest one and may show fewer taps.
            var info = new LevelInfo { LevelName = l.Plan.Name, LevelType = l.Plan.Type, Coin = l.Plan.Coins, Moves = l.Solution.Count, Time = l.Countdown };
            (l.Plan.RealIndex <= baseCount ? list.BaseLevels : list.LoopLevels).Add(info);
        }
        File.WriteAllText(Path.Combine(outputFolder, LevelAddressableHelper.LevelListFileName),
            JsonConvert.SerializeObject(list, Formatting.Indented) + "\n");
        if (tutorialFolder is not null) WriteTutorials(tutorialFolder, levels);
        return levels;
    }

    static void WriteTutorials(string folder, List<GeneratedLevel> levels)
    {
        Directory.CreateDirectory(folder);
        foreach (var l in levels)
        {
            if (!l.Plan.Tutorial || !TutorialTexts.TryGetValue(l.Plan.RealIndex, out var text)) continue;
            // A tutorial level is accepted only after its first tap is checked, so the solution
            // has at least one.
            var first = l.Solution[0];
            var json = JsonConvert.SerializeObject(new TutorialData { ClickCoord = [first.I, first.J], TutorialText = text }, Formatting.Indented);
            File.WriteAllText(Path.Combine(folder, "TutorialDataLevel" + l.Plan.RealIndex.ToString(CultureInfo.InvariantCulture) + ".json"), json + "\n");
        }
    }

    /// <summary>The tutorial asset of one level: the cell the hand points at and the line beside it.</summary>
    public sealed class TutorialData
    {
        [JsonProperty("clickCoord")] public int[] ClickCoord { get; set; } = [0, 0];
        [JsonProperty("tutorialText")] public string TutorialText { get; set; } = "";
    }

    /// <summary>
    /// Column spacing follows the format in SummaryRow, so change the two together.
    /// </summary>
    public const string SummaryHeader = "level  type       stacks tunnels passengers colours  taps  replay_s  countdown_s  random_win";

    public static string SummaryRow(GeneratedLevel l) => string.Format(CultureInfo.InvariantCulture,
        "{0,5}  {1,-9} {2,7} {3,7} {4,10} {5,7} {6,5} {7,9:0.00} {8,12:0} {9,11:0.00}",
        l.Plan.RealIndex, l.Plan.Type, l.Board.Stacks, l.Board.Tunnels, l.Board.Passengers, l.Board.Colors, l.Solution.Count,
        l.ReplaySeconds, l.Countdown, l.RandomWinRate);
}
