/*
 * Tests the solver and the command line on fixture boards whose shortest solutions are known. The
 * Expectations table drives two tests: the default search must match the tap count exactly, while
 * the First strategy may return a longer solution that still verifies. The command line runs in
 * process through Run, and its text, JSON and exit codes are checked. SolverPropertyTests carries
 * the solver check over to random boards, where a found solution must also hold on the timed
 * replay.
 */
using CsCheck;
using Lagoon.Game.Puzzle.Validation;
using Newtonsoft.Json.Linq;

namespace Lagoon.LevelTool.Tests;

public class LevelToolTests
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    static (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LevelToolCli.Run(args, output, error);
        return (code, output + error.ToString());
    }

    /// <summary>
    /// The tap count of an unsolvable board is a filler: both tests return before they read it.
    /// </summary>
    public static TheoryData<string, bool, int> Expectations => new()
    {
        // fixture, solvable, taps in the shortest solution
        { "exit-straight.json", true, 1 },
        { "stop.json", true, 2 },
        { "bounce.json", true, 2 },
        { "slot.json", true, 2 },
        { "chain.json", true, 1 },
        { "chained-last-step.json", true, 1 },
        { "tunnel-choice.json", true, 2 },
        { "switcher.json", true, 2 },
        { "queue-gap.json", true, 1 },
        { "space-fail.json", false, 0 },
        { "columns.json", true, 16 },
    };

    [Theory]
    [MemberData(nameof(Expectations))]
    public void Solves_every_fixture_and_verifies_the_solution_on_the_timed_replay(string name, bool solvable, int taps)
    {
        var result = LevelSolver.Solve(ValidatedLevel.Parse(File.ReadAllText(Fixture(name))));
        Assert.Equal(solvable, result.Solvable);
        // Without this, an unsolvable result could just mean that the search gave up. For
        // space-fail.json the two checks together say that the search ran out of moves to try.
        Assert.False(result.StateLimitReached);
        if (!solvable) return;
        Assert.Equal(taps, result.Solution!.Count);
        Assert.True(result.Verified);
        // The win has to come strictly between the last tap and the end of the countdown, so a
        // replay that wins at the very moment of the tap fails here.
        Assert.True(result.Replay!.WonSeconds > result.Replay.LastTapSeconds);
        Assert.True(result.Replay.WonSeconds < result.Replay.TimeLimit);
    }

    [Theory]
    [MemberData(nameof(Expectations))]
    public void Depth_first_finds_a_verified_solution_wherever_breadth_first_does(string name, bool solvable, int taps)
    {
        var level = ValidatedLevel.Parse(File.ReadAllText(Fixture(name)));
        var first = LevelSolver.Solve(level, new SolverOptions(Strategy: SolverStrategy.First));
        Assert.Equal(solvable, first.Solvable);
        if (!solvable) return;
        Assert.True(first.Verified);
        // Depth first stops at the first win it meets, which may be longer than the shortest.
        // Fewer taps would mean the number in the table is wrong.
        Assert.True(first.Solution!.Count >= taps);
    }

    [Fact]
    public void The_state_limit_stops_a_search_and_reports_it_as_unknown()
    {
        // The columns.json board needs 16 taps at best, and 50 states do not get that far.
        // Solvable is then false although a solution exists, so callers have to read
        // StateLimitReached before they call a board unsolvable.
        var result = LevelSolver.Solve(ValidatedLevel.Parse(File.ReadAllText(Fixture("columns.json"))), new SolverOptions(MaxStates: 50));
        Assert.False(result.Solvable);
        Assert.True(result.StateLimitReached);
        var (code, text) = Run("solve", "--max-states", "50", Fixture("columns.json"));
        Assert.Equal(LevelToolCli.ExitFailed, code);
        Assert.Contains("unknown, state limit reached", text);
    }

    [Fact]
    public void Bounces_wobbles_and_switcher_cycles_are_pruned_by_the_memo()
    {
        // bounce.json: the red stack first bounces off the blue one; that tap is never tried.
        var bounce = LevelSolver.Solve(ValidatedLevel.Parse(File.ReadAllText(Fixture("bounce.json"))));
        // Compares the taps themselves and their order, not just the count, so another solution of
        // two taps would fail.
        Assert.Equal([new Tap(2, 0), new Tap(0, 0)], bounce.Solution);
        // switcher.json: the stack faces the centre (a wobble) until one turn carries it to an arm facing out.
        var switcher = LevelSolver.Solve(ValidatedLevel.Parse(File.ReadAllText(Fixture("switcher.json"))));
        Assert.Equal([new Tap(2, 2), new Tap(3, 2)], switcher.Solution);
    }

    [Fact]
    public void Solve_reports_text_and_fails_the_run_when_any_file_fails()
    {
        var (ok, text) = Run("solve", Fixture("chain.json"), Fixture("stop.json"));
        Assert.Equal(LevelToolCli.ExitOk, ok);
        Assert.Contains("chain.json: solvable in 1 tap(s): (0, 0)", text);
        Assert.Contains("of a 60 s countdown", text);

        // The first file is solvable, yet the run fails: one bad file decides the exit code for
        // all.
        var (failed, failText) = Run("solve", Fixture("chain.json"), Fixture("space-fail.json"));
        Assert.Equal(LevelToolCli.ExitFailed, failed);
        Assert.Contains("space-fail.json: not solvable", failText);
    }

    [Fact]
    public void Solve_json_carries_solution_states_and_replay_times()
    {
        var (code, text) = Run("solve", "--json", Fixture("slot.json"));
        Assert.Equal(LevelToolCli.ExitOk, code);
        // The report is an array even for a single file, with one element per file.
        var report = Assert.Single(JArray.Parse(text));
        Assert.True((bool)report["verified"]!);
        Assert.Equal(2, ((JArray)report["solution"]!).Count);
        // A solution of two taps passes through at least two states, which makes 2 the lowest
        // sensible count.
        Assert.True((int)report["states_explored"]! >= 2);
        Assert.Equal(90.0, (double)report["replay"]!["time_limit_s"]!);
        Assert.True((bool)report["replay"]!["won"]!);
    }

    [Fact]
    public void Validate_accepts_every_fixture()
    {
        // GetFiles looks only in the folder itself, so the broken boards under Fixtures/Invalid
        // stay out.
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures"), "*.json");
        Assert.NotEmpty(files);
        var (code, text) = Run(["validate", .. files]);
        Assert.Equal(LevelToolCli.ExitOk, code);
        Assert.DoesNotContain("error", text);
    }

    [Fact]
    public void Validate_lists_every_error_with_file_tile_and_message_in_json()
    {
        var (code, text) = Run("validate", "--json", Fixture("Invalid/broken.json"), Fixture("Invalid/repeated-jam-coordinate.json"), Fixture("missing.json"));
        Assert.Equal(LevelToolCli.ExitFailed, code);
        // Reports come in the order of the arguments: 0 is broken.json, 1 the repeated coordinate,
        // 2 the missing file. The last one still gets a report, so an unreadable file does not end
        // the run.
        var reports = JArray.Parse(text);
        Assert.All(reports, r => Assert.False((bool)r["valid"]!));
        // Single also demands that the repeated coordinate is reported once and brings no further
        // problems with it.
        var repeated = reports[1]["problems"]!.Single();
        Assert.Equal(("error", 2, 3, "Exit", 2, 0), ((string)repeated["severity"]!, (int)repeated["grid"]!, (int)repeated["tile"]!, (string)repeated["name"]!, (int)repeated["i"]!, (int)repeated["j"]!));
        Assert.Equal(4, reports[0]["problems"]!.Count());
        Assert.Contains("Cannot read the file", (string)reports[2]["problems"]![0]!["message"]!);
    }

    [Fact]
    public void A_bad_command_line_is_a_usage_error()
    {
        // A command without files and an unknown command both give ExitUsage.
        Assert.Equal(LevelToolCli.ExitUsage, Run("validate").Code);
        Assert.Equal(LevelToolCli.ExitUsage, Run("frobnicate", "x.json").Code);
    }
}

