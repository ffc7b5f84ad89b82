namespace Lagoon.Game.Puzzle;

/// <summary>
/// Every duration the rules wait for, in seconds of scaled game time. The presentation animates with the same values,
/// so a motion's tween ends exactly when the rules expect it.
/// </summary>
public static class PuzzleTimings
{
    /// <summary>One roll step of a block.</summary>
    public const float RollDuration = 0.2f;

    /// <summary>Delay between the blocks of one stack, times the block's index in the move (0 = top).</summary>
    public const float RollDelay = 0.15f;

    /// <summary>The wobble toward a filled neighbour, both halves together.</summary>
    public const float InPlaceDenyDuration = 0.2f;

    /// <summary>Flight of a block onto a path cell.</summary>
    public const float ToPathPlacementDuration = 0.35f;

    /// <summary>Flight of a block into a slot.</summary>
    public const float ToSlotPlacementDuration = 0.35f;

    /// <summary>Sinking of a used path block.</summary>
    public const float SinkDuration = 0.35f;

    /// <summary>Shrinking of a sunk block.</summary>
    public const float DisappearDuration = 0.2f;

    /// <summary>One passenger step, and the jump out of the tunnel.</summary>
    public const float MoveDuration = 0.35f;

    /// <summary>Turn of a passenger after a step; it runs on while the next step starts, so nothing waits for it.</summary>
    public const float RotateDuration = 0.2f;

    /// <summary>Jump of a passenger into the boat.</summary>
    public const float JumpToBoatDuration = 0.7f;

    /// <summary>When the boat plays its loading animation, after the jump into the boat starts.</summary>
    public const float JumpToBoatScaleDelay = 0.3f;

    /// <summary>Growth of the next passenger at the tunnel's mouth; nothing waits for it.</summary>
    public const float AppearScaleDuration = 0.2f;

    /// <summary>Jump and turn of a switcher.</summary>
    public const float SwitcherRotationDuration = 0.5f;

    /// <summary>Wait before a switcher turns while it raises empty stops.</summary>
    public const float SwitcherStopRaiseDelay = 0.5f;

    /// <summary>From the success trigger to the boats leaving.</summary>
    public const float ExitAnimationsDelay = 0.5f;

    /// <summary>From the success trigger to the success sound and hand-over.</summary>
    public const float SuccessScreenDelay = 1.25f;

    /// <summary>From the fail trigger to the fail sound and hand-over.</summary>
    public const float FailScreenDelay = 1.0f;

    /// <summary>Length of a roll off the board or onto a stop: the index delay plus one roll step per cell.</summary>
    public static float RollSeconds(int count, int index) => RollDelay * index + RollDuration * count;

    /// <summary>Length of a bounce: the index delay, the forward roll and the roll back.</summary>
    public static float BounceSeconds(int count, int index) => RollDelay * index + 2f * RollDuration * count;

    /// <summary>Sinking plus disappearing.</summary>
    public const float SinkTotalDuration = SinkDuration + DisappearDuration;
}
