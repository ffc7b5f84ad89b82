using Lagoon.Game.Puzzle.BlockGame;

namespace Lagoon.Game.Puzzle.JamGame;

/// <summary>A passenger's progression numbers: p counts at dispatch, a when the step is played.</summary>
public sealed class CharacterProgression
{
    internal CharacterProgression(Character character, int progression)
    {
        Character = character;
        Progression = progression;
        AppliedProgression = progression;
    }

    /// <summary>The passenger.</summary>
    public Character Character { get; }

    /// <summary>p: -1 in the queue, 0 at the mouth, k ≥ 1 on (or bound for) path cell k − 1.</summary>
    public int Progression { get; internal set; }

    /// <summary>a: the last step that has been played.</summary>
    public int AppliedProgression { get; internal set; }
}

/// <summary>
/// A tunnel with its queue of passengers and its path to an exit. It keeps the numbers placement reads, plays each
/// passenger's steps strictly in order, chains steps over path blocks of the passenger's own colour, brings the
/// next passenger out when the previous one has left, and closes after the last.
/// </summary>
public sealed class Tunnel : IJamGridCellItem
{
    /// <summary>Progression of a passenger waiting inside.</summary>
    public const int InQueue = -1;
    /// <summary>Progression of the passenger at the mouth.</summary>
    public const int Ready = 0;
    /// <summary>Progression after the jump out of the tunnel.</summary>
    public const int FirstStep = 1;

    readonly PuzzleGame _game;
    readonly List<CharacterProgression> _characterProgressionsData = [];
    List<(int Index, int Step, Action? Callback)>? _awaitingProgressions;
    List<Cell> _path = [];

    internal Tunnel(PuzzleGame game, int index, int rotation)
    {
        _game = game;
        Index = index;
        Rotation = rotation;
    }

    /// <summary>Number in tile order; ties in the tunnel choice go to the lower number.</summary>
    public int Index { get; }

    /// <summary>r of the tile; the tunnel faces the opposite direction.</summary>
    public int Rotation { get; }

    /// <summary>The tunnel's cell.</summary>
    public Cell Cell { get; set; } = null!;

    /// <summary>From the first cell after the tunnel to the exit; L = its count.</summary>
    public IReadOnlyList<Cell> Path => _path;

    /// <summary>The passengers in queue order with their numbers.</summary>
    public IReadOnlyList<CharacterProgression> Characters => _characterProgressionsData;

    /// <summary>Steps counted but not yet arrived.</summary>
    public int OnGoingProgressionCount { get; set; }

    /// <summary>Passengers of this tunnel whose jump into the boat has not landed yet.</summary>
    public int BoatJumpsInFlight { get; internal set; }

    /// <summary>The last passenger has come out.</summary>
    public bool IsClosed { get; internal set; }

    /// <summary>Stores the cell and starts an empty queue.</summary>
    public void Init(Cell cell) => Cell = cell;

    /// <summary>Appends a passenger: the first at the mouth (p = 0), later ones inside (p = -1).</summary>
    public void AddCharacter(Character character) =>
        _characterProgressionsData.Add(new CharacterProgression(character, _characterProgressionsData.Count == 0 ? Ready : InQueue));

    /// <summary>Stores the path.</summary>
    public void SetPath(List<Cell> path) => _path = path;

    /// <summary>path[p].</summary>
    public Cell GetNextCell(int p) => _path[p];

    /// <summary>path[p] of passenger <paramref name="index"/>.</summary>
    public Cell GetNextCellForCharacter(int index) => _path[_characterProgressionsData[index].Progression];

    /// <summary>
    /// The first passenger in queue order of colour <paramref name="colorType"/> with 0 ≤ p ≤ L − 2 whose next path
    /// cell is walkable; index 0 when none.
    /// </summary>
    public bool IsAvailableForPlacement(ColorType colorType, out int index)
    {
        int l = _path.Count;
        for (int k = 0; k < _characterProgressionsData.Count; k++)
        {
            var d = _characterProgressionsData[k];
            if (d.Character.ColorType != colorType) continue;
            if (d.Progression < 0 || d.Progression > l - 2) continue;
            if (!_path[d.Progression].IsWalkable) continue;
            index = k;
            return true;
        }
        index = 0;
        return false;
    }

    /// <summary>L − p.</summary>
    public int GetRemainingProgression(int index) => _path.Count - _characterProgressionsData[index].Progression;

    /// <summary>Every passenger has L − p ≤ 1 (true for an empty queue).</summary>
    public bool IsCompleted()
    {
        foreach (var d in _characterProgressionsData)
            if (_path.Count - d.Progression > 1) return false;
        return true;
    }

    /// <summary>
    /// Counts one step of passenger <paramref name="index"/> as a block is dispatched to its next cell; chains over
    /// path blocks of the passenger's colour. Every chained step reports to <paramref name="onStepDone"/> like a
    /// placed one, so the end checks run after the last step even when it was chained.
    /// </summary>
    public void IncreaseProgression(int index, out int stepNumber, Action? onStepDone)
    {
        var d = _characterProgressionsData[index];
        d.Progression++;
        stepNumber = d.Progression;
        if (_path[stepNumber - 1].Item is Block placed) placed.HasCharacterOn = true;
        OnGoingProgressionCount++;
        if (stepNumber < _path.Count && _path[stepNumber].Item is Block next && !next.HasCharacterOn && next.ColorType == d.Character.ColorType)
        {
            IncreaseProgression(index, out int chained, onStepDone);
            ApplyProgression(index, chained, onStepDone);
        }
    }

