using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>A block on screen: a root that rolls and flies, and the mesh inside it that can hang upside down.</summary>
public sealed class BlockView(GameObject root, GameObject visual)
{
    public GameObject Root { get; } = root;
    public GameObject Visual { get; } = visual;

    /// <summary>Whether the mesh is upside down relative to the root.</summary>
    public bool IsFlipped { get; internal set; }

    /// <summary>Half turns made by flights since the block was built.</summary>
    public int FlightFlips { get; internal set; }

    internal Tween? Motion;
    internal readonly Queue<GameObject> Arrows = new();
}

/// <summary>A passenger on screen: a root that walks and jumps, a body that floats and hops, and its float ring.</summary>
public sealed class CharacterView(GameObject root, GameObject body, GameObject bagel)
{
    public GameObject Root { get; } = root;
    public GameObject Body { get; } = body;
    internal GameObject? Bagel = bagel;
    internal Tween? Move, Float;
}

public sealed partial class BoardPresenter
{
    const float RollAngle = MathF.PI;
    const float InPlaceDenyAngles = 50f;
    const float ToPathPlacementMoveUpUnits = 5f;
    const float ToSlotPlacementMoveUpUnits = 3f;
    const int PlacementRollCount = 3;
    const float SinkUnits = 1f;
    const float SinkRollAnglesMin = 15f, SinkRollAnglesMax = 45f;
    const float CharacterInitialScale = 0.9f;
    const float CharacterFloatDelayMax = 0.5f;
    const float StandingUpOffset = 0.45f;
    const float StandingForwardOffset = 0.075f;
    const float JumpToBoatPower = 1f;
    const float BagelDisappearDuration = 0.35f, BagelDisappearDelay = 0.15f;
    const float JumpScaleDuration = 0.2f;
    const float JumpToBoatShrinkDuration = 0.4f;
    const float SwitcherAscendUnits = 0.3f;

    /// <summary>A leaving boat's travel and turn.</summary>
    public const float BoatMoveDuration = 1.6f, BoatRotateDuration = 1.2f;

    readonly Random _random = new(5);
    double _frameEnd;
    bool _advancing;
    int _advancedFrame = -1;

    /// <summary>The on-screen block of a rules block, if it is still shown.</summary>
    public BlockView? ViewOf(Block block) => _blocks.GetValueOrDefault(block);

    /// <summary>The on-screen passenger, if it is still shown.</summary>
    public CharacterView? ViewOf(Character character) => _characters.GetValueOrDefault(character);

    /// <summary>The boat of an exit.</summary>
    public GameObject? BoatOf(Exit exit) => _boats.GetValueOrDefault(exit);

    /// <summary>Distance between the centres of two neighbouring block-grid cells.</summary>
    public float Extent => _sb * GridUtility.CellSpacing;

    /// <summary>Height of the block grid's ground.</summary>
    public float GroundHeight => _blockOrigin.Y;

    // How far the rules' clock is ahead of a tween made now: a tween starts moving next frame, and a motion the
    // rules start inside a frame's advance began at its due time, not at the frame's end.
    float Lag()
    {
        if (_advancing) return (float)Math.Max(0.0, _frameEnd - Scheduler.Now);
        return _advancedFrame == World.Time.FrameCount ? 0f : World.Time.DeltaTime;
    }

    // A motion of exactly `seconds` on the rules' clock; apply receives the elapsed seconds.
    Tween Run(GameObject link, float seconds, Action<float> apply)
    {
        var total = MathF.Max(seconds, 1e-4f);
        apply(0f);
        var tween = Tween.To(() => 0f, apply, total, total).SetEase(Ease.Linear).SetLink(link);
        var lag = Lag();
        if (lag > 0f) tween.Goto(MathF.Min(lag, total * 0.999f), true);
        return tween;
    }

    static Tween Progress(GameObject link, float seconds, Ease ease, Action<float> apply, float delay = 0f)
    {
        apply(0f);
        var tween = Tween.To(() => 0f, apply, 1f, MathF.Max(seconds, 1e-4f)).SetEase(ease).SetLink(link);
        if (delay > 0f) tween.SetDelay(delay);
        return tween;
    }

    static void Finish(BlockView view)
    {
        var motion = view.Motion;
        view.Motion = null;
        if (motion is { IsActive: true }) motion.Complete();
    }

