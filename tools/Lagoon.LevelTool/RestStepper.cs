using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.LevelTool;

/// <summary>
/// The rules of one level stepped from rest state to rest state on a few arrays, for the solver. A state is the
/// byte layout of <see cref="SettledState"/> (stacks and stops per cell, slots, progressions, path blocks, outcome),
/// so a state from here and one captured from a real board compare byte for byte.
/// <para>A tap replays the game's timed chain (rolls, flights, passenger steps, jumps into the boat) on a small
/// event queue ordered like the game's scheduler, by due time and then by the order the waits were asked for, with
/// the same float durations, because where a block goes depends on which flight lands first. Waits that change
/// nothing at rest (wobbles, sinks, turns, the boat's loading, the end screens) are left out. Everything is
/// allocated once per stepper; a step allocates nothing.</para>
/// </summary>
public sealed class RestStepper
{
    const byte NoStack = 0x0F;
    const int Empty = -1, ExitItem = -2, TunnelItem = -3;
    const int MaxSlotHeight = BlockGrid.BlockStackCount;

    // Block grid: existing cells in row-major order, neighbours by direction (-1: off the board).
    readonly int _cellCount;
    readonly int[] _cellIndex; // i + j * dimI -> cell, or -1
    readonly int[] _cellI, _cellJ;
    readonly int[] _neighbour; // cell * 6 + r
    readonly int[] _switcherAt; // cell -> switcher, or -1
    readonly int[][] _arms; // per switcher, arm cells sorted by direction
    readonly bool[] _centre, _counted, _turnCounted;
    readonly int[] _armOf; // cell -> the switcher it is an arm of, MixedArms for several, -1 for none
    const int MixedArms = -2;
    readonly int _dimI, _dimJ;

    // Jam grid: cells in tile order; tunnels with their paths and passengers.
    readonly int _jamCount;
    readonly int[] _jamStatic; // Empty for water or a path block, ExitItem, TunnelItem
    readonly int[][] _paths;
    readonly int[] _firstPassenger; // per tunnel; one past the last tunnel is the total
    readonly int[] _passengerTunnel;
    readonly byte[] _passengerColor;
    readonly int _passengerCount;
    readonly int _tunnelCount;

    /// <summary>Longest state in bytes.</summary>
    public int MaxStateLength { get; }

    // Working state.
    readonly byte[] _stack;
    readonly bool[] _stop;
    readonly int[] _slotCount = new int[SlotGrid.SlotCount];
    readonly int[] _slotBlocks = new int[SlotGrid.SlotCount * MaxSlotHeight]; // bottom first
    readonly int[] _slotMove = new int[SlotGrid.SlotCount];
    readonly int[] _progress, _applied;
    readonly int[] _jamItem, _jamDestroyed, _jamListener;
    readonly int[] _onGoing, _boatJumps;
    readonly List<(int Passenger, int Step)>[] _awaiting;
    bool _ended, _success, _successTriggered;
    byte _failCode;

    // Blocks alive in one step: colour, roll, flights.
    readonly byte[] _blockColor;
    readonly bool[] _hasOn, _exiting;
    readonly byte[] _exitListener, _landing; // Listener.*
    readonly int[] _token, _slotFlightSlot, _slotFlightHeight, _pathTunnel, _pathPassenger, _pathStep;
    int _blockCount;

    // Passengers' walks: queued steps as linked records.
    readonly int[] _queueHead, _queueTail, _jump, _current;
    readonly bool[] _moving;
    int[] _recKind = new int[64], _recPassenger = new int[64], _recCell = new int[64], _recNext = new int[64];
    bool[] _recTook = new bool[64];
    int _recCount;

    // The event queue: a binary heap on (due, sequence).
    Event[] _heap = new Event[64];
    int _heapCount;
    long _sequence;
    double _now;

    static class Listener
    {
        public const byte None = 0, SlotFly = 1, PathFly = 2, SlotLanding = 3, PathLanding = 4;
    }

    const int OutOfTunnel = 0, AlongPath = 1, IntoBoat = 2;
    const int EvExitRoll = 0, EvFlight = 1, EvStep = 2, EvJump = 3;

    readonly record struct Event(double Due, long Sequence, int Kind, int Subject, int Token);

