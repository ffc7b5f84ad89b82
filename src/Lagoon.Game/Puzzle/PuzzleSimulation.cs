using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.Game.Puzzle;

/// <summary>
/// A level on the deterministic clock: the rules, a <see cref="TimedPuzzleScheduler"/> and the countdown moved
/// together, so tests and replays see the same timings a real run has (countdown ends land on their exact time).
/// </summary>
public sealed class PuzzleSimulation
{
    /// <summary>Builds a validated board on a fresh clock at time 0.</summary>
    public PuzzleSimulation(LevelData levelData)
        : this(ValidatedLevel.From(levelData))
    {
    }

    /// <summary>Builds an already validated level on a fresh clock at time 0.</summary>
    public PuzzleSimulation(ValidatedLevel level)
    {
        Clock = new TimedPuzzleScheduler();
        Game = PuzzleGame.Create(level, Clock);
    }

    /// <summary>Parses, validates and builds.</summary>
    public static PuzzleSimulation Load(string json) => new(ValidatedLevel.Parse(json));

    /// <summary>The clock.</summary>
    public TimedPuzzleScheduler Clock { get; }

    /// <summary>The rules.</summary>
    public PuzzleGame Game { get; }

    /// <summary>Virtual time in seconds.</summary>
    public double Now => Clock.Now;

    /// <summary>Taps whatever stands in block-grid cell (i, j); false when nothing there is tappable.</summary>
    public bool Tap(int i, int j) => Game.BlockGrid.TapCell(i, j);

    /// <summary>Moves time forward, running waits and the countdown in time order.</summary>
    public void Advance(double seconds)
    {
        double target = Clock.Now + seconds;
        while (true)
        {
            double next = Clock.NextDueTime ?? double.PositiveInfinity;
            var countdown = Game.TimeLimitController;
            // A held countdown (a pre-level bonus) runs out only after its hold.
            var left = countdown.RemainingTime + countdown.FrozenTime;
            bool countdownEnds = countdown.IsTimerRunning && countdown.RemainingTime > 0f && Clock.Now + left <= Math.Min(next, target);
            double stepTo = countdownEnds ? Clock.Now + left : Math.Min(next, target);
            float dt = countdownEnds ? left : (float)(stepTo - Clock.Now);
            // The countdown sees the time it ticks to; waits due at that time run after it.
            Clock.MoveClock(stepTo);
            if (dt > 0f) Game.Tick(dt);
            Clock.AdvanceTo(stepTo);
            if (stepTo >= target) break;
        }
    }

    /// <summary>Runs until nothing is pending or <paramref name="maxSeconds"/> have passed; true when idle.</summary>
    public bool RunUntilIdle(double maxSeconds = 3600)
    {
        double limit = Clock.Now + maxSeconds;
        while (Clock.NextDueTime is { } due && due <= limit) Advance(due - Clock.Now);
        return Clock.IsIdle;
    }
}
