using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;
using Lagoon.Game.Puzzle.Libraries;
using Lagoon.Game.Puzzle.Presentation.Motions;
using BlockCell = Lagoon.Game.Puzzle.BlockGame.Cell;
using JamCell = Lagoon.Game.Puzzle.JamGame.Cell;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>
/// Draws one level's board and plays every motion the rules announce. The rules' waits run on a deterministic
/// clock advanced by the scaled frame time, so continuations fall due in the order the solver saw; each motion is
/// a pooled motion of exactly the announced length, tied to its object, so play allocates nothing per frame.
/// </summary>
public sealed partial class BoardPresenter : Behaviour
{
    public const string ClickableLayerName = "Clickable";

    // Board frame in world units: block grid above, slot row in the middle, water below.
    public const float BlockGridCentreZ = -5.4f;
    public const float SlotRowZ = 0.2f;
    public const float JamGridCentreZ = 5.6f;
    const float SlotSpacing = 1.05f;
    internal const float SlotScale = 0.85f;
    internal const float WaterHeight = 0.06f;

    readonly Dictionary<Block, BlockView> _blocks = new();
    readonly Dictionary<Character, CharacterView> _characters = new();
    readonly Dictionary<Exit, GameObject> _boats = new();
    readonly Dictionary<Tunnel, GameObject> _tunnels = new();
    readonly Dictionary<Stop, GameObject> _stops = new();
    readonly Dictionary<Stop, GameObject> _stopBodies = new();
    readonly Dictionary<Switcher, GameObject> _switchers = new();
    readonly List<GameObject> _slots = new();

    Vector3 _blockOrigin, _jamOrigin;
    float _sb, _sj;
    GameObject _root = null!;

    /// <summary>The rules of the level shown.</summary>
    public PuzzleGame Game { get; private set; } = null!;

    /// <summary>The clock the rules wait on.</summary>
    public TimedPuzzleScheduler Scheduler { get; } = new();

