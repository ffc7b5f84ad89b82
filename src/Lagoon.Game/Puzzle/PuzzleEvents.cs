using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;

namespace Lagoon.Game.Puzzle;

/// <summary>Why a level was lost.</summary>
public enum LevelFailReason
{
    /// <summary>The countdown reached zero.</summary>
    Time = 0,
    /// <summary>All five slots hold blocks and no passenger step is in flight.</summary>
    Space = 1,
}

/// <summary>
/// A block motion as the rules start it. Coordinates are grid coordinates of the grid named by the motion
/// (block grid for rolls and wobbles, jam grid for path flights); a roll off the board ends at a coordinate
/// that may lie outside the board.
/// </summary>
/// <param name="Motion">Kind of motion.</param>
/// <param name="Block">The moving block.</param>
/// <param name="TargetI">Target column (roll end, stop cell, last free cell, wobble neighbour, path cell); -1 for slot flights.</param>
/// <param name="TargetJ">Target row; -1 for slot flights.</param>
/// <param name="Count">Roll steps (rolls and bounces), else 0.</param>
/// <param name="Index">Index in the move, 0 = top block (rolls), else 0.</param>
/// <param name="StackIndex">List position before the move, 0 = bottom (rolls), else 0.</param>
/// <param name="Slot">Target slot of a slot flight.</param>
/// <param name="HeightIndex">Blocks already in the slot below this one (slot flights).</param>
/// <param name="Source">Where a path flight starts.</param>
/// <param name="Seconds">Length of the motion.</param>
public readonly record struct BlockMotion(
    PuzzleMotion Motion, Block Block, int TargetI, int TargetJ, int Count, int Index, int StackIndex,
    Slot? Slot, int HeightIndex, PlacementSource Source, float Seconds);

/// <summary>A passenger motion as the rules start it.</summary>
/// <param name="Motion"><see cref="PuzzleMotion.CharacterJumpToPath"/>, <see cref="PuzzleMotion.CharacterMove"/> or <see cref="PuzzleMotion.CharacterJumpToBoat"/>.</param>
/// <param name="Character">The passenger.</param>
/// <param name="From">The path cell it leaves; null when it leaves the tunnel.</param>
/// <param name="To">The path cell it steps onto, or the exit for the jump into the boat.</param>
/// <param name="LookFrom">For steps: the cell after <paramref name="To"/> on the path; the passenger ends looking from it back toward <paramref name="To"/>.</param>
/// <param name="Seconds">Length of the motion.</param>
public readonly record struct CharacterStep(PuzzleMotion Motion, Character Character, JamGame.Cell? From, JamGame.Cell To, JamGame.Cell? LookFrom, float Seconds);

/// <summary>A switcher turn as it starts.</summary>
/// <param name="Switcher">The switcher.</param>
/// <param name="AngleDegrees">360 / number of arms (whole-number division), about the vertical axis.</param>
/// <param name="DelaySeconds">Wait before the jump (raised empty stops), 0 or 0.5.</param>
/// <param name="Seconds">Whole length including the delay.</param>
public readonly record struct SwitcherTurn(Switcher Switcher, int AngleDegrees, float DelaySeconds, float Seconds);

/// <summary>
/// Every visible change of a level, raised by the rules at the moment it happens. A presentation subscribes here and
/// drives <see cref="IPuzzleScheduler"/> with tweens of the given lengths. Handlers must not throw.
/// </summary>
public sealed class PuzzleEvents
{
    /// <summary>A block starts a roll, bounce, wobble or flight.</summary>
    public event Action<BlockMotion>? BlockMoveStarted;

    /// <summary>A block has landed in its slot.</summary>
    public event Action<Block, Slot>? BlockPlacedInSlot;

    /// <summary>A block has landed on its path cell.</summary>
    public event Action<Block, JamGame.Cell>? BlockPlacedOnPath;

    /// <summary>A used path block starts sinking (<see cref="PuzzleTimings.SinkTotalDuration"/>).</summary>
    public event Action<Block>? BlockSinkStarted;

    /// <summary>A sunk block is gone.</summary>
    public event Action<Block>? BlockDestroyed;

    /// <summary>A passenger starts a step or the jump into the boat.</summary>
    public event Action<CharacterStep>? CharacterStepStarted;

    /// <summary>A passenger has arrived on a path cell.</summary>
    public event Action<CharacterStep>? CharacterStepped;

    /// <summary>The next passenger comes out to the tunnel's mouth.</summary>
    public event Action<Character>? CharacterAppeared;