    void Feedback(AudioType sound, HapticType haptic)
    {
        if (sound != AudioType.None) Sounds?.Play(sound);
        if (haptic != HapticType.None) HapticManager.Play(haptic);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static Vector3 FlatDirection(Vector3 from, Vector3 to)
    {
        var d = Flat(to - from);
        return d.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(d);
    }

    static Vector3 AxisOf(Vector3 dir) => dir == Vector3.Zero ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));

    // The root turns back to its rest rotation while the mesh keeps its world rotation.
    static void ResetRoot(BlockView v)
    {
        var world = v.Visual.Transform.Rotation;
        v.Root.Transform.Rotation = Quaternion.Identity;
        v.Visual.Transform.Rotation = world;
        v.Visual.Transform.LocalPosition = v.IsFlipped ? Vector3.UnitY * BoardArt.BlockThickness : Vector3.Zero;
    }

    // The arrow rides the mesh. Made just before a block's last half turn, it goes on the face that turn brings on
    // top, turned back by that half turn, so it ends on the top face pointing along the block's direction.
    void CreateNewArrow(Block block, BlockView view, Vector3 turnAxis = default)
    {
        var turning = turnAxis != Vector3.Zero;
        var arrow = Piece("Arrow", BoardArt.Arrow(), Color.White, view.Visual.Transform.Position, 1f, view.Visual, 0.3f);
        arrow.Transform.LocalScale = Vector3.One * 1.2f;
        var endsFlipped = turning ? !view.IsFlipped : view.IsFlipped;
        arrow.Transform.LocalPosition = new Vector3(0, endsFlipped ? 0f : BoardArt.BlockThickness * 0.93f, 0);
        var world = Yaw(block.Rotation);
        arrow.Transform.Rotation = turning ? Quaternion.Concatenate(world, Quaternion.CreateFromAxisAngle(turnAxis, -RollAngle)) : world;
        view.Arrows.Enqueue(arrow);
    }

    static void DestroyFrontArrow(BlockView view)
    {
        if (view.Arrows.TryDequeue(out var arrow)) GameObject.Destroy(arrow);
    }

    void Subscribe(PuzzleEvents e)
    {
        e.BlockMoveStarted += OnBlockMove;
        e.BlockPlacedInSlot += (block, slot) => Land(block, SlotTop(slot.Index, slot.Count - 1), SlotScale);
        e.BlockPlacedOnPath += (block, cell) => Land(block, JamCellPosition(cell.I, cell.J) + new Vector3(0, WaterHeight, 0), _sj);
        e.BlockSinkStarted += OnSink;
        e.BlockDestroyed += block =>
        {
            if (_blocks.Remove(block, out var view)) GameObject.Destroy(view.Root);
        };
        e.CharacterAppeared += OnAppear;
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

    // The flight has landed on the rules' clock: finish its last frame now and rest exactly on the landing point.
    void Land(Block block, Vector3 position, float scale)
    {
        if (!_blocks.TryGetValue(block, out var view)) return;
        Finish(view);
        view.Root.Transform.Position = position;
        view.Root.Transform.LocalScale = new Vector3(scale);
    }

    void OnBlockMove(BlockMotion m)
    {
        MotionCount++;
        if (!_blocks.TryGetValue(m.Block, out var view)) return;
        Finish(view);
        switch (m.Motion)
        {
            case PuzzleMotion.BlockRollToExit:
            case PuzzleMotion.BlockRollToStop:
            case PuzzleMotion.BlockBounce:
                view.Motion = new RollRun(this, view, m).Start();
                break;
            case PuzzleMotion.BlockWobble:
                view.Motion = Wobble(view, m);
                break;
            case PuzzleMotion.BlockFlightToSlot:
            case PuzzleMotion.BlockFlightToPath:
                view.Motion = Flight(view, m);
                break;
        }
    }

    /// <summary>
    /// One block's roll of n steps: each step turns the root by half a turn about the edge shared with the next
    /// cell while the mesh slides inside it, so the block tips over onto the next cell and ends at its stack height.
    /// A bounce rolls back the same way with no delay.
    /// </summary>
    sealed class RollRun
    {
        readonly BoardPresenter _p;
        readonly BlockView _v;
        readonly Block _block;
        readonly PuzzleMotion _kind;
        readonly int _n, _x, _s;
        readonly float _delay, _e, _t, _tw, _ground;
        readonly Vector3 _dir, _axis;
        readonly Vector3 _tap;
        Vector3 _backStart;
        int _step = -1; // the step in progress, forward steps first then backward ones
        Vector3 _pivot, _from, _visFrom, _visTo;

        public RollRun(BoardPresenter p, BlockView v, in BlockMotion m)
        {
            _p = p;
            _v = v;
            _block = m.Block;
            _kind = m.Motion;
            _n = Math.Max(0, m.Count);
            _x = m.Index;
            _s = m.StackIndex;
            _delay = PuzzleTimings.RollDelay * m.Index;
            _e = p.Extent;
            _t = BoardArt.BlockThickness;
            _tw = _t * p._sb;
            _ground = p.GroundHeight;
            _tap = v.Root.Transform.Position;
            // The turning axis lies in the ground plane; the height difference to the target does not tilt it.
            _dir = FlatDirection(_tap, p.BlockCellPosition(m.TargetI, m.TargetJ));
            _axis = AxisOf(_dir);
        }

        bool Stop => _kind == PuzzleMotion.BlockRollToStop;
        bool Bounce => _kind == PuzzleMotion.BlockBounce;
        float Forward => _n * PuzzleTimings.RollDuration;

        public Tween Start()
        {
            var total = _delay + Forward * (Bounce ? 2f : 1f);
            // Completing early (a newer motion of the block) plays every step end that is left.
            return _p.Run(_v.Root, total, Apply).OnComplete(() => Apply(float.MaxValue));
        }

        void Apply(float elapsed)
        {
            if (_n == 0) return;
            var local = elapsed - _delay;
            if (local < 0f) return;
            int target;
            float frac;
            if (local <= Forward || !Bounce)
            {
                var curve = Stop ? MotionCurves.RollToStop : Bounce ? MotionCurves.RollDeniedForward : MotionCurves.RollToExit;
                var steps = MotionCurves.At(curve, MathF.Min(local, Forward) / Forward) * _n;
                target = Math.Min((int)steps, _n - 1);
                frac = steps - target;
            }
            else
            {
                var steps = MotionCurves.At(MotionCurves.RollDeniedBackward, MathF.Min(local - Forward, Forward) / Forward) * _n;
                var k = Math.Min((int)steps, _n - 1);
                target = _n + k;
                frac = steps - k;
            }
            while (_step < target)
            {
                if (_step >= 0) EndStep(_step);
                BeginStep(++_step);
            }
            Pose(frac);
            var last = Bounce ? 2 * _n - 1 : _n - 1;
            if (_step == last && frac >= 1f && elapsed >= _delay + Forward * (Bounce ? 2f : 1f) - 1e-6f)
            {
                EndStep(_step);
                _step = int.MaxValue;
            }
        }

        void BeginStep(int k)
        {
            var back = k >= _n;
            var i = back ? k - _n : k;
            var f = _v.IsFlipped;
            var lastStep = i == _n - 1;
            var tr = _v.Root.Transform;
            _from = tr.Position;
            if (back && i == 0) _backStart = _from;
            if (lastStep && _s == 0 && (back || Stop)) _p.CreateNewArrow(_block, _v, back ? -_axis : _axis);
            Vector3 pivot;
            if (!back)
            {
                pivot = _tap + _dir * ((i + 0.5f) * _e);
                if (i > 0) pivot.Y = _ground;
            }
            else
            {
                pivot = _backStart - _dir * ((i + 0.5f) * _e);
                pivot.Y = _ground;
            }
            _pivot = pivot;
            var up = Vector3.UnitY * _t;
            if (back) _visTo = lastStep ? -up * (f ? _x : _x + 1) : f ? Vector3.Zero : -up;
            else if (Stop && _n == 1) _visTo = up * (f ? _s - _x : _s - _x - 1);
            else if (i == 0) _visTo = up * (f ? _s : _s - 1);
            else if (Stop && lastStep) _visTo = -up * (f ? _x : _x + 1);
            else _visTo = f ? Vector3.Zero : -up;
            _visFrom = _v.Visual.Transform.LocalPosition;
        }

        void Pose(float frac)
        {
            if (_step < 0 || _step == int.MaxValue) return;
            var q = Quaternion.CreateFromAxisAngle(_step >= _n ? -_axis : _axis, RollAngle * frac);
            var tr = _v.Root.Transform;
            tr.Position = MotionCurves.About(_from, _pivot, q);
            tr.Rotation = q;
            _v.Visual.Transform.LocalPosition = Vector3.Lerp(_visFrom, _visTo, frac);
        }

        void EndStep(int k)
        {
            Pose(1f);
            var back = k >= _n;
            var i = back ? k - _n : k;
            var lastStep = i == _n - 1;
            var tr = _v.Root.Transform;
            var p = tr.Position;
            if (back && lastStep) p.Y += _tw * _x;
            else if (!back && Stop && _n == 1) p.Y -= _tw * (_s - _x);
            else if (!back && Stop && lastStep) p.Y += _tw * _x;
            else p.Y = _ground;
            tr.Position = p;
            _v.IsFlipped = !_v.IsFlipped;
            ResetRoot(_v);
            if (back)
            {
                if (!lastStep) _p.Feedback(AudioType.BlockRoll, HapticType.None);
            }
            else if (!lastStep || Stop) _p.Feedback(AudioType.BlockRoll, HapticType.Low_Intensity);
            else if (!Bounce) _p.Feedback(AudioType.BlockExit, HapticType.Low_Intensity);
            else if (_x == 0)
            {
                _p.Feedback(AudioType.BlockDeny, HapticType.None);
                _p.Feedback(AudioType.BlockRoll, HapticType.Soft);
            }
            else _p.Feedback(AudioType.BlockRoll, HapticType.Low_Intensity);
            if (!back && i == 0 && (!Stop || _n > 1)) DestroyFrontArrow(_v);
        }
    }

    Tween Wobble(BlockView view, in BlockMotion m)
    {
        var tr = view.Root.Transform;
        var start = tr.Position;
        var dir = FlatDirection(start, BlockCellPosition(m.TargetI, m.TargetJ));
        var axis = AxisOf(dir);
        var pivot = start + dir * (Extent * 0.5f);
        var half = PuzzleTimings.InPlaceDenyDuration * 0.5f;
        var max = InPlaceDenyAngles * MathUtil.Deg2Rad;
        Feedback(AudioType.BlockDeny, HapticType.Soft);
        return Run(view.Root, PuzzleTimings.InPlaceDenyDuration, t =>
        {
            var a = t < half ? Easing.Evaluate(Ease.OutSine, t / half) : 1f - Easing.Evaluate(Ease.InSine, MathF.Min((t - half) / half, 1f));
            var q = Quaternion.CreateFromAxisAngle(axis, max * a);
            tr.Position = MotionCurves.About(start, pivot, q);
            tr.Rotation = q;
        });
    }

    Tween Flight(BlockView view, in BlockMotion m)
    {
        var toSlot = m.Motion == PuzzleMotion.BlockFlightToSlot;
        if (!toSlot && m.Source == PlacementSource.Slot) Feedback(AudioType.BlockExit, HapticType.None);
        var target = toSlot && m.Slot is { } slot ? SlotTop(slot.Index, m.HeightIndex) : JamCellPosition(m.TargetI, m.TargetJ) + new Vector3(0, WaterHeight, 0);
        var endScale = toSlot ? SlotScale : _sj;
        var rise = endScale * (toSlot ? ToSlotPlacementMoveUpUnits : ToPathPlacementMoveUpUnits);
        var duration = m.Seconds;
        var root = view.Root.Transform;
        var visual = view.Visual.Transform;
        var start = root.Position;
        var startScale = root.LocalScale;
        var down = -Vector3.UnitY * BoardArt.BlockThickness;
        var flips = 0;
        var ended = false;
        var flipFrom = Quaternion.Identity;
        Vector3 visFrom = Vector3.Zero, visTo = Vector3.Zero;
        return Run(view.Root, duration, t =>
        {
            if (ended) return;
            var u = MathF.Min(t / duration, 1f);
            var lift = u < 0.5f ? MotionCurves.At(MotionCurves.Ascend, u * 2f) : 1f - MotionCurves.At(MotionCurves.Descend, u * 2f - 1f);
            root.Position = start + (target - start) * MotionCurves.At(MotionCurves.Move, u) + Vector3.UnitY * (rise * lift);
            root.LocalScale = Vector3.Lerp(startScale, new Vector3(endScale), u);
            var r = MotionCurves.At(MotionCurves.Roll, u) * PlacementRollCount;
            var k = Math.Min((int)r, PlacementRollCount - 1);
            var frac = r - k;
            while (flips <= k)
            {
                if (flips > 0)
                {
                    root.Rotation = Quaternion.Concatenate(flipFrom, Quaternion.CreateFromAxisAngle(Vector3.UnitX, RollAngle));
                    visual.LocalPosition = visTo;
                }
                flipFrom = root.Rotation;
                visFrom = visual.LocalPosition;
                visTo = view.IsFlipped ? Vector3.Zero : down;
                view.IsFlipped = !view.IsFlipped;
                view.FlightFlips++;
                flips++;
            }
            root.Rotation = Quaternion.Concatenate(flipFrom, Quaternion.CreateFromAxisAngle(Vector3.UnitX, RollAngle * frac));
            visual.LocalPosition = Vector3.Lerp(visFrom, visTo, frac);
            if (u < 1f) return;
            ended = true;
            ResetRoot(view);
            if (!toSlot) Feedback(AudioType.None, HapticType.Soft);
        });
    }

    void OnSink(Block block)
    {
        if (!_blocks.TryGetValue(block, out var view)) return;
        Finish(view);
        var tr = view.Root.Transform;
        var start = tr.Position;
        var scale = tr.LocalScale;
        var from = tr.Rotation;
        var tilt = (SinkRollAnglesMin + (float)_random.NextDouble() * (SinkRollAnglesMax - SinkRollAnglesMin)) * MathUtil.Deg2Rad;
        var heading = (float)_random.NextDouble() * 2f * MathF.PI;
        var axis = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
        var to = Quaternion.Concatenate(from, Quaternion.CreateFromAxisAngle(axis, tilt));
        var depth = SinkUnits * _sj;
        view.Motion = Run(view.Root, PuzzleTimings.SinkTotalDuration, t =>
        {
            var u = MathF.Min(t / PuzzleTimings.SinkDuration, 1f);
            tr.Position = start - Vector3.UnitY * (depth * u);
            tr.Rotation = Quaternion.Slerp(from, to, u);
            var d = MathF.Max(0f, t - PuzzleTimings.SinkDuration) / PuzzleTimings.DisappearDuration;
            tr.LocalScale = scale * MathF.Max(0f, 1f - d);
        });
    }

    // ----- passengers

    void StartFloat(CharacterView view, float delay)
    {
        var body = view.Body.Transform;
        var reverse = _random.NextDouble() >= 0.5;
        view.Float?.Kill();
        view.Float = Tween.To(() => 0f, v => body.LocalPosition = new Vector3(0, 0.06f * (reverse ? 1f - v : v), 0), 1f, 0.9f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(delay).SetLink(view.Body);
    }

    void StopFloat(CharacterView view)
    {
        view.Float?.Kill();
        view.Float = null;
        view.Body.Transform.LocalPosition = Vector3.Zero;
    }

    void OnAppear(Character c)
    {
        if (!_characters.TryGetValue(c, out var view)) return;
        view.Root.SetActive(true);
        var tr = view.Root.Transform;
        var scale = tr.LocalScale;
        tr.LocalScale = Vector3.Zero;
        tr.ScaleTo(scale, PuzzleTimings.AppearScaleDuration).SetLink(view.Root).OnComplete(() => StartFloat(view, 0f));
    }

    /// <summary>Where a passenger stands on <paramref name="to"/>: a little up and a little toward the next cell.</summary>
    public Vector3 StandingPoint(JamGame.Cell to, JamGame.Cell? lookFrom, out Quaternion endRotation)
    {
        var at = JamCellPosition(to.I, to.J);
        var point = at + Vector3.UnitY * (StandingUpOffset * _sj);
        endRotation = Quaternion.Identity;
        if (lookFrom is null) return point;
        var look = FlatDirection(JamCellPosition(lookFrom.I, lookFrom.J), at);
        if (look == Vector3.Zero) return point;
        endRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        return point - look * (StandingForwardOffset * _sj);
    }

    void OnCharacterStep(CharacterStep s)
    {
        MotionCount++;
        if (!_characters.TryGetValue(s.Character, out var view)) return;
        view.Root.SetActive(true);
        var root = view.Root.Transform;
        var body = view.Body.Transform;
        view.Move?.Complete();
        var start = root.Position;
        switch (s.Motion)
        {
            case PuzzleMotion.CharacterJumpToPath:
            case PuzzleMotion.CharacterMove:
            {
                var target = StandingPoint(s.To, s.LookFrom, out var endRotation);
                var turn = s.LookFrom is not null;
                var jump = s.Motion == PuzzleMotion.CharacterJumpToPath;
                if (jump) JumpOutOfTunnel(view);
                var hop = jump ? 0.5f : 0.08f;
                view.Move = Run(view.Root, s.Seconds, t =>
                {
                    var u = MathF.Min(t / s.Seconds, 1f);
                    root.Position = Vector3.Lerp(start, target, u);
                    // The body's own clip: one jump out of the tunnel, two running strides along the path.
                    body.LocalPosition = new Vector3(0, hop * MotionCurves.Jump(jump ? u : u * 2f % 1f), 0);
                }).OnComplete(() =>
                {
                    if (turn) root.RotateTo(endRotation, PuzzleTimings.RotateDuration).SetLink(view.Root);
                });
                break;
            }
            case PuzzleMotion.CharacterJumpToBoat:
            {
                var target = JamCellPosition(s.To.I, s.To.J) + Vector3.UnitY * (StandingUpOffset * _sj);
                var height = JumpToBoatPower * _sj;
                var scale = root.LocalScale;
                body.LocalPosition = Vector3.Zero;
                view.Move = Run(view.Root, s.Seconds, t =>
                {
                    var u = MathF.Min(t / s.Seconds, 1f);
                    root.Position = Vector3.Lerp(start, target, u) + Vector3.UnitY * (height * MotionCurves.Jump(u));
                    var shrink = MathF.Min(MathF.Max(0f, t - PuzzleTimings.JumpToBoatScaleDelay) / JumpToBoatShrinkDuration, 1f);
                    root.LocalScale = scale * (1f - shrink);
                });
                break;
            }
        }
    }

    void JumpOutOfTunnel(CharacterView view)
    {
        StopFloat(view);
        if (view.Bagel is { } bagel)
        {
            view.Bagel = null;
            bagel.SetParent(_root, true);
            bagel.Transform.ScaleTo(0f, BagelDisappearDuration).SetDelay(BagelDisappearDelay).SetLink(bagel)
                .OnComplete(() => GameObject.Destroy(bagel));
        }
        view.Root.Transform.ScaleTo(_sj, JumpScaleDuration).SetLink(view.Root);
    }

    void OnLanded(Character c)
    {
        if (_characters.Remove(c, out var view))
        {
            view.Move?.Complete();
            view.Root.SetActive(false);
            GameObject.Destroy(view.Root);
        }
        foreach (var (exit, boat) in _boats)
        {
            if (exit.Cell.I != c.Tunnel.Path[^1].I || exit.Cell.J != c.Tunnel.Path[^1].J) continue;
            var seat = Piece("Seated", BoardArt.Passenger(), BoardArt.Of(c.ColorType), boat.Transform.Position, 0.7f, boat);
            seat.Transform.LocalPosition = new Vector3(0, 0.2f, -0.3f + 0.22f * (exit.LoadedCount % 4));
            seat.Transform.LocalScale = new Vector3(0.7f);
        }
    }

    // ----- boats

    /// <summary>The waypoints a boat leaves along: out of the lagoon, away from the board's middle, bending outward.</summary>
    public Vector3[] BoatWaypoints(Exit exit, out float rotateAngle)
    {
        var start = _boats.TryGetValue(exit, out var boat) ? boat.Transform.Position : JamCellPosition(exit.Cell.I, exit.Cell.J);
        var centre = new Vector3(0, start.Y, JamGridCentreZ);
        var away = FlatDirection(centre, start);
        if (away == Vector3.Zero) away = Vector3.UnitZ;
        var side = new Vector3(start.X < 0 ? -1f : 1f, 0, 0);
        if (MathF.Abs(away.X) > 0.9f) side = new Vector3(0, 0, 1f);
        var s = _sj;
        Vector3[] points =
        [
            start + away * (1.2f * s),
            start + away * (2.6f * s) + side * (0.8f * s),
            start + away * (3.6f * s) + side * (2.6f * s),
            start + away * (4.2f * s) + side * (5f * s),
        ];
        var last = FlatDirection(points[2], points[3]);
        rotateAngle = (MathF.Atan2(last.X, last.Z) - MathF.Atan2(away.X, away.Z)) * MathUtil.Rad2Deg;
        while (rotateAngle > 180f) rotateAngle -= 360f;
        while (rotateAngle < -180f) rotateAngle += 360f;
        return points;
    }

    void OnBoatLeft(Exit exit)
    {
        if (!_boats.TryGetValue(exit, out var boat) || boat.IsDestroyed) return;
        var tr = boat.Transform;
        var path = new CatmullRomPath(tr.Position, BoatWaypoints(exit, out var angle));
        var from = tr.Rotation;
        var yaw = angle * MathUtil.Deg2Rad;
        Run(boat, MathF.Max(BoatMoveDuration, BoatRotateDuration), t =>
        {
            tr.Position = path.Evaluate(MotionCurves.At(MotionCurves.BoatMove, t / BoatMoveDuration));
            var r = MotionCurves.At(MotionCurves.BoatRotate, t / BoatRotateDuration);
            tr.Rotation = Quaternion.Concatenate(from, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * r));
        });
    }

    // ----- switchers

    void OnSwitcherTurn(SwitcherTurn turn)
    {
        MotionCount++;
        var sw = turn.Switcher;
        if (!_switchers.TryGetValue(sw, out var piece)) return;
        var centre = BlockCellPosition(sw.Cell.I, sw.Cell.J);
        var carried = new List<(Transform Tr, Vector3 From, Vector3 To)>();
        foreach (var arm in sw.Arms)
        {
            var cellPos = BlockCellPosition(arm.Cell.I, arm.Cell.J);
            if (arm.Cell.Blocks is { } stack)
                for (var h = 0; h < stack.Count; h++)
                {
                    if (!_blocks.TryGetValue(stack[h], out var view)) continue;
                    Finish(view);
                    carried.Add((view.Root.Transform, view.Root.Transform.Position, cellPos + new Vector3(0, BlockHeight(h), 0)));
                }
            foreach (var (stop, go) in _stops)
                if (stop.Cell == arm.Cell) carried.Add((go.Transform, go.Transform.Position, cellPos));
        }
        // The turn's sense follows the arms' order, so what rides from one arm lands on the next.
        var sign = 1f;
        if (sw.Arms.Count >= 2)
        {
            var a0 = BlockCellPosition(sw.Arms[0].Cell.I, sw.Arms[0].Cell.J) - centre;
            var a1 = BlockCellPosition(sw.Arms[1].Cell.I, sw.Arms[1].Cell.J) - centre;
            var d = MathF.Atan2(a1.X, a1.Z) - MathF.Atan2(a0.X, a0.Z);
            while (d > MathF.PI) d -= 2 * MathF.PI;
            while (d <= -MathF.PI) d += 2 * MathF.PI;
            sign = d < 0 ? -1f : 1f;
        }
        var angle = sign * turn.AngleDegrees * MathUtil.Deg2Rad;
        var total = turn.Seconds;
        var delay = turn.DelaySeconds;
        var spin = total - delay;
        var tr = piece.Transform;
        var rot = tr.Rotation;
        var pos = tr.Position;
        var height = _sb * SwitcherAscendUnits;
        var sounded = false;
        Run(piece, total, t =>
        {
            var e = MotionCurves.At(MotionCurves.SwitcherRotate, t / total) * total;
            if (e < delay) return;
            if (!sounded)
            {
                sounded = true;
                Feedback(AudioType.SwitcherRotate, HapticType.None);
            }
            var u = spin > 0f ? MathF.Min((e - delay) / spin, 1f) : 1f;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * u);
            var lift = Vector3.UnitY * (height * MotionCurves.Jump(u));
            tr.Rotation = Quaternion.Concatenate(rot, q);
            tr.Position = pos + lift;
            for (var k = 0; k < carried.Count; k++)
            {
                var (item, from, to) = carried[k];
                if (item.GameObject.IsDestroyed) continue;
                item.Position = u >= 1f ? to : MotionCurves.About(from, centre, q) + lift;
            }
        });
    }

    void MoveStop(Stop stop, float height)
    {
        if (!_stopBodies.TryGetValue(stop, out var body)) return;
        body.Transform.LocalMoveTo(new Vector3(0, height, 0), 0.25f).SetEase(Ease.OutQuad).SetLink(body);
    }
}