    /// <summary>Lays out the level's grids; the tunnels' paths come from a board built once.</summary>
    public RestStepper(ValidatedLevel level)
    {
        var probe = PuzzleGame.Create(level, new InstantPuzzleScheduler());
        var grid = probe.BlockGrid;
        _dimI = grid.DimI;
        _dimJ = grid.DimJ;
        _cellIndex = new int[_dimI * _dimJ];
        Array.Fill(_cellIndex, -1);
        var cellsI = new List<int>();
        var cellsJ = new List<int>();
        for (int j = 0; j < _dimJ; j++)
        for (int i = 0; i < _dimI; i++)
        {
            if (grid.GetCell(i, j) is null) continue;
            _cellIndex[i + j * _dimI] = cellsI.Count;
            cellsI.Add(i);
            cellsJ.Add(j);
        }
        _cellCount = cellsI.Count;
        _cellI = [.. cellsI];
        _cellJ = [.. cellsJ];
        _neighbour = new int[_cellCount * GridUtility.DirectionCount];
        for (int c = 0; c < _cellCount; c++)
            for (int r = 0; r < GridUtility.DirectionCount; r++)
            {
                var (ni, nj) = GridUtility.GetNeighborCoord(_cellI[c], _cellJ[c], r);
                _neighbour[c * GridUtility.DirectionCount + r] = CellAt(ni, nj);
            }
        _switcherAt = new int[_cellCount];
        Array.Fill(_switcherAt, -1);
        _centre = new bool[_cellCount];
        _armOf = new int[_cellCount];
        Array.Fill(_armOf, -1);
        _counted = new bool[_cellCount];
        _turnCounted = new bool[grid.Switchers.Count];
        _arms = new int[grid.Switchers.Count][];
        for (int s = 0; s < grid.Switchers.Count; s++)
        {
            var switcher = grid.Switchers[s];
            int centre = CellAt(switcher.Cell.I, switcher.Cell.J);
            _switcherAt[centre] = s;
            _centre[centre] = true;
            _arms[s] = switcher.Arms.Select(a => CellAt(a.Cell.I, a.Cell.J)).ToArray();
            foreach (int arm in _arms[s]) _armOf[arm] = _armOf[arm] == -1 ? s : MixedArms;
        }

        var jam = probe.JamGrid;
        _jamCount = jam.Cells.Count;
        _jamStatic = new int[_jamCount];
        var jamIndex = new Dictionary<Lagoon.Game.Puzzle.JamGame.Cell, int>(ReferenceEqualityComparer.Instance);
        for (int k = 0; k < _jamCount; k++)
        {
            var cell = jam.Cells[k];
            jamIndex[cell] = k;
            _jamStatic[k] = cell.Item switch { Exit => ExitItem, Tunnel => TunnelItem, _ => Empty };
        }
        _tunnelCount = jam.Tunnels.Count;
        _paths = new int[_tunnelCount][];
        _firstPassenger = new int[_tunnelCount + 1];
        var colors = new List<byte>();
        var owners = new List<int>();
        for (int t = 0; t < _tunnelCount; t++)
        {
            var tunnel = jam.Tunnels[t];
            _paths[t] = tunnel.Path.Select(c => jamIndex[c]).ToArray();
            _firstPassenger[t] = colors.Count;
            foreach (var d in tunnel.Characters)
            {
                colors.Add((byte)d.Character.ColorType);
                owners.Add(t);
            }
        }
        _firstPassenger[_tunnelCount] = colors.Count;
        _passengerCount = colors.Count;
        _passengerColor = [.. colors];
        _passengerTunnel = [.. owners];

        MaxStateLength = _cellCount + SlotGrid.SlotCount * (1 + MaxSlotHeight) + 2 * _passengerCount + _jamCount + 1;

        _stack = new byte[_cellCount];
        _stop = new bool[_cellCount];
        _progress = new int[_passengerCount];
        _applied = new int[_passengerCount];
        _jamItem = new int[_jamCount];
        _jamDestroyed = new int[_jamCount];
        _jamListener = new int[_jamCount];
        _onGoing = new int[_tunnelCount];
        _boatJumps = new int[_tunnelCount];
        _awaiting = new List<(int, int)>[_tunnelCount];
        for (int t = 0; t < _tunnelCount; t++) _awaiting[t] = new List<(int, int)>(8);
        int blocks = _jamCount + SlotGrid.SlotCount * MaxSlotHeight + BlockGrid.BlockStackCount;
        _blockColor = new byte[blocks];
        _hasOn = new bool[blocks];
        _exiting = new bool[blocks];
        _exitListener = new byte[blocks];
        _landing = new byte[blocks];
        _token = new int[blocks];
        _slotFlightSlot = new int[blocks];
        _slotFlightHeight = new int[blocks];
        _pathTunnel = new int[blocks];
        _pathPassenger = new int[blocks];
        _pathStep = new int[blocks];
        _queueHead = new int[_passengerCount];
        _queueTail = new int[_passengerCount];
        _jump = new int[_passengerCount];
        _current = new int[_passengerCount];
        _moving = new bool[_passengerCount];
    }