public class SolverPropertyTests
{
    [Fact]
    public void Every_solution_found_on_random_boards_replays_the_same_way_on_the_timed_clock()
    {
        int solved = 0;
        // Sample may run its cases on several threads at once, so each builds its own level and
        // the shared counter is raised through Interlocked.
        Gen.Int[0, int.MaxValue].Select(Lagoon.Game.Tests.Puzzle.RandomBoards.Make).Sample(data =>
        {
            if (BoardValidator.HasErrors(BoardValidator.Validate(data))) return;
            var level = ValidatedLevel.From(data);
            var result = LevelSolver.Solve(level, new SolverOptions(MaxStates: 3000, Strategy: SolverStrategy.First));
            if (!result.Solvable) return;
            var replay = result.Replay!;
            Assert.Null(replay.Error);
            // Running out of time is accepted, since a random board's countdown may be too short
            // for a correct solution. Any other loss means that the solver and the timed replay
            // disagree about the rules.
            Assert.True(replay.Won || replay.FailReason == Lagoon.Game.Puzzle.LevelFailReason.Time, $"replay lost on {replay.FailReason}");
            Interlocked.Increment(ref solved);
        }, iter: 400);
        // Invalid and unsolved boards are skipped above without failing, so the test could pass
        // having checked nothing. Of 400 samples, more than 20 must have been solved.
        Assert.True(solved > 20, $"solved {solved}");
    }
}
