namespace Lagoon.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as a single tween.
/// <para>
/// A tween added to a sequence belongs to it: it no longer runs by itself, cannot be paused, moved or
/// killed on its own, and dies with the sequence. Its delay and loops count as part of its slot, so set
/// them before adding it; endless loops play once. Add tweens in the frame they are made: one that
/// has already started cannot join. Each nested tween reads its start value when the
/// sequence first reaches it, so a tween appended after another on the same property starts where
/// the first one ended. A sequence cannot be changed once it has started or been nested.
/// </para>
/// <para>
/// Callbacks fire exactly once per pass (per loop), in time order, with everything else on the
/// timeline placed at the callback's time, even when one long frame jumps over several of them. On
/// the backward pass of a yoyo loop they fire again, in reverse order; a sequence nested in another
/// fires its own on each pass the outer one plays it forwards. The whole-sequence ease warps
/// the time the sequence hands to its items. Incremental loops restart, as a timeline has no single
/// distance to add.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public Tween Tween;
        public double Start;
    }

    struct Call
    {
        public double Time;
        public Action Action;
    }

    readonly List<Item> items = new();
    readonly List<Call> calls = new();
    double lastAppendStart;
    double playhead;
    // Forward pass: calls below the cursor have fired. Backward pass: calls above it have.
    int cursor;

    public Sequence()
        : this(launch: true)
    {
    }

    Sequence(bool launch)
    {
        if (launch) Launch(0f);
    }

    /// <summary>A new sequence, made from a recycled one of the current world when there is one (see SetRecyclable).</summary>
    public static Sequence Create()
    {
        var sequence = World.Current.Tweens.TryTake<Sequence>(out var spare) ? spare : new Sequence(launch: false);
        sequence.Launch(0f);
        return sequence;
    }

    /// <summary>Number of tweens placed on the timeline (callbacks not counted).</summary>
    public int ItemCount => items.Count;

    /// <summary>Adds <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Editable(nameof(Append)) || !Accept(tween)) return this;
        lastAppendStart = duration;
        Place(tween, duration);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> starting together with the last appended item.</summary>
    public Sequence Join(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Editable(nameof(Join)) || !Accept(tween)) return this;
        Place(tween, lastAppendStart);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> starting at <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Editable(nameof(Insert)) || !ValidTime(atTime, nameof(Insert)) || !Accept(tween)) return this;
        Place(tween, atTime);
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!Editable(nameof(AppendInterval)) || !ValidTime(seconds, nameof(AppendInterval))) return this;
        lastAppendStart = duration;
        duration += seconds;
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the start, moving everything placed so far later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!Editable(nameof(PrependInterval)) || !ValidTime(seconds, nameof(PrependInterval))) return this;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.Start += seconds;
            items[i] = item;
        }
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            call.Time += seconds;
            calls[i] = call;
        }
        lastAppendStart += seconds;
        duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!Editable(nameof(AppendCallback))) return this;
        lastAppendStart = duration;
        AddCall(duration, action);
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when the sequence reaches <paramref name="atTime"/> seconds.</summary>
    public Sequence InsertCallback(float atTime, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!Editable(nameof(InsertCallback)) || !ValidTime(atTime, nameof(InsertCallback))) return this;
        AddCall(atTime, action);
        return this;
    }

    bool Editable(string what)
    {
        if (Killed) Log.Error($"Sequence.{what} ignored: the sequence was killed.");
        else if (Parent is not null) Log.Error($"Sequence.{what} ignored: the sequence is inside another one.");
        else if (HasStarted) Log.Error($"Sequence.{what} ignored: the sequence has already started.");
        else return true;
        return false;
    }

    static bool ValidTime(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0) return true;
        Log.Error($"Sequence.{what} ignored: {seconds} is not a time of zero seconds or more.");
        return false;
    }

    bool Accept(Tween tween)
    {
        if (tween == this)
        {
            Log.Error("A sequence cannot contain itself.");
            return false;
        }
        if (!tween.CanBeAdded(out var reason))
        {
            Log.Error($"The tween cannot go into the sequence: {reason}.");
            return false;
        }
        return true;
    }

    void Place(Tween tween, double at)
    {
        tween.MakeFinite();
        tween.AdoptBy(this);
        // Stable by start time, so items starting together run in the order they were added.
        var index = items.Count;
        while (index > 0 && items[index - 1].Start > at) index--;
        items.Insert(index, new Item { Tween = tween, Start = at });
        duration = System.Math.Max(duration, at + tween.SpanInParent);
    }

    void AddCall(double at, Action action)
    {
        var index = calls.Count;
        while (index > 0 && calls[index - 1].Time > at) index--;
        calls.Insert(index, new Call { Time = at, Action = action });
        duration = System.Math.Max(duration, at);
    }

    private protected override void BeginPass(int loop)
    {
        if (!IsBackward(loop)) MoveItems(0, fire: false);
        cursor = IsBackward(loop) ? calls.Count - 1 : 0;
    }

    private protected override void Render(int loop, double fraction, bool fire)
    {
        var backward = IsBackward(loop);
        var p = backward ? 1 - fraction : fraction;
        var target = System.Math.Clamp(EaseValue(p) * duration, 0, duration);
        if (!fire)
        {
            // A seek: calls strictly behind the play head count as passed; one right at it still fires.
            if (backward)
            {
                cursor = calls.Count - 1;
                while (cursor >= 0 && calls[cursor].Time > target) cursor--;
            }
            else
            {
                cursor = 0;
                while (cursor < calls.Count && calls[cursor].Time < target) cursor++;
            }
        }
        else if (backward)
        {
            while (cursor >= 0 && calls[cursor].Time >= target - Slack)
            {
                var call = calls[cursor--];
                MoveItems(call.Time, fire: true);
                if (Killed) return;
                Invoke(call.Action);
                if (Killed) return;
            }
        }
        else
        {
            while (cursor < calls.Count && calls[cursor].Time <= target + Slack)
            {
                var call = calls[cursor++];
                MoveItems(call.Time, fire: true);
                if (Killed) return;
                Invoke(call.Action);
                if (Killed) return;
            }
        }
        MoveItems(target, fire);
    }

    /// <summary>Places every item at the timeline time <paramref name="time"/>: earliest first going forward, latest first going back.</summary>
    void MoveItems(double time, bool fire)
    {
        if (time >= playhead)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                item.Tween.SeekFromParent(time - item.Start, fire);
                if (Killed) return;
            }
        }
        else
        {
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                item.Tween.SeekFromParent(time - item.Start, fire);
                if (Killed) return;
            }
        }
        playhead = time;
    }

    private protected override void OnKilled()
    {
        for (var i = 0; i < items.Count; i++) items[i].Tween.KillWithParent();
    }

    // The items go back to the pool with their sequence: they were its own and died with it.
    private protected override void OnRecycle()
    {
        for (var i = 0; i < items.Count; i++) Manager.Recycle(items[i].Tween);
        items.Clear();
        calls.Clear();
        lastAppendStart = 0;
        playhead = 0;
        cursor = 0;
    }
}