    int CellAt(int i, int j) => (uint)i < (uint)_dimI && (uint)j < (uint)_dimJ ? _cellIndex[i + j * _dimI] : -1;

    /// <summary>Every passenger is served in this state.</summary>
    public static bool IsWon(ReadOnlySpan<byte> state) => state[^1] == 1;

    /// <summary>The level was lost in this state.</summary>
    public static bool IsLost(ReadOnlySpan<byte> state) => state[^1] >= 2;

    readonly int[] _need = new int[ColorTypeExtensions.Count];
    readonly int[] _stacks = new int[ColorTypeExtensions.Count];
    readonly int[] _blockers = new int[ColorTypeExtensions.Count];
    readonly int[] _extra = new int[ColorTypeExtensions.Count];

    // The arrow's line meets a centre before any arm of another switcher, on which a stop could take the stack off it.
    bool RayMeetsCentre(int cell, int r, int switcher)
    {
        for (int at = _neighbour[cell * GridUtility.DirectionCount + r]; at >= 0; at = _neighbour[at * GridUtility.DirectionCount + r])
        {
            if (_centre[at]) return true;
            if (_armOf[at] >= 0 && _armOf[at] != switcher) return false;
        }
        return false;
    }

    /// <summary>What <see cref="LowerBound"/> answers for a state that can no longer be won.</summary>
    public const int Dead = int.MaxValue / 4;

    /// <summary>
    /// Fewest taps that can still win from this state, or <see cref="Dead"/>. Every passenger step takes a block (one
    /// placed, or a path block of its colour chained over); an exit brings three blocks of one colour; slot and path
    /// blocks may cover some steps. So a colour needs at least ceil(blocks short / 3) exits of its stacks, and when that
    /// is all of them, each must exit. A stack off the switcher arms leaves only along its arrow, or from a stop on an
    /// arm it lands on: up to the first arm there, a switcher centre means never, each stop takes a landing tap of its
    /// own, and each stack must be tapped before it. One on an arm pointing at a centre must ride a turn first.
    /// Taps on a colour's stacks are at least the larger of its exits plus landings and its blockers; the bound sums
    /// that over colours and adds the turns. A bound that drops by more than one on a tap is still a bound: the search
    /// takes a state again when it meets it by fewer taps.
    /// </summary>
    public int LowerBound(ReadOnlySpan<byte> state)
    {
        Array.Clear(_need);
        Array.Clear(_stacks);
        Array.Clear(_blockers);
        Array.Clear(_extra);
        int k = _cellCount;
        for (int s = 0; s < SlotGrid.SlotCount; s++)
        {
            int count = state[k++];
            for (int b = 0; b < count; b++) _need[state[k++]]--;
        }
        for (int p = 0; p < _passengerCount; p++, k += 2)
        {
            int progress = (state[k] | (state[k + 1] << 8)) - 1;
            _need[_passengerColor[p]] += Math.Max(0, _paths[_passengerTunnel[p]].Length - 1 - Math.Max(progress, 0));
        }
        for (int c = 0; c < _jamCount; c++, k++)
        {
            int code = state[k];
            if (code != 0 && ((code - 1) & 1) == 0) _need[(code - 1) >> 1]--;
        }
        for (int c = 0; c < _cellCount; c++)
            if ((state[c] & 0x0F) != NoStack) _stacks[state[c] & 0x0F]++;
        for (int color = 0; color < _need.Length; color++)
        {
            _need[color] = _need[color] <= 0 ? 0 : (_need[color] + BlockGrid.BlockStackCount - 1) / BlockGrid.BlockStackCount;
            if (_need[color] > _stacks[color]) return Dead;
        }
        int turns = 0;
        for (int c = 0; c < _cellCount; c++)
        {
            int code = state[c] & 0x7F;
            int color = code & 0x0F;
            if (code == NoStack || _need[color] < _stacks[color]) continue;
            int r = code >> 4, at = c;
            if (_armOf[c] >= 0)
            {
                // On an arm it may ride a turn to a better place; pointing at a centre from here, it must.
                if (_armOf[c] != MixedArms && !_turnCounted[_armOf[c]] && RayMeetsCentre(c, r, _armOf[c]))
                {
                    _turnCounted[_armOf[c]] = true;
                    turns++;
                }
                continue;
            }
            // The stack leaves only along its arrow: a centre there means never, every stop off the arms there takes
            // one landing tap of its own, and every stack off the arms there must have moved first.
            while ((at = _neighbour[at * GridUtility.DirectionCount + r]) >= 0)
            {
                if (_centre[at]) return Dead;
                // A stop on an arm there (one may be brought) could take it off its arrow's line with a turn.
                if (_armOf[at] >= 0) break;
                if ((state[at] & 0x80) != 0) _extra[color]++;
                int other = state[at] & 0x0F;
                if (other != NoStack && !_counted[at])
                {
                    _counted[at] = true;
                    _blockers[other]++;
                }
            }
        }
        Array.Clear(_counted);
        Array.Clear(_turnCounted);
        int taps = turns;
        for (int color = 0; color < _need.Length; color++) taps += Math.Max(_need[color] + _extra[color], _blockers[color]);
        return taps;
    }

