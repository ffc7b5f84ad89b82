namespace Lagoon.Game.Puzzle.BlockGame;

/// <summary>What a switcher can carry from arm to arm: blocks and stops.</summary>
public interface ISwitcherCarriable
{
    /// <summary>Set while the piece is in a stop move, bounce or wobble, or rides on a turning switcher.</summary>
    bool IsSwitchLocked { get; set; }
}