    /// <summary>Plays step <paramref name="n"/> of passenger <paramref name="index"/>, or parks it until the earlier steps have been played.</summary>
    public void ApplyProgression(int index, int n, Action? callback)
    {
        var d = _characterProgressionsData[index];
        if (n > d.AppliedProgression + 1)
        {
            (_awaitingProgressions ??= []).Add((index, n, callback));
            return;
        }
        d.AppliedProgression = n;
        var character = d.Character;
        var target = _path[n - 1];
        var lookFrom = _path[n];
        if (n == FirstStep)
        {
            character.AddJumpToPathTarget(target, lookFrom, TakeStepDone(StepKind.OutOfTunnel, index, null, false, callback).Run);
        }
        else
        {
            var leaving = _path[n - 2];
            bool tookBlock = leaving.Item is Block;
            if (tookBlock) leaving.MarkItemForDestroying();
            character.AddMoveTarget(target, lookFrom, TakeStepDone(StepKind.AlongPath, index, leaving, tookBlock, callback).Run);
        }
        if (n == _path.Count - 1)
        {
            bool tookLast = target.Item is Block;
            if (tookLast) target.MarkItemForDestroying();
            var exit = _path[n];
            // The jump into the boat is in flight until it lands, so the boats wait for it.
            BoatJumpsInFlight++;
            var done = TakeStepDone(StepKind.IntoBoat, index, target, tookLast, callback);
            done.Exit = exit;
            character.AddJumpToBoatTarget(exit, done.HalfTime, done.Run);
        }
        if (_awaitingProgressions is { Count: > 0 } waiting)
        {
            for (int k = 0; k < waiting.Count; k++)
            {
                if (waiting[k].Index != index || waiting[k].Step != n + 1) continue;
                var entry = waiting[k];
                waiting.RemoveAt(k);
                ApplyProgression(entry.Index, entry.Step, entry.Callback);
                break;
            }
        }
    }

    /// <summary>Closes the tunnel ("Destroy").</summary>
    public void Disappear()
    {
        IsClosed = true;
        _game.Events.OnTunnelClosed(this);
    }

    /// <inheritdoc/>
    public override string ToString() => $"Tunnel {Index} at {Cell}";

    enum StepKind
    {
        OutOfTunnel,
        AlongPath,
        IntoBoat,
    }

    readonly Stack<StepDone> _spareSteps = new(16);

    /// <summary>Makes spare step records ahead of play (the solver's copies of a board never need them).</summary>
    internal void Prewarm(int count)
    {
        while (_spareSteps.Count < count) _spareSteps.Push(new StepDone(this));
        foreach (var progression in _characterProgressionsData) progression.Character.PrepareForPlay();
        _awaitingProgressions ??= new(8);
    }

    StepDone TakeStepDone(StepKind kind, int index, Cell? cell, bool tookBlock, Action? callback)
    {
        var done = _spareSteps.TryPop(out var spare) ? spare : new StepDone(this);
        done.Kind = kind;
        done.Index = index;
        done.Cell = cell;
        done.TookBlock = tookBlock;
        done.Callback = callback;
        done.Exit = null;
        return done;
    }

    /// <summary>
    /// What happens when one step of a passenger ends, kept as data with its delegates made once, so a passenger's
    /// walk allocates nothing; it goes back to the tunnel's spares as it runs.
    /// </summary>
    sealed class StepDone
    {
        readonly Tunnel _tunnel;
        public readonly Action Run, HalfTime;
        public StepKind Kind;
        public int Index;
        public Cell? Cell, Exit;
        public bool TookBlock;
        public Action? Callback;

        public StepDone(Tunnel tunnel)
        {
            _tunnel = tunnel;
            Run = OnRun;
            HalfTime = OnHalfTime;
        }

        // The boat plays its loading animation halfway through the jump, before the jump's end runs.
        void OnHalfTime() => (Exit?.Item as Exit)?.PlayBoatLoadAnimation();

        void OnRun()
        {
            var (kind, index, cell, tookBlock, callback) = (Kind, Index, Cell, TookBlock, Callback);
            Cell = Exit = null;
            Callback = null;
            _tunnel._spareSteps.Push(this);
            _tunnel.OnStepDone(kind, index, cell, tookBlock, callback);
        }
    }

    void OnStepDone(StepKind kind, int index, Cell? cell, bool tookBlock, Action? callback)
    {
        switch (kind)
        {
            case StepKind.OutOfTunnel:
                if (index + 1 < _characterProgressionsData.Count)
                {
                    var nextPassenger = _characterProgressionsData[index + 1];
                    nextPassenger.Progression = Ready;
                    nextPassenger.AppliedProgression = Ready;
                    nextPassenger.Character.Appear();
                }
                else
                {
                    Disappear();
                }
                OnGoingProgressionCount--;
                break;
            case StepKind.AlongPath:
                if (tookBlock) cell!.DestroyMarkedItem();
                OnGoingProgressionCount--;
                break;
            case StepKind.IntoBoat:
                if (tookBlock) cell!.DestroyMarkedItem();
                BoatJumpsInFlight--;
                break;
        }
        callback?.Invoke();
    }
}
