namespace Lagoon.Engine;

/// <summary>
/// Audio sources on one object: <see cref="Get"/> hands out the first source that is not playing and adds
/// a source only when all are busy, so a finished sound gives its source back without any bookkeeping.
/// </summary>
public sealed class AudioSourcePool
{
    readonly List<AudioSource> sources = new();

    public AudioSourcePool(GameObject owner, int maxSources = 0)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentOutOfRangeException.ThrowIfNegative(maxSources);
        Owner = owner;
        MaxSources = maxSources;
        owner.GetComponents(sources);
        foreach (var _ in sources) handedAt.Add(0);
    }

    /// <summary>A pool on a new object of that name.</summary>
    public AudioSourcePool(string name, bool persistent = false, int maxSources = 0)
        : this(MakeOwner(name, persistent), maxSources)
    {
    }

    static GameObject MakeOwner(string name, bool persistent)
    {
        var obj = new GameObject(name);
        if (persistent) GameObject.DontDestroyOnLoad(obj);
        return obj;
    }

    public GameObject Owner { get; }

    /// <summary>0 lets the pool grow without end; otherwise, when every source is busy, the one that started first is taken over.</summary>
    public int MaxSources { get; }

    public IReadOnlyList<AudioSource> Sources => sources;

    public bool IsAlive => !Owner.IsDestroying;

    // When each source was last handed out, so a full pool takes over the one that started first.
    readonly List<long> handedAt = new();
    long handCount;

    public AudioSource Get()
    {
        if (Owner.IsDestroying) throw new InvalidOperationException($"The audio pool '{Owner.Name}' was destroyed.");
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            // A paused source is still in use: it resumes where it stopped.
            if (!s.IsDestroying && !s.IsPlaying && !s.IsPaused) return Hand(i);
        }
        if (MaxSources > 0 && sources.Count >= MaxSources)
        {
            var oldest = -1;
            for (var i = 0; i < sources.Count; i++)
                if (!sources[i].IsDestroying && (oldest < 0 || handedAt[i] < handedAt[oldest])) oldest = i;
            if (oldest >= 0)
            {
                sources[oldest].Stop();
                return Hand(oldest);
            }
        }
        sources.Add(Owner.AddComponent<AudioSource>());
        handedAt.Add(0);
        return Hand(sources.Count - 1);
    }

    AudioSource Hand(int index)
    {
        handedAt[index] = ++handCount;
        return sources[index];
    }

    public void StopAll()
    {
        for (var i = 0; i < sources.Count; i++)
            if (!sources[i].IsDestroying) sources[i].Stop();
    }

    public int PlayingCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < sources.Count; i++)
                if (!sources[i].IsDestroying && sources[i].IsPlaying) n++;
            return n;
        }
    }
}
