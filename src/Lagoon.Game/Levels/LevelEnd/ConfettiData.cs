using Lagoon.Engine;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>One confetti effect of a <see cref="ConfettiPlayer"/>: when it first fires, how often and how far apart.</summary>
public sealed class ConfettiData
{
    /// <summary>Seconds from the player's start to the first shot.</summary>
    public float StartDelay;

    /// <summary>Seconds from one shot to the next.</summary>
    public float Duration;

    public ParticleSystem? ParticleSystem;

    /// <summary>Shots in all; 0 or 1 fires once.</summary>
    public int MaximumPlayCount;
}
