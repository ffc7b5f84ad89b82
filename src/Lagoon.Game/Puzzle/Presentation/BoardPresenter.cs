using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;
using Lagoon.Game.Puzzle.Libraries;
using Lagoon.Game.Puzzle.Presentation.Motions;
using Lagoon.Game.Puzzle.Validation;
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

    // Board frame in world units: block grid above, slot row in the middle on the island's shore, water below.
    // The grids sit at a fixed gap from the slot row whatever their size, so small boards do not float apart.
    public const float SlotRowZ = 0.2f;
    const float SlotBarHalfDepth = 0.65f;
    const float BlockGap = 1.0f, JamGap = 0.9f;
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
    readonly Dictionary<(int I, int J), CellView> _cells = new();
    readonly List<CellView> _cellList = new();
    readonly Dictionary<Tunnel, GameObject[]> _queues = new();

    Vector3 _blockOrigin, _jamOrigin;
    float _blockCentreZ, _jamCentreZ;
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
        Game = PuzzleGame.Create(LevelPreparation.Prepared(levelText) ?? ValidatedLevel.Parse(levelText), Scheduler);
        _root = GameObject;
        var b = Game.BlockGrid;
        var j = Game.JamGrid;
        _sb = b.ScaleFactor;
        _sj = j.ScaleFactor;
        var (blockGap, jamGap) = Gaps();
        _blockCentreZ = SlotRowZ - SlotBarHalfDepth - blockGap - GridDepth(b.DimJ, _sb) * 0.5f;
        _jamCentreZ = SlotRowZ + SlotBarHalfDepth + jamGap + GridDepth(j.DimJ, _sj) * 0.5f;
        _blockOrigin = Origin(b.DimI, b.DimJ, _sb, _blockCentreZ);
        _jamOrigin = Origin(j.DimI, j.DimJ, _sj, _jamCentreZ);
        BuildScenery();
        BuildBlockGrid();
        BuildJamGrid();
        BuildSlots();
        UpdateCells();
        FrameCamera();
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
        // Every arrow on the board comes back to the spares as its block leaves: room for all of them, so the
        // stack does not grow in play.
        var arrows = _spareArrows.Count;
        foreach (var view in _blocks.Values) arrows += view.Arrows.Count;
        _spareArrows.EnsureCapacity(arrows);
    }

    /// <summary>Depth along z of a grid's cells, edge to edge.</summary>
    static float GridDepth(int dimJ, float scale) => ((dimJ - 1) * GridUtility.RowSpacing + 1f) * scale;

    /// <summary>Width along x of a grid's cells, edge to edge.</summary>
    static float GridWidth(int dimI, int dimJ, float scale) => ((dimI - 1 + (dimJ > 1 ? 0.5f : 0f)) * GridUtility.CellSpacing + GridUtility.CellSpacing) * scale;

    /// <summary>Centre z of the block grid.</summary>
    public float BlockGridCentreZ => _blockCentreZ;

    /// <summary>Centre z of the jam grid.</summary>
    public float JamGridCentreZ => _jamCentreZ;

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

    /// <summary>
    /// A world point on the visible body of a block-grid cell's contents (what a finger aims at): the middle of its
    /// top face, or where a taller stack in front hides that, a point on its front that the camera does see.
    /// </summary>
    public Vector3 TapPoint(int i, int j)
    {
        var at = BlockCellPosition(i, j);
        if (!_cells.TryGetValue((i, j), out var cell)) return at;
        var collider = cell.Collider;
        var top = at + new Vector3(0, collider.Height - 0.01f, 0);
        if (Camera.Main is not { } cam) return top;
        var mask = LayerMask.GetMask(ClickableLayerName);
        var toward = FlatDirection(at, cam.Transform.Position);
        var r = collider.Radius;
        Span<Vector3> candidates =
        [
            top, top + toward * (r * 0.5f), at + toward * (r * 0.8f) + new Vector3(0, collider.Height * 0.75f, 0),
            at + toward * (r * 0.8f) + new Vector3(0, collider.Height * 0.4f, 0), at + toward * (r * 0.8f) + new Vector3(0, collider.Height * 0.1f, 0),
        ];
        foreach (var p in candidates)
            if (Sees(cam, p, mask, cell)) return p;
        // Hidden in front and in the middle of its top: anywhere round its body, top down, where a stack beside
        // the one in front lets it show through.
        for (var h = 0.95f; h > 0f; h -= 0.15f)
        for (var k = 0; k < 12; k++)
        {
            var angle = k * MathF.PI / 6f;
            var p = at + new Vector3(MathF.Cos(angle) * r * 0.8f, collider.Height * h, MathF.Sin(angle) * r * 0.8f);
            if (Sees(cam, p, mask, cell)) return p;
        }
        return top;
    }

    static bool Sees(Camera cam, Vector3 p, int mask, CellView cell)
    {
        var screen = cam.WorldToScreenPoint(p);
        return Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit, 100f, mask) && hit.GameObject == cell.Hit;
    }

    /// <summary>A tap on a stack or switcher that input blocking turned away, with its cell.</summary>
    public event Action<int, int>? TapRefused;

    /// <summary>The tap target of a block-grid cell.</summary>
    public HexPrismCollider? ColliderOf(int i, int j) => _cells.TryGetValue((i, j), out var c) ? c.Collider : null;

    // Top of what stands on a cell: the stack's last block, else the floor or the switcher's hub.
    float ContentHeight(BlockCell cell)
    {
        var count = cell.Blocks?.Count ?? 0;
        if (count > 0) return ((count - 1) * BoardArt.BlockThickness + BoardArt.BlockMeshHeight) * _sb;
        return 0.06f * _sb;
    }

    // Each cell's tap target is the shape drawn there: as tall as its stack, as wide as a block. A fixed tall
    // target would stand in front of the stacks behind it and take their taps.
    void UpdateCells()
    {
        foreach (var c in _cellList)
        {
            var h = ContentHeight(c.Cell);
            if (c.Collider.Height != h)
            {
                c.Collider.Height = h;
                c.Collider.Center = new Vector3(0, h * 0.5f, 0);
            }
            var stacked = c.Cell.Blocks is { Count: > 0 };
            if (c.Shadow is { } shadow && shadow.ActiveSelf != stacked) shadow.SetActive(stacked);
        }
    }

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

    // The island's half sizes and centre, and the shallows round the water path, from the grids' own extents.
    float _islandHalfW, _islandHalfD, _islandZ, _shallowsHalfW, _shallowsHalfD;

    void BuildScenery()
    {
        var blockW = GridWidth(Game.BlockGrid.DimI, Game.BlockGrid.DimJ, _sb);
        var blockD = GridDepth(Game.BlockGrid.DimJ, _sb);
        var jamW = GridWidth(Game.JamGrid.DimI, Game.JamGrid.DimJ, _sj);
        var jamD = GridDepth(Game.JamGrid.DimJ, _sj);
        var slotW = SlotSpacing * 5 + 0.4f;
        var islandTop = _blockCentreZ - blockD * 0.5f - 0.7f;
        var islandBottom = SlotRowZ + SlotBarHalfDepth + 0.15f;
        _islandHalfW = MathF.Max(blockW + 0.9f, slotW + 0.5f) * 0.5f;
        _islandHalfD = (islandBottom - islandTop) * 0.5f;
        _islandZ = (islandTop + islandBottom) * 0.5f;
        _shallowsHalfW = MathF.Max(jamW * 0.5f + 0.9f, _islandHalfW);
        _shallowsHalfD = jamD * 0.5f + 0.9f;

        Piece("Island", BoardArt.Island(_islandHalfW, _islandHalfD), Color.White, new Vector3(0, -0.02f, _islandZ), 1f);
        // The open sea reaches past every edge of the window, letterbox bars included. Its mesh is made after the
        // island's, so the island draws first and hides most of the sea from the shading.
        var sea = BoardArt.Sea(_islandHalfW, _islandHalfD, _shallowsHalfW - 0.6f, _shallowsHalfD - 0.4f, _jamCentreZ - _islandZ);
        Surface(Piece("Sea", sea, Color.White, new Vector3(0, -0.1f, _islandZ), 1f), Engine.Surface.Water);
        var surf = Piece("Surf", BoardArt.Surf(_islandHalfW + 0.3f, _islandHalfD + 0.3f, 0.55f), Color.White, new Vector3(0, -0.085f, _islandZ), 1f, null, 0.4f);
        Surface(surf, Engine.Surface.Foam).Transparent = true;
        Piece("Plaza", BoardArt.Patch(blockW * 0.5f + 0.25f, blockD * 0.5f + 0.2f), BoardArt.PlazaStone, new Vector3(0, -0.012f, _blockCentreZ), 1f);
        var deck = Piece("SlotPlatform", BoardArt.Deck(), Color.White, new Vector3(0, -0.03f, SlotRowZ), 1f);
        deck.Transform.LocalScale = new Vector3(slotW, 0.1f, SlotBarHalfDepth * 2f);

        // Where the grass between plaza and deck is wide, a bush at each end of it and a few flowers between.
        var plazaFront = _blockCentreZ + blockD * 0.5f + 0.2f;
        var deckBack = SlotRowZ - SlotBarHalfDepth;
        if (deckBack - plazaFront > 0.9f)
        {
            var z = (plazaFront + deckBack) * 0.5f;
            for (var side = -1; side <= 1; side += 2)
            {
                for (var leaf = 0; leaf < 3; leaf++)
                {
                    var s = 0.3f + leaf * 0.05f;
                    var at = new Vector3(side * (_islandHalfW - 0.75f + leaf * 0.18f), 0.06f, z + (leaf - 1) * 0.16f);
                    Piece("Bush", BoardArt.Pebble(), leaf == 1 ? BoardArt.GrassEdge : new Color(0.28f, 0.56f, 0.30f), at, 1f).Transform.LocalScale = new Vector3(s, s * 0.8f, s);
                }
                for (var k = 0; k < 4; k++)
                {
                    var at = new Vector3(side * (_islandHalfW * 0.45f + k * 0.32f), 0.03f, z + (k % 2 == 0 ? -0.15f : 0.15f));
                    var petal = k % 2 == 0 ? new Color(1f, 0.86f, 0.35f) : new Color(1f, 0.55f, 0.65f);
                    Piece("Flower", BoardArt.Pebble(), petal, at, 1f).Transform.LocalScale = new Vector3(0.13f, 0.08f, 0.13f);
                }
            }
        }

        // Bushes in the island's free corners, clear of the plaza and the deck.
        var rng = new Random(7);
        var plazaHalfW = blockW * 0.5f + 0.25f;
        for (var k = 0; k < 6; k++)
        {
            var side = k % 2 == 0 ? -1 : 1;
            var room = _islandHalfW - plazaHalfW;
            // Only where the grass beside the plaza has room; tall stacks would stand in front of them otherwise.
            if (room < 0.7f) break;
            var x = side * (plazaHalfW + room * 0.5f);
            var z = islandTop + 0.45f + (k / 2) * (blockD * 0.4f);
            if (z > SlotRowZ - SlotBarHalfDepth - 0.4f) continue;
            for (var leaf = 0; leaf < 3; leaf++)
            {
                var s = 0.28f + (float)rng.NextDouble() * 0.14f;
                var offset = new Vector3((leaf - 1) * 0.2f, 0, (float)rng.NextDouble() * 0.2f - 0.1f);
                var bush = Piece("Bush", BoardArt.Pebble(), leaf == 1 ? BoardArt.GrassEdge : new Color(0.28f, 0.56f, 0.30f), new Vector3(x, 0.05f, z) + offset, 1f);
                bush.Transform.LocalScale = new Vector3(s, s * 0.8f, s);
            }
        }
    }

    static Material Surface(GameObject piece, Surface surface)
    {
        var m = piece.GetComponent<MeshRenderer>()!.Material!;
        m.Surface = surface;
        return m;
    }

    /// <summary>
    /// Frames the scene: the camera keeps its angle and field of view (the fit table's) and moves along its view so
    /// the island, the slot row and the water path fill the screen between the level's header and the bottom margin.
    /// </summary>
    static readonly Vector3 ViewDirection = Vector3.Normalize(new Vector3(0, -19f, -9.4f));

    // The scene's content as the framing sees it: the plaza's back edge (with a stack's height), and the water
    // path's front edge, as wide as the widest of plaza, slot row and path.
    CameraFrame.Result Fit(Camera cam, float top, float bottom)
    {
        var blockW = GridWidth(Game.BlockGrid.DimI, Game.BlockGrid.DimJ, _sb);
        var jamW = GridWidth(Game.JamGrid.DimI, Game.JamGrid.DimJ, _sj);
        var halfW = MathF.Max(MathF.Max(blockW * 0.5f + 0.25f, SlotSpacing * 2.5f + 0.2f), jamW * 0.5f + 0.2f);
        var tallest = ((BlockGrid.BlockStackCount - 1) * BoardArt.BlockThickness + BoardArt.BlockMeshHeight) * _sb;
        Span<Vector3> points =
        [
            new(-halfW, 0, top), new(halfW, 0, top), new(-halfW, tallest, top + 0.6f), new(halfW, tallest, top + 0.6f),
            new(-halfW, 0, bottom), new(halfW, 0, bottom),
        ];
        return CameraFrame.Fit(points, ViewDirection, cam.FieldOfView, cam.Aspect, Framing);
    }

    // A board narrower than the screen's shape leaves room above and below once its width fills the screen: the
    // grass between plaza and slot row and the water before the path grow into it (up to a limit), so the scene
    // still reaches from the header to the bottom margin.
    (float Block, float Jam) Gaps()
    {
        if (Camera.Main is not { } cam) return (BlockGap, JamGap);
        cam.GetComponent<Controllers.CameraFOV>()?.UpdateFOV(cam);
        var blockD = GridDepth(Game.BlockGrid.DimJ, _sb);
        var jamD = GridDepth(Game.JamGrid.DimJ, _sj);
        var top = SlotRowZ - SlotBarHalfDepth - BlockGap - blockD - 0.5f;
        var bottom = SlotRowZ + SlotBarHalfDepth + JamGap + jamD + 0.5f;
        var fill = Fit(cam, top, bottom).Fill;
        if (!(fill is > 0f and < 0.98f)) return (BlockGap, JamGap);
        var extra = MathF.Min((1f / fill - 1f) * (bottom - top) * 0.9f, MaxExtraGap);
        return (BlockGap + extra * 0.4f, JamGap + extra * 0.6f);
    }

    const float MaxExtraGap = 2.6f;

    void FrameCamera()
    {
        if (Camera.Main is not { } cam) return;
        cam.GetComponent<Controllers.CameraFOV>()?.UpdateFOV(cam);
        var top = _islandZ - _islandHalfD + 0.2f;
        var bottom = _jamCentreZ + GridDepth(Game.JamGrid.DimJ, _sj) * 0.5f + 0.5f;
        var forward = ViewDirection;
        var frame = Fit(cam, top, bottom);
        cam.Transform.Position = frame.Position;
        cam.Transform.LookAt(frame.Position + forward, Vector3.UnitY);
        _camera = cam;
        _cameraRest = frame.Position;
    }

    // ----- the short shake of a refused tap

    const float ShakeSeconds = 0.22f, ShakeAmplitude = 0.06f;
    Camera? _camera;
    Vector3 _cameraRest;
    float _shakeLeft;

    /// <summary>Shakes the view briefly, as a refused move does; a shake in progress starts over.</summary>
    public void Shake() => _shakeLeft = ShakeSeconds;

    public bool IsShaking => _shakeLeft > 0f;

    void UpdateShake(float dt)
    {
        if (_shakeLeft <= 0f || _camera is null || _camera.IsDestroyed) return;
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
        var t = 1f - _shakeLeft / ShakeSeconds;
        var fall = (1f - t) * (1f - t);
        var side = MathF.Sin(t * MathF.PI * 7f) * ShakeAmplitude * fall;
        _camera.Transform.Position = _cameraRest + new Vector3(side, 0f, side * 0.3f);
    }

    /// <summary>Where the board may reach on screen, in clip coordinates: sides, and the band under the header.</summary>
    public static readonly CameraFrame.Band Framing = new(0.9f, -0.76f, 0.62f);

    /// <summary>
    /// The rise of a flight (at most <paramref name="rise"/>) whose block stays under the header all the way: a block
    /// rises towards the camera, and one flying from the back rows would otherwise grow over the header's pills
    /// (drawn over the interface, it hid the countdown). The block's top is its centre plus half its width.
    /// </summary>
    /// <summary>The header's pills (level and countdown) end this far down the screen, as a share of its height.</summary>
    public const float HeaderBottom = 0.135f;

    internal float FlightRiseUnderHeader(Vector3 from, Vector3 to, float rise, float fromScale, float toScale)
    {
        if (_camera is not { } cam) return rise;
        var ceiling = HeaderBottom * cam.PixelSize.Y;
        for (var tries = 0; tries < 12 && rise > 0.01f; tries++)
        {
            var clear = true;
            for (var i = 1; i < 10 && clear; i++)
            {
                var u = i / 10f;
                var half = 0.5f * (fromScale + (toScale - fromScale) * u);
                var top = Motions.BlockFlightMotion.At(from, to, rise, u) + new Vector3(0, half, -half);
                clear = cam.WorldToScreenPoint(top).Y >= ceiling;
            }
            if (clear) return rise;
            rise *= 0.75f;
        }
        return rise;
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
            collider.Radius = BoardArt.BlockRadius * _sb;
            collider.Bevel = BoardArt.BlockBevel * _sb;
            var ci = cell.I;
            var cj = cell.J;
            hit.AddComponent<Clickable>().OnClick += () =>
            {
                // A tap the board turns away (a tutorial step waiting on another cell) is still answered.
                if (grid.IsCoordInputBlocked(ci, cj) && (grid.GetCell(ci, cj)?.Blocks is { Count: > 0 } || grid.GetCell(ci, cj)?.Item is Switcher))
                {
                    Feedback(Audio.AudioType.BlockDeny, Audio.HapticType.Soft);
                    Shake();
                    TapRefused?.Invoke(ci, cj);
                    return;
                }
                grid.TapCell(ci, cj);
            };
            GameObject? shadow = null;
            if (floors.Contains(cell))
            {
                shadow = Piece("Shadow", BoardArt.Shadow(), new Color(0.08f, 0.1f, 0.18f, 0.6f), pos + new Vector3(0.07f * _sb, 0.004f, 0.06f * _sb), 0.74f * _sb, hit, 0f);
                shadow.GetComponent<MeshRenderer>()!.Material!.Transparent = true;
            }
            var view = new CellView(cell, hit, collider, shadow);
            _cells[(cell.I, cell.J)] = view;
            _cellList.Add(view);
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
                    Piece("Rock", BoardArt.Tile(), BoardArt.Rock, pos, _sj);
                    var tunnel = Piece("Tunnel " + t.Index, BoardArt.Tunnel(), new Color(0.66f, 0.62f, 0.58f), pos + new Vector3(0, 0.06f, 0), _sj);
                    tunnel.Transform.Rotation = FacingOppositeOf(t.Rotation);
                    _tunnels[t] = tunnel;
                    foreach (var progression in t.Characters) AddCharacter(progression.Character, pos, tunnel.Transform.Rotation);
                    BuildQueue(t, pos);
                    break;
                case Exit e:
                    WaterTile(pos);
                    var boat = Piece("Boat " + e.Index, BoardArt.Boat(), new Color(0.97f, 0.97f, 0.95f), pos + new Vector3(0, 0.05f, JamGrid.BoatZOffset), _sj);
                    // Its passengers take their seats as children in play.
                    boat.ReserveChildren(16);
                    _boats[e] = boat;
                    break;
                case Block block:
                    WaterTile(pos);
                    AddBlock(block, pos + new Vector3(0, WaterHeight, 0), _sj);
                    break;
                case null:
                    WaterTile(pos);
                    break;
            }
        }
        // Ground on the board's coordinates without a tile; the surroundings wait for the level's own art.
        foreach (var (i, j, half) in grid.GetDecoration(withSurroundings: false))
        {
            // Sand bars between the lanes, low so the water path stands out.
            var piece = Piece($"Grass {i},{j}", BoardArt.Tile(), BoardArt.Sand, JamCellPosition(i, j) + new Vector3(0, -0.05f, 0) + new Vector3(half ? 0.25f * GridUtility.CellSpacing * _sj : 0f, 0, 0), _sj);
            if (half) piece.Transform.LocalScale = new Vector3(0.5f * _sj, _sj, _sj);
        }
    }

    (float Min, float Max) JamSpanX()
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var cell in Game.JamGrid.Cells)
        {
            var x = JamCellPosition(cell.I, cell.J).X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        return (min, max);
    }

    void WaterTile(Vector3 pos) => Surface(Piece("Water", BoardArt.WaterTile(), BoardArt.Water, pos, _sj), Engine.Surface.Water);

    // The passengers still inside a tunnel wait in a short line behind it, the next one first.
    const int QueueShown = 3;

    // How far past the outermost column's centre a queued figure may stand and still be seen whole: the camera
    // frames the board's width with about a cell to spare on each side.
    const float QueueSideReach = 0.75f;

    void BuildQueue(Tunnel t, Vector3 tunnelPosition)
    {
        var back = Direction(t.Rotation);
        float first = 0.45f * _sj, step = 0.3f * _sj, reach = float.MaxValue;
        if (MathF.Abs(back.X) > 0.01f)
        {
            // A line pointing off the board's side closes up, and what still does not fit stays inside the tunnel.
            var edge = back.X < 0 ? JamSpanX().Min - QueueSideReach * _sj : JamSpanX().Max + QueueSideReach * _sj;
            reach = (edge - tunnelPosition.X) / back.X;
            if (first + step * (QueueShown - 1) > reach) step = MathF.Max(0.2f * _sj, (reach - first) / (QueueShown - 1));
        }
        var shown = 0;
        while (shown < QueueShown && (shown == 0 || first + step * shown <= reach)) shown++;
        var figures = new GameObject[shown];
        for (var k = 0; k < shown; k++)
        {
            var at = tunnelPosition + back * (first + step * k) + new Vector3(0, 0.02f, 0);
            var body = Piece("Queued", BoardArt.Passenger(), Color.White, at, _sj * 0.68f);
            body.Transform.Rotation = FacingOppositeOf(t.Rotation);
            Piece("Head", BoardArt.Head(), Color.White, at, 1f, body).Transform.LocalScale = Vector3.One;
            figures[k] = body;
        }
        _queues[t] = figures;
        ShowQueue(t);
    }

    // The arch takes the colour of the passenger at its mouth, or of the next one inside.
    void ShowQueue(Tunnel t)
    {
        if (!_queues.TryGetValue(t, out var figures)) return;
        // By index: a foreach over the read-only list boxes its enumerator every time a passenger appears.
        var characters = t.Characters;
        for (var c = 0; c < characters.Count; c++)
        {
            var progression = characters[c];
            if (progression.Progression > Tunnel.Ready) continue;
            if (_tunnels.TryGetValue(t, out var arch))
                arch.GetComponent<MeshRenderer>()!.Material!.Color = Color.Lerp(CharacterPropertiesLibraryHelper.GetColor(progression.Character.ColorType), Color.White, 0.15f);
            break;
        }
        var k = 0;
        for (var c = 0; c < characters.Count; c++)
        {
            var progression = characters[c];
            if (k == figures.Length) break;
            if (progression.Progression != Tunnel.InQueue || progression.Character.IsShown) continue;
            figures[k].GetComponent<MeshRenderer>()!.Material!.Color = CharacterPropertiesLibraryHelper.GetColor(progression.Character.ColorType);
            figures[k++].SetActive(true);
        }
        for (; k < figures.Length; k++) figures[k].SetActive(false);
    }

    void AddCharacter(Character character, Vector3 tunnelPosition, Quaternion facing)
    {
        var root = new GameObject(character.ToString(), _root);
        root.Transform.Position = new Vector3(tunnelPosition.X, _jamOrigin.Y + JamGrid.CharInitialPositionYOffset * _sj, tunnelPosition.Z);
        root.Transform.Rotation = facing;
        root.Transform.LocalScale = new Vector3(_sj * CharacterInitialScale);
        var body = Piece("Body", BoardArt.Passenger(), CharacterPropertiesLibraryHelper.GetColor(character.ColorType), root.Transform.Position, 1f, root);
        body.Transform.LocalScale = Vector3.One;
        Piece("Head", BoardArt.Head(), Color.White, root.Transform.Position, 1f, body).Transform.LocalScale = Vector3.One;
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
        UpdateCells();
        UpdateShake(World.Time.UnscaledDeltaTime);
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

/// <summary>A block-grid cell on screen: its tap target and the soft shadow under its stack.</summary>
internal sealed class CellView(BlockCell cell, GameObject hit, HexPrismCollider collider, GameObject? shadow)
{
    public BlockCell Cell { get; } = cell;
    public GameObject Hit { get; } = hit;
    public HexPrismCollider Collider { get; } = collider;
    public GameObject? Shadow { get; } = shadow;
}

/// <summary>A tap target of the board: the input component calls <see cref="Click"/> for a press and release on it.</summary>
public sealed class Clickable : Behaviour
{
    public event Action? OnClick;

    public void Click() => OnClick?.Invoke();
}
