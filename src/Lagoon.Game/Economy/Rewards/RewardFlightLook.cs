/*
 * Holds the values RewardFlights.Fly hands to its collect run and landing punch; Fly uses the
 * shared Default when the caller passes no look.
 */
using Lagoon.Engine;
using Lagoon.Game.Economy;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.Rewards;

/// <summary>How a reward's icons fly: timing and spread of the shower.</summary>
public sealed class RewardFlightLook
{
    public float Time = 0.75f;
    public float Cooldown = 0.045f;
    public float StartDelay;
    public float BurstInner = 70f;
    public float BurstOuter = 260f;
    public float BurstMin = 0.22f;
    public float BurstMax = 0.38f;
    public float StartRandom = 0.06f;
    public float MovementRandom = 0.22f;
    public float DelayRandomness = 0.12f;
    public float TargetPeak = 1.5f;
    public float TargetSpeed = 10f;
    public Ease TargetEase = Ease.OutQuad;
    /// <summary>
    /// Icon templates read this from RewardFlights.Default, not from the look passed to Fly.
    /// </summary>
    public float IconSize = 130f;
}
