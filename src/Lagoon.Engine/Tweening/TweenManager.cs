namespace Lagoon.Engine;

/// <summary>
/// A world's tweens: the runner its frame loop drives after routines, the pools recycled tweens wait in, and the
/// links that kill tweens (on any runner of the world) when their object is destroyed. Nothing here is shared
/// between worlds.
/// </summary>
internal sealed class TweenManager
{
    readonly World world;
    readonly Dictionary<Type, Stack<Tween>> pools = new();
    readonly Dictionary<GameObject, List<Tween>> linked = new();
    readonly Stack<List<Tween>> spareLists = new();
    int prewarmed;

    public TweenManager(World world)
    {
        this.world = world;
        Runner = new TweenRunner(this, holdNewTweens: true);
    }

    /// <summary>The runner of the world's tween phase; tweens made without a runner of their own go here.</summary>
    public TweenRunner Runner { get; }

    public int Frame => world.Time.FrameCount;

    public Clock Clock => world.Time;

    public void Update() => Runner.Update();

    // ----- pools

    /// <summary>A spare tween of exactly <typeparamref name="T"/>, alive again in the state of a new one.</summary>
    public bool TryTake<T>(out T tween) where T : Tween
    {
        if (pools.TryGetValue(typeof(T), out var pool) && pool.TryPop(out var spare))
        {
            spare.Revive();
            tween = (T)spare;
            return true;
        }
        tween = null!;
        return false;
    }

    public T Take<T>() where T : Tween, new() => TryTake<T>(out var spare) ? spare : new T();

    /// <summary>
    /// Fills the pool of <typeparamref name="T"/> up to <paramref name="count"/> spares, with room to link each of
    /// them to an object of its own, so that many tweens at once allocate nothing.
    /// </summary>
    public void Prewarm<T>(int count) where T : Tween, new()
    {
        var pool = PoolOf(typeof(T), count * 2);
        while (pool.Count < count)
        {
            var tween = new T();
            tween.ResetForReuse();
            pool.Push(tween);
            prewarmed++;
        }
        linked.EnsureCapacity(prewarmed);
        while (spareLists.Count + linked.Count < prewarmed) spareLists.Push(new List<Tween>(4));
    }

    /// <summary>Takes a dead tween back: it forgets its last life and waits for the next tween of its kind.</summary>
    public void Recycle(Tween tween)
    {
        try
        {
            tween.ResetForReuse();
        }
        catch (Exception e)
        {
            // A tween that cannot let go of its last life is left to the collector.
            Log.Exception(e);
            return;
        }
        PoolOf(tween.GetType(), 16).Push(tween);
    }

    Stack<Tween> PoolOf(Type type, int capacity)
    {
        if (!pools.TryGetValue(type, out var pool)) pools[type] = pool = new Stack<Tween>(System.Math.Max(capacity, 16));
        return pool;
    }

    // ----- links

    public void LinkTo(Tween tween, GameObject target)
    {
        if (!linked.TryGetValue(target, out var list))
        {
            // Room for the few tweens one object usually has at once (a sequence's items each link), so a spare
            // list handed to another object does not grow in play.
            list = spareLists.Count > 0 ? spareLists.Pop() : new List<Tween>(4);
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
}
