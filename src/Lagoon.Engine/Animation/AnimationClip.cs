namespace Lagoon.Engine;

/// <summary>A call to make when a clip's playhead passes <see cref="Time"/> seconds: the named method on the object's components.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Argument = null);

/// <summary>A clip bound to one object: poses it at a time.</summary>
public interface IAnimationClipInstance
{
    /// <summary>Poses the object at <paramref name="time"/> seconds into the clip; <paramref name="weight"/> (0..1) is the clip's share during a cross-fade.</summary>
    void Sample(float time, float weight);

    /// <summary>The clip will not be sampled on this object again.</summary>
    void Release();
}

/// <summary>
/// An animation built in code: a length, whether it loops, how it poses an object, and timed events.
/// Clips are shared templates; each animator binds its own instance per object on first use.
/// </summary>
public sealed class AnimationClip
{
    readonly Func<GameObject, IAnimationClipInstance> bind;
    readonly List<AnimationEvent> events = new();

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
        if (!float.IsFinite(length) || length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}': the length must be zero or more seconds.");
        Name = name;
        Length = length;
        Loop = loop;
        this.bind = bind;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public bool Loop { get; set; }

    /// <summary>Events in time order (stable for equal times).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds an event at <paramref name="time"/> seconds (0..length) that calls <paramref name="functionName"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!float.IsFinite(time) || time < 0 || time > Length + 1e-5f)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip '{Name}': event '{functionName}' must lie within 0..{Length} s.");
        if (argument is not (null or int or float or string or bool or Enum))
            throw new ArgumentException($"Clip '{Name}': event '{functionName}' takes an int, float, string, bool or enumeration value, not {argument.GetType().Name}.", nameof(argument));
        var e = new AnimationEvent(System.Math.Min(time, Length), functionName, argument);
        var at = events.Count;
        while (at > 0 && events[at - 1].Time > e.Time) at--;
        events.Insert(at, e);
        return this;
    }

    /// <summary>Adds an event at a fraction (0..1) of the length.</summary>
    public AnimationClip AddEventAtNormalizedTime(float normalizedTime, string functionName, object? argument = null) =>
        AddEvent(normalizedTime * Length, functionName, argument);

    internal IAnimationClipInstance Bind(GameObject target) => bind(target);

    public override string ToString() => $"{Name} ({Length} s)";

    sealed class SamplerInstance(GameObject target, Action<GameObject, float, float>? sample) : IAnimationClipInstance
    {
        public void Sample(float time, float weight) => sample?.Invoke(target, time, weight);

        public void Release() { }
    }
}