    /// <summary>The board's sounds, bound when the board is built.</summary>
    public LevelSounds? Sounds { get; private set; }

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
        Prewarm();
        Sounds = GameObject.GetComponent<LevelSounds>() ?? GameObject.AddComponent<LevelSounds>();
        Sounds.Bind(Game.Events);
    }

    // Enough spare motions and arrows for the busiest moments of a level, made (and the motions' code compiled)
    // while it loads rather than in play.
    void Prewarm()
    {
        Game.PrewarmForPlay();
        var passengers = _characters.Count;
        var tunnels = _tunnels.Count;
        MotionTween.Prewarm<BlockRollMotion>(8);
        MotionTween.Prewarm<BlockWobbleMotion>(2);
        MotionTween.Prewarm<BlockFlightMotion>(12);
        MotionTween.Prewarm<BlockSinkMotion>(12);
        MotionTween.Prewarm<PassengerFloatMotion>(tunnels * 2 + 4);
        MotionTween.Prewarm<PassengerWalkMotion>(Math.Min(passengers, 24) + 4);
        MotionTween.Prewarm<PassengerBoatJumpMotion>(_boats.Count * 2 + 2);
        MotionTween.Prewarm<EasedTransformMotion>(tunnels * 3 + 16);
        MotionTween.Prewarm<BoatSquashMotion>(_boats.Count + 2);
        MotionTween.Prewarm<SwitcherTurnMotion>(Math.Max(2, _switchers.Count));
        MotionTween.WarmUp(_root);
        for (var k = 0; k < 4; k++)
        {
            var arrow = Piece("Arrow", BoardArt.Arrow(), Color.White, Vector3.Zero, 1f, _root, 0.3f);
            arrow.SetActive(false);
            _spareArrows.Push(arrow);
        }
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
        // Floors stand under ground, stacks and switchers; stops and cells with only an arm have none.
        var floors = grid.GroundCells.ToHashSet();
        for (var ci0 = 0; ci0 < grid.DimI; ci0++)
        for (var cj0 = 0; cj0 < grid.DimJ; cj0++)
        {
            if (grid.GetCell(ci0, cj0) is not { } cell) continue;
            var pos = BlockCellPosition(cell.I, cell.J);
            if (floors.Contains(cell)) Piece($"Ground {cell.I},{cell.J}", BoardArt.Tile(), BoardArt.Ground, pos + new Vector3(0, -0.06f * _sb, 0), _sb);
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
        {
            // The root rides a switcher; the body alone rises and comes down.
            var root = new GameObject("Stop", _root);
            root.Transform.Position = BlockCellPosition(stop.Cell.I, stop.Cell.J);
            _stops[stop] = root;
            _stopBodies[stop] = Piece("Body", BoardArt.Tile(), BoardArt.StopColor, root.Transform.Position, _sb * 0.8f, root);
        }
        foreach (var sw in grid.Switchers) BuildSwitcher(sw);
        foreach (var (block, view) in _blocks)
            if (block.Interactable) CreateNewArrow(block, view);
    }

    void BuildSwitcher(Switcher sw)
    {
        var centre = BlockCellPosition(sw.Cell.I, sw.Cell.J);
        // The base stays put while the hub and its arms jump and turn.
        Piece("SwitcherBase", BoardArt.Tile(), BoardArt.StopColor, centre, _sb * 0.8f);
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
        var root = new GameObject(block.ToString(), _root);
        root.Transform.Position = position;
        root.Transform.LocalScale = new Vector3(scale);
        var visual = Piece("Visual", BoardArt.Block(), BlockPropertiesLibraryHelper.GetColor(block.ColorType), position, 1f, root);
        visual.Transform.LocalScale = Vector3.One;
        // The arrows it may carry later are parented to the mesh in play.
        visual.ReserveChildren(2);
        _blocks[block] = new BlockView(root, visual);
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
                    var tunnel = Piece("Tunnel " + t.Index, BoardArt.Tunnel(), new Color(0.62f, 0.58f, 0.55f), pos + new Vector3(0, 0.06f, 0), _sj);
                    tunnel.Transform.Rotation = FacingOppositeOf(t.Rotation);
                    _tunnels[t] = tunnel;
                    foreach (var progression in t.Characters) AddCharacter(progression.Character, pos, tunnel.Transform.Rotation);
                    break;
                case Exit e:
                    Piece("Water", BoardArt.WaterTile(), BoardArt.Water, pos, _sj);
                    var boat = Piece("Boat " + e.Index, BoardArt.Boat(), new Color(0.97f, 0.97f, 0.95f), pos + new Vector3(0, 0.05f, JamGrid.BoatZOffset), _sj);
                    // Its passengers take their seats as children in play.
                    boat.ReserveChildren(16);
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
        // Ground on the board's coordinates without a tile; the surroundings wait for the level's own art.
        foreach (var (i, j, half) in grid.GetDecoration(withSurroundings: false))
        {
            var piece = Piece($"Grass {i},{j}", BoardArt.Tile(), BoardArt.Grass, JamCellPosition(i, j) + new Vector3(half ? 0.25f * GridUtility.CellSpacing * _sj : 0f, 0, 0), _sj);
            if (half) piece.Transform.LocalScale = new Vector3(0.5f * _sj, _sj, _sj);
        }
    }

    void AddCharacter(Character character, Vector3 tunnelPosition, Quaternion facing)
    {
        var root = new GameObject(character.ToString(), _root);
        root.Transform.Position = new Vector3(tunnelPosition.X, _jamOrigin.Y + JamGrid.CharInitialPositionYOffset * _sj, tunnelPosition.Z);
        root.Transform.Rotation = facing;
        root.Transform.LocalScale = new Vector3(_sj * CharacterInitialScale);
        var body = Piece("Body", BoardArt.Passenger(), CharacterPropertiesLibraryHelper.GetColor(character.ColorType), root.Transform.Position, 1f, root);
        body.Transform.LocalScale = Vector3.One;
        var bagel = Piece("Bagel", BoardArt.Bagel(), BoardArt.BagelColor, root.Transform.Position, 1f, root);
        bagel.Transform.LocalScale = Vector3.One;
        root.SetActive(character.IsShown);
        var view = new CharacterView(root, body, bagel);
        _characters[character] = view;
        if (character.IsShown) StartFloat(view, (float)_random.NextDouble() * CharacterFloatDelayMax);
    }

    void BuildSlots()
    {
        for (var k = 0; k < SlotGrid.SlotCount; k++) _slots.Add(Piece("Slot " + k, BoardArt.Slot(), BoardArt.SlotColor, SlotPosition(k), SlotScale));
    }

    static Vector3 Direction(int r)
    {
        var (ni, nj) = GridUtility.GetNeighborCoord(2, 2, r);
        return Vector3.Normalize(Local(ni, nj) - Local(2, 2));
    }

    // The tunnel mesh opens along its -Z, so the yaw of r turns its mouth to the direction opposite r.
    static Quaternion FacingOppositeOf(int r) => Yaw(r);

    static Quaternion Yaw(int r)
    {
        var d = Direction(r);
        return Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), 0, 0);
    }

    // ----- per frame

    protected override void Update()
    {
        if (Game is null) return;
        var dt = World.Time.DeltaTime;
        // Motions first: one the rules start during this frame's advance is posed at its lag and moves from the next.
        _motions.Update();
        _frameEnd = Scheduler.Now + dt;
        _advancing = true;
        try
        {
            Scheduler.Advance(dt);
        }
        finally
        {
            _advancing = false;
        }
        Game.Tick(dt);
    }

    // ----- motions: see BoardPresenter.Motions.cs and Motions/
}

/// <summary>A tap target of the board: the input component calls <see cref="Click"/> for a press and release on it.</summary>
public sealed class Clickable : Behaviour
{
    public event Action? OnClick;

    public void Click() => OnClick?.Invoke();
}