    /// <summary>
    /// Taps that change a board at rest, in the order <see cref="LevelSolver.GetCandidates"/> lists them on a real
    /// board: stack tops that exit or reach a stop, and switchers with arms; none once the outcome is decided.
    /// </summary>
    public void GetCandidates(ReadOnlySpan<byte> state, List<Tap> result)
    {
        result.Clear();
        if (state[^1] != 0) return;
        bool slotsFull = true;
        int k = _cellCount;
        for (int s = 0; s < SlotGrid.SlotCount; s++)
        {
            int count = state[k];
            if (count == 0) slotsFull = false;
            k += 1 + count;
        }
        for (int c = 0; c < _cellCount; c++)
        {
            if (_switcherAt[c] >= 0)
            {
                if (_arms[_switcherAt[c]].Length > 0) result.Add(new Tap(_cellI[c], _cellJ[c]));
                continue;
            }
            int code = state[c] & 0x7F;
            if (slotsFull || code == NoStack) continue;
            if (!IsBlocked(state, c, code >> 4)) result.Add(new Tap(_cellI[c], _cellJ[c]));
        }
    }

    bool IsBlocked(ReadOnlySpan<byte> state, int cell, int r)
    {
        Walk(state, cell, r, out _, out bool exit, out bool stop, out _);
        return !exit && !stop;
    }

    // The game's walk along an arrow: off the board is an exit, a filled cell ends it, an empty stop takes it.
    void Walk(ReadOnlySpan<byte> state, int cell, int r, out int end, out bool exit, out bool stop, out int count)
    {
        int current = cell;
        count = 1;
        while (true)
        {
            int next = _neighbour[current * GridUtility.DirectionCount + r];
            if (next < 0)
            {
                end = -1;
                exit = true;
                stop = false;
                return;
            }
            bool filled = (state[next] & 0x0F) != NoStack || _centre[next];
            if (filled)
            {
                end = current;
                exit = stop = false;
                count--;
                return;
            }
            if ((state[next] & 0x80) != 0)
            {
                end = next;
                exit = false;
                stop = true;
                return;
            }
            count++;
            current = next;
            if (count > _dimI * _dimJ + 1)
            {
                end = current;
                exit = stop = false;
                count--;
                return;
            }
        }
    }

