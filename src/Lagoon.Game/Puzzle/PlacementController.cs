using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;

namespace Lagoon.Game.Puzzle;

/// <summary>
/// Decides where every block that leaves the block grid goes (the available passenger nearest its boat, else a
/// slot), hands slot blocks to passengers after every step, and runs the end checks after every step and slot landing.
/// </summary>
public sealed class PlacementController
{
    readonly PuzzleGame _game;
    readonly List<Slot> _sortBuffer = new(SlotGrid.SlotCount);
    readonly Stack<SlotFlight> _spareSlotFlights = new(16);
    readonly Stack<PathFlight> _sparePathFlights = new(16);
    readonly Action _onProgressionApplied;
    bool _isGameEndTriggered;

    internal PlacementController(PuzzleGame game)
    {
        _game = game;
        _onProgressionApplied = OnProgressionApplied;
    }

    /// <summary>Makes spare flight records ahead of play.</summary>
    internal void Prewarm(int count)
    {
        while (_spareSlotFlights.Count < count) _spareSlotFlights.Push(new SlotFlight(this));
        while (_sparePathFlights.Count < count) _sparePathFlights.Push(new PathFlight(this));
    }

    /// <summary>Blocks that landed as the first block of an empty slot.</summary>
    public int SlotPlacementCount { get; set; }

    /// <summary>The success sequence has been started.</summary>
    public bool IsGameEndTriggered => _isGameEndTriggered;

    internal void MarkGameEndTriggered() => _isGameEndTriggered = true;

    /// <summary>Every slot holds at least one block (counted from the moment a block is sent).</summary>
    public bool IsAllSlotsFilled() => _game.SlotGrid.IsAllSlotsFilled();

    /// <summary>Routes one block of a stack that has just started rolling off the board.</summary>
    public void ProcessExitingBlock(Block block, int moveId)
    {
        if (_game.JamGrid.TryGetAvailableTunnelForPlacement(block.ColorType, out var tunnel, out int charIndex))
        {
            PlaceBlockForTunnel(block, tunnel!, charIndex, PlacementSource.BlockGrid);
            return;
        }
        if (!_game.SlotGrid.TryGetAvailableSlot(moveId, out var slot, out int k))
        {
            // Taps are refused while every slot is taken, so this cannot happen; lose the level rather than the block.
            if (!_game.IsEnded) _game.TriggerFail(LevelFailReason.Space);
            return;
        }
        slot!.AddBlock(block, moveId);
        var flight = _spareSlotFlights.TryPop(out var spare) ? spare : new SlotFlight(this);
        flight.Block = block;
        flight.Slot = slot;
        flight.Height = k;
        if (block.IsExiting) block.SetOnExitListener(flight.Fly);
        else flight.Fly();
    }

    /// <summary>Sends a block to passenger <paramref name="charIndex"/> of <paramref name="tunnel"/>.</summary>
    public void PlaceBlockForTunnel(Block block, Tunnel tunnel, int charIndex, PlacementSource source)
    {
        var target = tunnel.GetNextCellForCharacter(charIndex);
        target.SetItem(block);
        tunnel.IncreaseProgression(charIndex, out int n, _onProgressionApplied);
        var flight = _sparePathFlights.TryPop(out var spare) ? spare : new PathFlight(this);
        flight.Block = block;
        flight.Target = target;
        flight.Tunnel = tunnel;
        flight.CharIndex = charIndex;
        flight.Step = n;
        flight.Source = source;
        if (target.DestroyedItem is not null) target.SetMarkedItemDestroyListener(flight.FlyWhenRolled);
        else flight.FlyWhenRolled();
    }

    // A flight's steps as data with delegates made once: sending a block allocates nothing once the spares are warm.
    // Each goes back to the spares as it lands, after it has read what it needs.
    sealed class SlotFlight
    {
        readonly PlacementController _owner;
        public readonly Action Fly;
        readonly Action _landed;
        public Block Block = null!;
        public Slot Slot = null!;
        public int Height;

