using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.JamGame;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.Game.Puzzle;

/// <summary>
/// The board root of one level: the block grid, the jam grid, the slot row, placement and the countdown, built from
/// a validated board file, and the level's two end flags. Plain rules without a window: every wait goes through
/// <see cref="Scheduler"/>, every visible change is raised on <see cref="Events"/>.
/// <para>Typical use: <c>var game = PuzzleGame.Load(json, scheduler);</c> subscribe to <see cref="Events"/>, call
/// <see cref="BlockGrid.TapCell"/> for taps and <see cref="Tick"/> once per frame with the scaled frame time.</para>
/// </summary>
public sealed class PuzzleGame
{
    int _blockIds;

    PuzzleGame(LevelData levelData, IPuzzleScheduler scheduler, IReadOnlyList<BoardProblem> warnings)
    {
        LevelData = levelData;
        Scheduler = scheduler;
        Warnings = warnings;
        BlockGrid = new BlockGrid(this);
        JamGrid = new JamGrid(this);
        SlotGrid = new SlotGrid();
        PlacementController = new PlacementController(this);
        TimeLimitController = new TimeLimitController(this);
    }

    /// <summary>
    /// Validates the whole board file and builds the board. A file with any error is refused as one
    /// <see cref="BoardFileException"/> listing every problem; no half-built board is ever returned.
    /// </summary>
    public static PuzzleGame Create(LevelData levelData, IPuzzleScheduler scheduler) =>
        Create(ValidatedLevel.From(levelData), scheduler);

