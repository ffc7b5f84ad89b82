/*
 * Tests a level folder from its files alone and reports one table row per listed level. Check
 * reads the list, applies the list rules, then sends each entry through CheckBoard, which reads,
 * validates, counts and solves its board. A bad board becomes a failed row and the run goes on,
 * while an unreadable list throws LevelListException because there is nothing to walk. Print and
 * Totals only format the finished rows.
 */
using System.Globalization;
using Lagoon.Game.App.Common;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.Game.Puzzle;

namespace Lagoon.LevelTool.Generation;

/// <summary>One row of the folder check: the list entry, what its board holds, and how its solution plays.</summary>
public sealed record FolderCheckRow(int RealIndex, LevelInfo Entry, int Stacks, int Tunnels, int Passengers, int Colors,
    int SolutionLength, double ReplaySeconds, float Countdown, bool Valid, bool Verified, string Problem, string Search = "");

/// <summary>
/// Validates and solves every level a folder's list names, in list order, and prints the summary table with its
/// totals. A folder passes when the list keeps its rules and every board is valid, solvable and wins in time.
/// </summary>
public static class LevelFolderCheck
{
    /// <summary>Shortest first proves the fewest taps; depth first is the fallback where that reaches its limit.</summary>
    public static readonly SolverOptions Solver = new(MaxStates: 200_000, Strategy: SolverStrategy.Shortest);

    /// <summary>
    /// Copies Solver's state limit and changes only the strategy. Static fields are initialised in
    /// textual order, so this one must stay below Solver.
    /// </summary>
    static readonly SolverOptions Fallback = Solver with { Strategy = SolverStrategy.First };

    /// <summary>
    /// Ok needs an empty problem list and every row Verified, so a valid board that is not beaten
    /// in time still fails the folder. With no entries the row test holds trivially and the list
    /// rules alone decide.
    /// </summary>
    public static (bool Ok, List<FolderCheckRow> Rows, List<string> ListProblems) Check(string folder)
    {
        var listPath = Path.Combine(folder, LevelAddressableHelper.LevelListFileName);
        var list = ReadList(listPath);
        var listProblems = LevelListValidator.Validate(list, name => File.Exists(BoardPath(folder, name)));
        var rows = new List<FolderCheckRow>();
        var real = 0;
        foreach (var entry in list.AllLevels)
        {
            // Counts positions from 1 in list order. Board files are found by the entry's
            // LevelName instead, so the two numbers may differ.
            real++;
            rows.Add(CheckBoard(folder, real, entry));
        }
        return (listProblems.Count == 0 && rows.All(r => r.Verified), rows, listProblems);
    }

    /// <summary>The folder's level list, or <see cref="LevelListException"/> naming the file and what is wrong with it.</summary>
    static LevelSystem.LevelData ReadList(string path)
    {
        var shown = Printable.Cut(path, 1000);
        try
        {
            return LevelSystem.LevelData.Parse(LevelFile.ReadText(path));
        }
        catch (LevelFileException e)
        {
            throw new LevelListException($"{shown}: error: {e.Message}");
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            throw new LevelListException($"{shown}: error: the level list does not read: {Printable.Cut(e.Message, 400)}");
        }
    }

    /// <summary>
    /// Must give the same name that LevelSetGenerator.GenerateFolder writes: 12 becomes level12.txt
    /// under any system culture.
    /// </summary>
    static string BoardPath(string folder, int name) => Path.Combine(folder, "level" + name.ToString(CultureInfo.InvariantCulture) + ".txt");

    /// <summary>
    /// Returns at the first stage that fails. Valid and Verified are both false up to validation; a
    /// board that validates but is not solved in time has Valid true and Verified false.
    /// </summary>
    static FolderCheckRow CheckBoard(string folder, int real, LevelInfo entry)
    {
        var path = BoardPath(folder, entry.LevelName);
        if (!File.Exists(path)) return new FolderCheckRow(real, entry, 0, 0, 0, 0, 0, 0, 0, false, false, "board file missing");
        string text;
        try
        {
            text = LevelFile.ReadText(path);
        }
        catch (LevelFileException e)
        {
            return new FolderCheckRow(real, entry, 0, 0, 0, 0, 0, 0, 0, false, false, e.Message);
        }
        var problems = BoardValidator.ValidateJson(text, out var data);
        // Only problems of Error severity reject the board; lesser ones do not appear in the row.
        if (data is null || BoardValidator.HasErrors(problems))
            return new FolderCheckRow(real, entry, 0, 0, 0, 0, 0, 0, 0, false, false,
                string.Join("; ", problems.Where(p => p.Severity == BoardProblemSeverity.Error).Select(p => Printable.Cut(p.Message, 400))));
        var (stacks, tunnels, passengers, colors) = Count(data);
        var level = ValidatedLevel.From(data);
        var result = LevelSolver.Solve(level, Solver);
        var search = "shortest";
        // Hitting the limit proves nothing about the board, so the search starts over depth first
        // and its result replaces the earlier one whole. The "first" label keeps the row out of
        // the proven shortest total.
        if (result.StateLimitReached)
        {
            result = LevelSolver.Solve(level, Fallback);
            search = "first";
        }
        var countdown = data.LevelProperties?.Time ?? 0;
        // The state limit is tested first, since a search that was cut short cannot show that a
        // board is unsolvable. Replay time stays 0 in this row.
        if (!result.Verified)
            return new FolderCheckRow(real, entry, stacks, tunnels, passengers, colors, result.Solution?.Count ?? 0, 0, countdown, true, false,
                result.StateLimitReached ? "state limit reached" : result.Solvable ? "replay does not win in time" : "not solvable", search);
        var replay = result.Replay!;
        return new FolderCheckRow(real, entry, stacks, tunnels, passengers, colors, result.Solution!.Count,
            replay.WonSeconds ?? replay.LastTapSeconds, countdown, true, true, "", search);
    }

