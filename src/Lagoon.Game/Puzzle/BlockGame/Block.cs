namespace Lagoon.Game.Puzzle.BlockGame;

/// <summary>
/// One coloured hexagonal block: three of them form a stack on the block grid; placed blocks and blocks from the
/// level file lie on the jam grid's path. Only the top block of a stack is <see cref="Interactable"/> (has an arrow
/// and an enabled collider).
/// </summary>
public sealed class Block : IJamGridCellItem, ISwitcherCarriable, IBlockGridCellItem
{
    readonly PuzzleGame _game;
    Action<Block>? _onClickCallback;
    Action? _onExitCallback;
    int _flightToken;
    Action? _flightLanding;
    int _endRollStackIndex;
    Action? _endRollCallback;

    // One delegate per kind of wait, made once: a block waits for one roll, wobble or sink at a time, and tells its
    // flights apart by token.
    readonly Action _onExitRollDue, _onRollDue, _onWobbleDue, _onSinkDue;
    readonly Action<int> _onFlightDue;

    internal Block(PuzzleGame game, int id)
    {
        _game = game;
        Id = id;
        _onExitRollDue = OnExitRollDue;
        _onRollDue = OnRollDue;
        _onWobbleDue = OnWobbleDue;
        _onSinkDue = OnSinkDue;
        _onFlightDue = OnFlightDue;
    }

    /// <summary>Unique number within the board, in creation order.</summary>
    public int Id { get; }

    /// <summary>Colour.</summary>
    public ColorType ColorType { get; private set; }

    /// <summary>Arrow direction 0..5 from the tile; never changes, also not when a switcher carries the block.</summary>
    public int Rotation { get; private set; }

    /// <summary>The block-grid cell it stands on (null for jam-grid blocks). Changes at tap time of a stop move.</summary>
    public Cell? Cell { get; private set; }

    /// <summary>True while the block rolls off the board.</summary>
    public bool IsExiting { get; private set; }

    /// <summary>A passenger stands on, or is on its way to, this path block.</summary>
    public bool HasCharacterOn { get; internal set; }

    /// <inheritdoc/>
    public bool IsSwitchLocked { get; set; }

    /// <summary>The collider is enabled: the block can be tapped.</summary>
    public bool Interactable { get; set; }

    /// <summary>The block lies on, or flies to, the jam grid.</summary>
    public bool IsOnJamGrid { get; private set; }

    /// <summary>A slot flight or path flight is running.</summary>
    public bool IsFlying => _flightLanding is not null;

    /// <summary>The block has sunk and is gone.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Sets colour, arrow direction, cell and click callback; only a block with an arrow is tappable.</summary>
    public void Init(ColorType colorType, int rotation, Cell cell, bool showArrow, Action<Block> onClickCallback)
    {
        ColorType = colorType;
        Rotation = rotation;
        Cell = cell;
        _onClickCallback = onClickCallback;
        Interactable = showArrow;
    }

    /// <summary>Sets up a block lying on the jam grid's path: no arrow, no collider.</summary>
    public void InitJamGrid(ColorType colorType)
    {
        ColorType = colorType;
        Interactable = false;
        IsOnJamGrid = true;
    }

    /// <summary>Sets up a block parked in a slot (restoring a settled state).</summary>
    internal void InitSlot(ColorType colorType)
    {
        ColorType = colorType;
        Interactable = false;
    }

    /// <summary>The tap on the block's collider.</summary>
    public void OnClick()
    {
        if (Interactable) _onClickCallback?.Invoke(this);
    }

    /// <summary>Sets the block-grid cell.</summary>
    public void SetCell(Cell? cell) => Cell = cell;

    /// <summary>Action run once when the current roll off the board ends; replaces any earlier one.</summary>
    public void SetOnExitListener(Action? action) => _onExitCallback = action;

    /// <summary>Rolls off the board to (exitI, exitJ).</summary>
    public void MoveToExit(int exitI, int exitJ, int count, int index, int stackIndex)
    {
        Interactable = false;
        IsExiting = true;
        Cell = null;
        float seconds = PuzzleTimings.RollSeconds(count, index);
        _game.Events.OnBlockMoveStarted(new BlockMotion(PuzzleMotion.BlockRollToExit, this, exitI, exitJ, count, index, stackIndex, null, 0, PlacementSource.BlockGrid, seconds));
        _game.Scheduler.Schedule(PuzzleMotion.BlockRollToExit, this, seconds, _onExitRollDue);
    }

    void OnExitRollDue()
    {
        IsExiting = false;
        var listener = _onExitCallback;
        _onExitCallback = null;
        listener?.Invoke();
    }