    /// <summary>
    /// The state after tapping (i, j) on a board at rest in <paramref name="state"/>, written to
    /// <paramref name="next"/>; returns its length. A tap the rules ignore or that changes nothing copies the state.
    /// </summary>
    public int Step(ReadOnlySpan<byte> state, Tap tap, Span<byte> next)
    {
        int cell = CellAt(tap.I, tap.J);
        if (cell < 0 || state[^1] != 0)
        {
            state.CopyTo(next);
            return state.Length;
        }
        Load(state);
        if (_switcherAt[cell] >= 0)
        {
            if (_arms[_switcherAt[cell]] is { Length: > 0 } arms) Turn(arms);
        }
        else if (_stack[cell] != NoStack && !AllSlotsFilled())
        {
            int code = _stack[cell];
            Walk(state, cell, code >> 4, out int end, out bool exit, out bool stop, out int count);
            if (exit) RollOff(cell, (byte)(code & 0x0F), count);
            else if (stop)
            {
                _stack[end] = _stack[cell];
                _stack[cell] = NoStack;
            }
        }
        Run();
        return Save(next);
    }

    void Turn(int[] arms)
    {
        int n = arms.Length;
        byte carriedStack = _stack[arms[n - 1]];
        bool carriedStop = _stop[arms[n - 1]];
        for (int k = n - 1; k > 0; k--)
        {
            _stack[arms[k]] = _stack[arms[k - 1]];
            _stop[arms[k]] = _stop[arms[k - 1]];
        }
        _stack[arms[0]] = carriedStack;
        _stop[arms[0]] = carriedStop;
    }

    void Load(ReadOnlySpan<byte> state)
    {
        int k = 0;
        for (int c = 0; c < _cellCount; c++, k++)
        {
            _stack[c] = (byte)(state[k] & 0x7F);
            _stop[c] = (state[k] & 0x80) != 0;
        }
        _blockCount = 0;
        for (int s = 0; s < SlotGrid.SlotCount; s++)
        {
            int count = state[k++];
            _slotCount[s] = count;
            _slotMove[s] = -1;
            for (int b = 0; b < count; b++) _slotBlocks[s * MaxSlotHeight + b] = NewBlock(state[k++]);
        }
        for (int p = 0; p < _passengerCount; p++, k += 2)
        {
            _progress[p] = _applied[p] = (state[k] | (state[k + 1] << 8)) - 1;
            _moving[p] = false;
            _queueHead[p] = _queueTail[p] = _jump[p] = _current[p] = -1;
        }
        for (int c = 0; c < _jamCount; c++, k++)
        {
            _jamDestroyed[c] = _jamListener[c] = Empty;
            int code = state[k];
            if (code == 0) _jamItem[c] = _jamStatic[c];
            else
            {
                int block = NewBlock((byte)((code - 1) >> 1));
                _hasOn[block] = ((code - 1) & 1) != 0;
                _jamItem[c] = block;
            }
        }
        byte outcome = state[k];
        _ended = outcome != 0;
        _success = _successTriggered = outcome == 1;
        _failCode = outcome;
        for (int t = 0; t < _tunnelCount; t++)
        {
            _onGoing[t] = _boatJumps[t] = 0;
            _awaiting[t].Clear();
        }
        _recCount = 0;
        _heapCount = 0;
        _sequence = 0;
        _now = 0;
    }

    int NewBlock(byte color)
    {
        int b = _blockCount++;
        _blockColor[b] = color;
        _hasOn[b] = _exiting[b] = false;
        _exitListener[b] = _landing[b] = Listener.None;
        _token[b] = 0;
        return b;
    }

    int Save(Span<byte> next)
    {
        int k = 0;
        for (int c = 0; c < _cellCount; c++) next[k++] = (byte)(_stack[c] | (_stop[c] ? 0x80 : 0));
        for (int s = 0; s < SlotGrid.SlotCount; s++)
        {
            next[k++] = (byte)_slotCount[s];
            for (int b = 0; b < _slotCount[s]; b++) next[k++] = _blockColor[_slotBlocks[s * MaxSlotHeight + b]];
        }
        for (int p = 0; p < _passengerCount; p++)
        {
            int v = _progress[p] + 1;
            next[k++] = (byte)(v & 0xFF);
            next[k++] = (byte)(v >> 8);
        }
        for (int c = 0; c < _jamCount; c++)
        {
            int item = _jamItem[c];
            next[k++] = item >= 0 ? (byte)(1 + (_blockColor[item] << 1 | (_hasOn[item] ? 1 : 0))) : (byte)0;
        }
        next[k++] = !_ended ? (byte)0 : _success ? (byte)1 : _failCode;
        return k;
    }

