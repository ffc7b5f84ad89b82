using Lagoon.Engine;
using Lagoon.Game.Audio;

namespace Lagoon.Game.Economy.Collect;

/// <summary>A flight of curved collect 2 as a template describes it. A value: a run keeps the values it started with.</summary>
public struct CurvedCollect2Bucket
{
    public RectTransform? startingFrom;
    public RectTransform? goingTo;
    /// <summary>The object that flies itself when <see cref="spawnInstance"/> is off.</summary>
    public CurvedCollect2Instance? movementObject;
    /// <summary>Makes each copy when <see cref="spawnInstance"/> is on.</summary>
    public Func<GameObject, GameObject>? movementTemplate;
    public bool spawnInstance;
    public bool autoDestroyOnComplete;
    public int spawnCount;
    public float spawnDelay;
    public float preMovementStartDelay;
    public bool preMovementEnabled;
    public AnimationCurve? preScaleCurve;
    public AnimationCurve? preRotationCurve;
    public float movementStartDelay;
    public AnimationCurve? movementCurveX;
    public AnimationCurve? movementCurveY;
    public AnimationCurve? scaleCurve;
    public AnimationCurve? rotationCurve;
    public float movementDuration;
    public float scaleDuration;
    public float rotationDuration;
    public float randomnessMultiplier;
    public float postMovementStartDelay;
    public bool postMovementEnabled;
    public AnimationCurve? postScaleCurve;
    public AnimationCurve? postRotationCurve;
    public Func<GameObject, GameObject>? particleOnSpawn;
    public Func<GameObject, GameObject>? particleOnHit;
    public Func<GameObject, GameObject>? particleOnDestroy;
    public AudioType onSpawnAudioType;
    public AudioType onMoveAudioType;
    public AudioType onHitAudioType;
    public AudioType onDestroyAudioType;
}
