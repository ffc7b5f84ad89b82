using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;
using BlockCell = Lagoon.Game.Puzzle.BlockGame.Cell;
using JamCell = Lagoon.Game.Puzzle.JamGame.Cell;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>
/// Draws one level's board and plays every motion the rules announce. The rules' waits run on a deterministic
/// clock advanced by the scaled frame time, so continuations fall due in the order the solver saw; each motion is
/// a tween of exactly the announced length, tied to its object.
/// </summary>
public sealed class BoardPresenter : Behaviour
{
    public const string ClickableLayerName = "Clickable";

    // Board frame in world units: block grid above, slot row in the middle, water below.
    public const float BlockGridCentreZ = -5.4f;
    public const float SlotRowZ = 0.2f;
    public const float JamGridCentreZ = 5.6f;
    const float SlotSpacing = 1.05f;
    const float SlotScale = 0.85f;
    const float WaterHeight = 0.06f;

    readonly Dictionary<Block, GameObject> _blocks = new();
    readonly Dictionary<Block, GameObject> _arrows = new();
    readonly Dictionary<Character, GameObject> _characters = new();
    readonly Dictionary<Exit, GameObject> _boats = new();
    readonly Dictionary<Tunnel, GameObject> _tunnels = new();
    readonly Dictionary<Stop, GameObject> _stops = new();
    readonly Dictionary<Switcher, GameObject> _switchers = new();
    readonly List<GameObject> _slots = new();

    Vector3 _blockOrigin, _jamOrigin;
    float _sb, _sj;
    GameObject _root = null!;

    /// <summary>The rules of the level shown.</summary>
    public PuzzleGame Game { get; private set; } = null!;

    /// <summary>The clock the rules wait on.</summary>
    public TimedPuzzleScheduler Scheduler { get; } = new();

    public LevelSounds? Sounds => GameObject.GetComponent<LevelSounds>();

    /// <summary>Motions started since the level was built (tests listen here).</summary>
    public int MotionCount { get; private set; }

    /// <summary>Builds the board of a validated level text. Throws <see cref="Validation.BoardFileException"/> on a broken file.</summary>
    public void Build(string levelText)
    {
        Game = PuzzleGame.Load(levelText, Scheduler);
        _root = GameObject;
        var b = Game.BlockGrid;
        var j = Game.JamGrid;
        _sb = b.ScaleFactor;
        _sj = j.ScaleFactor;
        _blockOrigin = Origin(b.DimI, b.DimJ, _sb, BlockGridCentreZ);
        _jamOrigin = Origin(j.DimI, j.DimJ, _sj, JamGridCentreZ);
        BuildScenery();
        BuildBlockGrid();
        BuildJamGrid();
        BuildSlots();
        Subscribe(Game.Events);
        (GameObject.GetComponent<LevelSounds>() ?? GameObject.AddComponent<LevelSounds>()).Bind(Game.Events);
    }

    static Vector3 Origin(int dimI, int dimJ, float scale, float centreZ)
    {
        var w = (dimI - 1 + (dimJ > 1 ? 0.5f : 0f)) * GridUtility.CellSpacing;
        var d = (dimJ - 1) * GridUtility.RowSpacing;
        return new Vector3(-w * 0.5f * scale, 0, centreZ - d * 0.5f * scale);
    }

    // Rows run down the screen (+z toward the viewer), so row 0 is the far one.
    static Vector3 Local(int i, int j)
    {
        var p = GridUtility.GetLocalPosition(i, j);
        return new Vector3(p.X, 0, -p.Z);
    }

    public Vector3 BlockCellPosition(int i, int j) => _blockOrigin + Local(i, j) * _sb;

    public Vector3 JamCellPosition(int i, int j) => _jamOrigin + Local(i, j) * _sj;

    public Vector3 SlotPosition(int index) => new((index - 2) * SlotSpacing, 0.1f, SlotRowZ);

    float BlockHeight(int level) => level * BoardArt.BlockThickness * _sb;

    /// <summary>World point of the top of a block-grid cell's contents (what a finger aims at).</summary>
    public Vector3 TapPoint(int i, int j) => BlockCellPosition(i, j) + new Vector3(0, ClickableHeight - 0.01f, 0);

