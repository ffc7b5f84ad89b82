/*
 * Paces the spawning of a run on unscaled time: Set resets it, Begin starts it with a length that
 * covers the cooldowns, Pose makes the objects that are due, and OnEnd makes those still left
 * before it reports AllSpawned.
 */
using Lagoon.Engine;

namespace Lagoon.Game.Economy.Collect;

/// <summary>Makes a run's objects one every cooldown; the first at once.</summary>
internal sealed class CollectSpawnMotion : MotionTween
{
    CurvedCollectData _data = null!;
    int _next;
    bool _done;

    public CollectSpawnMotion Set(CurvedCollectData data)
    {
        _data = data;
        _next = 0;
        _done = false;
        this.SetUnscaled();
        return this;
    }

    /// <summary>
    /// Five objects with a cooldown of 0.2 take 4 * 0.2 = 0.8 seconds, as the first needs no wait.
    /// </summary>
    public TweenHandle Begin(GameObject link) =>
        Start(link, Math.Max(0, _data.ObjectCount - 1) * Math.Max(0, _data.Cooldown));

    protected override void Pose(float time)
    {
        var cooldown = Math.Max(0, _data.Cooldown);
        while (!_done && _next < _data.ObjectCount && _next * cooldown <= time + 1e-5f) SpawnNext();
    }

    protected override void OnEnd()
    {
        while (!_done && _next < _data.ObjectCount) SpawnNext();
        if (!_done) _data.AllSpawned();
    }

    void SpawnNext()
    {
        // A stopped run or a refused spawn ends the spawning for good, and OnEnd then skips
        // AllSpawned.
        if (_data.Stopped || !_data.Spawn(_next)) _done = true;
        _next++;
    }

    protected override void Clear() => _data = null!;
}
