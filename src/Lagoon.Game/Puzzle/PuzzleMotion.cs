namespace Lagoon.Game.Puzzle;

/// <summary>
/// What a scheduled wait stands for, so a presentation can attach the matching tween. The rules never wait for
/// anything else than these.
/// </summary>
public enum PuzzleMotion
{
    /// <summary>A block rolls off the block grid (subject: the block).</summary>
    BlockRollToExit = 0,
    /// <summary>A block rolls onto a stop (subject: the block).</summary>
    BlockRollToStop = 1,
    /// <summary>A block rolls to the last free cell and back (subject: the block).</summary>
    BlockBounce = 2,
    /// <summary>The top block wobbles toward a filled neighbour (subject: the block).</summary>
    BlockWobble = 3,
    /// <summary>A block flies into a slot (subject: the block).</summary>
    BlockFlightToSlot = 4,
    /// <summary>A block flies onto a path cell of the jam grid (subject: the block).</summary>
    BlockFlightToPath = 5,
    /// <summary>A used path block sinks and disappears (subject: the block).</summary>
    BlockSink = 6,
    /// <summary>A passenger jumps out of its tunnel onto the first path cell (subject: the character).</summary>
    CharacterJumpToPath = 7,
    /// <summary>A passenger walks one path cell (subject: the character).</summary>
    CharacterMove = 8,
    /// <summary>Half time of the jump into the boat, when the boat plays its loading animation (subject: the character).</summary>
    CharacterJumpToBoatHalfTime = 9,
    /// <summary>A passenger jumps into the boat (subject: the character).</summary>
    CharacterJumpToBoat = 10,
    /// <summary>A switcher jumps and turns by one arm (subject: the switcher).</summary>
    SwitcherTurn = 11,
    /// <summary>From the start of the success sequence to the boats leaving (subject: the board).</summary>
    ExitAnimationsDelay = 12,
    /// <summary>From the start of the success sequence to the hand-over to the success screen (subject: the board).</summary>
    SuccessScreenDelay = 13,
    /// <summary>From the fail trigger to the hand-over to the fail screen (subject: the board).</summary>
    FailScreenDelay = 14,
}
