/*
 * Carries the settings of one flight as plain mutable fields, which check nothing when assigned.
 * The defaults give a single object, constant time, and the same linear movement and constant
 * speed and size curves that a new CurvedCollectData starts with.
 */
using Lagoon.Engine;

namespace Lagoon.Game.Economy.Collect;

/// <summary>A flight as a screen template places it; <see cref="CurvedCollect.Build"/> turns it into a run.</summary>
public sealed class CurvedCollectParameters
{
    /// <summary>
    /// Null until assigned, while the CurvedCollectData constructor takes non-null rectangles.
    /// </summary>
    public RectTransform? StartingFrom;
    public RectTransform? GoingTo;
    public float SpawnDelay;
    public bool DestroyOnComplete;
    public bool SpawnInstance = true;
    public bool SpawnMultipleTemplates;
    public Func<GameObject, GameObject>? SpawnTemplate;
    public List<CurvedCollectSpawnTemplate>? SpawnTemplates;
    public float Cooldown;
    public int Count = 1;
    public bool ConstantTime = true;
    public float MovementDuration;
    public float MovementVelocity;
    public float MinimumDuration;
    public float MaximumDuration;
    public float StartRandom;
    public float SpawnDelayRandomness;
    public float MovementRandom;
    /// <summary>
    /// This default instance is shared and frozen, so a different shape needs another curve
    /// assigned here.
    /// </summary>
    public AnimationCurve MovementCurve = CurvedCollectData.DefaultMovementCurve;
    public bool SpeedCurveEnabled;
    public AnimationCurve SpeedCurve = CurvedCollectData.ConstantOne;
    public bool SizeCurveEnabled;
    public AnimationCurve SizeCurve = CurvedCollectData.ConstantOne;
    public SizeCurveType SizeCurveType;
    public bool IsSpawnAnimationEnabled;
    public float InnerRadius;
    public float OuterRadius;
    public float MinimumSpawnDuration;
    public float MaximumSpawnDuration;
    public float MinimumAngle;
    public float MaximumAngle = 360;
    public AnimationCurve SpawnSpeedCurve = CurvedCollectData.ConstantOne;
    public AnimationCurve SpawnSizeCurve = CurvedCollectData.ConstantOne;

    /// <summary>
    /// The copy is shallow: changing Count on it leaves the source alone, but adding to its
    /// SpawnTemplates list changes the source's list too.
    /// </summary>
    public CurvedCollectParameters Clone() => (CurvedCollectParameters)MemberwiseClone();
}
