using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;

namespace Lagoon.Game.Puzzle;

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