    /// <summary>Rolls onto the stop in <paramref name="target"/>; the block ends tappable only when it ends on top (stack index 0).</summary>
    public void MoveToAnotherCell(Cell target, int count, int index, int stackIndex, Action? onAnimEndCallback)
    {
        Interactable = false;
        IsSwitchLocked = true;
        float seconds = PuzzleTimings.RollSeconds(count, index);
        _game.Events.OnBlockMoveStarted(new BlockMotion(PuzzleMotion.BlockRollToStop, this, target.I, target.J, count, index, stackIndex, null, 0, PlacementSource.BlockGrid, seconds));
        ScheduleEndRoll(PuzzleMotion.BlockRollToStop, seconds, stackIndex, onAnimEndCallback);
    }

    /// <summary>Rolls to the last free cell (<paramref name="targetI"/>, <paramref name="targetJ"/>) and back.</summary>
    public void MoveAndReturn(int targetI, int targetJ, int count, int index, int stackIndex, Action? onAnimEndCallback)
    {
        Interactable = false;
        IsSwitchLocked = true;
        float seconds = PuzzleTimings.BounceSeconds(count, index);
        _game.Events.OnBlockMoveStarted(new BlockMotion(PuzzleMotion.BlockBounce, this, targetI, targetJ, count, index, stackIndex, null, 0, PlacementSource.BlockGrid, seconds));
        ScheduleEndRoll(PuzzleMotion.BlockBounce, seconds, stackIndex, onAnimEndCallback);
    }

    /// <summary>Wobbles toward the neighbour (<paramref name="towardI"/>, <paramref name="towardJ"/>).</summary>
    public void InPlaceDeny(int towardI, int towardJ)
    {
        Interactable = false;
        IsSwitchLocked = true;
        float seconds = PuzzleTimings.InPlaceDenyDuration;
        _game.Events.OnBlockMoveStarted(new BlockMotion(PuzzleMotion.BlockWobble, this, towardI, towardJ, 0, 0, 0, null, 0, PlacementSource.BlockGrid, seconds));
        _game.Scheduler.Schedule(PuzzleMotion.BlockWobble, this, seconds, _onWobbleDue);
    }

    void OnWobbleDue()
    {
        Interactable = true;
        IsSwitchLocked = false;
    }

    // A block is not tappable while it rolls, so a second roll never starts before this one's end.
    void ScheduleEndRoll(PuzzleMotion motion, float seconds, int stackIndex, Action? callback)
    {
        _endRollStackIndex = stackIndex;
        _endRollCallback = callback;
        _game.Scheduler.Schedule(motion, this, seconds, _onRollDue);
    }

    void OnRollDue()
    {
        var callback = _endRollCallback;
        _endRollCallback = null;
        Interactable = _endRollStackIndex == 0;
        IsSwitchLocked = false;
        callback?.Invoke();
    }

    /// <summary>Flies into a slot on top of <paramref name="heightIndex"/> blocks (scale 0.85).</summary>
    public void MoveForSlotPlacement(Slot slot, int heightIndex, Action onAnimEndCallback)
    {
        Interactable = false;
        Cell = null;
        float seconds = PuzzleTimings.ToSlotPlacementDuration;
        StartFlight(new BlockMotion(PuzzleMotion.BlockFlightToSlot, this, -1, -1, 0, 0, 0, slot, heightIndex, PlacementSource.BlockGrid, seconds), onAnimEndCallback);
    }

    /// <summary>
    /// Flies onto the jam-grid path cell (i, j); an earlier flight of this block that still runs is completed first.
    /// Takes the coordinates rather than the jam cell so the block grid needs nothing from the jam grid.
    /// </summary>
    public void MoveForJamGridPlacement(int i, int j, PlacementSource placementSource, Action onAnimEndCallback)
    {
        CompleteFlight();
        Interactable = false;
        Cell = null;
        IsOnJamGrid = true;
        float seconds = PuzzleTimings.ToPathPlacementDuration;
        StartFlight(new BlockMotion(PuzzleMotion.BlockFlightToPath, this, i, j, 0, 0, 0, null, 0, placementSource, seconds), onAnimEndCallback);
    }

    void StartFlight(in BlockMotion motion, Action onLand)
    {
        int token = ++_flightToken;
        _flightLanding = onLand;
        _game.Events.OnBlockMoveStarted(motion);
        _game.Scheduler.Schedule(motion.Motion, this, motion.Seconds, _onFlightDue, token);
    }

    void OnFlightDue(int token)
    {
        if (token != _flightToken) return; // completed early by a newer flight
        var landing = _flightLanding;
        _flightLanding = null;
        landing?.Invoke();
    }

    /// <summary>Runs the landing of a running flight now, as a completed tween would.</summary>
    void CompleteFlight()
    {
        if (_flightLanding is null) return;
        var landing = _flightLanding;
        _flightLanding = null;
        _flightToken++;
        landing();
    }

    /// <summary>Sinks and removes the block.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Interactable = false;
        _game.Events.OnBlockSinkStarted(this);
        _game.Scheduler.Schedule(PuzzleMotion.BlockSink, this, PuzzleTimings.SinkTotalDuration, _onSinkDue);
    }

    void OnSinkDue() => _game.Events.OnBlockDestroyed(this);

    /// <inheritdoc/>
    public override string ToString() => $"Block {Id} {ColorType}";
}
