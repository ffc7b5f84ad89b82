using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;
using Lagoon.Game.Puzzle.Presentation.Motions;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>The board's side of its motions: which motion each of the rules' events starts, on which object.</summary>
public sealed partial class BoardPresenter
{
    internal const float RollAngle = MathF.PI;
    const float SinkUnits = 1f;
    const float SinkRollAnglesMin = 15f, SinkRollAnglesMax = 45f;
    const float CharacterInitialScale = 0.9f;
    const float CharacterFloatDelayMax = 0.5f;
    const float StandingUpOffset = 0.45f;
    const float StandingForwardOffset = 0.075f;
    const float JumpToBoatPower = 1f;
    const float BagelDisappearDuration = 0.35f, BagelDisappearDelay = 0.15f;
    const float JumpScaleDuration = 0.2f;
    const float SwitcherAscendUnits = 0.3f;

    /// <summary>A leaving boat's travel and turn.</summary>
    public const float BoatMoveDuration = 1.6f, BoatRotateDuration = 1.2f;

    readonly Random _random = new(5);
    // The board's own runner: it moves before the rules' clock each frame, from the board's Update.
    readonly TweenRunner _motions = new(128);
    readonly Stack<GameObject> _spareArrows = new(32);
    double _frameEnd;
    bool _advancing;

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

    /// <summary>Scale of the block grid's pieces.</summary>
    internal float BlockScale => _sb;

    /// <summary>Scale of the jam grid's pieces.</summary>
    internal float JamScale => _sj;

    // How far the rules' clock is ahead of a motion made now. Motions move before the rules' clock each frame, so
    // only one the rules start inside the frame's advance lags: it began at its due time, not at the frame's end.
    float Lag() => _advancing ? (float)Math.Max(0.0, _frameEnd - Scheduler.Now) : 0f;

    // A motion of exactly the rules' wait: it starts where the rules' clock already is.
    TweenHandle Run(MotionTween motion, GameObject link, float seconds) => motion.Start(link, seconds, Lag(), _motions);

    static T Take<T>() where T : MotionTween, new() => MotionTween.Take<T>();

    static void Finish(BlockView view)
    {
        var motion = view.Motion;
        view.Motion = default;
        motion.Complete();
    }

    // A flying block passes over the header and the panels: it is drawn after them while it flies.
    static void InFlight(BlockView view, bool flying)
    {
        if (view.Visual.GetComponent<MeshRenderer>()?.Material is { } m) m.OverInterface = flying;
        foreach (var arrow in view.Arrows)
            if (arrow.GetComponent<MeshRenderer>()?.Material is { } a) a.OverInterface = flying;
    }

