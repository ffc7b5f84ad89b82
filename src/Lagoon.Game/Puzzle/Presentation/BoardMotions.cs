/*
 * Turns the rules' puzzle events into pooled motions that pose blocks, passengers, boats,
 * switchers and stops on screen. Subscribe binds the events to handlers; a block or passenger
 * handler looks up the view, brings its unfinished motion to an end, then takes a motion, fills it
 * through Set and starts it. Set reads the piece's present pose as the starting point, so the
 * earlier motion has to be finished first. Run starts a motion in step with the rules' clock,
 * while StartTransform starts one without lag. Pooled motions keep old field values, so Set must
 * also reset their progress.
 */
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

    /// <summary>
    /// The block's current motion. A default or stale handle is harmless, since completing or
    /// stopping it then does nothing.
    /// </summary>
    internal MotionHandle Motion;
    /// <summary>
    /// Oldest arrow at the front: CreateNewArrow adds at the back and DestroyFrontArrow takes from
    /// the front, so a block can carry its old and new arrow at once.
    /// </summary>
    internal readonly Queue<GameObject> Arrows = new(4);
}

/// <summary>A passenger on screen: a root that walks and jumps, a body that floats and hops, and its float ring.</summary>
public sealed class CharacterView(GameObject root, GameObject body, GameObject bagel)
{
    public GameObject Root { get; } = root;
    public GameObject Body { get; } = body;
    /// <summary>
    /// Becomes null once the passenger jumps out of the tunnel and the ring is handed over to its
    /// own shrinking motion.
    /// </summary>
    internal GameObject? Bagel = bagel;
    /// <summary>
    /// Two handles because bobbing and stepping can follow different lifetimes. Both kinds of
    /// motion may write the body's local position, so Float has to be stopped before a walk begins.
    /// </summary>
    internal MotionHandle Move, Float;
}

public sealed partial class BoardPresenter
{
    /// <summary>
    /// Exactly half a turn, so that a finished step swaps the mesh's top and bottom; the toggling
    /// of IsFlipped relies on this.
    /// </summary>
    const float RollAngle = MathF.PI;
    const float InPlaceDenyAngles = 50f;
    const float ToPathPlacementMoveUpUnits = 5f;
    const float ToSlotPlacementMoveUpUnits = 3f;
    /// <summary>
    /// An odd number, so a flight leaves the mesh the other way up from how it started.
    /// </summary>
    const int PlacementRollCount = 3;
    const float SinkUnits = 1f;
    const float SinkRollAnglesMin = 15f, SinkRollAnglesMax = 45f;
    const float CharacterInitialScale = 0.9f;
    const float CharacterFloatDelayMax = 0.5f;
    /// <summary>
    /// The duration is for one way only: a full bob, up and back down, takes 1.8 seconds.
    /// </summary>
    const float CharacterFloatHeight = 0.06f, CharacterFloatDuration = 0.9f;
    const float StandingUpOffset = 0.45f;
    const float StandingForwardOffset = 0.075f;
    const float JumpToBoatPower = 1f;
    const float BagelDisappearDuration = 0.35f, BagelDisappearDelay = 0.15f;
    const float JumpScaleDuration = 0.2f;
    const float JumpToBoatShrinkDuration = 0.4f;
    const float SwitcherAscendUnits = 0.3f;
    const float BoatLoadingDuration = 0.3f;

    /// <summary>A leaving boat's travel and turn.</summary>
    public const float BoatMoveDuration = 1.6f, BoatRotateDuration = 1.2f;

    /// <summary>
    /// Fixed seed, so the sequence of tilts, headings and bob directions repeats from one presenter
    /// to the next as long as the calls come in the same order.
    /// </summary>
    readonly Random _random = new(5);
    readonly BoardMotionRunner _motions = new();
    readonly Stack<GameObject> _spareArrows = new(32);
    /// <summary>
    /// Read together by Lag. With _frameEnd at 10.016 and the rules' clock at 10.010, a motion
    /// started inside the advance is posed 0.006 seconds in; outside the advance the lag is 0.
    /// </summary>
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

    // How far the rules' clock is ahead of a motion made now. Motions move before the rules' clock each frame, so
    // only one the rules start inside the frame's advance lags: it began at its due time, not at the frame's end.
    float Lag() => _advancing ? (float)Math.Max(0.0, _frameEnd - Scheduler.Now) : 0f;

    // A motion of exactly the rules' wait: it starts where the rules' clock already is.
    MotionHandle Run(BoardMotion motion, GameObject link, float seconds) => _motions.Start(motion, link, seconds, Lag());

    /// <summary>
    /// A motion returns to its pool only after it has been started and has ended, so take one only
    /// when it is certain to be started.
    /// </summary>
    T Take<T>() where T : BoardMotion, new() => _motions.Take<T>();

    /// <summary>
    /// Forces the block to the end pose of its motion, including end steps such as sounds and
    /// flips, so the next motion can read a settled pose. The handle is cleared before completing,
    /// so nothing run by the end step sees the old motion as current.
    /// </summary>
    static void Finish(BlockView view)
    {
        var motion = view.Motion;
        view.Motion = default;
        motion.Complete();
    }