    bool AllSlotsFilled()
    {
        for (int s = 0; s < SlotGrid.SlotCount; s++)
            if (_slotCount[s] == 0) return false;
        return true;
    }

    // The tap's move id; slots restored from a state carry none.
    const int MoveId = 0;

    void RollOff(int cell, byte color, int count)
    {
        _stack[cell] = NoStack;
        for (int index = 0; index < BlockGrid.BlockStackCount; index++)
        {
            int b = NewBlock(color);
            _exiting[b] = true;
            Schedule(PuzzleTimings.RollSeconds(count, index), EvExitRoll, b, 0);
            ProcessExitingBlock(b);
        }
    }

    void ProcessExitingBlock(int b)
    {
        if (TryGetTunnel(_blockColor[b], out int tunnel, out int passenger))
        {
            PlaceBlockForTunnel(b, tunnel, passenger);
            return;
        }
        int slot = -1;
        for (int s = 0; s < SlotGrid.SlotCount; s++)
            if (_slotCount[s] == 0 || _slotMove[s] == MoveId)
            {
                slot = s;
                break;
            }
        if (slot < 0)
        {
            if (!_ended) Fail();
            return;
        }
        int height = _slotCount[slot];
        _slotBlocks[slot * MaxSlotHeight + height] = b;
        _slotCount[slot] = height + 1;
        _slotMove[slot] = MoveId;
        _slotFlightSlot[b] = slot;
        _slotFlightHeight[b] = height;
        if (_exiting[b]) _exitListener[b] = Listener.SlotFly;
        else StartFlight(b, Listener.SlotLanding, PuzzleTimings.ToSlotPlacementDuration);
    }

    void Fail()
    {
        _ended = true;
        _success = false;
        _failCode = 3;
    }

    bool TryGetTunnel(byte color, out int tunnel, out int passenger)
    {
        int best = int.MaxValue;
        tunnel = -1;
        passenger = 0;
        for (int t = 0; t < _tunnelCount; t++)
        {
            var path = _paths[t];
            int l = path.Length;
            for (int p = _firstPassenger[t]; p < _firstPassenger[t + 1]; p++)
            {
                if (_passengerColor[p] != color) continue;
                int q = _progress[p];
                if (q < 0 || q > l - 2) continue;
                int item = _jamItem[path[q]];
                if (item != Empty && item != ExitItem) continue;
                int remaining = l - q;
                if (remaining < best)
                {
                    best = remaining;
                    tunnel = t;
                    passenger = p;
                }
                break;
            }
        }
        return tunnel >= 0;
    }

    void PlaceBlockForTunnel(int b, int tunnel, int passenger)
    {
        int target = _paths[tunnel][_progress[passenger]];
        _jamItem[target] = b;
        int step = IncreaseProgression(tunnel, passenger);
        _pathTunnel[b] = tunnel;
        _pathPassenger[b] = passenger;
        _pathStep[b] = step;
        if (_jamDestroyed[target] != Empty) _jamListener[target] = b;
        else FlyWhenRolled(b);
    }

    void FlyWhenRolled(int b)
    {
        if (_exiting[b]) _exitListener[b] = Listener.PathFly;
        else PathFly(b);
    }

    void PathFly(int b)
    {
        // A slot flight still running lands first, as a completed tween would.
        if (_landing[b] != Listener.None)
        {
            byte landing = _landing[b];
            _landing[b] = Listener.None;
            _token[b]++;
            Land(b, landing);
        }
        StartFlight(b, Listener.PathLanding, PuzzleTimings.ToPathPlacementDuration);
    }

    void StartFlight(int b, byte landing, float seconds)
    {
        int token = ++_token[b];
        _landing[b] = landing;
        Schedule(seconds, EvFlight, b, token);
    }

    void Land(int b, byte landing)
    {
        if (landing == Listener.SlotLanding) CheckGameEnd();
        else ApplyProgression(_pathTunnel[b], _pathPassenger[b], _pathStep[b]);
    }

    int IncreaseProgression(int tunnel, int passenger)
    {
        var path = _paths[tunnel];
        int step = ++_progress[passenger];
        int placed = _jamItem[path[step - 1]];
        if (placed >= 0) _hasOn[placed] = true;
        _onGoing[tunnel]++;
        if (step < path.Length && _jamItem[path[step]] is var next && next >= 0 && !_hasOn[next] && _blockColor[next] == _passengerColor[passenger])
        {
            int chained = IncreaseProgression(tunnel, passenger);
            ApplyProgression(tunnel, passenger, chained);
        }
        return step;
    }