        public SlotFlight(PlacementController owner)
        {
            _owner = owner;
            Fly = () => Block.MoveForSlotPlacement(Slot, Height, _landed!);
            _landed = OnLanded;
        }

        void OnLanded()
        {
            var (block, slot, height) = (Block, Slot, Height);
            Block = null!;
            Slot = null!;
            _owner._spareSlotFlights.Push(this);
            if (height == 0) _owner.SlotPlacementCount++;
            _owner._game.Events.OnBlockPlacedInSlot(block, slot);
            _owner.CheckGameEnd();
        }
    }

    sealed class PathFlight
    {
        readonly PlacementController _owner;
        public readonly Action FlyWhenRolled;
        readonly Action _fly, _landed;
        public Block Block = null!;
        public JamGame.Cell Target = null!;
        public Tunnel Tunnel = null!;
        public int CharIndex, Step;
        public PlacementSource Source;

        public PathFlight(PlacementController owner)
        {
            _owner = owner;
            _fly = () => Block.MoveForJamGridPlacement(Target.I, Target.J, Source, _landed!);
            _landed = OnLanded;
            FlyWhenRolled = () =>
            {
                if (Block.IsExiting) Block.SetOnExitListener(_fly);
                else _fly();
            };
        }

        void OnLanded()
        {
            var (block, target, tunnel, charIndex, step) = (Block, Target, Tunnel, CharIndex, Step);
            Block = null!;
            Target = null!;
            Tunnel = null!;
            _owner._sparePathFlights.Push(this);
            _owner._game.Events.OnBlockPlacedOnPath(block, target);
            tunnel.ApplyProgression(charIndex, step, _owner._onProgressionApplied);
        }
    }

    /// <summary>Step done (arrival on a path cell, and landing in the boat): hand out slot blocks, then run the end checks.</summary>
    public void OnProgressionApplied()
    {
        PlaceAvailableBlocksFromSlots();
        CheckGameEnd();
    }

    /// <summary>Hands each slot's top blocks to available passengers, slots with fewest blocks first.</summary>
    public void PlaceAvailableBlocksFromSlots()
    {
        foreach (var slot in GetFilledSlotsSorted())
        {
            while (slot.TryPeek(out var top) && _game.JamGrid.TryGetAvailableTunnelForPlacement(top!.ColorType, out var tunnel, out int charIndex))
            {
                slot.Pop();
                PlaceBlockForTunnel(top, tunnel!, charIndex, PlacementSource.Slot);
            }
        }
    }

    /// <summary>Slots holding blocks, fewest first; equal counts keep slot order (a stable choice, so runs repeat).</summary>
    public List<Slot> GetFilledSlotsSorted()
    {
        _sortBuffer.Clear();
        // By index: a foreach over the read-only list would box its enumerator after every passenger step.
        var slots = _game.SlotGrid.Slots;
        for (var k = 0; k < slots.Count; k++)
        {
            var slot = slots[k];
            if (slot.Count == 0) continue;
            int at = _sortBuffer.Count;
            while (at > 0 && _sortBuffer[at - 1].Count > slot.Count) at--;
            _sortBuffer.Insert(at, slot);
        }
        return _sortBuffer;
    }

    /// <summary>
    /// End checks in order: mark success once every tunnel is completed; fail with "Space" when every slot is taken
    /// and no step is in flight; start the success sequence once nothing is in flight after success.
    /// </summary>
    public void CheckGameEnd()
    {
        var jam = _game.JamGrid;
        if (!_game.IsEnded && jam.IsAllTunnelsCompleted())
        {
            _game.MarkSuccess();
            return;
        }
        if (!_game.IsEnded && IsAllSlotsFilled() && !jam.HasOnGoingProgression())
        {
            _game.TriggerFail(LevelFailReason.Space);
            return;
        }
        if (_game.IsEndedBySuccess && !jam.HasOnGoingProgression() && !jam.HasBoatJumpInFlight() && !_isGameEndTriggered)
        {
            _isGameEndTriggered = true;
            _game.TriggerSuccess();
        }
    }
}
