namespace Lagoon.Engine;

/// <summary>
/// Where one clip is: seconds since it started (growing past the length, so loops are counted), and which
/// events it passed. Each event fires once per pass of its time, however long the frame.
/// </summary>
internal sealed class ClipPlayhead
{
    // A clip shorter than a frame could otherwise fire thousands of loops in one stalled frame.
    const int MaxLoopsPerStep = 64;

    bool includeStart;

    public ClipPlayhead(AnimationClip clip, IAnimationClipInstance instance)
    {
        Clip = clip;
        Instance = instance;
    }

    public AnimationClip Clip { get; }

    public IAnimationClipInstance Instance { get; }

    /// <summary>Seconds since the clip's start (not wrapped).</summary>
    public float Time { get; private set; }

    public bool Loop => Clip.Loop && Clip.Length > 0;

    public float NormalizedTime => Clip.Length > 0 ? Time / Clip.Length : 1f;

    public float PreviousNormalizedTime { get; private set; }

    /// <summary>The time within the clip: wrapped for loops, held at the end otherwise.</summary>
    public float LocalTime
    {
        get
        {
            if (Clip.Length <= 0) return 0;
            if (Loop) return Time % Clip.Length;
            return System.Math.Clamp(Time, 0, Clip.Length);
        }
    }

    public bool IsFinished => !Loop && Time >= Clip.Length;

    public void Start(float normalizedTime)
    {
        Time = float.IsFinite(normalizedTime) ? System.Math.Max(0, normalizedTime) * Clip.Length : 0;
        PreviousNormalizedTime = NormalizedTime;
        includeStart = true;
    }

    bool sampleFailed;

    /// <summary>Poses the object; a clip that throws is reported once and then left alone for this play.</summary>
    public void Sample(float weight)
    {
        if (sampleFailed) return;
        try
        {
            Instance.Sample(LocalTime, weight);
        }
        catch (Exception e)
        {
            sampleFailed = true;
            Log.Error($"Clip '{Clip.Name}' failed to pose its object ({e.GetType().Name}: {e.Message}); it stops posing until played again.");
        }
    }

    /// <summary>Moves on by <paramref name="seconds"/> and fires the events passed; false when a handler stopped it.</summary>
    public bool Advance(float seconds, IAnimationEventSink? sink)
    {
        var from = Time;
        var to = from + System.Math.Max(0, seconds);
        PreviousNormalizedTime = NormalizedTime;
        Time = to;
        var events = Clip.Events;
        if (sink is null || events.Count == 0) { includeStart = false; return true; }
        var inclusive = includeStart;
        includeStart = false;
        if (!Loop)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var t = events[i].Time;
                if ((inclusive ? t >= from : t > from) && t <= to && !sink.OnEvent(this, events[i])) return false;
            }
            return true;
        }
        var length = Clip.Length;
        var first = (int)MathF.Floor(from / length);
        var last = System.Math.Min((int)MathF.Floor(to / length), first + MaxLoopsPerStep);
        for (var k = first; k <= last; k++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var t = k * length + events[i].Time;
                if ((inclusive ? t >= from : t > from) && t <= to && !sink.OnEvent(this, events[i])) return false;
            }
        }
        return true;
    }
}
