using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Economy.Collect;

/// <summary>
/// The fly-to-target animation every reward uses: the start object itself, or <see cref="Count"/> copies of a
/// template one every <see cref="Cooldown"/> seconds, each optionally bursting out around the start, then following
/// a curved path to the target rectangle (x advances with path time, the movement curve shapes y), with its size
/// along the way. Build one with <see cref="CurvedCollect.NewCollect"/> and the setters, attach callbacks, Play.
/// <para>
/// Every object is reported once: when it lands, or when the run is killed or can fly no further (start object
/// gone, no template to copy). The sequence end runs once, after the last report, so the end effect always plays
/// on the last landing. All time is unscaled: a reward lands at the same speed whatever the game's time scale.
/// </para>
/// </summary>
public sealed class CurvedCollectData
{
    public static readonly AnimationCurve DefaultMovementCurve = AnimationCurve.Linear(0, 0, 1, 1).Freeze();
    public static readonly AnimationCurve ConstantOne = AnimationCurve.Constant(0, 1, 1).Freeze();

    public RectTransform StartObj { get; set; }
    public RectTransform TargetObj { get; set; }
    public bool ConstantTime { get; set; } = true;
    public float InTime { get; set; }
    public float Velocity { get; set; }
    public float MaximumTime { get; set; }
    public float MinimumTime { get; set; }
    public Func<GameObject, GameObject>? SpawnTemplate { get; set; }
    public List<CurvedCollectSpawnTemplate>? SpawnTemplates { get; set; }
    public bool SpawnMultipleTemplates { get; set; }
    public float Cooldown { get; set; }
    public int Count { get; set; } = 1;
    public bool MoveSelf { get; set; } = true;
    public AnimationCurve MovementCurve { get; set; } = DefaultMovementCurve;
    public AnimationCurve SpeedCurve { get; set; } = ConstantOne;
    public AnimationCurve SizeCurve { get; set; } = ConstantOne;
    public AnimationCurve SpawnMovementCurve { get; set; } = DefaultMovementCurve;
    public AnimationCurve SpawnSpeedCurve { get; set; } = ConstantOne;
    public AnimationCurve SpawnSizeCurve { get; set; } = ConstantOne;
    public SizeCurveType SizeCurveType { get; set; }
    public float StartRandom { get; set; }
    public float MovementRandom { get; set; }
    public float SpawnDelay { get; set; }
    public float SpawnDelayRandomness { get; set; }
    public bool DestroyOnComplete { get; set; }
    public bool SizeSequenceEnabled { get; set; }
    public float InnerRadius { get; set; }
    public float OuterRadius { get; set; }
    public float MinimumDuration { get; set; }
    public float MaximumDuration { get; set; }
    public float MinimumAngle { get; set; }
    public float MaximumAngle { get; set; } = 360;
    public bool SpawnAnimationEnabled { get; set; }

    Action? _onSequenceComplete, _onSingleComplete;
    Action<GameObject>? _onSingleCreate, _onSingleMoveStart, _onFirstMoveStart;

    // Run state: how many objects were made and reported, and whether the end ran.
    int _created, _reported, _runCount;
    bool _ended, _stopped;
    TweenHandle _routine;
    bool[] _landed = [];

    public CurvedCollectData(RectTransform start, RectTransform target, float time)
    {
        StartObj = start;
        TargetObj = target;
        InTime = time;
    }

    /// <summary>Objects not yet reported landed (or given up).</summary>
    public int RemainingCollectCount => Math.Max(0, ObjectCount - _reported);

    /// <summary>Objects the run flies: one when it moves the start object itself.</summary>
    public int ObjectCount => MoveSelf ? 1 : Math.Max(0, Count);

    /// <summary>True from Play until the end has run.</summary>
    public bool IsRunning => _runCount > 0 && !_ended;

    public bool IsEnded => _ended;

    public int CreatedCount => _created;

    // ----- setters

    public CurvedCollectData SetMultipleMove(Func<GameObject, GameObject> template, float cooldown, int count)
    {
        SpawnTemplate = template;
        Cooldown = cooldown;
        Count = count;
        MoveSelf = false;
        return this;
    }

