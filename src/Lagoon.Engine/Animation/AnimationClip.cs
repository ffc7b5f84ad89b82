namespace Lagoon.Engine;

/// <summary>
/// An animation built in code: a length, whether it loops, how it poses an object, and timed events.
/// Clips are shared templates; each animator binds its own instance per object on first use. A clip kept in a
/// static field is frozen (<see cref="Freeze"/>), so no caller can change it under another world.
/// </summary>
public sealed class AnimationClip
{
    readonly Func<GameObject, IAnimationClipInstance> bind;
    readonly List<AnimationEvent> events = new();
    float length;
    bool loop;
    bool frozen;

    /// <param name="sample">Poses the object: (object, seconds into the clip, weight). None makes an events-only clip.</param>
    public AnimationClip(string name, float length, Action<GameObject, float, float>? sample = null, bool loop = false)
        : this(name, length, target => new SamplerInstance(target, sample), loop)
    {
    }

    /// <param name="bind">Makes the per-object instance, e.g. a tween sequence built for that object.</param>
    public AnimationClip(string name, float length, Func<GameObject, IAnimationClipInstance> bind, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bind);
        if (!(float.IsFinite(length) && length >= 0) && !float.IsNaN(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}': the length must be zero or more seconds.");
        Name = name;
        this.length = length;
        this.loop = loop;
        this.bind = bind;
    }

    public string Name { get; }

    /// <summary>Seconds; a sequence clip made without a length learns it from its first sequence (0 until then).</summary>
    public float Length => float.IsNaN(length) ? 0f : length;

    /// <summary>False for a sequence clip whose length comes from its first sequence, until one is built.</summary>
    public bool IsLengthKnown => !float.IsNaN(length);

    /// <summary>
    /// A clip that poses an object by seeking a tween sequence built for it. The sequence is built once per
    /// object on first use, paused, kept alive and linked to the object; its value tweens read their start
    /// values the first time it is sampled, so give them absolute starts (a getter that returns the start value)
    /// where every replay must look the same.
    /// The length is the sequence's (all its loops) unless given.
    /// </summary>
    public static AnimationClip FromSequence(string name, Func<GameObject, Sequence> build, bool loop = false, float? length = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        AnimationClip? clip = null;
        clip = new AnimationClip(name, length ?? float.NaN, target =>
        {
            var sequence = build(target) ?? throw new InvalidOperationException($"Clip '{name}' built no sequence.");
            sequence.Pause();
            sequence.SetKeepAlive();
            sequence.SetLink(target);
            var span = float.IsFinite(sequence.TotalDuration) ? sequence.TotalDuration : sequence.Duration;
            if (float.IsNaN(clip!.length)) clip.length = span;
            else if (MathF.Abs(clip.length - span) > 1e-3f && length is null)
                Log.Warning($"Clip '{name}': the sequence for '{target.Path}' lasts {span} s, the clip {clip.length} s.");
            return new SequenceInstance(sequence);
        }, loop);
        return clip;
    }

    public bool Loop
    {
        get => loop;
        set
        {
            Writable();
            loop = value;
        }
    }

    /// <summary>True once frozen: changing the loop flag or adding events then throws.</summary>
    public bool IsReadOnly => frozen;

    /// <summary>Makes the clip read-only for good and returns it.</summary>
    public AnimationClip Freeze()
    {
        frozen = true;
        return this;
    }

    void Writable()
    {
        if (frozen) throw new InvalidOperationException($"Clip '{Name}' is read-only: it is shared.");
    }

    /// <summary>Releases the instances a component bound, one failing not stopping the rest, and forgets them.</summary>
    internal static void ReleaseAll(Dictionary<AnimationClip, IAnimationClipInstance> instances, Component owner)
    {
        foreach (var instance in instances.Values)
        {
            try
            {
                instance.Release();
            }
            catch (Exception e)
            {
                Log.Exception(e, owner);
            }
        }
        instances.Clear();
    }

    /// <summary>Events in time order (stable for equal times).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds an event at <paramref name="time"/> seconds (0..length) that calls <paramref name="functionName"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        Writable();
        if (!float.IsFinite(time) || time < 0 || (IsLengthKnown && time > Length + 1e-5f))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip '{Name}': event '{functionName}' must lie within 0..{Length} s.");
        if (argument is not (null or int or float or string or bool or Enum))
            throw new ArgumentException($"Clip '{Name}': event '{functionName}' takes an int, float, string, bool or enumeration value, not {argument.GetType().Name}.", nameof(argument));
        var e = new AnimationEvent(IsLengthKnown ? System.Math.Min(time, Length) : time, functionName, argument);
        var at = events.Count;
        while (at > 0 && events[at - 1].Time > e.Time) at--;
        events.Insert(at, e);
        return this;
    }

    /// <summary>Adds an event at a fraction (0..1) of the length.</summary>
    public AnimationClip AddEventAtNormalizedTime(float normalizedTime, string functionName, object? argument = null)
    {
        if (!IsLengthKnown) throw new InvalidOperationException($"Clip '{Name}' does not know its length yet; give FromSequence a length to place events by fraction.");
        return AddEvent(normalizedTime * Length, functionName, argument);
    }

    internal IAnimationClipInstance Bind(GameObject target) => bind(target);

    public override string ToString() => $"{Name} ({Length} s)";

    sealed class SequenceInstance(Sequence sequence) : IAnimationClipInstance
    {
        public void Sample(float time, float weight)
        {
            if (sequence.IsActive) sequence.Goto(time);
        }

        public void Release() => sequence.Kill();
    }

    sealed class SamplerInstance(GameObject target, Action<GameObject, float, float>? sample) : IAnimationClipInstance
    {
        public void Sample(float time, float weight) => sample?.Invoke(target, time, weight);

        public void Release() { }
    }
}