    void Feedback(AudioType sound, HapticType haptic)
    {
        if (sound != AudioType.None) Sounds?.Play(sound);
        if (haptic != HapticType.None) HapticManager.Play(haptic);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Horizontal unit direction, or zero when the two points are less than 0.00001 apart on the
    /// ground plane. Normalizing a zero vector would give NaN, so callers handle the zero result
    /// themselves.
    /// </summary>
    static Vector3 FlatDirection(Vector3 from, Vector3 to)
    {
        var d = Flat(to - from);
        return d.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(d);
    }

    /// <summary>
    /// The axis about which a positive angle tips the top of a block toward dir: for dir +Z it is
    /// +X, which carries up into +Z. A zero direction falls back to +X to keep NaN out of the
    /// rotations.
    /// </summary>
    static Vector3 AxisOf(Vector3 dir) => dir == Vector3.Zero ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));

    // The root turns back to its rest rotation while the mesh keeps its world rotation.
    static void ResetRoot(BlockView v)
    {
        // The world rotation must be read before the root turns, because turning the parent turns
        // the mesh with it.
        var world = v.Visual.Transform.Rotation;
        v.Root.Transform.Rotation = Quaternion.Identity;
        v.Visual.Transform.Rotation = world;
        // A flipped mesh hangs below its own origin, so it is raised by one thickness to rest at
        // the root's height again. IsFlipped must therefore be up to date before this method is
        // called.
        v.Visual.Transform.LocalPosition = v.IsFlipped ? Vector3.UnitY * BoardArt.BlockThickness : Vector3.Zero;
    }

    // The arrow rides the mesh. Made just before a block's last half turn, it goes on the face that turn brings on
    // top, turned back by that half turn, so it ends on the top face pointing along the block's direction.
    void CreateNewArrow(Block block, BlockView view, Vector3 turnAxis = default)
    {
        // A zero axis, the default, means that the block is at rest and the arrow goes straight
        // onto its present top face.
        var turning = turnAxis != Vector3.Zero;
        GameObject arrow;
        // A spare that has been destroyed is dropped from the stack and a new arrow is built in
        // its place.
        if (_spareArrows.TryPop(out var spare) && !spare.IsDestroyed)
        {
            arrow = spare;
            arrow.SetParent(view.Visual, false);
            arrow.SetActive(true);
        }
        else arrow = Piece("Arrow", BoardArt.Arrow(), Color.White, view.Visual.Transform.Position, 1f, view.Visual, 0.3f);
        // Scale, position and rotation are set for a reused arrow as well, since it still has the
        // pose from its last block.
        arrow.Transform.LocalScale = Vector3.One * 1.2f;
        // IsFlipped still describes the state before the turn. An unflipped mesh about to turn
        // will end flipped, so the arrow goes to local height 0, the underside that is about to
        // come up.
        var endsFlipped = turning ? !view.IsFlipped : view.IsFlipped;
        arrow.Transform.LocalPosition = new Vector3(0, endsFlipped ? 0f : BoardArt.BlockThickness * 0.93f, 0);
        var world = Yaw(block.Rotation);
        // Concatenate applies the block's yaw first and the backward half turn second. The step
        // then adds the same half turn forward, the two cancel, and the yaw alone is left.
        arrow.Transform.Rotation = turning ? Quaternion.Concatenate(world, Quaternion.CreateFromAxisAngle(turnAxis, -RollAngle)) : world;
        view.Arrows.Enqueue(arrow);
    }

    // A dropped arrow waits, hidden, for the next block that needs one.
    void DestroyFrontArrow(BlockView view)
    {
        // A block without arrows is left as it is.
        if (!view.Arrows.TryDequeue(out var arrow)) return;
        arrow.SetActive(false);
        // Moved off the mesh so that the spare no longer follows or depends on the block it came
        // from.
        arrow.SetParent(_root, false);
        _spareArrows.Push(arrow);
    }

    /// <summary>
    /// Each call adds the handlers again, so calling it twice with the same events would play the
    /// reactions twice.
    /// </summary>
    void Subscribe(PuzzleEvents e)
    {
        e.BlockMoveStarted += OnBlockMove;
        e.BlockPlacedInSlot += (block, slot) => Land(block, SlotTop(slot.Index, slot.LandingIndexOf(block)), SlotScale);
        e.BlockPlacedOnPath += (block, cell) => Land(block, JamCellPosition(cell.I, cell.J) + new Vector3(0, WaterHeight, 0), _sj);
        e.BlockSinkStarted += OnSink;
        // Gone pieces are hidden rather than destroyed: the scene's end takes them, and play allocates nothing.
        e.BlockDestroyed += block =>
        {
            // With the entry removed, ViewOf returns null for this block and later events that
            // name it are ignored.
            if (_blocks.Remove(block, out var view)) view.Root.SetActive(false);
        };
        e.CharacterAppeared += OnAppear;
        e.CharacterStepStarted += OnCharacterStep;
        e.CharacterLandedInBoat += OnLanded;
        e.BoatLoading += exit =>
        {
            if (_boats.TryGetValue(exit, out var boat)) _motions.Start(Take<SquashMotion>().Set(boat.Transform), boat, BoatLoadingDuration);
        };
        e.BoatLeft += OnBoatLeft;
        e.TunnelClosed += t =>
        {
            if (_tunnels.TryGetValue(t, out var go))
                StartTransform(go, TransformMotion.Channel.Scale, new Vector3(0.001f), Quaternion.Identity, 0.3f, Ease.InBack);
        };
        e.SwitcherTurnStarted += OnSwitcherTurn;
        e.StopAscended += stop => MoveStop(stop, 0.35f * _sb);
        e.StopDescended += stop => MoveStop(stop, 0f);
    }

    /// <summary>
    /// The motion's length is the delay plus the travel time, with a floor of 0.0001 seconds that
    /// keeps the travel from having zero length. Only the Rotation channel uses toRotation; the
    /// others use to. The rules' lag is not applied here, so this is for motions that need not end
    /// on a rules' wait.
    /// </summary>
    MotionHandle StartTransform(GameObject go, TransformMotion.Channel channel, Vector3 to, Quaternion toRotation, float seconds,
        Ease ease = Ease.Linear, float delay = 0f, TransformMotion.Then then = TransformMotion.Then.Nothing, CharacterView? view = null)
    {
        var motion = Take<TransformMotion>().Set(this, go.Transform, channel, to, toRotation, ease, delay, then, view);
        return _motions.Start(motion, go, delay + MathF.Max(seconds, 1e-4f));
    }

    /// <summary>
    /// Resting point at a given height in a slot's stack: height 0 is 0.05 above the slot position,
    /// and each further level adds one block thickness at slot scale.
    /// </summary>
    Vector3 SlotTop(int index, int height) =>
        SlotPosition(index) + new Vector3(0, 0.05f + height * BoardArt.BlockThickness * SlotScale, 0);

    // The flight has landed on the rules' clock: finish its last frame now and rest exactly on the landing point.
    void Land(Block block, Vector3 position, float scale)
    {
        if (!_blocks.TryGetValue(block, out var view)) return;
        // Completing writes the flight's last pose, so it has to come before the exact position
        // and scale, which it would otherwise overwrite.
        Finish(view);
        view.Root.Transform.Position = position;
        view.Root.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>
    /// Chooses the motion and its length: a roll works out its own from step count and delay, a
    /// wobble has a fixed one, and a flight takes the seconds given by the rules.
    /// </summary>
    void OnBlockMove(BlockMotion m)
    {
        if (!_blocks.TryGetValue(m.Block, out var view)) return;
        // The motions below read the root's position and the mesh's flip in Set, so the previous
        // motion has to reach its end first.
        Finish(view);
        switch (m.Motion)
        {
            case PuzzleMotion.BlockRollToExit:
            case PuzzleMotion.BlockRollToStop:
            case PuzzleMotion.BlockBounce:
            {
                var roll = Take<RollMotion>().Set(this, view, m);
                view.Motion = Run(roll, view.Root, roll.Total);
                break;
            }
            case PuzzleMotion.BlockWobble:
                Feedback(AudioType.BlockDeny, HapticType.Soft);
                view.Motion = Run(Take<WobbleMotion>().Set(this, view, m), view.Root, PuzzleTimings.InPlaceDenyDuration);
                break;
            case PuzzleMotion.BlockFlightToSlot:
            case PuzzleMotion.BlockFlightToPath:
                // Only a block leaving a slot sounds here; a block flying to the path from
                // elsewhere starts silently.
                if (m.Motion == PuzzleMotion.BlockFlightToPath && m.Source == PlacementSource.Slot) Feedback(AudioType.BlockExit, HapticType.None);
                view.Motion = Run(Take<FlightMotion>().Set(this, view, m), view.Root, m.Seconds);
                break;
        }
    }

    /// <summary>
    /// One block's roll of n steps: each step turns the root by half a turn about the edge shared with the next
    /// cell while the mesh slides inside it, so the block tips over onto the next cell and ends at its stack height.
    /// A bounce rolls back the same way with no delay.
    /// </summary>
    sealed class RollMotion : BoardMotion
    {
        BoardPresenter _p = null!;
        BlockView _v = null!;
        Block _block = null!;
        PuzzleMotion _kind;
        /// <summary>
        /// The number of cells to roll, the block's place in the rolling order, which also sets its
        /// landing height, and its stack index.
        /// </summary>
        int _n, _x, _s;
        /// <summary>
        /// _t is the thickness used for the mesh's offset inside the root, and _tw is the same
        /// thickness multiplied by _sb for shifts of the root itself.
        /// </summary>
        float _delay, _e, _t, _tw, _ground;
        Vector3 _dir, _axis;
        Vector3 _tap;
        /// <summary>
        /// Where the forward roll ended; the backward pivots are measured from here.
        /// </summary>
        Vector3 _backStart;
        int _step; // the step in progress, forward steps first then backward ones
        Vector3 _pivot, _from, _visFrom, _visTo;

        /// <summary>
        /// Call it when the block is at rest with its root unturned: the present position becomes
        /// the origin of the forward pivots, and the steps replace the root's rotation instead of
        /// adding to it.
        /// </summary>
        public RollMotion Set(BoardPresenter p, BlockView v, in BlockMotion m)
        {
            _p = p;
            _v = v;
            _block = m.Block;
            _kind = m.Motion;
            _n = Math.Max(0, m.Count);
            _x = m.Index;
            _s = m.StackIndex;
            // Blocks of one stack leave one after another: index 0 at once, index 2 after two roll
            // delays.
            _delay = PuzzleTimings.RollDelay * m.Index;
            _e = p.Extent;
            _t = BoardArt.BlockThickness;
            _tw = _t * p._sb;
            _ground = p.GroundHeight;
            _tap = v.Root.Transform.Position;
            // The turning axis lies in the ground plane; the height difference to the target does not tilt it.
            _dir = FlatDirection(_tap, p.BlockCellPosition(m.TargetI, m.TargetJ));
            _axis = AxisOf(_dir);
            _backStart = default;
            // No step has begun yet, so the first Apply past the delay begins step 0.
            _step = -1;
            return this;
        }

        bool Stop => _kind == PuzzleMotion.BlockRollToStop;
        bool Bounce => _kind == PuzzleMotion.BlockBounce;
        float Forward => _n * PuzzleTimings.RollDuration;

        /// <summary>
        /// A bounce takes the forward time twice: with 3 steps it lasts the delay plus 6 roll
        /// durations.
        /// </summary>
        public float Total => _delay + Forward * (Bounce ? 2f : 1f);

        // Completing early (a newer motion of the block) plays every step end that is left.
        protected override void OnEnd() => Apply(float.MaxValue);

        protected override void Clear()
        {
            _p = null!;
            _v = null!;
            _block = null!;
        }

        /// <summary>
        /// Maps time through a curve to a step number and a fraction of that step, then catches up
        /// on steps in order. With 3 steps, a curve value of 0.5 gives 1.5, which is step 1 half
        /// done.
        /// </summary>
        protected override void Apply(float elapsed)
        {
            // Without steps Forward is 0, and the divisions below would have no meaning.
            if (_n == 0) return;
            var local = elapsed - _delay;
            // The block is still waiting its turn, so nothing is touched.
            if (local < 0f) return;
            int target;
            float frac;
            if (local <= Forward || !Bounce)
            {
                var curve = Stop ? MotionCurves.RollToStop : Bounce ? MotionCurves.RollDeniedForward : MotionCurves.RollToExit;
                var steps = MotionCurves.At(curve, MathF.Min(local, Forward) / Forward) * _n;
                // At the curve's end steps equals _n, and the cap keeps the last step with a
                // fraction of 1. For 3 steps that is step 2 at 1, not step 3 at 0.
                target = Math.Min((int)steps, _n - 1);
                frac = steps - target;
            }
            else
            {
                var steps = MotionCurves.At(MotionCurves.RollDeniedBackward, MathF.Min(local - Forward, Forward) / Forward) * _n;
                var k = Math.Min((int)steps, _n - 1);
                // Backward steps are numbered on from the forward ones: with 3 steps a bounce runs
                // 0 to 2 out and 3 to 5 back.
                target = _n + k;
                frac = steps - k;
            }
            // A long frame can pass several steps. Ending and beginning them one at a time keeps
            // every flip, arrow and sound, and starts the next step from an exact pose.
            while (_step < target)
            {
                // Has to run before _step is raised, because the closing pose takes its turning
                // direction from _step.
                if (_step >= 0) EndStep(_step);
                BeginStep(++_step);
            }
            Pose(frac);
            var last = Bounce ? 2 * _n - 1 : _n - 1;
            // The last step has no successor to close it, so it is closed here. The completion
            // runs Apply at the end time and once more from OnEnd; the int.MaxValue mark turns any
            // repeat into nothing, so the last flip and sound happen once.
            if (_step == last && frac >= 1f && elapsed >= Total - 1e-6f)
            {
                EndStep(_step);
                _step = int.MaxValue;
            }
        }

        /// <summary>
        /// Records the step's start pose, its pivot and the mesh offset to reach. IsFlipped is
        /// still the value from before this step's half turn.
        /// </summary>
        void BeginStep(int k)
        {
            var back = k >= _n;
            var i = back ? k - _n : k;
            var f = _v.IsFlipped;
            var lastStep = i == _n - 1;
            var tr = _v.Root.Transform;
            _from = tr.Position;
            if (back && i == 0) _backStart = _from;
            // A new arrow is needed only where the block comes to rest, and only for stack index
            // 0. It is made before the turn so that it comes up with the new top face.
            if (lastStep && _s == 0 && (back || Stop)) _p.CreateNewArrow(_block, _v, back ? -_axis : _axis);
            Vector3 pivot;
            if (!back)
            {
                // The edge between two cells lies half a cell ahead, so step i turns about a point
                // i + 0.5 cells from the start. The first step pivots at the block's own height in
                // the stack, later ones at ground height.
                pivot = _tap + _dir * ((i + 0.5f) * _e);
                if (i > 0) pivot.Y = _ground;
            }
            else
            {
                pivot = _backStart - _dir * ((i + 0.5f) * _e);
                pivot.Y = _ground;
            }
            _pivot = pivot;
            // At the end of the step the root is upside down, so a positive local offset lowers
            // the mesh in the world and a negative one raises it.
            var up = Vector3.UnitY * _t;
            if (back) _visTo = lastStep ? -up * (f ? _x : _x + 1) : f ? Vector3.Zero : -up;
            else if (Stop && _n == 1) _visTo = up * (f ? _s - _x : _s - _x - 1);
            else if (i == 0) _visTo = up * (f ? _s : _s - 1);
            else if (Stop && lastStep) _visTo = -up * (f ? _x : _x + 1);
            else _visTo = f ? Vector3.Zero : -up;
            _visFrom = _v.Visual.Transform.LocalPosition;
        }

        /// <summary>
        /// Poses from the step's start, not from the last frame, so rounding does not build up. The
        /// root's rotation can simply be replaced because ResetRoot left it unturned.
        /// </summary>
        void Pose(float frac)
        {
            if (_step < 0 || _step == int.MaxValue) return;
            var q = Quaternion.CreateFromAxisAngle(_step >= _n ? -_axis : _axis, RollAngle * frac);
            var tr = _v.Root.Transform;
            tr.Position = MotionCurves.About(_from, _pivot, q);
            tr.Rotation = q;
            _v.Visual.Transform.LocalPosition = Vector3.Lerp(_visFrom, _visTo, frac);
        }

        /// <summary>
        /// Closes a step at exactly half a turn, then moves the root to the height the mesh has
        /// reached and swaps the mesh's recorded side.
        /// </summary>
        void EndStep(int k)
        {
            Pose(1f);
            var back = k >= _n;
            var i = back ? k - _n : k;
            var lastStep = i == _n - 1;
            var tr = _v.Root.Transform;
            var p = tr.Position;
            // The root shift matches the offset chosen in BeginStep. A block that stops or returns
            // rests _x thicknesses above the ground, so index 0 lies lowest. In a single-step stop
            // the root starts at stack height, so it moves by the difference: stack index 2 with
            // _x 0 goes down 2 thicknesses.
            if (back && lastStep) p.Y += _tw * _x;
            else if (!back && Stop && _n == 1) p.Y -= _tw * (_s - _x);
            else if (!back && Stop && lastStep) p.Y += _tw * _x;
            else p.Y = _ground;
            tr.Position = p;
            // Must change before ResetRoot, which uses it to choose the mesh's resting offset.
            _v.IsFlipped = !_v.IsFlipped;
            ResetRoot(_v);
            if (back)
            {
                // The final backward step is silent; the ones before it sound without haptics.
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
            // The first half turn has put the old top face underneath, so its arrow is no longer
            // needed. A single-step roll to a stop leaves the queue alone.
            if (!back && i == 0 && (!Stop || _n > 1)) _p.DestroyFrontArrow(_v);
        }
    }

    /// <summary>The top block tips 50° toward its blocked neighbour about the front edge and falls back.</summary>
    sealed class WobbleMotion : BoardMotion
    {
        Transform _tr = null!;
        Vector3 _start, _pivot, _axis;

        /// <summary>
        /// Expects an unturned root, since the pose replaces its rotation. The pivot is half a cell
        /// toward the target; with no direction it is the block's own position.
        /// </summary>
        public WobbleMotion Set(BoardPresenter p, BlockView view, in BlockMotion m)
        {
            _tr = view.Root.Transform;
            _start = _tr.Position;
            var dir = FlatDirection(_start, p.BlockCellPosition(m.TargetI, m.TargetJ));
            _axis = AxisOf(dir);
            _pivot = _start + dir * (p.Extent * 0.5f);
            return this;
        }

        protected override void Apply(float t)
        {
            var half = PuzzleTimings.InPlaceDenyDuration * 0.5f;
            // Rises to 1 in the first half and returns to 0 in the second, so the block ends where
            // it began without an end step. A quarter of the way through, the ease is about 0.71
            // and the tip about 35°.
            var a = t < half ? Easing.Evaluate(Ease.OutSine, t / half) : 1f - Easing.Evaluate(Ease.InSine, MathF.Min((t - half) / half, 1f));
            var q = Quaternion.CreateFromAxisAngle(_axis, InPlaceDenyAngles * MathUtil.Deg2Rad * a);
            _tr.Position = MotionCurves.About(_start, _pivot, q);
            _tr.Rotation = q;
        }

        protected override void Clear() => _tr = null!;
    }

    /// <summary>A flight into a slot or onto the path: travel, rise and fall, scale, and three half turns about x.</summary>
    sealed class FlightMotion : BoardMotion
    {
        BoardPresenter _p = null!;
        BlockView _view = null!;
        /// <summary>
        /// Set once the flight has landed and the root has been reset; posing again from the old
        /// _flipFrom would undo that reset.
        /// </summary>
        bool _toSlot, _ended;
        Vector3 _target, _start, _startScale;
        float _endScale, _rise, _duration;
        /// <summary>
        /// Counts half turns begun, not completed.
        /// </summary>
        int _flips;
        Quaternion _flipFrom;
        Vector3 _visFrom, _visTo;

        public FlightMotion Set(BoardPresenter p, BlockView view, in BlockMotion m)
        {
            _p = p;
            _view = view;
            _toSlot = m.Motion == PuzzleMotion.BlockFlightToSlot;
            // A slot flight without a slot falls back to the path cell as its target.
            _target = _toSlot && m.Slot is { } slot ? p.SlotTop(slot.Index, m.HeightIndex) : p.JamCellPosition(m.TargetI, m.TargetJ) + new Vector3(0, WaterHeight, 0);
            _endScale = _toSlot ? SlotScale : p._sj;
            // The rise is measured at the landing scale: 3 units into a slot, 5 onto the path.
            _rise = _endScale * (_toSlot ? ToSlotPlacementMoveUpUnits : ToPathPlacementMoveUpUnits);
            _duration = m.Seconds;
            _start = view.Root.Transform.Position;
            _startScale = view.Root.Transform.LocalScale;
            _flips = 0;
            _ended = false;
            _flipFrom = Quaternion.Identity;
            _visFrom = _visTo = Vector3.Zero;
            return this;
        }

        protected override void Clear()
        {
            _p = null!;
            _view = null!;
        }

        /// <summary>
        /// Position, scale and turning share one progress value but follow separate curves; scale
        /// alone is linear.
        /// </summary>
        protected override void Apply(float t)
        {
            if (_ended) return;
            var root = _view.Root.Transform;
            var visual = _view.Visual.Transform;
            var u = MathF.Min(t / _duration, 1f);
            // Up in the first half and down in the second: at u 0.25 the ascent curve is read at
            // 0.5, and at u 0.75 the descent curve is read at 0.5 and subtracted from 1.
            var lift = u < 0.5f ? MotionCurves.At(MotionCurves.Ascend, u * 2f) : 1f - MotionCurves.At(MotionCurves.Descend, u * 2f - 1f);
            root.Position = _start + (_target - _start) * MotionCurves.At(MotionCurves.Move, u) + Vector3.UnitY * (_rise * lift);
            root.LocalScale = Vector3.Lerp(_startScale, new Vector3(_endScale), u);
            var r = MotionCurves.At(MotionCurves.Roll, u) * PlacementRollCount;
            // Capped at the last half turn, so the end gives turn 2 with a fraction of 1. A roll
            // value of 0.5 gives 1.5, the second half turn half done.
            var k = Math.Min((int)r, PlacementRollCount - 1);
            var frac = r - k;
            // Begins the half turns that are due, several if a frame was long. The first begins at
            // time 0.
            while (_flips <= k)
            {
                if (_flips > 0)
                {
                    // Settles the previous half turn exactly before its pose becomes the start of
                    // the next, so a skipped frame leaves no error in the rotation.
                    root.Rotation = Quaternion.Concatenate(_flipFrom, Quaternion.CreateFromAxisAngle(Vector3.UnitX, RollAngle));
                    visual.LocalPosition = _visTo;
                }
                _flipFrom = root.Rotation;
                _visFrom = visual.LocalPosition;
                // Depends on the side before the flip, so it must come ahead of the toggle. Here
                // the side changes as a half turn begins, while a roll changes it as a step ends.
                _visTo = _view.IsFlipped ? Vector3.Zero : -Vector3.UnitY * BoardArt.BlockThickness;
                _view.IsFlipped = !_view.IsFlipped;
                _view.FlightFlips++;
                _flips++;
            }
            root.Rotation = Quaternion.Concatenate(_flipFrom, Quaternion.CreateFromAxisAngle(Vector3.UnitX, RollAngle * frac));
            visual.LocalPosition = Vector3.Lerp(_visFrom, _visTo, frac);
            if (u < 1f) return;
            _ended = true;
            // After three half turns the root is upside down; the reset passes that turn to the
            // mesh without a visible change, so the next motion starts from an unturned root.
            ResetRoot(_view);
            if (!_toSlot) _p.Feedback(AudioType.None, HapticType.Soft);
        }
    }

    void OnSink(Block block)
    {
        if (!_blocks.TryGetValue(block, out var view)) return;
        Finish(view);
        // A random tilt from 15 to 45 degrees; the heading below picks the horizontal axis from
        // the full circle.
        var tilt = (SinkRollAnglesMin + (float)_random.NextDouble() * (SinkRollAnglesMax - SinkRollAnglesMin)) * MathUtil.Deg2Rad;
        var heading = (float)_random.NextDouble() * 2f * MathF.PI;
        view.Motion = Run(Take<SinkMotion>().Set(view.Root.Transform, tilt, heading, SinkUnits * _sj), view.Root, PuzzleTimings.SinkTotalDuration);
    }

    /// <summary>A used path block sinks with a tilt, then shrinks away.</summary>
    sealed class SinkMotion : BoardMotion
    {
        Transform _tr = null!;
        Vector3 _start, _scale;
        Quaternion _from, _to;
        float _depth;

        public SinkMotion Set(Transform tr, float tilt, float heading, float depth)
        {
            _tr = tr;
            _start = tr.Position;
            _scale = tr.LocalScale;
            _from = tr.Rotation;
            // Turning +Z about the vertical keeps the axis horizontal, so the block leans to one
            // side and does not spin in place.
            var axis = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
            _to = Quaternion.Concatenate(_from, Quaternion.CreateFromAxisAngle(axis, tilt));
            _depth = depth;
            return this;
        }

        protected override void Apply(float t)
        {
            var u = MathF.Min(t / PuzzleTimings.SinkDuration, 1f);
            _tr.Position = _start - Vector3.UnitY * (_depth * u);
            _tr.Rotation = Quaternion.Slerp(_from, _to, u);
            // Stays at 0 until the sinking is over, then grows to 1 across the disappearing time,
            // so the block shrinks only when it is fully down.
            var d = MathF.Max(0f, t - PuzzleTimings.SinkDuration) / PuzzleTimings.DisappearDuration;
            _tr.LocalScale = _scale * MathF.Max(0f, 1f - d);
        }

        protected override void Clear() => _tr = null!;
    }

    // ----- passengers

    void StartFloat(CharacterView view, float delay)
    {
        // Stops an earlier bob first, since two would write the same body position in one frame.
        // The new one has no end, so it lasts until it is stopped or the body is destroyed.
        view.Float.Stop();
        // Half of the passengers, on average, start at the top of the bob, so a queue does not
        // move as one.
        var reverse = _random.NextDouble() >= 0.5;
        view.Float = _motions.Start(Take<FloatMotion>().Set(view.Body.Transform, reverse, delay), view.Body, float.PositiveInfinity);
    }

    void StopFloat(CharacterView view)
    {
        view.Float.Stop();
        view.Float = default;
        // Stopping leaves the body wherever the bob had carried it, so it is brought back to the
        // root.
        view.Body.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>A waiting passenger bobs in its float ring, up and down for as long as it waits.</summary>
    sealed class FloatMotion : BoardMotion
    {
        Transform _body = null!;
        bool _reverse;
        float _delay;

        public FloatMotion Set(Transform body, bool reverse, float delay)
        {
            _body = body;
            _reverse = reverse;
            _delay = delay;
            return this;
        }

        /// <summary>
        /// Even cycles rise and odd ones fall. With no delay, 1.35 seconds is phase 1.5: cycle 1,
        /// half done, so the body is halfway down. A reversed bob mirrors the height.
        /// </summary>
        protected override void Apply(float t)
        {
            if (t < _delay) return;
            var phase = (t - _delay) / CharacterFloatDuration;
            var cycle = (long)phase;
            var frac = phase - cycle;
            var v = Easing.Evaluate(Ease.InOutSine, cycle % 2 == 0 ? frac : 1f - frac);
            _body.LocalPosition = new Vector3(0, CharacterFloatHeight * (_reverse ? 1f - v : v), 0);
        }

        protected override void Clear() => _body = null!;
    }

    void OnAppear(Character c)
    {
        if (!_characters.TryGetValue(c, out var view)) return;
        view.Root.SetActive(true);
        var tr = view.Root.Transform;
        // The full size has to be read before the scale is zeroed. Zeroing must come before the
        // motion starts, because without a delay it captures its starting scale at once.
        var scale = tr.LocalScale;
        tr.LocalScale = Vector3.Zero;
        StartTransform(view.Root, TransformMotion.Channel.Scale, scale, Quaternion.Identity, PuzzleTimings.AppearScaleDuration,
            then: TransformMotion.Then.StartFloat, view: view);
    }

    /// <summary>Where a passenger stands on <paramref name="to"/>: a little up and a little toward the next cell.</summary>
    public Vector3 StandingPoint(JamGame.Cell to, JamGame.Cell? lookFrom, out Quaternion endRotation)
    {
        var at = JamCellPosition(to.I, to.J);
        var point = at + Vector3.UnitY * (StandingUpOffset * _sj);
        endRotation = Quaternion.Identity;
        // With no next cell the passenger stands at the centre, unturned.
        if (lookFrom is null) return point;
        // Points from the next cell to this one, which is why the point is shifted by minus look
        // and the yaw lines local +Z up with the direction away from the next cell. With the next
        // cell toward -Z the yaw is 0 and the shift goes toward -Z.
        var look = FlatDirection(JamCellPosition(lookFrom.I, lookFrom.J), at);
        if (look == Vector3.Zero) return point;
        endRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        return point - look * (StandingForwardOffset * _sj);
    }

    void OnCharacterStep(CharacterStep s)
    {
        if (!_characters.TryGetValue(s.Character, out var view)) return;
        view.Root.SetActive(true);
        // Completed, not stopped, so the passenger stands exactly on its last target and the turn
        // at the end of that walk still starts.
        view.Move.Complete();
        switch (s.Motion)
        {
            case PuzzleMotion.CharacterJumpToPath:
            case PuzzleMotion.CharacterMove:
            {
                var jump = s.Motion == PuzzleMotion.CharacterJumpToPath;
                if (jump) JumpOutOfTunnel(view);
                view.Move = Run(Take<WalkMotion>().Set(this, view, s, jump), view.Root, s.Seconds);
                break;
            }
            case PuzzleMotion.CharacterJumpToBoat:
                // Clears what is left of a bob or hop, so the arc of the jump comes from the root
                // alone.
                view.Body.Transform.LocalPosition = Vector3.Zero;
                var target = JamCellPosition(s.To.I, s.To.J) + Vector3.UnitY * (StandingUpOffset * _sj);
                view.Move = Run(Take<BoatJumpMotion>().Set(view.Root.Transform, target, JumpToBoatPower * _sj, s.Seconds), view.Root, s.Seconds);
                break;
        }
    }

    /// <summary>
    /// One path cell of a passenger at constant speed: one jump out of the tunnel, or two running strides along the
    /// path; it then turns toward the next cell.
    /// </summary>
    sealed class WalkMotion : BoardMotion
    {
        BoardPresenter _p = null!;
        CharacterView _view = null!;
        Vector3 _start, _target;
        Quaternion _endRotation;
        bool _turn, _jump;
        float _hop, _seconds;

        public WalkMotion Set(BoardPresenter p, CharacterView view, in CharacterStep s, bool jump)
        {
            _p = p;
            _view = view;
            _start = view.Root.Transform.Position;
            // Also yields the rotation that OnEnd applies after the walk.
            _target = p.StandingPoint(s.To, s.LookFrom, out _endRotation);
            _turn = s.LookFrom is not null;
            _jump = jump;
            _hop = jump ? 0.5f : 0.08f;
            _seconds = s.Seconds;
            return this;
        }

        protected override void Apply(float t)
        {
            var u = MathF.Min(t / _seconds, 1f);
            _view.Root.Transform.Position = Vector3.Lerp(_start, _target, u);
            // A jump makes one arc over the whole time. A walk wraps twice the progress at 1: at u
            // 0.75 it is 0.5, the middle of the second stride, and at the end it is back to 0.
            _view.Body.Transform.LocalPosition = new Vector3(0, _hop * MotionCurves.Jump(_jump ? u : u * 2f % 1f), 0);
        }

        protected override void OnEnd()
        {
            // The turn is a motion of its own and is not kept in Move, so the next step can begin
            // while it is still running. The two do not clash, as walking writes positions and the
            // turn writes rotation.
            if (_turn) _p.StartTransform(_view.Root, TransformMotion.Channel.Rotation, default, _endRotation, PuzzleTimings.RotateDuration);
        }

        protected override void Clear()
        {
            _p = null!;
            _view = null!;
        }
    }

    /// <summary>The jump into the boat in one arc, shrinking once the loading moment has passed.</summary>
    sealed class BoatJumpMotion : BoardMotion
    {
        Transform _root = null!;
        Vector3 _start, _target, _scale;
        float _height, _seconds;

        public BoatJumpMotion Set(Transform root, Vector3 target, float height, float seconds)
        {
            _root = root;
            _start = root.Position;
            _scale = root.LocalScale;
            _target = target;
            _height = height;
            _seconds = seconds;
            return this;
        }

        protected override void Apply(float t)
        {
            var u = MathF.Min(t / _seconds, 1f);
            _root.Position = Vector3.Lerp(_start, _target, u) + Vector3.UnitY * (_height * MotionCurves.Jump(u));
            // Zero until the scale delay has passed, then up to 1 over 0.4 seconds; the clamps
            // hold the full size before and the zero size after.
            var shrink = MathF.Min(MathF.Max(0f, t - PuzzleTimings.JumpToBoatScaleDelay) / JumpToBoatShrinkDuration, 1f);
            _root.LocalScale = _scale * (1f - shrink);
        }

        protected override void Clear() => _root = null!;
    }

    /// <summary>
    /// The bob must stop first, because the jump that follows poses the same body.
    /// </summary>
    void JumpOutOfTunnel(CharacterView view)
    {
        StopFloat(view);
        if (view.Bagel is { } bagel)
        {
            // Cleared so the ring is handed over once. It moves to the board's root, stays behind
            // when the passenger leaves, and is hidden after shrinking.
            view.Bagel = null;
            bagel.SetParent(_root, true);
            StartTransform(bagel, TransformMotion.Channel.Scale, Vector3.Zero, Quaternion.Identity, BagelDisappearDuration,
                delay: BagelDisappearDelay, then: TransformMotion.Then.Hide);
        }
        StartTransform(view.Root, TransformMotion.Channel.Scale, new Vector3(_sj), Quaternion.Identity, JumpScaleDuration);
    }

    // The passenger's own body takes its seat in the boat, so landing builds nothing.
    void OnLanded(Character c)
    {
        // Removing the entry makes later steps for this passenger do nothing.
        if (!_characters.Remove(c, out var view)) return;
        view.Move.Complete();
        view.Float.Stop();
        foreach (var (exit, boat) in _boats)
        {
            // The right boat is the one whose exit cell is the last cell of the tunnel's path, so
            // the path needs at least one cell.
            if (exit.Cell.I != c.Tunnel.Path[^1].I || exit.Cell.J != c.Tunnel.Path[^1].J) continue;
            var seat = view.Body;
            seat.Name = "Seated";
            seat.SetParent(boat, false);
            // Four places along the boat at z -0.3, -0.08, 0.14 and 0.36; a loaded count of 4
            // wraps round to the first.
            seat.Transform.LocalPosition = new Vector3(0, 0.2f, -0.3f + 0.22f * (exit.LoadedCount % 4));
            seat.Transform.LocalRotation = Quaternion.Identity;
            seat.Transform.LocalScale = new Vector3(0.7f);
            break;
        }
        // Comes after the body has moved to the boat; hidden earlier, the root would take the body
        // with it.
        view.Root.SetActive(false);
    }

    // ----- boats

    /// <summary>The waypoints a boat leaves along: out of the lagoon, away from the board's middle, bending outward.</summary>
    public Vector3[] BoatWaypoints(Exit exit, out float rotateAngle)
    {
        // Without a boat on show the exit's cell serves as the start. The start is not among the
        // returned points.
        var start = _boats.TryGetValue(exit, out var boat) ? boat.Transform.Position : JamCellPosition(exit.Cell.I, exit.Cell.J);
        var centre = new Vector3(0, start.Y, JamGridCentreZ);
        var away = FlatDirection(centre, start);
        // An exit right at the middle has no outward direction, so the boat leaves toward +Z.
        if (away == Vector3.Zero) away = Vector3.UnitZ;
        var side = new Vector3(start.X < 0 ? -1f : 1f, 0, 0);
        // When the way out runs almost along X, a sideways X would hardly bend the path, so it
        // bends toward +Z.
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
        // The turn from the outward direction to the last leg, wrapped into -180 to 180 so the
        // boat turns the short way. For a boat leaving along +X the last leg heads about 14° and
        // the start 90°, giving about -76°.
        rotateAngle = (MathF.Atan2(last.X, last.Z) - MathF.Atan2(away.X, away.Z)) * MathUtil.Rad2Deg;
        while (rotateAngle > 180f) rotateAngle -= 360f;
        while (rotateAngle < -180f) rotateAngle += 360f;
        return points;
    }

    void OnBoatLeft(Exit exit)
    {
        if (!_boats.TryGetValue(exit, out var boat) || boat.IsDestroyed) return;
        // The path starts at the boat's present position, so it leaves without a jump.
        var path = new CatmullRomPath(boat.Transform.Position, BoatWaypoints(exit, out var angle));
        // The longer of the two times, 1.6 seconds, so neither the travel nor the turn is cut
        // short.
        Run(Take<BoatLeaveMotion>().Set(boat.Transform, path, angle * MathUtil.Deg2Rad, _sj), boat, MathF.Max(BoatMoveDuration, BoatRotateDuration));
    }

    /// <summary>A full boat leaves along its curve while it turns.</summary>
    sealed class BoatLeaveMotion : BoardMotion
    {
        const float AnchorUpDuration = 0.4f, AnchorUpLift = 0.12f, AnchorUpTilt = 0.12f;

        Transform _tr = null!;
        CatmullRomPath _path = null!;
        Quaternion _from;
        float _yaw, _scale;

        public BoatLeaveMotion Set(Transform tr, CatmullRomPath path, float yaw, float scale)
        {
            _tr = tr;
            _path = path;
            _from = tr.Rotation;
            _yaw = yaw;
            _scale = scale;
            return this;
        }

        protected override void Apply(float t)
        {
            // Weighing anchor: the hull lifts and rocks back once as it pulls away.
            var anchor = MathF.Sin(MathF.PI * MathF.Min(t / AnchorUpDuration, 1f));
            _tr.Position = _path.Evaluate(MotionCurves.At(MotionCurves.BoatMove, t / BoatMoveDuration)) + Vector3.UnitY * (AnchorUpLift * _scale * anchor);
            var r = MotionCurves.At(MotionCurves.BoatRotate, t / BoatRotateDuration);
            var turn = Quaternion.Concatenate(_from, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * r));
            // The rocking comes first in the product, so it tilts the hull about its own sideways
            // axis whichever way the boat is heading. It peaks at 0.2 seconds and is gone by 0.4.
            _tr.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -AnchorUpTilt * anchor), turn);
        }

        protected override void Clear()
        {
            _tr = null!;
            _path = null!;
        }
    }

    /// <summary>The boat squashes and stretches once as a passenger lands in it.</summary>
    sealed class SquashMotion : BoardMotion
    {
        Transform _tr = null!;
        Vector3 _scale;

        public SquashMotion Set(Transform tr)
        {
            _tr = tr;
            // Read while the boat is at its normal size, as the pose is a multiple of it and
            // returns to it at the end.
            _scale = tr.LocalScale;
            return this;
        }

        protected override void Apply(float t)
        {
            // One half sine wave, 0 at both ends. At 0.15 seconds the boat is 1.12 times as wide
            // and 0.85 times as high.
            var w = MathF.Sin(MathF.PI * MathF.Min(t / BoatLoadingDuration, 1f));
            _tr.LocalScale = _scale * new Vector3(1 + 0.12f * w, 1 - 0.15f * w, 1 + 0.12f * w);
        }

        protected override void Clear() => _tr = null!;
    }

    // ----- switchers

    void OnSwitcherTurn(SwitcherTurn turn)
    {
        var sw = turn.Switcher;
        // Leaves before a motion is taken, so none is lost from the pool.
        if (!_switchers.TryGetValue(sw, out var piece)) return;
        var motion = Take<SwitcherMotion>();
        var centre = BlockCellPosition(sw.Cell.I, sw.Cell.J);
        foreach (var arm in sw.Arms)
        {
            var cellPos = BlockCellPosition(arm.Cell.I, arm.Cell.J);
            if (arm.Cell.Blocks is { } stack)
                for (var h = 0; h < stack.Count; h++)
                {
                    if (!_blocks.TryGetValue(stack[h], out var view)) continue;
                    // Carry records the shown position as the start, so the block must be settled
                    // first.
                    Finish(view);
                    // The destination is the cell whose stack lists the block now, at its height
                    // in that stack, while the view may still stand on another arm.
                    motion.Carry(view.Root.Transform, cellPos + new Vector3(0, BlockHeight(h), 0));
                }
            foreach (var (stop, go) in _stops)
                if (stop.Cell == arm.Cell) motion.Carry(go.Transform, cellPos);
        }
        // The turn's sense follows the arms' order, so what rides from one arm lands on the next.
        var sign = 1f;
        // Takes the angle from the first arm to the second, wrapped to more than -π and at most π,
        // and keeps only its sign. From 170° to -170° the raw difference is -340°, wrapped to 20°,
        // so the turn is positive. Opposite arms, or fewer than two, also turn positively.
        if (sw.Arms.Count >= 2)
        {
            var a0 = BlockCellPosition(sw.Arms[0].Cell.I, sw.Arms[0].Cell.J) - centre;
            var a1 = BlockCellPosition(sw.Arms[1].Cell.I, sw.Arms[1].Cell.J) - centre;
            var d = MathF.Atan2(a1.X, a1.Z) - MathF.Atan2(a0.X, a0.Z);
            while (d > MathF.PI) d -= 2 * MathF.PI;
            while (d <= -MathF.PI) d += 2 * MathF.PI;
            sign = d < 0 ? -1f : 1f;
        }
        // The carried pieces are already listed by now, and Set leaves that list alone; Clear
        // empties it when the motion goes back to its pool.
        motion.Set(this, piece.Transform, centre, sign * turn.AngleDegrees * MathUtil.Deg2Rad, turn.Seconds, turn.DelaySeconds, _sb * SwitcherAscendUnits);
        Run(motion, piece, turn.Seconds);
    }

    /// <summary>A switcher's hub waits, then jumps and turns by one arm, carrying the stacks and stops on its arms.</summary>
    sealed class SwitcherMotion : BoardMotion
    {
        /// <summary>
        /// Start and end positions of the riding pieces. The end is stored separately so that they
        /// land on exact cell positions.
        /// </summary>
        readonly List<(Transform Tr, Vector3 From, Vector3 To)> _carried = new(24);
        BoardPresenter _p = null!;
        Transform _tr = null!;
        Vector3 _centre, _pos;
        Quaternion _rot;
        float _angle, _total, _delay, _height;
        bool _sounded;

        public void Carry(Transform tr, Vector3 to) => _carried.Add((tr, tr.Position, to));

        public void Set(BoardPresenter p, Transform tr, Vector3 centre, float angle, float total, float delay, float height)
        {
            _p = p;
            _tr = tr;
            _centre = centre;
            _rot = tr.Rotation;
            _pos = tr.Position;
            _angle = angle;
            _total = total;
            _delay = delay;
            _height = height;
            _sounded = false;
        }

        protected override void Apply(float t)
        {
            // Eased time, still in seconds and including the wait, so the delay is compared on the
            // eased scale: with a total of 1 and a delay of 0.2, the turn begins when the curve
            // reaches 0.2.
            var e = MotionCurves.At(MotionCurves.SwitcherRotate, t / _total) * _total;
            if (e < _delay) return;
            // Sounds once, when the wait is over and the hub begins to move.
            if (!_sounded)
            {
                _sounded = true;
                _p.Feedback(AudioType.SwitcherRotate, HapticType.None);
            }
            var spin = _total - _delay;
            // If the delay takes up the whole time there is nothing to divide by, and the turn
            // goes straight to its end.
            var u = spin > 0f ? MathF.Min((e - _delay) / spin, 1f) : 1f;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * u);
            var lift = Vector3.UnitY * (_height * MotionCurves.Jump(u));
            _tr.Rotation = Quaternion.Concatenate(_rot, q);
            _tr.Position = _pos + lift;
            for (var k = 0; k < _carried.Count; k++)
            {
                var (item, from, to) = _carried[k];
                if (item.GameObject.IsDestroyed) continue;
                // Riders circle the hub and share its hop, but keep their own rotation. At the end
                // they take the stored position, which removes rounding from the circular path.
                item.Position = u >= 1f ? to : MotionCurves.About(from, _centre, q) + lift;
            }
        }

        protected override void Clear()
        {
            _carried.Clear();
            _p = null!;
            _tr = null!;
        }
    }

    void MoveStop(Stop stop, float height)
    {
        if (_stopBodies.TryGetValue(stop, out var body))
            StartTransform(body, TransformMotion.Channel.LocalPosition, new Vector3(0, height, 0), Quaternion.Identity, 0.25f, Ease.OutQuad);
    }

    /// <summary>
    /// A plain eased move, scale or turn of one transform from wherever it stands when it starts (after its delay),
    /// with an optional step at the end.
    /// </summary>
    internal sealed class TransformMotion : BoardMotion
    {
        /// <summary>
        /// Scale and LocalPosition are written relative to the parent, while Rotation sets the
        /// rotation in the world.
        /// </summary>
        public enum Channel
        {
            Scale,
            LocalPosition,
            Rotation,
        }

        public enum Then
        {
            Nothing,
            Hide,
            StartFloat,
        }

        BoardPresenter _p = null!;
        Transform _tr = null!;
        /// <summary>
        /// Needed only for Then.StartFloat; without a view that step is skipped.
        /// </summary>
        CharacterView? _view;
        Channel _channel;
        Then _then;
        Ease _ease;
        float _delay;
        bool _captured;
        Vector3 _from, _to;
        Quaternion _fromRotation, _toRotation;

        public TransformMotion Set(BoardPresenter p, Transform tr, Channel channel, Vector3 to, Quaternion toRotation, Ease ease, float delay, Then then, CharacterView? view)
        {
            _p = p;
            _tr = tr;
            _channel = channel;
            _to = to;
            _toRotation = toRotation;
            _ease = ease;
            // A negative delay counts as none.
            _delay = MathF.Max(0f, delay);
            _then = then;
            _view = view;
            _captured = false;
            return this;
        }

        protected override void Apply(float t)
        {
            if (t < _delay) return;
            // The start is read at the first pose after the delay, not in Set, so changes made to
            // the object during the wait are kept.
            if (!_captured)
            {
                _captured = true;
                _from = _channel == Channel.Scale ? _tr.LocalScale : _tr.LocalPosition;
                _fromRotation = _tr.Rotation;
            }
            // Duration already includes the delay. For a delay of 0.15 and a travel of 0.35 it is
            // 0.5, so at 0.325 seconds the progress is 0.175 / 0.35 = 0.5.
            var span = Duration - _delay;
            var u = span > 0f ? MathF.Min((t - _delay) / span, 1f) : 1f;
            var e = _ease == Ease.Linear ? u : Easing.Evaluate(_ease, u);
            switch (_channel)
            {
                case Channel.Scale: _tr.LocalScale = Vector3.Lerp(_from, _to, e); break;
                case Channel.LocalPosition: _tr.LocalPosition = Vector3.Lerp(_from, _to, e); break;
                default: _tr.Rotation = Quaternion.Slerp(_fromRotation, _toRotation, e); break;
            }
        }

        /// <summary>
        /// Runs after the final pose has been applied, so hiding or bobbing starts from the
        /// finished state; a stopped motion, or one whose object was destroyed, skips it.
        /// </summary>
        protected override void OnEnd()
        {
            switch (_then)
            {
                case Then.Hide: _tr.GameObject.SetActive(false); break;
                case Then.StartFloat when _view is not null: _p.StartFloat(_view, 0f); break;
            }
        }

        protected override void Clear()
        {
            _p = null!;
            _tr = null!;
            _view = null;
        }
    }
}