    void ApplyProgression(int tunnel, int passenger, int n)
    {
        if (n > _applied[passenger] + 1)
        {
            _awaiting[tunnel].Add((passenger, n));
            return;
        }
        _applied[passenger] = n;
        var path = _paths[tunnel];
        int target = path[n - 1];
        if (n == Tunnel.FirstStep) QueueMove(passenger, NewRecord(OutOfTunnel, passenger, -1, false));
        else
        {
            int leaving = path[n - 2];
            bool took = _jamItem[leaving] >= 0;
            if (took) MarkForDestroying(leaving);
            QueueMove(passenger, NewRecord(AlongPath, passenger, leaving, took));
        }
        if (n == path.Length - 1)
        {
            bool tookLast = _jamItem[target] >= 0;
            if (tookLast) MarkForDestroying(target);
            _boatJumps[tunnel]++;
            _jump[passenger] = NewRecord(IntoBoat, passenger, target, tookLast);
            if (!_moving[passenger]) MoveToNext(passenger);
        }
        var waiting = _awaiting[tunnel];
        for (int k = 0; k < waiting.Count; k++)
        {
            if (waiting[k].Passenger != passenger || waiting[k].Step != n + 1) continue;
            var entry = waiting[k];
            waiting.RemoveAt(k);
            ApplyProgression(tunnel, entry.Passenger, entry.Step);
            break;
        }
    }

    void MarkForDestroying(int cell)
    {
        if (_jamDestroyed[cell] != Empty) DestroyMarked(cell);
        _jamDestroyed[cell] = _jamItem[cell];
        _jamItem[cell] = Empty;
    }

    void DestroyMarked(int cell)
    {
        _jamDestroyed[cell] = Empty;
        int listener = _jamListener[cell];
        _jamListener[cell] = Empty;
        if (listener >= 0) FlyWhenRolled(listener);
    }

    int NewRecord(int kind, int passenger, int cell, bool took)
    {
        if (_recCount == _recKind.Length)
        {
            int size = _recCount * 2;
            Array.Resize(ref _recKind, size);
            Array.Resize(ref _recPassenger, size);
            Array.Resize(ref _recCell, size);
            Array.Resize(ref _recNext, size);
            Array.Resize(ref _recTook, size);
        }
        int r = _recCount++;
        _recKind[r] = kind;
        _recPassenger[r] = passenger;
        _recCell[r] = cell;
        _recTook[r] = took;
        _recNext[r] = -1;
        return r;
    }

    void QueueMove(int passenger, int record)
    {
        if (_queueTail[passenger] < 0) _queueHead[passenger] = record;
        else _recNext[_queueTail[passenger]] = record;
        _queueTail[passenger] = record;
        if (!_moving[passenger]) MoveToNext(passenger);
    }

    void MoveToNext(int passenger)
    {
        if (_moving[passenger]) return;
        int head = _queueHead[passenger];
        if (head >= 0)
        {
            _queueHead[passenger] = _recNext[head];
            if (_queueHead[passenger] < 0) _queueTail[passenger] = -1;
            _moving[passenger] = true;
            _current[passenger] = head;
            Schedule(PuzzleTimings.MoveDuration, EvStep, passenger, 0);
        }
        else if (_jump[passenger] >= 0)
        {
            _current[passenger] = _jump[passenger];
            _jump[passenger] = -1;
            _moving[passenger] = true;
            Schedule(PuzzleTimings.JumpToBoatDuration, EvJump, passenger, 0);
        }
    }

    void StepDone(int record)
    {
        int passenger = _recPassenger[record];
        int tunnel = _passengerTunnel[passenger];
        switch (_recKind[record])
        {
            case OutOfTunnel:
                if (passenger + 1 < _firstPassenger[tunnel + 1]) _progress[passenger + 1] = _applied[passenger + 1] = Tunnel.Ready;
                _onGoing[tunnel]--;
                break;
            case AlongPath:
                if (_recTook[record]) DestroyMarked(_recCell[record]);
                _onGoing[tunnel]--;
                break;
            default:
                if (_recTook[record]) DestroyMarked(_recCell[record]);
                _boatJumps[tunnel]--;
                break;
        }
        PlaceAvailableBlocksFromSlots();
        CheckGameEnd();
    }