    // Every cell's clickable has the same height, so a ray aimed at the centre of its top meets it first.
    float ClickableHeight => BoardArt.BlockThickness * 3.4f * _sb;

    // ----- building

    GameObject Piece(string name, Mesh mesh, Color color, Vector3 position, float scale, GameObject? parent = null, float lighting = 1f)
    {
        var go = new GameObject(name, parent ?? _root);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(scale);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, lighting);
        return go;
    }

    void BuildScenery()
    {
        // Land around everything, the lagoon under the jam grid, a few pebbles and bushes along the sides.
        Piece("Land", BoardArt.Box(), BoardArt.Grass, new Vector3(0, -0.35f, 0), 1f).Transform.LocalScale = new Vector3(30, 0.6f, 40);
        var jamW = (Game.JamGrid.DimI + 1.5f) * GridUtility.CellSpacing * _sj;
        var jamD = (Game.JamGrid.DimJ + 1f) * GridUtility.RowSpacing * _sj;
        Piece("Lagoon", BoardArt.Box(), new Color(0.20f, 0.58f, 0.76f), new Vector3(0, -0.04f, JamGridCentreZ), 1f).Transform.LocalScale = new Vector3(jamW, 0.1f, jamD);
        var blockW = (Game.BlockGrid.DimI + 1.2f) * GridUtility.CellSpacing * _sb;
        var blockD = (Game.BlockGrid.DimJ + 0.8f) * GridUtility.RowSpacing * _sb;
        Piece("Plaza", BoardArt.Box(), new Color(0.80f, 0.70f, 0.52f), new Vector3(0, -0.06f, BlockGridCentreZ), 1f).Transform.LocalScale = new Vector3(blockW, 0.1f, blockD);
        Piece("SlotPlatform", BoardArt.Box(), BoardArt.Platform, new Vector3(0, -0.02f, SlotRowZ), 1f).Transform.LocalScale = new Vector3(SlotSpacing * 5 + 0.4f, 0.12f, 1.3f);
        var rng = new Random(7);
        for (var k = 0; k < 18; k++)
        {
            var side = k % 2 == 0 ? -1 : 1;
            var pos = new Vector3(side * (6.2f + (float)rng.NextDouble() * 1.5f), 0, -12f + k * 1.4f);
            var bush = k % 3 == 0;
            var go = Piece(bush ? "Bush" : "Pebble", BoardArt.Pebble(), bush ? new Color(0.25f, 0.55f, 0.28f) : new Color(0.70f, 0.70f, 0.66f), pos, 1f);
            var s = bush ? 0.9f + (float)rng.NextDouble() * 0.5f : 0.4f + (float)rng.NextDouble() * 0.3f;
            go.Transform.LocalScale = new Vector3(s, s * 0.7f, s);
        }
    }

    void BuildBlockGrid()
    {
        var grid = Game.BlockGrid;
        var layer = LayerMask.NameToLayer(ClickableLayerName);
        for (var ci0 = 0; ci0 < grid.DimI; ci0++)
        for (var cj0 = 0; cj0 < grid.DimJ; cj0++)
        {
            if (grid.GetCell(ci0, cj0) is not { } cell) continue;
            var pos = BlockCellPosition(cell.I, cell.J);
            Piece($"Ground {cell.I},{cell.J}", BoardArt.Tile(), BoardArt.Ground, pos + new Vector3(0, -0.06f * _sb, 0), _sb);
            // One clickable per cell: the rules decide what a tap there means.
            var hit = new GameObject($"Cell {cell.I},{cell.J}", _root);
            hit.Layer = layer;
            hit.Transform.Position = pos;
            var collider = hit.AddComponent<HexPrismCollider>();
            collider.Radius = 0.5f * _sb;
            collider.Height = ClickableHeight;
            collider.Center = new Vector3(0, collider.Height * 0.5f, 0);
            var ci = cell.I;
            var cj = cell.J;
            hit.AddComponent<Clickable>().OnClick += () => grid.TapCell(ci, cj);
            if (cell.Blocks is { } stack)
                for (var h = 0; h < stack.Count; h++) AddBlock(stack[h], pos + new Vector3(0, BlockHeight(h), 0), _sb);
        }
        foreach (var stop in grid.Stops)
            _stops[stop] = Piece("Stop", BoardArt.Tile(), BoardArt.StopColor, BlockCellPosition(stop.Cell.I, stop.Cell.J), _sb * 0.8f);
        foreach (var sw in grid.Switchers) BuildSwitcher(sw);
        RefreshArrows();
    }

    void BuildSwitcher(Switcher sw)
    {
        var centre = BlockCellPosition(sw.Cell.I, sw.Cell.J);
        var go = Piece("Switcher", BoardArt.Tile(), BoardArt.SwitcherColor, centre + new Vector3(0, 0.02f, 0), _sb * 0.7f);
        foreach (var arm in sw.Arms)
        {
            var to = BlockCellPosition(arm.Cell.I, arm.Cell.J) - centre;
            var bar = Piece("Arm", BoardArt.Box(), BoardArt.SwitcherColor, centre + to * 0.5f + new Vector3(0, 0.02f, 0), 1f, go);
            bar.Transform.LocalScale = new Vector3(0.16f, 0.08f, to.Length()) / (_sb * 0.7f);
            bar.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(to.X, to.Z), 0, 0);
        }
        _switchers[sw] = go;
    }

    void AddBlock(Block block, Vector3 position, float scale)
    {
        var go = Piece(block.ToString(), BoardArt.Block(), BoardArt.Of(block.ColorType), position, scale);
        _blocks[block] = go;
    }

    void BuildJamGrid()
    {
        var grid = Game.JamGrid;
        foreach (var cell in grid.Cells)
        {
            var pos = JamCellPosition(cell.I, cell.J);
            switch (cell.Item)
            {
                case Tunnel t:
                    Piece("Rock", BoardArt.Tile(), new Color(0.55f, 0.50f, 0.46f), pos, _sj);
                    var look = t.Path.Count > 0 ? JamCellPosition(t.Path[0].I, t.Path[0].J) - pos : Vector3.UnitZ;
                    var tunnel = Piece("Tunnel " + t.Index, BoardArt.Tunnel(), new Color(0.62f, 0.58f, 0.55f), pos + new Vector3(0, 0.06f, 0), _sj);
                    tunnel.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(look.X, look.Z) + MathF.PI, 0, 0);
                    _tunnels[t] = tunnel;
                    foreach (var progression in t.Characters) AddCharacter(progression.Character, pos);
                    break;
                case Exit e:
                    Piece("Water", BoardArt.WaterTile(), BoardArt.Water, pos, _sj);
                    var boat = Piece("Boat " + e.Index, BoardArt.Boat(), new Color(0.97f, 0.97f, 0.95f), pos + new Vector3(0, 0.05f, 0), _sj);
                    _boats[e] = boat;
                    break;
                case Block block:
                    Piece("Water", BoardArt.WaterTile(), BoardArt.Water, pos, _sj);
                    AddBlock(block, pos + new Vector3(0, WaterHeight, 0), _sj);
                    break;
                case null:
                    Piece("Water", BoardArt.WaterTile(), BoardArt.Water, pos, _sj);
                    break;
            }
        }
    }

    void AddCharacter(Character character, Vector3 tunnelPosition)
    {
        var go = Piece(character.ToString(), BoardArt.Passenger(), BoardArt.Of(character.ColorType), tunnelPosition + new Vector3(0, 0.05f, 0), _sj);
        go.SetActive(character.IsShown);
        _characters[character] = go;
    }

    void BuildSlots()
    {
        for (var k = 0; k < SlotGrid.SlotCount; k++) _slots.Add(Piece("Slot " + k, BoardArt.Slot(), BoardArt.SlotColor, SlotPosition(k), SlotScale));
    }

    void RefreshArrows()
    {
        var grid = Game.BlockGrid;
        for (var i = 0; i < grid.DimI; i++)
        for (var j = 0; j < grid.DimJ; j++)
            if (grid.GetCell(i, j) is { } cell) RefreshArrow(cell);
    }

    void RefreshArrow(BlockCell cell)
    {
        if (cell.Blocks is not { Count: > 0 } stack) return;
        for (var h = 0; h < stack.Count; h++)
        {
            var block = stack[h];
            var top = h == stack.Count - 1;
            if (_arrows.TryGetValue(block, out var arrow))
            {
                arrow.SetActive(top);
                if (top) arrow.Transform.LocalRotation = Yaw(block.Rotation);
                continue;
            }
            if (!top || !_blocks.TryGetValue(block, out var go)) continue;
            arrow = Piece("Arrow", BoardArt.Arrow(), Color.White, go.Transform.Position, 1f, go, 0.3f);
            arrow.Transform.LocalPosition = new Vector3(0, BoardArt.BlockThickness * 0.93f, 0);
            arrow.Transform.LocalScale = Vector3.One * 1.2f;
            arrow.Transform.LocalRotation = Yaw(block.Rotation);
            _arrows[block] = arrow;
        }
    }

    static Vector3 Direction(int r)
    {
        var (ni, nj) = GridUtility.GetNeighborCoord(2, 2, r);
        return Vector3.Normalize(Local(ni, nj) - Local(2, 2));
    }

    static Quaternion Yaw(int r)
    {
        var d = Direction(r);
        return Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), 0, 0);
    }

    void HideArrow(Block block)
    {
        if (_arrows.Remove(block, out var arrow)) GameObject.Destroy(arrow);
    }

    // ----- per frame

    protected override void Update()
    {
        if (Game is null) return;
        var dt = World.Time.DeltaTime;
        Scheduler.Advance(dt);
        Game.Tick(dt);
    }

    // ----- motions

    void Subscribe(PuzzleEvents e)
    {
        e.BlockMoveStarted += OnBlockMove;
        e.BlockPlacedInSlot += (block, slot) => Snap(block, SlotTop(slot.Index, slot.Count - 1), SlotScale);
        e.BlockPlacedOnPath += (block, cell) => Snap(block, JamCellPosition(cell.I, cell.J) + new Vector3(0, WaterHeight, 0), _sj);
        e.BlockSinkStarted += OnSink;
        e.BlockDestroyed += block =>
        {
            if (_blocks.Remove(block, out var go)) GameObject.Destroy(go);
        };
        e.CharacterAppeared += c =>
        {
            if (!_characters.TryGetValue(c, out var go)) return;
            go.SetActive(true);
            go.Transform.LocalScale = Vector3.Zero;
            go.Transform.ScaleTo(_sj, PuzzleTimings.AppearScaleDuration).SetEase(Ease.OutBack).SetLink(go);
        };
        e.CharacterStepStarted += OnCharacterStep;
        e.CharacterLandedInBoat += OnLanded;
        e.BoatLoading += exit =>
        {
            if (!_boats.TryGetValue(exit, out var boat)) return;
            var s = boat.Transform.LocalScale;
            Progress(boat, 0.3f, Ease.Linear, t => boat.Transform.LocalScale = s * new Vector3(1 + 0.12f * MathF.Sin(MathF.PI * t), 1 - 0.15f * MathF.Sin(MathF.PI * t), 1 + 0.12f * MathF.Sin(MathF.PI * t)));
        };
        e.BoatLeft += OnBoatLeft;
        e.TunnelClosed += t =>
        {
            if (_tunnels.TryGetValue(t, out var go)) go.Transform.ScaleTo(0.001f, 0.3f).SetEase(Ease.InBack).SetLink(go);
        };
        e.SwitcherTurnStarted += OnSwitcherTurn;
        e.StopAscended += stop => MoveStop(stop, 0.35f * _sb);
        e.StopDescended += stop => MoveStop(stop, 0f);
        e.LevelWon += PlayConfetti;
    }

    Vector3 SlotTop(int index, int height) =>
        SlotPosition(index) + new Vector3(0, 0.05f + height * BoardArt.BlockThickness * SlotScale, 0);

    void Snap(Block block, Vector3 position, float scale)
    {
        if (!_blocks.TryGetValue(block, out var go)) return;
        Tween.KillLinked(go);
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.Identity;
        go.Transform.LocalScale = new Vector3(scale);
    }

    static Tween Progress(GameObject link, float seconds, Ease ease, Action<float> apply, float delay = 0f)
    {
        var t = 0f;
        apply(0f);
        var tween = Tween.To(() => t, v =>
        {
            t = v;
            apply(v);
        }, 1f, MathF.Max(seconds, 1e-4f)).SetEase(ease).SetLink(link);
        if (delay > 0f) tween.SetDelay(delay);
        return tween;
    }

    void OnBlockMove(BlockMotion m)
    {
        MotionCount++;
        if (!_blocks.TryGetValue(m.Block, out var go)) return;
        var tr = go.Transform;
        var start = tr.Position;
        var startScale = tr.LocalScale;
        switch (m.Motion)
        {
            case PuzzleMotion.BlockRollToExit:
            case PuzzleMotion.BlockRollToStop:
            {
                HideArrow(m.Block);
                var target = BlockCellPosition(m.TargetI, m.TargetJ);
                var n = Math.Max(1, m.Count);
                var delay = PuzzleTimings.RollDelay * m.Index;
                var stop = m.Motion == PuzzleMotion.BlockRollToStop;
                var block = m.Block;
                Progress(go, PuzzleTimings.RollDuration * n, Ease.Linear, p => Roll(tr, start, target, n, p, 0f), delay)
                    .OnComplete(() =>
                    {
                        if (!stop || block.Cell is not { Blocks: { } list } cell) return;
                        tr.Position = BlockCellPosition(cell.I, cell.J) + new Vector3(0, BlockHeight(list.IndexOf(block)), 0);
                        tr.Rotation = Quaternion.Identity;
                        RefreshArrow(cell);
                    });
                break;
            }
            case PuzzleMotion.BlockBounce:
            {
                var target = BlockCellPosition(m.TargetI, m.TargetJ);
                var n = Math.Max(1, m.Count);
                var block = m.Block;
                Progress(go, PuzzleTimings.RollDuration * 2 * n, Ease.Linear, p =>
                {
                    var q = p < 0.5f ? p * 2f : (1f - p) * 2f;
                    Roll(tr, start, target, n, q, start.Y - _blockOrigin.Y);
                }, PuzzleTimings.RollDelay * m.Index).OnComplete(() =>
                {
                    tr.Rotation = Quaternion.Identity;
                    if (block.Cell is { Blocks: { } list } cell)
                    {
                        tr.Position = BlockCellPosition(cell.I, cell.J) + new Vector3(0, BlockHeight(list.IndexOf(block)), 0);
                        RefreshArrow(cell);
                    }
                });
                break;
            }
            case PuzzleMotion.BlockWobble:
            {
                var dir = BlockCellPosition(m.TargetI, m.TargetJ) - start;
                dir.Y = 0;
                var axis = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) : Vector3.UnitX;
                var half = PuzzleTimings.InPlaceDenyDuration * 0.5f;
                Progress(go, half, Ease.OutSine, t => tr.Rotation = Quaternion.CreateFromAxisAngle(axis, t * 50f * MathUtil.Deg2Rad * 0.3f))
                    .OnComplete(() => Progress(go, half, Ease.InSine, t => tr.Rotation = Quaternion.CreateFromAxisAngle(axis, (1 - t) * 50f * MathUtil.Deg2Rad * 0.3f)));
                break;
            }
            case PuzzleMotion.BlockFlightToSlot:
            case PuzzleMotion.BlockFlightToPath:
            {
                HideArrow(m.Block);
                var toSlot = m.Motion == PuzzleMotion.BlockFlightToSlot;
                var target = toSlot && m.Slot is { } slot ? SlotTop(slot.Index, m.HeightIndex) : JamCellPosition(m.TargetI, m.TargetJ) + new Vector3(0, WaterHeight, 0);
                var endScale = toSlot ? SlotScale : _sj;
                var lift = 1.6f;
                Progress(go, m.Seconds, Ease.Linear, t =>
                {
                    var e = Easing.Evaluate(Ease.InOutSine, t);
                    var p = Vector3.Lerp(start, target, e);
                    p.Y += lift * MathF.Sin(MathF.PI * t);
                    tr.Position = p;
                    tr.LocalScale = Vector3.Lerp(startScale, new Vector3(endScale), t);
                    tr.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 2f * t);
                });
                break;
            }
        }
    }

    // n roll steps from start to target; p in 0..1 over the whole move. Height leaves the stack on the first step.
    void Roll(Transform tr, Vector3 start, Vector3 target, int n, float p, float groundLift)
    {
        var flat = target - start;
        flat.Y = 0;
        var along = p * n;
        var step = Math.Min((int)along, n - 1);
        var f = along - step;
        var pos = start + flat * p;
        var ground = _blockOrigin.Y + groundLift;
        pos.Y = step == 0 ? start.Y + (ground - start.Y) * f : ground;
        pos.Y += MathF.Sin(MathF.PI * f) * GridUtility.CellSpacing * _sb * 0.35f;
        tr.Position = pos;
        var axis = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat)) : Vector3.UnitX;
        tr.Rotation = Quaternion.CreateFromAxisAngle(axis, -MathF.PI * f);
    }

    void OnSink(Block block)
    {
        if (!_blocks.TryGetValue(block, out var go)) return;
        var tr = go.Transform;
        var start = tr.Position;
        var scale = tr.LocalScale;
        Progress(go, PuzzleTimings.SinkDuration, Ease.InQuad, t => tr.Position = start - new Vector3(0, BoardArt.BlockThickness * _sj * 0.8f * t, 0))
            .OnComplete(() => Progress(go, PuzzleTimings.DisappearDuration, Ease.InBack, t => tr.LocalScale = scale * (1 - t)));
    }

    void OnCharacterStep(CharacterStep s)
    {
        MotionCount++;
        if (!_characters.TryGetValue(s.Character, out var go)) return;
        go.SetActive(true);
        var tr = go.Transform;
        var start = tr.Position;
        var target = JamCellPosition(s.To.I, s.To.J);
        var onBlock = s.To.Item is Block;
        target.Y = s.Motion == PuzzleMotion.CharacterJumpToBoat ? 0.2f * _sj : onBlock ? WaterHeight + BoardArt.BlockThickness * _sj : 0.05f;
        var look = target - start;
        look.Y = 0;
        if (look.LengthSquared() > 1e-6f)
        {
            var face = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(look.X, look.Z), 0, 0);
            tr.RotateTo(face, PuzzleTimings.RotateDuration).SetLink(go);
        }
        var jump = s.Motion switch
        {
            PuzzleMotion.CharacterJumpToPath => 0.6f,
            PuzzleMotion.CharacterJumpToBoat => 0.9f,
            _ => 0.12f,
        };
        var ease = s.Motion == PuzzleMotion.CharacterMove ? Ease.Linear : Ease.OutQuad;
        Progress(go, s.Seconds, Ease.Linear, t =>
        {
            var p = Vector3.Lerp(start, target, Easing.Evaluate(ease, t));
            p.Y += jump * _sj * MathF.Abs(MathF.Sin(MathF.PI * t));
            tr.Position = p;
        });
    }

    void OnLanded(Character c)
    {
        if (_characters.Remove(c, out var go)) GameObject.Destroy(go);
        foreach (var (exit, boat) in _boats)
        {
            if (exit.Cell.I != c.Tunnel.Path[^1].I || exit.Cell.J != c.Tunnel.Path[^1].J) continue;
            var seat = Piece("Seated", BoardArt.Passenger(), BoardArt.Of(c.ColorType), boat.Transform.Position, 0.7f, boat);
            seat.Transform.LocalPosition = new Vector3(0, 0.2f, -0.3f + 0.22f * (exit.LoadedCount % 4));
            seat.Transform.LocalScale = new Vector3(0.7f);
        }
    }

    void OnBoatLeft(Exit exit)
    {
        if (!_boats.TryGetValue(exit, out var boat)) return;
        var tr = boat.Transform;
        var start = tr.Position;
        var side = start.X < 0 ? -1f : 1f;
        Progress(boat, 1.2f, Ease.InSine, t =>
        {
            // A curve out of the harbour: away from the board, then to the side.
            tr.Position = start + new Vector3(side * 6f * t * t, 0, 4f * t);
            tr.Rotation = Quaternion.CreateFromYawPitchRoll(side * 1.2f * t, 0, 0);
        });
    }

    void OnSwitcherTurn(SwitcherTurn turn)
    {
        MotionCount++;
        var sw = turn.Switcher;
        var centre = BlockCellPosition(sw.Cell.I, sw.Cell.J);
        var duration = turn.Seconds - turn.DelaySeconds;
        var angle = -turn.AngleDegrees * MathUtil.Deg2Rad;
        foreach (var arm in sw.Arms)
        {
            if (arm.Cell.Blocks is { } stack)
                for (var h = 0; h < stack.Count; h++) SwingTo(stack[h], centre, BlockCellPosition(arm.Cell.I, arm.Cell.J) + new Vector3(0, BlockHeight(h), 0), duration, turn.DelaySeconds, arm.Cell);
        }
        foreach (var (stop, go) in _stops)
        {
            var target = BlockCellPosition(stop.Cell.I, stop.Cell.J);
            var from = go.Transform.Position;
            if (Vector3.DistanceSquared(new Vector3(from.X, 0, from.Z), new Vector3(target.X, 0, target.Z)) < 1e-6f) continue;
            Progress(go, duration, Ease.InOutSine, t => go.Transform.Position = SwingPoint(centre, from, target, t), turn.DelaySeconds);
        }
        if (_switchers.TryGetValue(sw, out var visual))
        {
            var rot = visual.Transform.Rotation;
            Progress(visual, duration, Ease.InOutSine, t => visual.Transform.Rotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * t), turn.DelaySeconds);
        }
    }

    void SwingTo(Block block, Vector3 centre, Vector3 target, float duration, float delay, BlockCell cell)
    {
        if (!_blocks.TryGetValue(block, out var go)) return;
        var from = go.Transform.Position;
        Progress(go, duration, Ease.InOutSine, t => go.Transform.Position = SwingPoint(centre, from, target, t), delay)
            .OnComplete(() => RefreshArrow(cell));
    }

    // Along the circle about the centre, with a small jump.
    static Vector3 SwingPoint(Vector3 centre, Vector3 from, Vector3 to, float t)
    {
        var a = from - centre;
        var b = to - centre;
        var a0 = MathF.Atan2(a.Z, a.X);
        var a1 = MathF.Atan2(b.Z, b.X);
        var d = a1 - a0;
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        var ang = a0 + d * t;
        var r = float.Lerp(new Vector2(a.X, a.Z).Length(), new Vector2(b.X, b.Z).Length(), t);
        var y = float.Lerp(from.Y, to.Y, t) + 0.4f * MathF.Sin(MathF.PI * t);
        return centre + new Vector3(MathF.Cos(ang) * r, y - centre.Y, MathF.Sin(ang) * r);
    }

    void MoveStop(Stop stop, float height)
    {
        if (!_stops.TryGetValue(stop, out var go)) return;
        var p = BlockCellPosition(stop.Cell.I, stop.Cell.J);
        go.Transform.MoveTo(p + new Vector3(0, height, 0), 0.25f).SetEase(Ease.OutQuad).SetLink(go);
    }

    void PlayConfetti()
    {
        var go = new GameObject("Confetti", _root);
        var rng = new Random(11);
        for (var k = 0; k < 60; k++)
        {
            var piece = Piece("Bit", BoardArt.Box(), BoardArt.Of((ColorType)(k % 8)), new Vector3(0, 8, 0), 0.18f, go, 0.4f);
            var dir = new Vector3((float)rng.NextDouble() * 2 - 1, 0, (float)rng.NextDouble() * 2 - 1) * 9f;
            var spin = (float)rng.NextDouble() * 12f;
            var tr = piece.Transform;
            Progress(piece, 2.5f, Ease.Linear, t =>
            {
                tr.Position = new Vector3(dir.X * t, 8f + 6f * t - 12f * t * t, dir.Z * t + 0.2f);
                tr.Rotation = Quaternion.CreateFromYawPitchRoll(spin * t, spin * 0.7f * t, 0);
            });
        }
    }
}

/// <summary>A tap target of the board: the input component calls <see cref="Click"/> for a press and release on it.</summary>
public sealed class Clickable : Behaviour
{
    public event Action? OnClick;

    public void Click() => OnClick?.Invoke();
}
