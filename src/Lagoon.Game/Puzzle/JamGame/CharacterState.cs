namespace Lagoon.Game.Puzzle.JamGame;

/// <summary>Where a passenger is.</summary>
public enum CharacterState
{
    /// <summary>Hidden inside the tunnel.</summary>
    InQueue = 0,
    /// <summary>Shown and floating at the tunnel's mouth.</summary>
    Ready = 1,
    /// <summary>On the path (walking or standing).</summary>
    OnPath = 2,
    /// <summary>Jumping into the boat.</summary>
    JumpingToBoat = 3,
    /// <summary>Landed in the boat and hidden.</summary>
    InBoat = 4,
}
