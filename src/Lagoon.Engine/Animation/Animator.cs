namespace Lagoon.Engine;

/// <summary>
/// Named states over clips, in layers, switched by code (<see cref="Play"/>, <see cref="CrossFade"/>) or by
/// transitions on bool and trigger parameters. Runs in its own Update: time moves on, events passed fire
/// on the object's components, transitions are checked, and the clips pose the object. Later layers are
/// sampled after earlier ones, so they win where both touch the same value.
/// </summary>
public sealed class Animator : Behaviour, IAnimationEventSink
{
    sealed class Layer
    {
        public AnimatorState? DefaultState;
        public AnimatorState? Current;
        public ClipPlayhead? CurrentHead;
        public AnimatorState? Next;
        public ClipPlayhead? NextHead;
        public float FadeDuration;
        public float FadeElapsed;
        public readonly List<AnimatorTransition> AnyState = new();

        /// <summary>Bumped by every switch, so event handlers that switch state stop the pass that called them.</summary>
        public int Version;
    }

    readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    readonly List<Layer> layers = new();
    readonly Dictionary<string, (AnimatorParameterType Type, bool Value)> parameters = new(StringComparer.Ordinal);
    readonly Dictionary<AnimationClip, IAnimationClipInstance> instances = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<(string Kind, string Name, int Layer)> reportedMissing = new();
    AnimationEventDispatcher? dispatcher;
    int firingLayer;
    int firingVersion;

    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Animator speed must be zero or more.");
    }

    float speed = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Keep what plays when the object is switched off and on; otherwise each layer restarts at its default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    public int LayerCount => layers.Count;

    public IReadOnlyCollection<AnimatorState> States => states.Values;

    // ----- building

    /// <summary>Adds a state; the first of a layer is its default. State names are unique across layers.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, int layer = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are numbered 0 to 31.");
        if (states.ContainsKey(name)) throw new ArgumentException($"Animator on '{Name}' already has a state '{name}'.", nameof(name));
        while (layers.Count <= layer) layers.Add(new Layer());
        var state = new AnimatorState(name, clip, layer);
        states[name] = state;
        layers[layer].DefaultState ??= state;
        return state;
    }

    public void SetDefaultState(string name)
    {
        var s = RequireState(name);
        layers[s.Layer].DefaultState = s;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        var a = RequireState(from);
        var b = RequireState(to);
        if (a.Layer != b.Layer) throw new ArgumentException($"Transition {from} -> {to} crosses layers {a.Layer} and {b.Layer}.");
        var t = new AnimatorTransition(a, b);
        a.transitions.Add(t);
        return t;
    }

    /// <summary>A transition that may be taken from whichever state the target's layer plays; checked before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var b = RequireState(to);
        var t = new AnimatorTransition(null, b);
        layers[b.Layer].AnyState.Add(t);
        return t;
    }

    public void AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value);

    public void AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, false);

    void AddParameter(string name, AnimatorParameterType type, bool value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parameters.ContainsKey(name)) throw new ArgumentException($"Animator on '{Name}' already has a parameter '{name}'.", nameof(name));
        parameters[name] = (type, value);
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    public bool HasState(int layer, string name) => states.TryGetValue(name, out var s) && s.Layer == layer;

    // ----- parameters

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool);

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, true);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, false);

    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger);

    void Set(string name, AnimatorParameterType type, bool value)
    {
        if (!parameters.TryGetValue(name, out var p) || p.Type != type)
        {
            MissingParameter(name, type);
            return;
        }
        parameters[name] = (type, value);
    }

    bool Get(string name, AnimatorParameterType type)
    {
        if (!parameters.TryGetValue(name, out var p) || p.Type != type)
        {
            MissingParameter(name, type);
            return false;
        }
        return p.Value;
    }

    // ----- playing

    /// <summary>
    /// Switches the state's layer (or <paramref name="layer"/>) to the state at once. Without a normalised time a
    /// state that already plays goes on where it is, and another starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Switch(stateName, layer, normalizedTime, 0, "Play");

    /// <summary>Fades from what the layer plays to the state over <paramref name="seconds"/>, the target starting at <paramref name="normalizedTime"/> (0 unless given).</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            Log.Error($"Animator on '{GameObject.Path}': cross-fade to '{stateName}' over {seconds} s; switching at once.", this);
            seconds = 0;
        }
        Switch(stateName, layer, normalizedTime, seconds, "CrossFade");
    }

    void Switch(string stateName, int layer, float normalizedTime, float fade, string what)
    {
        if (!states.TryGetValue(stateName ?? "", out var state) || (layer >= 0 && state.Layer != layer))
        {
            if (FirstMiss("state", stateName, layer))
                Log.Error($"Animator on '{GameObject.Path}': {what} found no state '{stateName}'{(layer >= 0 ? $" in layer {layer}" : "")}.", this);
            return;
        }
        var l = layers[state.Layer];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (fade == 0 && l.Current == state && l.Next is null) return;
            normalizedTime = 0;
        }
        if (fade > 0 && l.Current is not null) BeginFade(l, state, fade, normalizedTime);
        else Enter(l, state, normalizedTime);
    }

    /// <summary>A snapshot of what the layer plays (the outgoing state during a cross-fade).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (layer < 0 || layer >= layers.Count) return AnimatorStateInfo.None;
        if (Awoken && !IsDestroying) EnsureEntered();
        var l = layers[layer];
        return l.Current is null ? AnimatorStateInfo.None : Info(l.Current, l.CurrentHead);
    }

    /// <summary>The state being faded to, or <see cref="AnimatorStateInfo.None"/>.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        if (layer < 0 || layer >= layers.Count) return AnimatorStateInfo.None;
        var l = layers[layer];
        return l.Next is null ? AnimatorStateInfo.None : Info(l.Next, l.NextHead);
    }

    public bool IsInTransition(int layer = 0) => layer >= 0 && layer < layers.Count && layers[layer].Next is not null;

    /// <summary>Moves the animator on by the seconds now (as its Update does), for previews and tools.</summary>
    public void Advance(float seconds)
    {
        EnsureEntered();
        if (seconds > 0) Tick(seconds * speed);
    }

    protected override void Start() => EnsureEntered();

    protected override void OnEnable()
    {
        if (!Started || KeepStateOnDisable) return;
        for (var i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            if (l.DefaultState is not null) Enter(l, l.DefaultState, 0);
        }
    }

    protected override void Update()
    {
        EnsureEntered();
        var dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        Tick(dt * speed);
    }

    protected override void OnDestroy() => AnimationClip.ReleaseAll(instances, this);

    /// <summary>Layers that play nothing yet enter their default state (on the first frame, or when first asked).</summary>
    void EnsureEntered()
    {
        for (var i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            if (l.Current is null && l.DefaultState is not null) Enter(l, l.DefaultState, 0);
        }
    }

    void Tick(float dt)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            if (l.Current is null) continue;
            var version = l.Version;

            // Time and events first: a handler may switch the state, which ends this layer's frame.
            if (!AdvanceHead(l, i, l.CurrentHead, dt * l.Current.Speed) || l.Version != version) continue;
            if (l.Next is not null)
            {
                if (!AdvanceHead(l, i, l.NextHead, dt * l.Next.Speed) || l.Version != version) continue;
                l.FadeElapsed += dt;
                // Frame deltas rarely add up to the duration exactly.
                if (l.FadeElapsed >= l.FadeDuration - 1e-5f) FinishFade(l);
            }
            else CheckTransitions(l);

            Sample(l);
            if (l.Current is { } cur) cur.RaiseUpdate(this, Info(cur, l.CurrentHead));
        }
    }

    bool AdvanceHead(Layer l, int index, ClipPlayhead? head, float dt)
    {
        if (head is null) return true;
        firingLayer = index;
        firingVersion = l.Version;
        return head.Advance(dt, this);
    }

    bool IAnimationEventSink.OnEvent(ClipPlayhead head, AnimationEvent e)
    {
        (dispatcher ??= new AnimationEventDispatcher(GameObject)).Fire(e, head.Clip);
        // Stop this pass if the handler switched the layer or destroyed the animator.
        return !IsDestroying && layers[firingLayer].Version == firingVersion;
    }

    void CheckTransitions(Layer l)
    {
        var cur = l.Current!;
        for (var i = 0; i < l.AnyState.Count; i++)
        {
            var t = l.AnyState[i];
            if (t.To == cur && !t.CanTransitionToSelf) continue;
            if (Ready(t, l.CurrentHead)) { Take(l, t); return; }
        }
        for (var i = 0; i < cur.transitions.Count; i++)
        {
            var t = cur.transitions[i];
            if (Ready(t, l.CurrentHead)) { Take(l, t); return; }
        }
    }

    bool Ready(AnimatorTransition t, ClipPlayhead? head)
    {
        if (t.conditions.Count == 0 && t.ExitTime is null)
        {
            if (!t.Reported)
            {
                t.Reported = true;
                Log.Error($"Animator on '{GameObject.Path}': transition {t} has neither a condition nor an exit time and is never taken.", this);
            }
            return false;
        }
        for (var i = 0; i < t.conditions.Count; i++)
        {
            var (name, want) = t.conditions[i];
            if (!parameters.TryGetValue(name, out var p))
            {
                if (FirstMiss("parameter", name))
                    Log.Error($"Animator on '{GameObject.Path}': transition {t} needs a parameter '{name}' that does not exist.", this);
                return false;
            }
            if (p.Value != want) return false;
        }
        if (t.ExitTime is { } exit)
        {
            var now = head?.NormalizedTime ?? 1f;
            var before = head?.PreviousNormalizedTime ?? 1f;
            if (head is { Loop: true } && exit < 1f)
            {
                // Looping: the exit time comes round once per loop; it must have been passed this frame.
                if (MathF.Floor(before - exit) >= MathF.Floor(now - exit)) return false;
            }
            else if (now < exit) return false;
        }
        return true;
    }

    void Take(Layer l, AnimatorTransition t)
    {
        for (var i = 0; i < t.conditions.Count; i++)
        {
            var name = t.conditions[i].Parameter;
            if (parameters[name].Type == AnimatorParameterType.Trigger) parameters[name] = (AnimatorParameterType.Trigger, false);
        }
        if (t.Duration > 0) BeginFade(l, t.To, t.Duration, t.Offset);
        else Enter(l, t.To, t.Offset);
    }

    void Enter(Layer l, AnimatorState state, float normalizedTime)
    {
        l.Version++;
        var oldNext = l.Next;
        var oldNextHead = l.NextHead;
        var old = l.Current;
        var oldHead = l.CurrentHead;
        l.Next = null;
        l.NextHead = null;
        l.Current = state;
        l.CurrentHead = Head(state, normalizedTime);
        l.FadeElapsed = l.FadeDuration = 0;
        if (oldNext is not null) oldNext.RaiseExit(this, Info(oldNext, oldNextHead));
        if (old is not null) old.RaiseExit(this, Info(old, oldHead));
        if (l.Current != state) return;
        l.CurrentHead?.Sample(1f);
        state.RaiseEnter(this, Info(state, l.CurrentHead));
    }

    void BeginFade(Layer l, AnimatorState state, float seconds, float normalizedTime)
    {
        l.Version++;
        if (l.Next is { } interrupted)
        {
            // A fade cut short: the state faded to becomes the one faded from.
            var oldCurrent = l.Current!;
            var oldHead = l.CurrentHead;
            l.Current = interrupted;
            l.CurrentHead = l.NextHead;
            oldCurrent.RaiseExit(this, Info(oldCurrent, oldHead));
        }
        l.Next = state;
        l.NextHead = Head(state, normalizedTime);
        l.FadeDuration = seconds;
        l.FadeElapsed = 0;
        Sample(l);
        state.RaiseEnter(this, Info(state, l.NextHead));
    }

    void FinishFade(Layer l)
    {
        l.Version++;
        var old = l.Current!;
        var oldHead = l.CurrentHead;
        l.Current = l.Next;
        l.CurrentHead = l.NextHead;
        l.Next = null;
        l.NextHead = null;
        old.RaiseExit(this, Info(old, oldHead));
    }

    void Sample(Layer l)
    {
        if (l.Next is null)
        {
            l.CurrentHead?.Sample(1f);
            return;
        }
        var w = l.FadeDuration > 0 ? System.Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f) : 1f;
        l.CurrentHead?.Sample(1f - w);
        l.NextHead?.Sample(w);
    }

    ClipPlayhead? Head(AnimatorState state, float normalizedTime)
    {
        if (state.Clip is null) return null;
        if (!instances.TryGetValue(state.Clip, out var instance))
        {
            try
            {
                instance = state.Clip.Bind(GameObject);
            }
            catch (Exception e)
            {
                Log.Error($"Animator on '{GameObject.Path}': clip '{state.Clip.Name}' could not be set up ({e.Message}); the state '{state.Name}' shows nothing.", this);
                instance = NullInstance.Instance;
            }
            instances[state.Clip] = instance;
        }
        var head = new ClipPlayhead(state.Clip, instance);
        head.Start(normalizedTime);
        return head;
    }

    AnimatorStateInfo Info(AnimatorState state, ClipPlayhead? head)
    {
        var rate = state.Speed * speed;
        var clipLength = state.Clip?.Length ?? 0f;
        var length = rate > 0 ? clipLength / rate : float.PositiveInfinity;
        if (clipLength == 0) length = 0;
        return new AnimatorStateInfo(state.Name, state.Layer, head?.NormalizedTime ?? 1f, length, rate, head?.Loop ?? false);
    }

    AnimatorState RequireState(string name) =>
        states.TryGetValue(name, out var s) ? s : throw new ArgumentException($"Animator on '{Name}' has no state '{name}'.", nameof(name));

    // Checked before the message is built: game code may ask for a missing name every frame.
    bool FirstMiss(string kind, string? name, int layer = 0) => reportedMissing.Add((kind, name ?? "", layer));

    void MissingParameter(string name, AnimatorParameterType type)
    {
        if (FirstMiss("parameter", name))
            Log.Error($"Animator on '{GameObject.Path}' has no {type.ToString().ToLowerInvariant()} parameter '{name}'.", this);
    }

    sealed class NullInstance : IAnimationClipInstance
    {
        public static readonly NullInstance Instance = new();
        public void Sample(float time, float weight) { }
        public void Release() { }
    }
}