    internal void Feedback(AudioType sound, HapticType haptic)
    {
        if (sound != AudioType.None) Sounds?.Play(sound);
        if (haptic != HapticType.None) HapticManager.Play(haptic);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    internal static Vector3 FlatDirection(Vector3 from, Vector3 to)
    {
        var d = Flat(to - from);
        return d.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(d);
    }

    internal static Vector3 AxisOf(Vector3 dir) => dir == Vector3.Zero ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));

    // The root turns back to its rest rotation while the mesh keeps its world rotation.
    internal static void ResetRoot(BlockView v)
    {
        var world = v.Visual.Transform.Rotation;
        v.Root.Transform.Rotation = Quaternion.Identity;
        v.Visual.Transform.Rotation = world;
        v.Visual.Transform.LocalPosition = v.IsFlipped ? Vector3.UnitY * BoardArt.BlockThickness : Vector3.Zero;
    }

    // The arrow rides the mesh. Made just before a block's last half turn, it goes on the face that turn brings on
    // top, turned back by that half turn, so it ends on the top face pointing along the block's direction.
    internal void CreateNewArrow(Block block, BlockView view, Vector3 turnAxis = default)
    {
        var turning = turnAxis != Vector3.Zero;
        GameObject arrow;
        if (_spareArrows.TryPop(out var spare) && !spare.IsDestroyed)
        {
            arrow = spare;
            arrow.SetParent(view.Visual, false);
            arrow.SetActive(true);
            if (arrow.GetComponent<MeshRenderer>()?.Material is { } m) m.OverInterface = false;
        }
        else arrow = Piece("Arrow", BoardArt.Arrow(), Color.White, view.Visual.Transform.Position, 1f, view.Visual, 0.3f);
        arrow.Transform.LocalScale = Vector3.One * 1.2f;
        var endsFlipped = turning ? !view.IsFlipped : view.IsFlipped;
        arrow.Transform.LocalPosition = new Vector3(0, endsFlipped ? 0f : BoardArt.BlockThickness * 0.93f, 0);
        var world = Yaw(block.Rotation);
        arrow.Transform.Rotation = turning ? Quaternion.Concatenate(world, Quaternion.CreateFromAxisAngle(turnAxis, -RollAngle)) : world;
        view.Arrows.Enqueue(arrow);
    }

    // A dropped arrow waits, hidden, for the next block that needs one.
    internal void DestroyFrontArrow(BlockView view)
    {
        if (!view.Arrows.TryDequeue(out var arrow)) return;
        arrow.SetActive(false);
        arrow.SetParent(_root, false);
        _spareArrows.Push(arrow);
    }

    void Subscribe(PuzzleEvents e)
    {
        e.BlockMoveStarted += OnBlockMove;
        e.BlockPlacedInSlot += (block, slot) => Land(block, SlotTop(slot.Index, slot.LandingIndexOf(block)), SlotScale);
        e.BlockPlacedOnPath += (block, cell) => Land(block, JamCellPosition(cell.I, cell.J) + new Vector3(0, WaterHeight, 0), _sj);
        e.BlockSinkStarted += OnSink;
        // Gone pieces are hidden rather than destroyed: the scene's end takes them, and play allocates nothing.
        e.BlockDestroyed += block =>
        {
            if (_blocks.Remove(block, out var view)) view.Root.SetActive(false);
        };
        e.CharacterAppeared += OnAppear;
        e.CharacterStepStarted += OnCharacterStep;
        e.CharacterLandedInBoat += OnLanded;
        e.BoatLoading += exit =>
        {
            if (_boats.TryGetValue(exit, out var boat)) Take<BoatSquashMotion>().Set(boat.Transform).Start(boat, BoatSquashMotion.Seconds, runner: _motions);
        };
        e.BoatLeft += OnBoatLeft;
        e.TunnelClosed += t =>
        {
            if (_tunnels.TryGetValue(t, out var go))
                StartTransform(go, EasedTransformMotion.Channel.Scale, new Vector3(0.001f), Quaternion.Identity, 0.3f, Ease.InBack);
        };
        e.SwitcherTurnStarted += OnSwitcherTurn;
        e.StopAscended += stop => MoveStop(stop, 0.35f * _sb);
        e.StopDescended += stop => MoveStop(stop, 0f);
    }

    internal TweenHandle StartTransform(GameObject go, EasedTransformMotion.Channel channel, Vector3 to, Quaternion toRotation, float seconds,
        Ease ease = Ease.Linear, float delay = 0f, EasedTransformMotion.Then then = EasedTransformMotion.Then.Nothing, CharacterView? view = null)
    {
        var motion = Take<EasedTransformMotion>().Set(this, go.Transform, channel, to, toRotation, ease, delay, then, view);
        return motion.Start(go, MathF.Max(seconds, 1e-4f), runner: _motions);
    }

    internal Vector3 SlotTop(int index, int height) =>
        SlotPosition(index) + new Vector3(0, 0.05f + height * BoardArt.BlockThickness * SlotScale, 0);

    // The flight has landed on the rules' clock: finish its last frame now and rest exactly on the landing point.
    void Land(Block block, Vector3 position, float scale)
    {
        if (!_blocks.TryGetValue(block, out var view)) return;
        Finish(view);
        InFlight(view, false);
        view.Root.Transform.Position = position;
        view.Root.Transform.LocalScale = new Vector3(scale);
    }

    void OnBlockMove(BlockMotion m)
    {
        if (!_blocks.TryGetValue(m.Block, out var view)) return;
        Finish(view);
        switch (m.Motion)
        {
            case PuzzleMotion.BlockRollToExit:
            case PuzzleMotion.BlockRollToStop:
            case PuzzleMotion.BlockBounce:
            {
                var roll = Take<BlockRollMotion>().Set(this, view, m);
                view.Motion = Run(roll, view.Root, roll.Rolling);
                break;
            }
            case PuzzleMotion.BlockWobble:
                Feedback(AudioType.BlockDeny, HapticType.Soft);
                Shake();
                view.Motion = Run(Take<BlockWobbleMotion>().Set(this, view, m), view.Root, PuzzleTimings.InPlaceDenyDuration);
                break;
            case PuzzleMotion.BlockFlightToSlot:
            case PuzzleMotion.BlockFlightToPath:
                if (m.Motion == PuzzleMotion.BlockFlightToPath && m.Source == PlacementSource.Slot) Feedback(AudioType.BlockExit, HapticType.None);
                view.Motion = Run(Take<BlockFlightMotion>().Set(this, view, m), view.Root, m.Seconds);
                InFlight(view, true);
                break;
        }
    }

    void OnSink(Block block)
    {
        if (!_blocks.TryGetValue(block, out var view)) return;
        Finish(view);
        var tilt = (SinkRollAnglesMin + (float)_random.NextDouble() * (SinkRollAnglesMax - SinkRollAnglesMin)) * MathUtil.Deg2Rad;
        var heading = (float)_random.NextDouble() * 2f * MathF.PI;
        view.Motion = Run(Take<BlockSinkMotion>().Set(view.Root.Transform, tilt, heading, SinkUnits * _sj), view.Root, PuzzleTimings.SinkTotalDuration);
    }

    // ----- passengers

    internal void StartFloat(CharacterView view, float delay)
    {
        view.Float.Kill();
        var reverse = _random.NextDouble() >= 0.5;
        view.Float = Take<PassengerFloatMotion>().Set(view.Body.Transform, reverse, delay).Start(view.Body, float.PositiveInfinity, runner: _motions);
    }

    void StopFloat(CharacterView view)
    {
        view.Float.Kill();
        view.Float = default;
        view.Body.Transform.LocalPosition = Vector3.Zero;
    }

    void OnAppear(Character c)
    {
        if (!_characters.TryGetValue(c, out var view)) return;
        ShowQueue(c.Tunnel);
        view.Root.SetActive(true);
        var tr = view.Root.Transform;
        var scale = tr.LocalScale;
        tr.LocalScale = Vector3.Zero;
        StartTransform(view.Root, EasedTransformMotion.Channel.Scale, scale, Quaternion.Identity, PuzzleTimings.AppearScaleDuration,
            then: EasedTransformMotion.Then.StartFloat, view: view);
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
        if (!_characters.TryGetValue(s.Character, out var view)) return;
        view.Root.SetActive(true);
        view.Move.Complete();
        switch (s.Motion)
        {
            case PuzzleMotion.CharacterJumpToPath:
            case PuzzleMotion.CharacterMove:
            {
                var jump = s.Motion == PuzzleMotion.CharacterJumpToPath;
                if (jump) JumpOutOfTunnel(view);
                view.Move = Run(Take<PassengerWalkMotion>().Set(this, view, s, jump), view.Root, s.Seconds);
                break;
            }
            case PuzzleMotion.CharacterJumpToBoat:
                view.Body.Transform.LocalPosition = Vector3.Zero;
                var target = JamCellPosition(s.To.I, s.To.J) + Vector3.UnitY * (StandingUpOffset * _sj);
                view.Move = Run(Take<PassengerBoatJumpMotion>().Set(view.Root.Transform, target, JumpToBoatPower * _sj, s.Seconds), view.Root, s.Seconds);
                break;
        }
    }

    void JumpOutOfTunnel(CharacterView view)
    {
        StopFloat(view);
        if (view.Bagel is { } bagel)
        {
            view.Bagel = null;
            bagel.SetParent(_root, true);
            StartTransform(bagel, EasedTransformMotion.Channel.Scale, Vector3.Zero, Quaternion.Identity, BagelDisappearDuration,
                delay: BagelDisappearDelay, then: EasedTransformMotion.Then.Hide);
        }
        StartTransform(view.Root, EasedTransformMotion.Channel.Scale, new Vector3(_sj), Quaternion.Identity, JumpScaleDuration);
    }

    // The passenger's own body takes its seat in the boat, so landing builds nothing.
    void OnLanded(Character c)
    {
        if (!_characters.Remove(c, out var view)) return;
        view.Move.Complete();
        view.Float.Kill();
        foreach (var (exit, boat) in _boats)
        {
            if (exit.Cell.I != c.Tunnel.Path[^1].I || exit.Cell.J != c.Tunnel.Path[^1].J) continue;
            var seat = view.Body;
            seat.Name = "Seated";
            seat.SetParent(boat, false);
            seat.Transform.LocalPosition = new Vector3(0, 0.2f, -0.3f + 0.22f * (exit.LoadedCount % 4));
            seat.Transform.LocalRotation = Quaternion.Identity;
            seat.Transform.LocalScale = new Vector3(0.7f);
            break;
        }
        view.Root.SetActive(false);
    }

    // ----- boats

    /// <summary>The waypoints a boat leaves along: out of the lagoon, away from the board's middle, bending outward.</summary>
    public Vector3[] BoatWaypoints(Exit exit, out float rotateAngle)
    {
        var start = _boats.TryGetValue(exit, out var boat) ? boat.Transform.Position : JamCellPosition(exit.Cell.I, exit.Cell.J);
        var centre = new Vector3(0, start.Y, _jamCentreZ);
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
        var path = new CatmullRomPath(boat.Transform.Position, BoatWaypoints(exit, out var angle));
        Run(Take<BoatLeaveMotion>().Set(boat.Transform, path, angle * MathUtil.Deg2Rad, _sj), boat, MathF.Max(BoatMoveDuration, BoatRotateDuration));
    }

    // ----- switchers

    void OnSwitcherTurn(SwitcherTurn turn)
    {
        var sw = turn.Switcher;
        if (!_switchers.TryGetValue(sw, out var piece)) return;
        var motion = Take<SwitcherTurnMotion>();
        var centre = BlockCellPosition(sw.Cell.I, sw.Cell.J);
        foreach (var arm in sw.Arms)
        {
            var cellPos = BlockCellPosition(arm.Cell.I, arm.Cell.J);
            if (arm.Cell.Blocks is { } stack)
                for (var h = 0; h < stack.Count; h++)
                {
                    if (!_blocks.TryGetValue(stack[h], out var view)) continue;
                    Finish(view);
                    motion.Carry(view.Root.Transform, cellPos + new Vector3(0, BlockHeight(h), 0));
                }
            foreach (var (stop, go) in _stops)
                if (stop.Cell == arm.Cell) motion.Carry(go.Transform, cellPos);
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
        motion.Set(this, piece.Transform, centre, sign * turn.AngleDegrees * MathUtil.Deg2Rad, turn.Seconds, turn.DelaySeconds, _sb * SwitcherAscendUnits);
        Run(motion, piece, turn.Seconds);
    }

    void MoveStop(Stop stop, float height)
    {
        if (_stopBodies.TryGetValue(stop, out var body))
            StartTransform(body, EasedTransformMotion.Channel.LocalPosition, new Vector3(0, height, 0), Quaternion.Identity, 0.25f, Ease.OutQuad);
    }

}
