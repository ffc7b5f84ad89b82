using Lagoon.Engine;

namespace Lagoon.Game.Economy.Collect;

/// <summary>How a flying object's size follows the size curve.</summary>
public enum SizeCurveType
{
    /// <summary>Keeps the size it started with.</summary>
    StaticStart = 0,

    /// <summary>Takes the target's size.</summary>
    StaticTarget = 1,

    /// <summary>Goes from its own size to the target's, times the curve.</summary>
    Dependent = 2,

    /// <summary>Its own size times the curve.</summary>
    Independent = 3,
}
