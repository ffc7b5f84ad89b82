namespace Lagoon.Engine;

/// <summary>
/// A curve through keys kept sorted by time. Between two keys it is the cubic Hermite spline of their
/// values and tangents; before the first key and after the last it holds the end value. An infinite
/// tangent on either side of a segment makes that segment a step holding the left key's value.
/// No two keys share a time. A curve shared between callers is frozen (<see cref="Freeze"/>): its keys can then
/// no longer change, so evaluating it from any world or thread always gives the same values.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keys;
    int count;
    bool frozen;

    public AnimationCurve()
    {
        keys = new Keyframe[4];
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = new Keyframe[System.Math.Max(4, keys.Length)];
        foreach (var k in keys) AddKey(k);
    }

    public int Length => count;

    /// <summary>True once frozen: every edit then throws.</summary>
    public bool IsReadOnly => frozen;

    /// <summary>Makes the curve read-only for good and returns it; copy it (new AnimationCurve(curve.Keys)) to edit.</summary>
    public AnimationCurve Freeze()
    {
        frozen = true;
        return this;
    }

    void Writable()
    {
        if (frozen) throw new InvalidOperationException("The curve is read-only: it is shared. Copy it with new AnimationCurve(curve.Keys) to edit it.");
    }

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return keys[index];
        }
    }

    /// <summary>A copy of the keys in time order; setting replaces them all (sorted, later duplicates of a time dropped).</summary>
    public Keyframe[] Keys
    {
        get => keys.AsSpan(0, count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Writable();
            count = 0;
            foreach (var k in value) AddKey(k);
        }
    }

    /// <summary>Adds a key at its place in time; returns its index, or -1 when a key already has that time (or the time is not a number).</summary>
    public int AddKey(Keyframe key)
    {
        Writable();
        if (!float.IsFinite(key.Time)) return -1;
        var index = LowerBound(key.Time);
        if (index < count && keys[index].Time == key.Time) return -1;
        if (count == keys.Length) Array.Resize(ref keys, keys.Length * 2);
        Array.Copy(keys, index, keys, index + 1, count - index);
        keys[index] = key;
        count++;
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Replaces the key at <paramref name="index"/> with <paramref name="key"/>, which may have a new time,
    /// and returns the key's new index. If another key already has that time, nothing changes and -1 is returned.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        Writable();
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        if (!float.IsFinite(key.Time)) return -1;
        var other = LowerBound(key.Time);
        if (other < count && other != index && keys[other].Time == key.Time) return -1;
        RemoveKey(index);
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        Writable();
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        count--;
        Array.Copy(keys, index + 1, keys, index, count - index);
    }

    /// <summary>Time of the first key and of the last (both 0 for an empty curve).</summary>
    public float StartTime => count == 0 ? 0f : keys[0].Time;

    public float EndTime => count == 0 ? 0f : keys[count - 1].Time;

    /// <summary>The curve's value at a time; 0 for an empty curve.</summary>
    public float Evaluate(float time)
    {
        if (count == 0) return 0f;
        if (count == 1 || !(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[count - 1].Time) return keys[count - 1].Value;
        // First key strictly after the time; the segment is [hi - 1, hi].
        var hi = UpperBound(time);
        ref readonly var a = ref keys[hi - 1];
        ref readonly var b = ref keys[hi];
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var span = b.Time - a.Time;
        var s = (time - a.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    int LowerBound(float time)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    int UpperBound(float time)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A smooth S from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>One value held from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, value));
        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }
}
