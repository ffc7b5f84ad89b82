namespace Lagoon.Game.Puzzle;

/// <summary>Colour of a block or a passenger. Stored as its number; written in tile names and queues as one letter.</summary>
public enum ColorType
{
    /// <summary>Letter R.</summary>
    Red = 0,
    /// <summary>Letter B.</summary>
    Blue = 1,
    /// <summary>Letter G.</summary>
    Green = 2,
    /// <summary>Letter Y.</summary>
    Yellow = 3,
    /// <summary>Letter O.</summary>
    Orange = 4,
    /// <summary>Letter P.</summary>
    Pink = 5,
    /// <summary>Letter M.</summary>
    Purple = 6,
    /// <summary>Letter K.</summary>
    Brown = 7,
}
