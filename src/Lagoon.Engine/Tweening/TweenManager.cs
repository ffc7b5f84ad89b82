namespace Lagoon.Engine;

/// <summary>
/// Runs the world's top-level tweens once per frame after routines, and kills tweens whose linked
/// object is destroyed. The frame loop allocates nothing: killed and nested tweens are swept out of
/// the list in place after the pass.
/// </summary>
internal sealed class TweenManager
{
    readonly World world;
    readonly List<Tween> tweens = new();
    readonly Dictionary<GameObject, List<Tween>> linked = new();
    readonly Stack<List<Tween>> spareLists = new();

    public TweenManager(World world) => this.world = world;

    public int Frame => world.Time.FrameCount;

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
                if (!t.IsKilled && t.Parent is null) n++;
            return n;
        }
    }

    public void Add(Tween tween) => tweens.Add(tween);

    public void Update()
    {
        var clock = world.Time;
        var frame = clock.FrameCount;
        double scaled = clock.DeltaTime;
        double unscaled = clock.UnscaledDeltaTime;
        // Tweens made during this pass land past the count and wait for the next frame anyway.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsKilled || !t.IsPlayingRoot || t.HoldFrame >= frame) continue;
            try
            {
                t.Advance((t.Unscaled ? unscaled : scaled) * t.TimeScale);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                t.Kill();
            }
        }
        Sweep();
    }

    void Sweep()
    {
        var write = 0;
        for (var read = 0; read < tweens.Count; read++)
        {
            var t = tweens[read];
            if (t.IsKilled || t.Parent is not null) continue;
            tweens[write++] = t;
        }
        if (write < tweens.Count) tweens.RemoveRange(write, tweens.Count - write);
    }

    public void LinkTo(Tween tween, GameObject target)
    {
        if (!linked.TryGetValue(target, out var list))
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : new List<Tween>(2);
            linked[target] = list;
        }
        list.Add(tween);
    }

    public void Unlink(Tween tween, GameObject target)
    {
        if (!linked.TryGetValue(target, out var list)) return;
        list.Remove(tween);
        if (list.Count > 0) return;
        linked.Remove(target);
        spareLists.Push(list);
    }

    /// <summary>Called as <paramref name="obj"/> is destroyed: its tweens die without completing.</summary>
    public void KillLinkedTo(GameObject obj) => KillLinked(obj, complete: false);

    public int KillLinked(GameObject obj, bool complete)
    {
        if (!linked.Remove(obj, out var list)) return 0;
        var killed = 0;
        // The entry is gone, so kills below cannot touch the list; callbacks may still link new tweens.
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            t.ForgetLink();
            var root = t.Root;
            if (root.IsKilled) continue;
            root.Kill(complete);
            killed++;
        }
        list.Clear();
        spareLists.Push(list);
        return killed;
    }

    public int KillAll(bool complete)
    {
        var killed = 0;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsKilled || t.Parent is not null) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }
}
