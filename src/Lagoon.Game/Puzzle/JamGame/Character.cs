namespace Lagoon.Game.Puzzle.JamGame;

/// <summary>
/// A passenger. Its movements form a first-in first-out queue: each step takes <see cref="PuzzleTimings.MoveDuration"/>,
/// the next starts when the previous ends, and a pending jump into the boat plays once the queue is empty.
/// </summary>
public sealed class Character
{
    readonly PuzzleGame _game;
    readonly Queue<MoveEntry> _moveAnimInfos = new();
    JumpEntry? _jumpToBoatAnimInfo;
    bool _moving;
    bool _isRunning;

    // The move or jump in flight; a passenger plays one at a time, so one delegate each serves every wait.
    MoveEntry _step;
    CharacterStep _stepShown;
    JumpEntry _jump;
    readonly Action _onStepDue, _onJumpDue;

    internal Character(PuzzleGame game, Tunnel tunnel, int queueIndex, ColorType colorType)
    {
        _onStepDue = OnStepDue;
        _onJumpDue = OnJumpDue;
        _game = game;
        Tunnel = tunnel;
        QueueIndex = queueIndex;
        ColorType = colorType;
    }

    /// <summary>Colour.</summary>
    public ColorType ColorType { get; }

    /// <summary>The passenger's tunnel.</summary>
    public Tunnel Tunnel { get; }

    /// <summary>Position in the tunnel's queue (0 = front).</summary>
    public int QueueIndex { get; }

    /// <summary>The passenger is visible.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Where the passenger is.</summary>
    public CharacterState State { get; private set; }

    /// <summary>The path cell the passenger stands on or walks to last; null before the first step.</summary>
    public Cell? CurrentCell { get; private set; }

    /// <summary>A move is playing.</summary>
    public bool IsMoving => _moving;

    /// <summary>Sets the passenger at rest (restoring a settled state).</summary>
    internal void SetRest(CharacterState state, bool shown, Cell? cell)
    {
        State = state;
        IsShown = shown;
        CurrentCell = cell;
    }

    /// <summary>Shows the front passenger at build time without the appear animation.</summary>
    internal void ShowAtMouth()
    {
        IsShown = true;
        State = CharacterState.Ready;
    }

    /// <summary>The next passenger comes to the mouth and grows in.</summary>
    public void Appear()
    {
        IsShown = true;
        State = CharacterState.Ready;
        _game.Events.OnCharacterAppeared(this);
    }

    /// <summary>Queues the jump out of the tunnel onto <paramref name="cell"/>.</summary>
    public void AddJumpToPathTarget(Cell cell, Cell? lookFrom, Action onReach)
    {
        _moveAnimInfos.Enqueue(new MoveEntry(PuzzleMotion.CharacterJumpToPath, cell, lookFrom, onReach));
        if (!_moving) MoveToNextTarget(false);
    }

    /// <summary>Queues a step onto <paramref name="cell"/>.</summary>
    public void AddMoveTarget(Cell cell, Cell? lookFrom, Action onReach)
    {
        _moveAnimInfos.Enqueue(new MoveEntry(PuzzleMotion.CharacterMove, cell, lookFrom, onReach));
        if (!_moving) MoveToNextTarget(true);
    }

    /// <summary>Stores the jump into the boat at <paramref name="exitCell"/>, played once the queue is empty.</summary>
    public void AddJumpToBoatTarget(Cell exitCell, Action halfTime, Action onReach)
    {
        _jumpToBoatAnimInfo = new JumpEntry(exitCell, halfTime, onReach);
        if (!_moving) MoveToNextTarget(false);
    }

    /// <summary>Starts the next queued move, or the pending jump into the boat.</summary>
    /// <param name="isRunning">False when the passenger starts from rest; the presentation plays the jump sound then
    /// (that is always the jump out of the tunnel, <see cref="PuzzleMotion.CharacterJumpToPath"/>).</param>
    public void MoveToNextTarget(bool isRunning)
    {
        _ = isRunning;
        if (_moving) return;
        if (_moveAnimInfos.TryDequeue(out var entry))
        {
            _moving = true;
            if (entry.Motion == PuzzleMotion.CharacterMove) BeginRunning();
            IsShown = true;
            State = CharacterState.OnPath;
            var from = CurrentCell;
            CurrentCell = entry.Target;
            var step = new CharacterStep(entry.Motion, this, from, entry.Target, entry.LookFrom, PuzzleTimings.MoveDuration);
            _step = entry;
            _stepShown = step;
            _game.Events.OnCharacterStepStarted(step);
            _game.Scheduler.Schedule(entry.Motion, this, PuzzleTimings.MoveDuration, _onStepDue);
        }
        else if (_jumpToBoatAnimInfo is { } jump)
        {
            _jumpToBoatAnimInfo = null;
            _moving = true;
            State = CharacterState.JumpingToBoat;
            var step = new CharacterStep(PuzzleMotion.CharacterJumpToBoat, this, CurrentCell, jump.Exit, null, PuzzleTimings.JumpToBoatDuration);
            _jump = jump;
            _game.Events.OnCharacterStepStarted(step);
            _game.Scheduler.Schedule(PuzzleMotion.CharacterJumpToBoatHalfTime, this, PuzzleTimings.JumpToBoatScaleDelay, jump.HalfTime);
            _game.Scheduler.Schedule(PuzzleMotion.CharacterJumpToBoat, this, PuzzleTimings.JumpToBoatDuration, _onJumpDue);
        }
    }

    /// <summary>Room for a run of queued steps, made while the level loads.</summary>
    internal void PrepareForPlay() => _moveAnimInfos.EnsureCapacity(16);

    void OnStepDue()
    {
        var entry = _step;
        _step = default;
        _moving = false;
        _game.Events.OnCharacterStepped(_stepShown);
        if (entry.Motion == PuzzleMotion.CharacterMove) EndRunning();
        entry.OnReach();
        MoveToNextTarget(true);
    }

    void OnJumpDue()
    {
        var jump = _jump;
        _jump = default;
        _moving = false;
        IsShown = false;
        State = CharacterState.InBoat;
        CurrentCell = jump.Exit;
        _game.Events.OnCharacterLandedInBoat(this);
        jump.OnReach();
    }

    void BeginRunning()
    {
        if (_isRunning) return;
        _isRunning = true;
        _game.JamGrid.RunningCharCount++;
    }

    void EndRunning()
    {
        if (!_isRunning || _moveAnimInfos.Count > 0) return;
        _isRunning = false;
        _game.JamGrid.RunningCharCount--;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{ColorType} passenger {QueueIndex} of tunnel {Tunnel.Index}";

    readonly record struct MoveEntry(PuzzleMotion Motion, Cell Target, Cell? LookFrom, Action OnReach);

    readonly record struct JumpEntry(Cell Exit, Action HalfTime, Action OnReach);
}
