using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.Game.Puzzle;

/// <summary>
/// A compact, canonical picture of a board at rest (nothing rolling, flying, walking or turning): stacks and stops
/// per cell, slot contents, every passenger's progression, the blocks on the path and the outcome. Two boards with
/// equal states answer every later tap the same way, so the solver memoises on it; block identities, move ids,
/// the countdown and counters for analytics are left out. <see cref="Restore"/> builds a playable board from it.
/// </summary>
public sealed class SettledState : IEquatable<SettledState>
{
    const byte NoStack = 0x0F;
    readonly byte[] _data;
    readonly int _hash;
    readonly int _blockCells;

    SettledState(byte[] data, int blockCells)
    {
        _data = data;
        _blockCells = blockCells;
        var h = new HashCode();
        h.AddBytes(data);
        _hash = h.ToHashCode();
    }

    /// <summary>The board is at rest: a state can be taken.</summary>
    public static bool IsSettled(PuzzleGame game)
    {
        foreach (var s in game.BlockGrid.Switchers)
            if (s.IsRotating) return false;
        foreach (var t in game.JamGrid.Tunnels)
        {
            if (t.OnGoingProgressionCount > 0) return false;
            foreach (var d in t.Characters)
                if (d.Character.IsMoving || d.Progression != d.AppliedProgression) return false;
        }
        foreach (var c in game.JamGrid.Cells)
            if (c.DestroyedItem is not null) return false;
        foreach (var slot in game.SlotGrid.Slots)
            foreach (var b in slot.Blocks)
                if (b.IsFlying || b.IsExiting) return false;
        for (int j = 0; j < game.BlockGrid.DimJ; j++)
        for (int i = 0; i < game.BlockGrid.DimI; i++)
            if (game.BlockGrid.GetCell(i, j)?.Blocks is { } blocks)
                foreach (var b in blocks)
                    if (b.IsSwitchLocked) return false;
        return true;
    }

    /// <summary>Takes the state of a settled board; throws when something is still moving.</summary>
    public static SettledState Capture(PuzzleGame game)
    {
        if (!IsSettled(game)) throw new InvalidOperationException("The board is not at rest.");
        var data = new List<byte>(64);
        var grid = game.BlockGrid;
        int blockCells = 0;
        for (int j = 0; j < grid.DimJ; j++)
        for (int i = 0; i < grid.DimI; i++)
        {
            var cell = grid.GetCell(i, j);
            if (cell is null) continue;
            int code = cell.TopBlock is { } top ? (int)top.ColorType | (top.Rotation << 4) : NoStack;
            if (cell.Item is Stop) code |= 0x80;
            data.Add((byte)code);
            blockCells++;
        }
        foreach (var slot in game.SlotGrid.Slots)
        {
            data.Add((byte)slot.Count);
            foreach (var b in slot.Blocks.Reverse()) data.Add((byte)b.ColorType); // bottom first
        }
        foreach (var tunnel in game.JamGrid.Tunnels)
            foreach (var d in tunnel.Characters)
            {
                int p = d.Progression + 1;
                data.Add((byte)(p & 0xFF));
                data.Add((byte)(p >> 8));
            }
        foreach (var cell in game.JamGrid.Cells)
            data.Add(cell.Item is Block b ? (byte)(1 + ((int)b.ColorType << 1 | (b.HasCharacterOn ? 1 : 0))) : (byte)0);
        data.Add((byte)(!game.IsEnded ? 0 : game.IsEndedBySuccess ? 1 : game.FailReason == LevelFailReason.Time ? 2 : 3));
        return new SettledState([.. data], blockCells);
    }

    /// <summary>Every passenger is served.</summary>
    public bool IsWon => _data[^1] == 1;

    /// <summary>The level was lost.</summary>
    public bool IsLost => _data[^1] >= 2;

    /// <summary>
    /// Builds a board of <paramref name="level"/> standing in this state (the level the state was taken from).
    /// The countdown starts fresh; slots keep their blocks but no move id.
    /// </summary>
    public PuzzleGame Restore(ValidatedLevel level, IPuzzleScheduler scheduler)
    {
        var game = PuzzleGame.Create(level, scheduler);
        int k = 0;
        game.BlockGrid.RestoreSettled(_data.AsSpan(0, _blockCells), 0);
        k += _blockCells;
        foreach (var slot in game.SlotGrid.Slots)
        {
            int count = _data[k++];
            slot.Reset();
            for (int b = 0; b < count; b++)
            {
                var block = game.CreateBlock();
                block.InitSlot((ColorType)_data[k++]);
                slot.AddBlock(block, -1);
            }
        }
        foreach (var tunnel in game.JamGrid.Tunnels)
        {
            int l = tunnel.Path.Count;
            foreach (var d in tunnel.Characters)
            {
                int p = _data[k] | (_data[k + 1] << 8);
                k += 2;
                d.Progression = d.AppliedProgression = p - 1;
                var (state, shown, cell) = d.Progression switch
                {
                    < Tunnel.Ready => (CharacterState.InQueue, false, (JamGame.Cell?)null),
                    Tunnel.Ready => (CharacterState.Ready, true, null),
                    var q when q <= l - 2 => (CharacterState.OnPath, true, tunnel.Path[q - 1]),
                    _ => (CharacterState.InBoat, false, tunnel.Path[l - 1]),
                };
                d.Character.SetRest(state, shown, cell);
                if (state == CharacterState.InBoat && tunnel.Path[l - 1].Item is Exit exit) exit.LoadedCount++;
            }
            tunnel.IsClosed = tunnel.Characters.Count > 0 && tunnel.Characters[^1].Progression >= Tunnel.FirstStep;
        }
        foreach (var cell in game.JamGrid.Cells)
        {
            int code = _data[k++];
            if (code == 0)
            {
                if (cell.Item is Block) cell.SetItem(null);
                continue;
            }
            var block = game.CreateBlock();
            block.InitJamGrid((ColorType)((code - 1) >> 1));
            block.HasCharacterOn = ((code - 1) & 1) != 0;
            cell.SetItem(block);
        }
        game.RestoreOutcome(_data[k]);
        return game;
    }

    /// <inheritdoc/>
    public bool Equals(SettledState? other) => other is not null && _hash == other._hash && _data.AsSpan().SequenceEqual(other._data);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => Equals(obj as SettledState);

    /// <inheritdoc/>
    public override int GetHashCode() => _hash;

    /// <summary>The canonical bytes (a copy), for searches that keep states in their own store.</summary>
    public byte[] ToBytes() => [.. _data];

    /// <summary>Bytes of the state in hexadecimal, for logs and tests.</summary>
    public override string ToString() => Convert.ToHexString(_data);
}