    public CurvedCollectData SetMultipleMove(List<CurvedCollectSpawnTemplate> templates, float cooldown, int count)
    {
        SpawnTemplates = templates;
        Cooldown = cooldown;
        Count = count;
        MoveSelf = false;
        SpawnMultipleTemplates = true;
        return this;
    }

    public CurvedCollectData SetSelfMove()
    {
        MoveSelf = true;
        return this;
    }

    public CurvedCollectData SetSizeCurve(AnimationCurve curve, SizeCurveType type)
    {
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException("sizeCurveType", type, "not a size curve type");
        SizeCurve = curve;
        SizeCurveType = type;
        SizeSequenceEnabled = true;
        return this;
    }

    public CurvedCollectData SetSpeedCurve(AnimationCurve curve) { SpeedCurve = curve; return this; }
    public CurvedCollectData SetMovementCurve(AnimationCurve curve) { MovementCurve = curve; return this; }
    public CurvedCollectData SetStartRandom(float value) { StartRandom = value; return this; }
    public CurvedCollectData SetMovementRandom(float value) { MovementRandom = value; return this; }
    public CurvedCollectData SetDestroyOnComplete(bool value) { DestroyOnComplete = value; return this; }
    public CurvedCollectData SetSpawnSpawnAnimation(bool enabled) { SpawnAnimationEnabled = enabled; return this; }
    public CurvedCollectData SetSpawnSpeedCurve(AnimationCurve curve) { SpawnSpeedCurve = curve; return this; }
    public CurvedCollectData SetSpawnSizeCurve(AnimationCurve curve) { SpawnSizeCurve = curve; return this; }
    public CurvedCollectData SetSpawnMovementCurve(AnimationCurve curve) { SpawnMovementCurve = curve; return this; }

    public CurvedCollectData SetSpawnDelay(float spawnDelay, float spawnDelayRandomness)
    {
        SpawnDelay = spawnDelay;
        SpawnDelayRandomness = spawnDelayRandomness;
        return this;
    }

    public CurvedCollectData SetVelocity(bool constantTime, float velocity, float minimumTime, float maximumTime)
    {
        ConstantTime = constantTime;
        Velocity = velocity;
        MinimumTime = minimumTime;
        MaximumTime = maximumTime;
        return this;
    }

    public CurvedCollectData SetSpawnAnimationDurations(float innerRadius, float outerRadius, float minimumDuration, float maximumDuration)
    {
        InnerRadius = innerRadius;
        OuterRadius = outerRadius;
        MinimumDuration = minimumDuration;
        MaximumDuration = maximumDuration;
        return this;
    }

    public CurvedCollectData SetSpawnAnimationAngle(float minimumAngle, float maximumAngle)
    {
        MinimumAngle = minimumAngle;
        MaximumAngle = maximumAngle;
        return this;
    }

    public CurvedCollectData SetOnSequenceComplete(Action action) { _onSequenceComplete += action; return this; }

    /// <summary>
    /// Adds a landing callback; every one added runs once per object. The count of objects still owed goes down once
    /// per object however many callbacks there are.
    /// </summary>
    public CurvedCollectData SetOnSingleComplete(Action action) { _onSingleComplete += action; return this; }

    public CurvedCollectData SetOnSingleCreate(Action<GameObject> action) { _onSingleCreate += action; return this; }
    public CurvedCollectData SetOnSingleMoveStart(Action<GameObject> action) { _onSingleMoveStart += action; return this; }
    public CurvedCollectData SetOnFirstMoveStart(Action<GameObject> action) { _onFirstMoveStart += action; return this; }

    // ----- running

    /// <summary>Starts the run on the overlay runner. A second Play of a run that is still going is ignored.</summary>
    public CurvedCollectData Play()
    {
        if (IsRunning)
        {
            Log.Warning("CurvedCollect: Play on a run that is still going; ignored.");
            return this;
        }
        _created = _reported = 0;
        _ended = _stopped = false;
        _runCount++;
        if (_landed.Length < ObjectCount) _landed = new bool[ObjectCount];
        else Array.Clear(_landed);
        if (ObjectCount == 0)
        {
            End();
            return this;
        }
        var runner = CurvedCollectRunnerHelper.GetRunner();
        _routine = MotionTween.Take<CollectSpawnMotion>().Set(this).Begin(runner.GameObject);
        return this;
    }

