/*
 * Builds the command line of the level tool, runs the chosen command and turns its result into an
 * exit code. Run parses the arguments and hands control to Validate, Solve, the solutions listing
 * or one of the generator's commands. Validate and Solve both start from ValidateFile, which turns
 * a file into a report holding its problems and, when the board is valid, the level to search.
 * Reports for all files are gathered first and then written either as one JSON array or as text,
 * and the exit code is computed from the same reports. The private report classes at the end
 * define the JSON that is written.
 */
using Lagoon.Game.Economy.PreBoosters;
using System.CommandLine;
using System.Globalization;
using Lagoon.Game.App.Common;
using Lagoon.Game.Puzzle.Validation;
using Newtonsoft.Json;

namespace Lagoon.LevelTool;

/// <summary>The level tool's commands, writing to given writers so tests can read them.</summary>
public static class LevelToolCli
{
    /// <summary>Every file passed.</summary>
    public const int ExitOk = 0;
    /// <summary>At least one file failed.</summary>
    public const int ExitFailed = 1;
    /// <summary>The command line could not be read.</summary>
    public const int ExitUsage = 2;

    /// <summary>Runs one command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var files = new Argument<string[]>("files") { Arity = ArgumentArity.OneOrMore, Description = "Board files (JSON)." };
        var json = new Option<bool>("--json") { Description = "Write JSON instead of text." };
        // The default is read from a fresh SolverOptions, so the command line and callers in code
        // share one limit.
        var maxStates = new Option<int>("--max-states") { Description = "Give up after this many distinct states.", DefaultValueFactory = _ => new SolverOptions().MaxStates };

        var validate = new Command("validate", "Check board files against every authoring rule.") { files, json };
        validate.SetAction(result => Validate(result.GetValue(files)!, result.GetValue(json), output));
        var strategy = new Option<SolverStrategy>("--strategy") { Description = "Shortest (fewest taps) or First (depth first).", DefaultValueFactory = _ => SolverStrategy.Shortest };
        // These numbers are one higher than the enum values they stand for; PreBoosterList checks
        // and converts them. They affect the replay's countdown, not which taps the search finds.
        var preBoosters = new Option<int[]>("--pre-boosters") { Description = "Replay with these pre-boosters (1 Lightning, 2 Extra Time, 3 Colour Ball), as the game gives them at level start.", AllowMultipleArgumentsPerToken = true };
        var solve = new Command("solve", "Search the shortest winning tap sequence and replay it on the deterministic clock.") { files, json, maxStates, strategy, preBoosters };
        // A limit of zero or less is raised to 1. The solver tests the limit after adding a new
        // state, so with 1 it still looks at the starting board and gives up at the first new
        // state that is not lost.
        solve.SetAction(result => Solve(result.GetValue(files)!, result.GetValue(json),
            new SolverOptions(Math.Max(1, result.GetValue(maxStates)), result.GetValue(strategy), PreBoosterList(result.GetValue(preBoosters))), output));

        var folder = new Argument<string>("folder") { Description = "A folder of level files." };
        var solutions = new Command("solutions", "Print a winning tap sequence per level file of a folder, the lines of ShippedSolutions.txt.") { folder };
        // Success here means that the lines were written: the exit code does not depend on what
        // they say, and a failure shows up only as an exception caught in Run.
        solutions.SetAction(result =>
        {
            foreach (var line in ShippedSolutions.Solve(result.GetValue(folder)!)) output.WriteLine(line);
            return ExitOk;
        });

