namespace Lagoon.Engine;

/// <summary>
/// The simple clip player: clips by name, one playing at a time, with play, stop, rewind and lengths.
/// Events of the playing clip fire on the object's components as with the <see cref="Animator"/>.
/// </summary>
public sealed class Animation : Behaviour, IAnimationEventSink
{
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<AnimationClip, IAnimationClipInstance> instances = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    AnimationEventDispatcher? dispatcher;
    ClipPlayhead? head;
    string? playingName;
    int version;

    /// <summary>The clip <see cref="Play()"/> plays; the first one added unless set.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; }

    public bool UseUnscaledTime { get; set; }

    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Speed must be zero or more.");
    }

    float speed = 1f;

    public int ClipCount => clips.Count;

    public bool IsPlaying => head is not null;

    /// <summary>Name of the clip that plays, or null.</summary>
    public string? PlayingClipName => playingName;

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => head?.Time ?? 0f;

    public float NormalizedTime => head?.NormalizedTime ?? 0f;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var key = name ?? clip.Name;
        clips[key] = clip;
        Clip ??= clip;
    }

    public void RemoveClip(string name)
    {
        if (!clips.Remove(name, out var clip)) return;
        if (playingName == name) Stop();
        if (Clip == clip) Clip = null;
    }

    public AnimationClip? GetClip(string name) => clips.GetValueOrDefault(name);

    public bool IsPlayingClip(string name) => head is not null && playingName == name;

    /// <summary>Seconds of the named clip; 0 with an error when there is no such clip.</summary>
    public float GetClipLength(string name)
    {
        if (clips.TryGetValue(name, out var clip))
        {
            if (!clip.IsLengthKnown) Instance(clip);
            return clip.Length;
        }
        Report(name);
        return 0f;
    }

    public bool Play()
    {
        if (Clip is null)
        {
            Log.Error($"Animation on '{GameObject.Path}' has no clip to play.", this);
            return false;
        }
        foreach (var (name, clip) in clips)
            if (clip == Clip) return Play(name);
        AddClip(Clip);
        return Play(Clip.Name);
    }

    /// <summary>Plays the named clip from its start, stopping any other; false (and an error) when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            Report(name);
            return false;
        }
        version++;
        playingName = name;
        head = new ClipPlayhead(clip, Instance(clip));
        head.Start(0);
        head.Sample(1f);
        return true;
    }

    /// <summary>Stops and holds the pose where it is.</summary>
    public void Stop()
    {
        version++;
        head = null;
        playingName = null;
    }

    public void Stop(string name)
    {
        if (playingName == name) Stop();
    }

    /// <summary>Back to the start of the playing clip (posed there), still playing.</summary>
    public void Rewind()
    {
        if (head is null || playingName is null) return;
        version++;
        head.Start(0);
        head.Sample(1f);
    }

    /// <summary>Poses the named clip at its start; it plays on only if it was playing.</summary>
    public void Rewind(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            Report(name);
            return;
        }
        if (playingName == name)
        {
            Rewind();
            return;
        }
        Instance(clip).Sample(0, 1f);
    }

    /// <summary>Poses a clip at a time without playing it.</summary>
    public void Sample(string name, float seconds)
    {
        if (clips.TryGetValue(name, out var clip)) Instance(clip).Sample(System.Math.Clamp(seconds, 0, clip.Length), 1f);
        else Report(name);
    }

    protected override void Start()
    {
        if (PlayAutomatically && head is null && Clip is not null) Play();
    }

    protected override void Update()
    {
        if (head is null) return;
        var dt = (UseUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime) * speed;
        var mine = version;
        var h = head;
        if (!h.Advance(dt, this) || version != mine) return;
        h.Sample(1f);
        if (h.IsFinished) Stop();
    }

    bool IAnimationEventSink.OnEvent(ClipPlayhead playhead, AnimationEvent e)
    {
        var mine = version;
        (dispatcher ??= new AnimationEventDispatcher(GameObject)).Fire(e, playhead.Clip);
        return !IsDestroying && version == mine;
    }

    protected override void OnDestroy() => AnimationClip.ReleaseAll(instances, this);

    IAnimationClipInstance Instance(AnimationClip clip)
    {
        if (instances.TryGetValue(clip, out var i)) return i;
        try
        {
            i = clip.Bind(GameObject);
        }
        catch (Exception e)
        {
            Log.Error($"Animation on '{GameObject.Path}': clip '{clip.Name}' could not be set up ({e.Message}).", this);
            i = new AnimationClip(clip.Name, 0).Bind(GameObject);
        }
        instances[clip] = i;
        return i;
    }

    void Report(string name)
    {
        if (reported.Add(name)) Log.Error($"Animation on '{GameObject.Path}' has no clip '{name}'.", this);
    }
}