    /// <summary>Builds a board from an already validated level.</summary>
    public static PuzzleGame Create(ValidatedLevel level, IPuzzleScheduler scheduler)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(scheduler);
        var game = new PuzzleGame(level.Data, scheduler, level.Warnings);
        game.Init(level.TunnelPaths);
        return game;
    }

    /// <summary>Parses, validates and builds; a text that is no board file is a <see cref="BoardFileException"/> too.</summary>
    public static PuzzleGame Load(string json, IPuzzleScheduler scheduler) => Create(ValidatedLevel.Parse(json), scheduler);

    void Init(IReadOnlyList<(int I, int J)>[]? tunnelPaths)
    {
        foreach (var grid in LevelData.Grids!)
        {
            if (grid.Id == GridData.BlockGridId) BlockGrid.Init(grid);
            else if (grid.Id == GridData.JamGridId) JamGrid.Init(grid, tunnelPaths);
        }
        TimeLimitController.Init(LevelData.LevelProperties!.Time);
    }

    /// <summary>The board file.</summary>
    public LevelData LevelData { get; }

    /// <summary>Validation warnings of the board file (nothing that stops the level).</summary>
    public IReadOnlyList<BoardProblem> Warnings { get; }

    /// <summary>The port every wait goes through.</summary>
    public IPuzzleScheduler Scheduler { get; }

    /// <summary>Every visible change.</summary>
    public PuzzleEvents Events { get; } = new();

    /// <summary>The upper board.</summary>
    public BlockGrid BlockGrid { get; }

    /// <summary>The lower board.</summary>
    public JamGrid JamGrid { get; }

    /// <summary>The five slots.</summary>
    public SlotGrid SlotGrid { get; }

    /// <summary>Placement and the end checks.</summary>
    public PlacementController PlacementController { get; }

    /// <summary>Makes the rules' spare records for a board that will be played on screen, while it loads.</summary>
    internal void PrewarmForPlay()
    {
        PlacementController.Prewarm(8);
        foreach (var tunnel in JamGrid.Tunnels) tunnel.Prewarm(6);
        foreach (var slot in SlotGrid.Slots) slot.PrepareForPlay();
        if (Scheduler is DeterministicPuzzleScheduler queue) queue.Reserve(256);
    }

    /// <summary>The countdown.</summary>
    public TimeLimitController TimeLimitController { get; }

    /// <summary>The first accepted tap has happened.</summary>
    public bool IsFirstMoveTriggered { get; private set; }

    /// <summary>The outcome is decided.</summary>
    public bool IsEnded { get; private set; }

    /// <summary>The decided outcome is success.</summary>
    public bool IsEndedBySuccess { get; private set; }

    /// <summary>The reason of a decided failure.</summary>
    public LevelFailReason? FailReason { get; private set; }

    /// <summary>The success hand-over has happened (1.25 s after the success sequence started).</summary>
    public bool IsWon { get; private set; }

    /// <summary>The fail hand-over has happened (1.0 s after the fail trigger).</summary>
    public bool IsLost { get; private set; }

    /// <summary>Seconds left on the countdown.</summary>
    public float RemainingTime => TimeLimitController.RemainingTime;

    /// <summary>Stacks still on the block grid.</summary>
    public int RemainingBlockStackCount => BlockGrid.RemainingBlockStackCount;

    /// <summary>Blocks that opened an empty slot.</summary>
    public int SlotPlacementCount => PlacementController.SlotPlacementCount;

    internal Block CreateBlock() => new(this, _blockIds++);

    /// <summary>Outcome of a restored settled state: 0 open, 1 won, 2 lost on time, 3 lost on space.</summary>
    internal void RestoreOutcome(byte outcome)
    {
        if (outcome == 0) return;
        IsEnded = true;
        IsEndedBySuccess = outcome == 1;
        BlockGrid.IsInputBlocked = true;
        if (IsEndedBySuccess)
        {
            IsWon = true;
            PlacementController.MarkGameEndTriggered();
            foreach (var exit in JamGrid.Exits) exit.HasLeft = true;
        }
        else
        {
            IsLost = true;
            FailReason = outcome == 2 ? LevelFailReason.Time : LevelFailReason.Space;
        }
    }

    /// <summary>The per-frame update: advances the countdown by the scaled frame time.</summary>
    public void Tick(float deltaTime) => TimeLimitController.Tick(deltaTime);

    /// <summary>The countdown never starts: the first level is where a new player learns, and must not be lost by time.</summary>
    public bool IsCountdownHeld { get; set; }

    /// <summary>Called on every accepted tap: the countdown runs; the first call is the level's first move.</summary>
    public void TryActivateGame()
    {
        if (IsEnded) return;
        if (!IsCountdownHeld) TimeLimitController.StartTimer();
        if (IsFirstMoveTriggered) return;
        IsFirstMoveTriggered = true;
        Events.OnFirstMove();
    }

    /// <summary>Every passenger is served.</summary>
    public bool IsGameCompletedFromUsersSide() => JamGrid.IsAllTunnelsCompleted();

    /// <summary>Ended by success: board input blocked, countdown stopped.</summary>
    public void MarkSuccess()
    {
        IsEnded = true;
        IsEndedBySuccess = true;
        BlockGrid.IsInputBlocked = true;
        TimeLimitController.StopTimer();
        Events.OnSuccessMarked();
    }

    /// <summary>The success sequence: boats leave after 0.5 s, the hand-over follows after 1.25 s.</summary>
    public void TriggerSuccess()
    {
        Events.OnSuccessSequenceStarted();
        Scheduler.Schedule(PuzzleMotion.ExitAnimationsDelay, this, PuzzleTimings.ExitAnimationsDelay, JamGrid.PlayExitAnimations);
        Scheduler.Schedule(PuzzleMotion.SuccessScreenDelay, this, PuzzleTimings.SuccessScreenDelay, () =>
        {
            IsWon = true;
            Events.OnLevelWon();
        });
    }

    /// <summary>
    /// Ends the level by success at once and starts the success sequence without waiting for what is in flight
    /// (the developer console's shortcut); false when the outcome was already decided.
    /// </summary>
    public bool ForceSuccess()
    {
        if (IsEnded) return false;
        MarkSuccess();
        // Steps still in flight run the end checks when they land; they must not start the sequence again.
        PlacementController.MarkGameEndTriggered();
        TriggerSuccess();
        return true;
    }

    /// <summary>Loses the level at once for the reason given (the developer console's shortcut); false when already decided.</summary>
    public bool ForceFail(LevelFailReason reason)
    {
        if (IsEnded) return false;
        TriggerFail(reason);
        return true;
    }

    /// <summary>Ended by failure: board input blocked, countdown stopped; the hand-over follows after 1.0 s. Callers check <see cref="IsEnded"/>.</summary>
    public void TriggerFail(LevelFailReason reason)
    {
        IsEnded = true;
        IsEndedBySuccess = false;
        FailReason = reason;
        BlockGrid.IsInputBlocked = true;
        TimeLimitController.StopTimer();
        Events.OnFailTriggered(reason);
        Scheduler.Schedule(PuzzleMotion.FailScreenDelay, this, PuzzleTimings.FailScreenDelay, () =>
        {
            IsLost = true;
            Events.OnLevelFailed(reason);
        });
    }
}