        var root = new RootCommand("Lagoon level tool: validator, solver, generator and folder check for levels.") { validate, solve, solutions };
        foreach (var command in Generation.GeneratorCli.Commands(output, error)) root.Subcommands.Add(command);
        var parsed = root.Parse(args);
        // Tested before Invoke, so that a command line with errors returns ExitUsage and no
        // command starts.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine(Printable.Cut(e.Message));
            error.WriteLine("Usage: leveltool validate|solve FILE... [--json] | check FOLDER | generate --out FOLDER");
            return ExitUsage;
        }
        try
        {
            // The library's own exception handler is switched off so that exceptions thrown by a
            // command reach the catch below, which picks the message and the exit code.
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException
                                       or Newtonsoft.Json.JsonException or FormatException)
        {
            // Whatever a command did not expect is still one line that says what, never a trace.
            error.WriteLine("leveltool: " + Printable.Cut(e is Newtonsoft.Json.JsonException unreadable ? Lagoon.Wire.PlainJsonErrors.Describe(unreadable) : e.Message, 1000));
            return ExitFailed;
        }
    }

    /// <summary>Validates each file; non-zero when any has an error or cannot be read.</summary>
    public static int Validate(IReadOnlyList<string> files, bool json, TextWriter output)
    {
        // ToList makes each file be read and checked once. Left lazy, the query would run again
        // for the exit code below.
        var reports = files.Select(ValidateFile).ToList();
        if (json) WriteJson(output, reports);
        else
            foreach (var r in reports)
            {
                // Warnings do not count as errors: a file with two warnings and no error prints
                // "ok (2 warning(s))", followed by both warnings.
                int errors = r.Problems.Count(p => p.Severity == "error");
                output.WriteLine(errors == 0
                    ? $"{r.File}: ok{(r.Problems.Count > 0 ? $" ({r.Problems.Count} warning(s))" : "")}"
                    : $"{r.File}: {errors} error(s)");
                foreach (var p in r.Problems) output.WriteLine($"  {p.Severity}: {p.Location}: {p.Message}");
            }
        return reports.All(r => r.Valid) ? ExitOk : ExitFailed;
    }

    /// <summary>
    /// Converts the numbers typed by the user to enum values, keeping the order of first
    /// appearance. Null, meaning no pre-boosters, is returned when the option is missing or empty.
    /// For example 3 1 3 gives the enum values 2 and 0.
    /// </summary>
    static List<PreBoosterType>? PreBoosterList(int[]? numbers)
    {
        if (numbers is not { Length: > 0 }) return null;
        var list = new List<PreBoosterType>();
        foreach (var n in numbers)
        {
            // Thrown while the solve command's options are being built, so no file has been read
            // yet. Run catches it and returns ExitFailed, not ExitUsage, because parsing had
            // already succeeded.
            if (n is < 1 or > 3) throw new ArgumentException("--pre-boosters takes 1, 2 or 3, not " + n.ToString(CultureInfo.InvariantCulture) + ".");
            // A repeated number is dropped, so each pre-booster is applied at most once.
            if (!list.Contains((PreBoosterType)(n - 1))) list.Add((PreBoosterType)(n - 1));
        }
        return list;
    }

    /// <summary>Validates and solves each file; non-zero when any is invalid, unsolvable, or its replay does not win within the countdown.</summary>
    public static int Solve(IReadOnlyList<string> files, bool json, SolverOptions options, TextWriter output)
    {
        var reports = new List<SolveReport>();
        foreach (var file in files)
        {
            var validation = ValidateFile(file);
            var report = new SolveReport { File = validation.File, Problems = validation.Problems };
            // Level is set only for a valid file. An invalid one keeps the report's defaults, so
            // Verified stays false and the exit code becomes ExitFailed.
            if (validation.Level is { } level)
            {
                var result = LevelSolver.Solve(level, options);
                report.Strategy = options.Strategy == SolverStrategy.Shortest ? "shortest" : "first";
                report.Solvable = result.Solvable;
                report.Verified = result.Verified;
                report.StateLimitReached = result.StateLimitReached;
                report.StatesExplored = result.StatesExplored;
                report.SearchMilliseconds = Math.Round(result.Elapsed.TotalMilliseconds, 3);
                // Each tap becomes a two-number array, so tap (2, 5) is written as [2, 5] and not
                // as an object. Stays null when no solution was found.
                report.Solution = result.Solution?.Select(t => new[] { t.I, t.J }).ToList();
                // The solver replays every solution it finds, so Replay is null exactly when
                // Solution is. Describe relies on this.
                if (result.Replay is { } replay)
                    report.Replay = new ReplayReport
                    {
                        Won = replay.Won,
                        FailReason = (int?)replay.FailReason,
                        FailReasonName = replay.FailReason?.ToString(),
                        LastTapSeconds = Math.Round(replay.LastTapSeconds, 3),
                        ServedSeconds = replay.ServedSeconds is { } s ? Math.Round(s, 3) : null,
                        WonSeconds = replay.WonSeconds is { } w ? Math.Round(w, 3) : null,
                        TimeLimit = replay.TimeLimit,
                        Error = replay.Error,
                    };
            }
            reports.Add(report);
        }
        if (json) WriteJson(output, reports);
        else
            foreach (var r in reports) output.WriteLine(Describe(r));
        // Verified asks for more than Solvable: a level whose taps were found but whose replay did
        // not win in time fails, as does one whose search hit the state limit.
        return reports.All(r => r.Verified) ? ExitOk : ExitFailed;
    }

    /// <summary>
    /// Gives the text for one file, deciding in order: invalid, no solution found, solution found.
    /// Only the last case may read Solution and Replay, which are null in the other two.
    /// </summary>
    static string Describe(SolveReport r)
    {
        var inv = CultureInfo.InvariantCulture;
        // Warnings are left out of this text; the JSON form still lists them under problems.
        var errors = r.Problems.Where(p => p.Severity == "error").ToList();
        if (errors.Count > 0)
            return $"{r.File}: invalid, {errors.Count} error(s)" + string.Concat(errors.Select(p => $"{Environment.NewLine}  error: {p.Location}: {p.Message}"));
        // The invariant culture keeps the decimal point on every machine. The format drops
        // trailing zeros, so 12.500 prints as 12.5.
        string states = string.Format(inv, "{0} state(s) explored in {1:0.###} ms", r.StatesExplored, r.SearchMilliseconds);
        // A search cut short proves nothing, since an unexplored state might still win, so it is
        // reported as unknown rather than as not solvable.
        if (!r.Solvable)
            return $"{r.File}: {(r.StateLimitReached ? "unknown, state limit reached" : "not solvable")}; {states}";
        var taps = string.Join(" ", r.Solution!.Select(t => $"({t[0]}, {t[1]})"));
        var replay = r.Replay!;
        // A replay that did not win carries an Error, a FailReason or both. Error is shown first;
        // when it is null the fail reason is set, because the solver fills in an Error for taps
        // that neither win nor lose.
        string timing = replay.Won
            ? string.Format(inv, "replay won at {0:0.00} s, last tap at {1:0.00} s, of a {2:0.##} s countdown", replay.WonSeconds, replay.LastTapSeconds, replay.TimeLimit)
            : string.Format(inv, "replay did not win ({0}) against a {1:0.##} s countdown", replay.Error ?? "lost: " + replay.FailReason, replay.TimeLimit);
        return $"{r.File}: {(r.Verified ? "solvable" : "NOT VERIFIED")} in {r.Solution!.Count} tap(s): {taps}; {states}; {timing}";
    }

    /// <summary>
    /// Reads and checks one file. Read failures and rejected boards become error problems in the
    /// report instead of exceptions, so one bad file does not stop the others. Level is non-null
    /// only when Valid is true.
    /// </summary>
    static ValidationReport ValidateFile(string file)
    {
        // Only the name shown in the report is cut; the file is opened by its full path.
        var report = new ValidationReport { File = Printable.Cut(file, 1000) };
        string text;
        try
        {
            text = LevelFile.ReadText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            report.Problems.Add(new ProblemReport { Severity = "error", Location = "file", Message = "Cannot read the file: " + e.Message });
            return report;
        }
        var problems = BoardValidator.ValidateJson(text, out var data);
        report.Problems.AddRange(problems.Select(ProblemReport.From));
        // Both conditions are needed: the parsed data must exist and no problem may be an error.
        // Warnings alone leave the file valid.
        report.Valid = data is not null && !BoardValidator.HasErrors(problems);
        if (report.Valid)
        {
            try
            {
                // The conversion can still reject a board that passed the checks above, so Valid
                // is taken back in the catch and the reason is added as an error.
                report.Level = ValidatedLevel.From(data!);
            }
            catch (BoardFileException e)
            {
                report.Valid = false;
                report.Problems.Add(new ProblemReport { Severity = "error", Location = "file", Message = e.Message });
            }
        }
        return report;
    }

    /// <summary>
    /// Writes the whole list as one indented document, so even a single file gives an array with
    /// one element.
    /// </summary>
    static void WriteJson<T>(TextWriter output, T value)
    {
        var settings = new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None, Culture = CultureInfo.InvariantCulture, Formatting = Formatting.Indented };
        output.WriteLine(JsonConvert.SerializeObject(value, settings));
    }

    sealed class ValidationReport
    {
        [JsonProperty("file")] public string File { get; set; } = "";
        [JsonProperty("valid")] public bool Valid { get; set; }
        [JsonProperty("problems")] public List<ProblemReport> Problems { get; set; } = [];
        /// <summary>
        /// Passes the level on to Solve and is kept out of the JSON.
        /// </summary>
        [JsonIgnore] public ValidatedLevel? Level { get; set; }
    }

    /// <summary>
    /// One problem as written to JSON. Failures to read or convert a file fill in only severity,
    /// location and message; the board position fields are then null and left out of the output.
    /// </summary>
    sealed class ProblemReport
    {
        [JsonProperty("severity")] public string Severity { get; set; } = "";
        [JsonProperty("location")] public string Location { get; set; } = "";
        [JsonProperty("message")] public string Message { get; set; } = "";
        [JsonProperty("grid", NullValueHandling = NullValueHandling.Ignore)] public int? Grid { get; set; }
        [JsonProperty("tile", NullValueHandling = NullValueHandling.Ignore)] public int? Tile { get; set; }
        [JsonProperty("name", NullValueHandling = NullValueHandling.Ignore)] public string? Name { get; set; }
        [JsonProperty("i", NullValueHandling = NullValueHandling.Ignore)] public int? I { get; set; }
        [JsonProperty("j", NullValueHandling = NullValueHandling.Ignore)] public int? J { get; set; }

        // Values come from the file: a tile name may be megabytes long or carry terminal escapes.
        public static ProblemReport From(BoardProblem p) => new()
        {
            Severity = p.Severity == BoardProblemSeverity.Error ? "error" : "warning",
            Location = Printable.Cut(p.Location),
            Message = Printable.Cut(p.Message, 400),
            Grid = p.GridId,
            Tile = p.TileIndex,
            Name = p.TileName is null ? null : Printable.Cut(p.TileName),
            I = p.I,
            J = p.J,
        };
    }

    /// <summary>
    /// The JSON for one solved file. Unlike a problem's position fields, a missing solution or
    /// replay is written as null, so these keys are present for invalid files too.
    /// </summary>
    sealed class SolveReport
    {
        [JsonProperty("file")] public string File { get; set; } = "";
        [JsonProperty("strategy")] public string Strategy { get; set; } = "";
        [JsonProperty("solvable")] public bool Solvable { get; set; }
        [JsonProperty("verified")] public bool Verified { get; set; }
        [JsonProperty("state_limit_reached")] public bool StateLimitReached { get; set; }
        [JsonProperty("states_explored")] public int StatesExplored { get; set; }
        [JsonProperty("search_ms")] public double SearchMilliseconds { get; set; }
        [JsonProperty("solution")] public List<int[]>? Solution { get; set; }
        [JsonProperty("replay")] public ReplayReport? Replay { get; set; }
        [JsonProperty("problems")] public List<ProblemReport> Problems { get; set; } = [];
    }

    /// <summary>
    /// The replay's outcome in seconds of game time, with times rounded to milliseconds by Solve.
    /// The served and won times are null when the replay never reached that point.
    /// </summary>
    sealed class ReplayReport
    {
        [JsonProperty("won")] public bool Won { get; set; }
        [JsonProperty("fail_reason")] public int? FailReason { get; set; }
        [JsonProperty("fail_reason_name")] public string? FailReasonName { get; set; }
        [JsonProperty("last_tap_s")] public double LastTapSeconds { get; set; }
        [JsonProperty("served_s")] public double? ServedSeconds { get; set; }
        [JsonProperty("won_s")] public double? WonSeconds { get; set; }
        [JsonProperty("time_limit_s")] public float TimeLimit { get; set; }
        [JsonProperty("error")] public string? Error { get; set; }
    }
}
