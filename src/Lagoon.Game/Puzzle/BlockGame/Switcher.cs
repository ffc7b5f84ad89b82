namespace Lagoon.Game.Puzzle.BlockGame;

/// <summary>One arm of a switcher: the arm's cell and its direction from the centre.</summary>
public readonly record struct SwitcherArm(Cell Cell, int R);

/// <summary>
/// A switcher: a filled centre cell with arms around it. A turn moves the stack and the stop of every arm to the
/// next arm (arms ordered by direction), all at once at the tap; the piece then jumps and turns for
/// <see cref="PuzzleTimings.SwitcherRotationDuration"/>, during which the carried pieces are locked.
/// </summary>
public sealed class Switcher : IBlockGridCellItem
{
    readonly PuzzleGame _game;
    readonly List<SwitcherArm> _armInfos = [];
    Action<Switcher>? _onClickCallback;

    internal Switcher(PuzzleGame game, int id)
    {
        _game = game;
        Id = id;
    }

    /// <summary>The switcher id of the level file.</summary>
    public int Id { get; }

    /// <summary>Facing direction of the centre tile.</summary>
    public int Rotation { get; internal set; }

    /// <summary>The centre cell.</summary>
    public Cell Cell { get; private set; } = null!;

    /// <summary>Arms sorted by direction ascending.</summary>
    public IReadOnlyList<SwitcherArm> Arms => _armInfos;

    /// <summary>A turn is running.</summary>
    public bool IsRotating { get; private set; }

    /// <summary>Sets the centre cell and the click callback.</summary>
    public void Init(Cell cell, Action<Switcher> onClickCallback)
    {
        Cell = cell;
        _onClickCallback = onClickCallback;
    }

    /// <summary>Adds an arm and keeps the arms sorted by direction.</summary>
    public void AddArm(Cell cell, int r)
    {
        _armInfos.Add(new SwitcherArm(cell, r));
        _armInfos.Sort(static (a, b) => a.R.CompareTo(b.R));
    }

    /// <summary>The tap on the switcher.</summary>
    public void OnClick() => _onClickCallback?.Invoke(this);

    /// <summary>True when a turn would start now.</summary>
    public bool CanRotate()
    {
        if (IsRotating || _armInfos.Count == 0) return false;
        foreach (var arm in _armInfos)
        {
            if (arm.Cell.Blocks is { } blocks)
                foreach (var block in blocks)
                    if (block.IsSwitchLocked) return false;
            if (arm.Cell.Item is ISwitcherCarriable { IsSwitchLocked: true }) return false;
        }
        return true;
    }

    /// <summary>Turns by one arm; refused (false) while turning, without arms, or while anything on an arm is locked.</summary>
    public bool Rotate()
    {
        if (!CanRotate()) return false;
        int n = _armInfos.Count;

        List<Stop>? raised = null;
        foreach (var arm in _armInfos)
        {
            if (arm.Cell.Item is Stop stop && arm.Cell.Blocks is not { Count: > 0 })
            {
                stop.IsRaised = true;
                (raised ??= []).Add(stop);
                _game.Events.OnStopAscended(stop);
            }
        }

        // Contents of arm k go to arm k + 1, the last arm's to arm 0, all before anything moves on screen.
        var carriedBlocks = new List<(Block Block, bool Interactable)>();
        var carriedItems = new List<ISwitcherCarriable>();
        List<Block>? inBlocks = null;
        ISwitcherCarriable? inItem = null;
        for (int visit = 0; visit <= n; visit++)
        {
            var cell = _armInfos[visit % n].Cell;
            List<Block>? outBlocks = null;
            ISwitcherCarriable? outItem = null;
            if (visit < n)
            {
                outBlocks = cell.Blocks;
                outItem = cell.Item as ISwitcherCarriable;
                cell.SetBlocks(null);
                if (outItem is not null) cell.SetItem(null);
            }
            if (visit > 0)
            {
                cell.SetBlocks(inBlocks);
                if (inBlocks is not null)
                    foreach (var block in inBlocks)
                    {
                        block.SetCell(cell);
                        carriedBlocks.Add((block, block.Interactable));
                        block.Interactable = false;
                        block.IsSwitchLocked = true;
                    }
                // A non-carriable item (another switcher's centre) stays; validation rejects such layouts.
                if (inItem is not null && cell.Item is null or ISwitcherCarriable)
                {
                    cell.SetItem((IBlockGridCellItem)inItem);
                    if (inItem is Stop stop) stop.Cell = cell;
                }
            }
            if (outItem is not null)
            {
                outItem.IsSwitchLocked = true;
                carriedItems.Add(outItem);
            }
            inBlocks = outBlocks;
            inItem = outItem;
        }

        IsRotating = true;
        float delay = raised is null ? 0f : PuzzleTimings.SwitcherStopRaiseDelay;
        float seconds = delay + PuzzleTimings.SwitcherRotationDuration;
        _game.Events.OnSwitcherTurnStarted(new SwitcherTurn(this, 360 / n, delay, seconds));
        _game.Scheduler.Schedule(PuzzleMotion.SwitcherTurn, this, seconds, () =>
        {
            foreach (var (block, interactable) in carriedBlocks)
            {
                block.Interactable = interactable;
                block.IsSwitchLocked = false;
            }
            foreach (var item in carriedItems) item.IsSwitchLocked = false;
            if (raised is not null)
                foreach (var stop in raised)
                {
                    stop.IsRaised = false;
                    _game.Events.OnStopDescended(stop);
                }
            IsRotating = false;
            _game.Events.OnSwitcherTurnEnded(this);
        });
        return true;
    }

    /// <inheritdoc/>
    public override string ToString() => $"Switcher {Id} at {Cell}";
}