    /// <summary>A passenger has landed in its boat and is hidden.</summary>
    public event Action<Character>? CharacterLandedInBoat;

    /// <summary>The number of walking passengers changed (the running sound plays while it is positive).</summary>
    public event Action<int>? RunningCharCountChanged;

    /// <summary>A boat plays its loading animation.</summary>
    public event Action<Exit>? BoatLoading;

    /// <summary>A boat leaves (success sequence).</summary>
    public event Action<Exit>? BoatLeft;

    /// <summary>A tunnel's last passenger has come out; the tunnel closes.</summary>
    public event Action<Tunnel>? TunnelClosed;

    /// <summary>A switcher starts turning; its contents already stand in their new cells.</summary>
    public event Action<SwitcherTurn>? SwitcherTurnStarted;

    /// <summary>A switcher has finished turning.</summary>
    public event Action<Switcher>? SwitcherTurnEnded;

    /// <summary>An empty stop on a switcher arm rises before the turn.</summary>
    public event Action<Stop>? StopAscended;

    /// <summary>A raised stop comes down after the turn.</summary>
    public event Action<Stop>? StopDescended;

    /// <summary>The first accepted tap of the level; the countdown starts.</summary>
    public event Action? FirstMove;

    /// <summary>The countdown fell to the warning threshold.</summary>
    public event Action? TimeWarningStarted;

    /// <summary>Every passenger is served: input is blocked and the countdown stopped.</summary>
    public event Action? SuccessMarked;

    /// <summary>Nothing is in flight any more after success: boats leave in 0.5 s, the level is won in 1.25 s.</summary>
    public event Action? SuccessSequenceStarted;

    /// <summary>The level is lost: input is blocked and the countdown stopped; the fail screen follows in 1.0 s.</summary>
    public event Action<LevelFailReason>? FailTriggered;

    /// <summary>Hand-over to the success screen.</summary>
    public event Action? LevelWon;

    /// <summary>Hand-over to the fail screen.</summary>
    public event Action<LevelFailReason>? LevelFailed;

    internal void OnBlockMoveStarted(in BlockMotion motion) => BlockMoveStarted?.Invoke(motion);
    internal void OnBlockPlacedInSlot(Block block, Slot slot) => BlockPlacedInSlot?.Invoke(block, slot);
    internal void OnBlockPlacedOnPath(Block block, JamGame.Cell cell) => BlockPlacedOnPath?.Invoke(block, cell);
    internal void OnBlockSinkStarted(Block block) => BlockSinkStarted?.Invoke(block);
    internal void OnBlockDestroyed(Block block) => BlockDestroyed?.Invoke(block);
    internal void OnCharacterStepStarted(in CharacterStep step) => CharacterStepStarted?.Invoke(step);
    internal void OnCharacterStepped(in CharacterStep step) => CharacterStepped?.Invoke(step);
    internal void OnCharacterAppeared(Character character) => CharacterAppeared?.Invoke(character);
    internal void OnCharacterLandedInBoat(Character character) => CharacterLandedInBoat?.Invoke(character);
    internal void OnRunningCharCountChanged(int count) => RunningCharCountChanged?.Invoke(count);
    internal void OnBoatLoading(Exit exit) => BoatLoading?.Invoke(exit);
    internal void OnBoatLeft(Exit exit) => BoatLeft?.Invoke(exit);
    internal void OnTunnelClosed(Tunnel tunnel) => TunnelClosed?.Invoke(tunnel);
    internal void OnSwitcherTurnStarted(in SwitcherTurn turn) => SwitcherTurnStarted?.Invoke(turn);
    internal void OnSwitcherTurnEnded(Switcher switcher) => SwitcherTurnEnded?.Invoke(switcher);
    internal void OnStopAscended(Stop stop) => StopAscended?.Invoke(stop);
    internal void OnStopDescended(Stop stop) => StopDescended?.Invoke(stop);
    internal void OnFirstMove() => FirstMove?.Invoke();
    internal void OnTimeWarningStarted() => TimeWarningStarted?.Invoke();
    internal void OnSuccessMarked() => SuccessMarked?.Invoke();
    internal void OnSuccessSequenceStarted() => SuccessSequenceStarted?.Invoke();
    internal void OnFailTriggered(LevelFailReason reason) => FailTriggered?.Invoke(reason);
    internal void OnLevelWon() => LevelWon?.Invoke();
    internal void OnLevelFailed(LevelFailReason reason) => LevelFailed?.Invoke(reason);
}
