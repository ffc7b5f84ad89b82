/*
 * Turns a set of flight parameters into a CurvedCollectData, and makes randomised copies of
 * curves. Build creates the record from start, target and duration, chooses how the flying objects
 * are supplied, then hands over curves, callbacks and timing through the record's chained setters.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Economy.Collect;

/// <summary>Builds flights.</summary>
public static class CurvedCollect
{
    public static CurvedCollectData NewCollect(RectTransform start, RectTransform target, float time) => new(start, target, time);

    /// <summary>The run a placed flight describes, with the callbacks that are given.</summary>
    public static CurvedCollectData Build(CurvedCollectParameters parameters, Action? onSingleComplete = null, Action? onSequenceComplete = null, Action<GameObject>? onSingleCreate = null,
        Action<GameObject>? onSingleMoveStart = null, Action<GameObject>? onFirstMoveStart = null)
    {
        var p = parameters;
        // A missing start or target throws here, before any setter runs.
        var d = NewCollect(p.StartingFrom ?? throw new InvalidOperationException("The flight has no start."),
            p.GoingTo ?? throw new InvalidOperationException("The flight has no target."), p.MovementDuration);
        // Cooldown and count matter only when copies are spawned. A missing template list becomes
        // an empty one, while a single template is passed on as it is.
        if (!p.SpawnInstance) d.SetSelfMove();
        else if (p.SpawnMultipleTemplates) d.SetMultipleMove(p.SpawnTemplates ?? [], p.Cooldown, p.Count);
        else d.SetMultipleMove(p.SpawnTemplate!, p.Cooldown, p.Count);
        // With a switch off, the curve is not passed on and the record keeps what it was created
        // with.
        if (p.SizeCurveEnabled) d.SetSizeCurve(p.SizeCurve, p.SizeCurveType);
        if (p.SpeedCurveEnabled) d.SetSpeedCurve(p.SpeedCurve);
        d.SetMovementCurve(p.MovementCurve).SetStartRandom(p.StartRandom).SetMovementRandom(p.MovementRandom)
            .SetSpawnDelay(p.SpawnDelay, p.SpawnDelayRandomness).SetDestroyOnComplete(p.DestroyOnComplete);
        if (onSequenceComplete is not null) d.SetOnSequenceComplete(onSequenceComplete);
        if (onSingleComplete is not null) d.SetOnSingleComplete(onSingleComplete);
        if (onSingleCreate is not null) d.SetOnSingleCreate(onSingleCreate);
        if (onSingleMoveStart is not null) d.SetOnSingleMoveStart(onSingleMoveStart);
        if (onFirstMoveStart is not null) d.SetOnFirstMoveStart(onFirstMoveStart);
        d.SetSpawnAnimationDurations(p.InnerRadius, p.OuterRadius, p.MinimumSpawnDuration, p.MaximumSpawnDuration)
            .SetSpawnAnimationAngle(p.MinimumAngle, p.MaximumAngle).SetSpawnSpeedCurve(p.SpawnSpeedCurve).SetSpawnSizeCurve(p.SpawnSizeCurve)
            .SetSpawnSpawnAnimation(p.IsSpawnAnimationEnabled).SetVelocity(p.ConstantTime, p.MovementVelocity, p.MinimumDuration, p.MaximumDuration);
        return d;
    }

    /// <summary>A copy of <paramref name="original"/> with key 0 and key 1 moved at random by up to the given amounts in value and time.</summary>
    public static AnimationCurve CreateRandomisedAnimationCurve(AnimationCurve original, float startRandom, float movementRandom)
    {
        // The copy is a new curve on each call, so a caller may keep it. With startRandom 0.1, a
        // key 0 at time 0 and value 0 ends up within 0.1 of zero in both, by two separate draws.
        var copy = new AnimationCurve();
        CollectFlightMotion.Randomise(original, startRandom, movementRandom, copy, World.Current.Random);
        return copy;
    }
}