    /// <summary>Ends the run now: every object not yet reported is reported once, then the end runs once. Objects in the air land silently.</summary>
    public void Kill()
    {
        if (_ended || _runCount == 0) return;
        _stopped = true;
        _routine.Kill();
        _routine = default;
        GiveUp();
    }

    // Reports every object still owed and ends the run.
    void GiveUp()
    {
        while (!_ended && _reported < ObjectCount) Report();
        End();
    }

    /// <summary>Makes object <paramref name="index"/>; false when the run cannot go on.</summary>
    internal bool Spawn(int index)
    {
        if (_stopped || _ended) return false;
        if (StartObj is null || StartObj.GameObject.IsDestroying || StartObj.GameObject.IsDestroyed)
        {
            Log.Error("Start object is inactive, Curved Collect is cancelled");
            GiveUp();
            return false;
        }
        Func<GameObject, GameObject>? template = null;
        GameObject go;
        var runner = CurvedCollectRunnerHelper.GetRunner();
        var start = CurvedCollectRunnerHelper.PointOf(StartObj);
        if (MoveSelf)
        {
            go = StartObj.GameObject;
            var size = CurvedCollectRunnerHelper.SizeOf(StartObj);
            go.SetParent(runner.GameObject, false);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
            rt.SizeDelta = size;
        }
        else
        {
            template = SpawnMultipleTemplates ? PickTemplate() : SpawnTemplate;
            if (template is null)
            {
                if (!SpawnMultipleTemplates) Log.Error("CurvedCollect: no template to copy; the run ends.");
                GiveUp();
                return false;
            }
            go = CurvedCollectRunnerHelper.Take(template);
        }
        _created++;
        var motion = MotionTween.Take<CollectFlightMotion>().Set(this, go, template, index, start, World.Current.Random);
        _onSingleCreate?.Invoke(go);
        motion.Start(runner.GameObject, motion.Length);
        return true;
    }

    internal bool Stopped => _stopped || _ended;

    internal void MoveStarted(GameObject go, int index)
    {
        if (_stopped) return;
        _onSingleMoveStart?.Invoke(go);
        if (index == 0) _onFirstMoveStart?.Invoke(go);
    }

    internal void Arrived(int index)
    {
        if ((uint)index >= (uint)_landed.Length || _landed[index]) return;
        _landed[index] = true;
        if (_stopped || _ended) return;
        Report();
        if (_reported >= ObjectCount) End();
    }

    void Report()
    {
        _reported++;
        _onSingleComplete?.Invoke();
    }

    void End()
    {
        if (_ended) return;
        _ended = true;
        _routine.Kill();
        _routine = default;
        _onSequenceComplete?.Invoke();
    }

    /// <summary>The spawn routine's end: every object is made; nothing to do but wait for landings.</summary>
    internal void AllSpawned() => _routine = default;

    Func<GameObject, GameObject>? PickTemplate()
    {
        var list = SpawnTemplates;
        if (list is null || list.Count == 0)
        {
            Log.Error("CurvedCollect: no template was found in the list; the run ends.");
            return null;
        }
        var total = 0;
        foreach (var t in list) total += Math.Max(0, t.Weight);
        var r = (float)(World.Current.Random.NextDouble() * total);
        foreach (var t in list)
        {
            r -= Math.Max(0, t.Weight);
            if (r <= 0) return t.Template;
        }
        return list[^1].Template;
    }

    /// <summary>Seconds an object flies from its start to the target.</summary>
    internal float FlightSeconds(Vector2 from, Vector2 to)
    {
        if (ConstantTime) return Math.Max(0, InTime);
        var runner = (RectTransform)CurvedCollectRunnerHelper.GetRunner().Transform;
        var a = runner.LocalToWindow(from);
        var b = runner.LocalToWindow(to);
        var height = Math.Max(1f, runner.WindowBounds().Height);
        var dx = b.X - a.X;
        var dy = (b.Y - a.Y) * 2688f / height;
        var d = MathF.Sqrt(dx * dx + dy * dy) / Velocity;
        if (float.IsNaN(d)) d = 0;
        return d < MinimumTime ? MinimumTime : d > MaximumTime ? MaximumTime : d;
    }
}