    readonly int[] _sorted = new int[SlotGrid.SlotCount];

    void PlaceAvailableBlocksFromSlots()
    {
        int n = 0;
        for (int s = 0; s < SlotGrid.SlotCount; s++)
        {
            if (_slotCount[s] == 0) continue;
            int at = n;
            while (at > 0 && _slotCount[_sorted[at - 1]] > _slotCount[s])
            {
                _sorted[at] = _sorted[at - 1];
                at--;
            }
            _sorted[at] = s;
            n++;
        }
        for (int k = 0; k < n; k++)
        {
            int slot = _sorted[k];
            while (_slotCount[slot] > 0)
            {
                int top = _slotBlocks[slot * MaxSlotHeight + _slotCount[slot] - 1];
                if (!TryGetTunnel(_blockColor[top], out int tunnel, out int passenger)) break;
                _slotCount[slot]--;
                PlaceBlockForTunnel(top, tunnel, passenger);
            }
        }
    }

    void CheckGameEnd()
    {
        bool ongoing = false, jumps = false;
        for (int t = 0; t < _tunnelCount; t++)
        {
            ongoing |= _onGoing[t] > 0;
            jumps |= _boatJumps[t] > 0;
        }
        if (!_ended && AllServed())
        {
            _ended = _success = true;
            return;
        }
        if (!_ended && AllSlotsFilled() && !ongoing)
        {
            Fail();
            return;
        }
        if (_success && !ongoing && !jumps && !_successTriggered) _successTriggered = true;
    }

    bool AllServed()
    {
        for (int p = 0; p < _passengerCount; p++)
            if (_paths[_passengerTunnel[p]].Length - _progress[p] > 1) return false;
        return true;
    }

    void Schedule(float seconds, int kind, int subject, int token)
    {
        double wait = float.IsFinite(seconds) && seconds > 0f ? seconds : 0.0;
        var e = new Event(_now + wait, _sequence++, kind, subject, token);
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heapCount * 2);
        int at = _heapCount++;
        while (at > 0)
        {
            int parent = (at - 1) >> 1;
            if (!Before(e, _heap[parent])) break;
            _heap[at] = _heap[parent];
            at = parent;
        }
        _heap[at] = e;
    }

    static bool Before(in Event a, in Event b) => a.Due < b.Due || (a.Due == b.Due && a.Sequence < b.Sequence);

    Event Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        int at = 0;
        while (true)
        {
            int child = 2 * at + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && Before(_heap[child + 1], _heap[child])) child++;
            if (!Before(_heap[child], last)) break;
            _heap[at] = _heap[child];
            at = child;
        }
        if (_heapCount > 0) _heap[at] = last;
        return top;
    }

    void Run()
    {
        int runs = 0;
        while (_heapCount > 0)
        {
            var e = Pop();
            if (e.Due > _now) _now = e.Due;
            if (++runs > DeterministicPuzzleScheduler.MaxContinuationsPerRun)
                throw new InvalidOperationException($"More than {DeterministicPuzzleScheduler.MaxContinuationsPerRun} steps after one tap; the rules are looping.");
            switch (e.Kind)
            {
                case EvExitRoll:
                {
                    int b = e.Subject;
                    _exiting[b] = false;
                    byte listener = _exitListener[b];
                    _exitListener[b] = Listener.None;
                    if (listener == Listener.SlotFly) StartFlight(b, Listener.SlotLanding, PuzzleTimings.ToSlotPlacementDuration);
                    else if (listener == Listener.PathFly) PathFly(b);
                    break;
                }
                case EvFlight:
                {
                    int b = e.Subject;
                    if (e.Token != _token[b]) break; // completed early by a newer flight
                    byte landing = _landing[b];
                    _landing[b] = Listener.None;
                    if (landing != Listener.None) Land(b, landing);
                    break;
                }
                case EvStep:
                {
                    int p = e.Subject;
                    int record = _current[p];
                    _moving[p] = false;
                    StepDone(record);
                    MoveToNext(p);
                    break;
                }
                default:
                {
                    int p = e.Subject;
                    _moving[p] = false;
                    StepDone(_current[p]);
                    break;
                }
            }
        }
    }
}
