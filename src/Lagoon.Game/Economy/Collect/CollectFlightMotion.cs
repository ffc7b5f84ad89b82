using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Economy.Collect;

/// <summary>
/// One object of a run: the burst around the start, the wait, then the path to the target sampled at 101 points
/// of path time, each step lasting 0.01 over the speed curve, the whole scaled to the flight time. Pooled, with its
/// own buffers, so a flight allocates nothing once the pool is warm.
/// </summary>
internal sealed class CollectFlightMotion : MotionTween
{
    const int Samples = 101;

    readonly float[] _ends = new float[Samples];
    readonly float[] _times = new float[Samples];
    readonly AnimationCurve _ownCurve = new();

    CurvedCollectData _data = null!;
    GameObject _go = null!;
    RectTransform _rt = null!;
    Func<GameObject, GameObject>? _template;
    AnimationCurve _curve = null!;
    int _index;
    bool _burst, _moving;
    Vector2 _start, _spawnTarget, _pathStart, _target, _startSize, _targetSize;
    Vector3 _startScale, _spawnScale;
    float _spawnSeconds, _delay, _moveSeconds, _sum;

    public float Length => (_burst ? _spawnSeconds : 0) + _delay + _moveSeconds;

    public CollectFlightMotion Set(CurvedCollectData data, GameObject go, Func<GameObject, GameObject>? template, int index, Vector2 start, Random random)
    {
        _data = data;
        _go = go;
        _rt = (RectTransform)go.Transform;
        _template = template;
        _index = index;
        _moving = false;
        this.SetUnscaled();
        if (data.StartRandom == 0 && data.MovementRandom == 0) _curve = data.MovementCurve;
        else
        {
            Randomise(data.MovementCurve, data.StartRandom, data.MovementRandom, _ownCurve, random);
            _curve = _ownCurve;
        }
        _startScale = _rt.LocalScale;
        _spawnScale = _startScale * Last(data.SpawnSizeCurve);
        _delay = data.SpawnDelay + (float)random.NextDouble() * Math.Max(0, data.SpawnDelayRandomness);
        _start = start;
        var r = data.InnerRadius + (float)random.NextDouble() * (data.OuterRadius - data.InnerRadius);
        var a = (data.MinimumAngle + (float)random.NextDouble() * (data.MaximumAngle - data.MinimumAngle)) * 0.0174533f;
        _spawnTarget = start + new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        _spawnSeconds = Math.Max(0, data.MinimumDuration + (float)random.NextDouble() * (data.MaximumDuration - data.MinimumDuration));
        _burst = data.SpawnAnimationEnabled;
        _target = CurvedCollectRunnerHelper.PointOf(data.TargetObj);
        _targetSize = CurvedCollectRunnerHelper.SizeOf(data.TargetObj);
        _startSize = _rt.SizeDelta;
        _pathStart = _burst ? _spawnTarget : start;
        _moveSeconds = data.FlightSeconds(_pathStart, _target);
        if (!float.IsFinite(_moveSeconds)) _moveSeconds = 0;

        // Where the object is first seen: along the way by the curve's first value, so a curve that starts
        // ahead does not jump.
        var v = _curve.Length > 0 ? _curve[0].Value : 0;
        _rt.AnchoredPosition = start + (_target - start) * v;
        if (_burst) _rt.LocalScale = _startScale * First(data.SpawnSizeCurve);
        else _spawnScale = _startScale;

        // Path time at each sample and when its step ends in sequence time.
        var t = 0f;
        _sum = 0;
        for (var k = 0; k < Samples; k++)
        {
            _times[k] = t;
            var s = data.SpeedCurve.Evaluate(t);
            _sum += 0.01f / (s > 1e-3f ? s : 1e-3f);
            _ends[k] = _sum;
            t += 0.01f;
        }
        return this;
    }

    static float First(AnimationCurve c) => c.Length > 0 ? c[0].Value : 1f;