    /// <summary>
    /// Stacks and passengers share one colour set: a stack of one colour, plus a tunnel with two
    /// passengers of that colour and one of another, gives 1 stack, 3 passengers and 2 colours.
    /// </summary>
    static (int Stacks, int Tunnels, int Passengers, int Colors) Count(LevelData data)
    {
        int stacks = 0, tunnels = 0, passengers = 0;
        var colors = new HashSet<ColorType>();
        foreach (var grid in data.Grids ?? [])
        foreach (var tile in grid.Tiles ?? [])
        {
            if (grid.Id == GridData.BlockGridId && Lagoon.Game.Puzzle.BlockGame.BlockGrid.TryGetColorTile(tile.Name, out var c))
            {
                stacks++;
                colors.Add(c);
            }
            else if (grid.Id == GridData.JamGridId && tile.Name == "Tunnel")
            {
                tunnels++;
                foreach (var letter in (tile.Colors ?? "").Split('-'))
                    if (ColorTypeExtensions.TryParseColorType(letter, out var pc))
                    {
                        passengers++;
                        colors.Add(pc);
                    }
            }
        }
        return (stacks, tunnels, passengers, colors.Count);
    }

    public static void Print(TextWriter output, List<FolderCheckRow> rows, List<string> listProblems)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("level  name  type       coins stacks tunnels passengers colours  taps  replay_s  countdown_s  search    result");
        foreach (var r in rows)
            output.WriteLine(string.Format(inv, "{0,5} {1,5}  {2,-9} {3,6} {4,6} {5,7} {6,10} {7,7} {8,5} {9,9:0.00} {10,12:0}  {11,-8} {12}",
                r.RealIndex, r.Entry.LevelName, r.Entry.LevelType, r.Entry.Coin, r.Stacks, r.Tunnels, r.Passengers, r.Colors,
                r.SolutionLength, r.ReplaySeconds, r.Countdown, r.Search, r.Verified ? "ok" : "FAILED: " + r.Problem));
        foreach (var p in listProblems) output.WriteLine("list: " + p);
        output.WriteLine(Totals(rows));
    }

    /// <summary>
    /// Failed rows count in the means with their zeros: replays of 10 s and 0 s give a mean of 5.0
    /// s. Zero rows are handled apart because Average throws on an empty sequence.
    /// </summary>
    public static string Totals(List<FolderCheckRow> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        var byType = string.Join(", ", rows.GroupBy(r => r.Entry.LevelType).OrderBy(g => g.Key).Select(g => g.Key + " " + g.Count().ToString(inv)));
        // Placeholder 14 prints early but takes the last argument, so keep the argument order when
        // adding a value.
        return string.Format(inv,
            "totals: {0} levels ({1}); {2} valid, {3} solved in time, {14} proven shortest; stacks {4}, tunnels {5}, passengers {6}; taps {7} (mean {8:0.0}); replay {9:0} s (mean {10:0.0} s); countdown {11:0} s (mean {12:0.0} s); coins {13}",
            rows.Count, byType, rows.Count(r => r.Valid), rows.Count(r => r.Verified), rows.Sum(r => r.Stacks), rows.Sum(r => r.Tunnels),
            rows.Sum(r => r.Passengers), rows.Sum(r => r.SolutionLength), rows.Count == 0 ? 0 : rows.Average(r => r.SolutionLength),
            rows.Sum(r => r.ReplaySeconds), rows.Count == 0 ? 0 : rows.Average(r => r.ReplaySeconds), rows.Sum(r => r.Countdown),
            rows.Count == 0 ? 0 : rows.Average(r => r.Countdown), rows.Sum(r => r.Entry.Coin), rows.Count(r => r.Verified && r.Search == "shortest"));
    }
}

/// <summary>A folder's level list that cannot be read or does not parse; the message names the file.</summary>
public sealed class LevelListException(string message) : Exception(message);