    static float Last(AnimationCurve c) => c.Length > 0 ? c[c.Length - 1].Value : 1f;

    /// <summary>Copies <paramref name="original"/> into <paramref name="into"/>, keys 0 and 1 moved at random in value and time.</summary>
    internal static void Randomise(AnimationCurve original, float startRandom, float movementRandom, AnimationCurve into, Random random)
    {
        while (into.Length > 0) into.RemoveKey(into.Length - 1);
        for (var i = 0; i < original.Length; i++)
        {
            var k = original[i];
            var m = i == 0 ? startRandom : i == 1 ? movementRandom : 0;
            if (m != 0)
            {
                k.Value += Spread(random, m);
                k.Time += Spread(random, m);
            }
            // Two keys moved onto one time: nudge the later one so no key is lost.
            while (into.AddKey(k) < 0) k.Time += 1e-4f;
        }
    }

    static float Spread(Random random, float m) => ((float)random.NextDouble() * 2 - 1) * m;

    Vector2 PathAt(float t) => new(_pathStart.X + t * (_target.X - _pathStart.X), _pathStart.Y + _curve.Evaluate(t) * (_target.Y - _pathStart.Y));

    protected override void Pose(float time)
    {
        if (_go.IsDestroying || _go.IsDestroyed)
        {
            // Someone took the object away: it counts as landed, once.
            _data.Arrived(_index);
            return;
        }
        if (_burst && time < _spawnSeconds)
        {
            var u = _spawnSeconds > 0 ? time / _spawnSeconds : 1;
            var e = _data.SpawnSpeedCurve.Evaluate(u);
            _rt.AnchoredPosition = Vector2.Lerp(_start, _spawnTarget, e);
            _rt.LocalScale = _startScale * _data.SpawnSizeCurve.Evaluate(u);
            return;
        }
        var tau = time - (_burst ? _spawnSeconds : 0) - _delay;
        if (tau < 0)
        {
            if (_burst) _rt.LocalScale = _spawnScale;
            return;
        }
        if (!_moving)
        {
            _moving = true;
            _rt.LocalScale = _spawnScale;
            _data.MoveStarted(_go, _index);
        }
        var along = _moveSeconds > 0 ? Math.Min(1f, tau / _moveSeconds) : 1f;
        var sigma = along * _sum;
        var k = 0;
        while (k < Samples - 1 && _ends[k] < sigma) k++;
        var begin = k == 0 ? 0 : _ends[k - 1];
        var frac = Math.Clamp((sigma - begin) / (_ends[k] - begin), 0, 1);
        var from = k == 0 ? _pathStart : PathAt(_times[k - 1]);
        _rt.AnchoredPosition = Vector2.Lerp(from, PathAt(_times[k]), frac);
        if (_data.SizeSequenceEnabled) _rt.SizeDelta = SizeAt(along);
    }

    Vector2 SizeAt(float t)
    {
        var f = _data.SizeCurve.Evaluate(t);
        return _data.SizeCurveType switch
        {
            SizeCurveType.StaticStart => _startSize,
            SizeCurveType.StaticTarget => _targetSize,
            SizeCurveType.Dependent => (_startSize + (_targetSize - _startSize) * t) * f,
            SizeCurveType.Independent => _startSize * f,
            _ => throw new ArgumentOutOfRangeException("sizeCurveType"),
        };
    }

    protected override void OnEnd()
    {
        var data = _data;
        var index = _index;
        if (data.DestroyOnComplete)
        {
            _rt.LocalScale = _startScale;
            if (data.MoveSelf) GameObject.Destroy(_go);
            else CurvedCollectRunnerHelper.Give(_template, _go);
        }
        data.Arrived(index);
    }

    protected override void Clear()
    {
        _data = null!;
        _go = null!;
        _rt = null!;
        _template = null;
        _curve = null!;
    }
}
