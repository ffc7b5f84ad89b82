using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// CPU particles: emission by rate and bursts over a cycle of <see cref="Duration"/> seconds, looping or played
/// once, with lifetime, speed in a cone, gravity, drag, and size and colour over life. Particles live in one
/// buffer that is reused frame after frame; a frame allocates nothing. The system draws nothing itself:
/// the interface kit calls <see cref="WriteQuads(DrawList, in Matrix3x2)"/> in its sorting slot, and the 3D
/// builder reads <see cref="Particles"/> as world positions.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    enum State { Stopped, Playing, Paused }

    Particle[] buffer = new Particle[256];
    int count;
    State state;
    bool emitting;
    float time;
    float delayLeft;
    double rateCarry;
    uint rng = 0x9E3779B9u;
    int? seed;
    bool seeded;
    float duration = 5f;

    // ----- main settings

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A cycle lasts a positive number of seconds.");
    }

    public bool Loop { get; set; } = true;

    /// <summary>Seconds between Play and the start of the first cycle.</summary>
    public float StartDelay
    {
        get => startDelay;
        set => startDelay = Valid(value, nameof(StartDelay), startDelay);
    }

    float startDelay;

    /// <summary>Plays when the system first starts and whenever its object is enabled again.</summary>
    public bool PlayOnEnable { get; set; }

    public MinMax StartLifetime
    {
        get => startLifetime;
        set => startLifetime = Valid(value, nameof(StartLifetime), startLifetime, positive: true);
    }

    MinMax startLifetime = 1f;

    public MinMax StartSpeed
    {
        get => startSpeed;
        set => startSpeed = Valid(value, nameof(StartSpeed), startSpeed);
    }

    MinMax startSpeed = 5f;

    public MinMax StartSize
    {
        get => startSize;
        set => startSize = Valid(value, nameof(StartSize), startSize);
    }

    MinMax startSize = 1f;

    /// <summary>Degrees.</summary>
    public MinMax StartRotation
    {
        get => startRotation;
        set => startRotation = Valid(value, nameof(StartRotation), startRotation);
    }

    MinMax startRotation = 0f;

    /// <summary>Degrees per second.</summary>
    public MinMax AngularVelocity
    {
        get => angularVelocity;
        set => angularVelocity = Valid(value, nameof(AngularVelocity), angularVelocity);
    }

    MinMax angularVelocity = 0f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle's start colour is a random mix of <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax { get; set; }

    /// <summary>Acceleration in units (or interface pixels) per second squared.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set => gravity = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : Refused(nameof(Gravity), value, gravity);
    }

    Vector3 gravity;

    /// <summary>Fraction of speed lost per second (exponential).</summary>
    public float Drag
    {
        get => drag;
        set => drag = Valid(value, nameof(Drag), drag);
    }

    float drag;

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = System.Math.Clamp(value, 1, 100_000);
            if (buffer.Length < maxParticles && buffer.Length < 4096) Array.Resize(ref buffer, System.Math.Min(maxParticles, 4096));
            if (count > maxParticles) count = maxParticles;
        }
    }

    int maxParticles = 1000;

    // ----- emission and shape

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate
    {
        get => emissionRate;
        set => emissionRate = Valid(value, nameof(EmissionRate), emissionRate);
    }

    float emissionRate = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Direction of emission in the emitter's space (rotated by its transform).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle in degrees of the cone (or, on the interface, the fan) around <see cref="Direction"/>.</summary>
    public float ConeAngle
    {
        get => coneAngle;
        set => coneAngle = float.IsFinite(value) ? System.Math.Clamp(value, 0f, 180f) : Refused(nameof(ConeAngle), value, coneAngle);
    }

    float coneAngle = 25f;

    /// <summary>Particles start anywhere within this distance of the emitter.</summary>
    public float ShapeRadius
    {
        get => shapeRadius;
        set => shapeRadius = Valid(value, nameof(ShapeRadius), shapeRadius);
    }

    float shapeRadius;

    // ----- over lifetime

    /// <summary>Size factor by normalised age (0..1); <see cref="AnimationCurve.Evaluate"/> fits.</summary>
    public Func<float, float>? SizeOverLifetime { get; set; }

    /// <summary>Tint by normalised age, multiplied with the start colour; <see cref="ColorGradient.Evaluate"/> fits.</summary>
    public Func<float, Color>? ColorOverLifetime { get; set; }

    // ----- time, space and drawing

    public bool UseUnscaledTime { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; }

    public ParticleRenderSpace RenderSpace { get; set; }

    /// <summary>Where the emitter is; the transform's world position unless set (the interface kit sets it to the rectangle's pixel centre).</summary>
    public Func<Vector3>? EmitterPosition { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    public int SortingOrder { get; set; }

    /// <summary>The picture of every particle; none draws plain squares.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>A fixed seed makes every play the same; without one the system draws a seed from the world's random source.</summary>
    public int? RandomSeed
    {
        get => seed;
        set
        {
            seed = value;
            seeded = false;
        }
    }

    // ----- state

    public bool IsPlaying => state == State.Playing;

    public bool IsPaused => state == State.Paused;

    public bool IsEmitting => state == State.Playing && emitting;

    /// <summary>Playing, or particles are still alive.</summary>
    public bool IsAlive => state != State.Stopped || count > 0;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => buffer.AsSpan(0, count);

    /// <summary>The live particles, writable, for renderers that want to sort or tweak them in place.</summary>
    public Span<Particle> ParticleBuffer => buffer.AsSpan(0, count);

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    /// <summary>How many times the system started playing from a stop.</summary>
    public int PlayCount { get; private set; }

    public int CompletedCycles { get; private set; }

    /// <summary>The emitter's position now: particles in local space are drawn relative to it.</summary>
    public Vector3 Origin => EmitterPosition?.Invoke() ?? Transform.Position;

    /// <summary>Enabled systems of the world in the order they were enabled.</summary>
    public static IReadOnlyList<ParticleSystem> ActiveSystems(World? world = null) =>
        (world ?? World.Current).GetState<ParticleSystemRegistry>().Active;

    public void Play()
    {
        if (state == State.Paused)
        {
            state = State.Playing;
            return;
        }
        if (state == State.Playing) return;
        state = State.Playing;
        emitting = true;
        time = 0;
        rateCarry = 0;
        delayLeft = System.Math.Max(0, StartDelay);
        PlayCount++;
        if (seed is not null) seeded = false;
        EnsureSeed();
    }

    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        state = State.Stopped;
        emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) count = 0;
    }

    public void Pause()
    {
        if (state == State.Playing) state = State.Paused;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, whether or not the system plays.</summary>
    public void Emit(int n)
    {
        EnsureSeed();
        var origin = SimulationSpace == ParticleSimulationSpace.World ? Origin : Vector3.Zero;
        var direction = WorldDirection();
        for (var i = 0; i < n; i++) Spawn(origin, direction, 0);
    }

    /// <summary>Advances the system by the seconds, as frames would (also while it is paused or the object is inactive).</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0)) return;
        var wasPaused = state == State.Paused;
        if (wasPaused) state = State.Playing;
        Step(seconds);
        if (wasPaused) state = State.Paused;
    }

    protected override void Start()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnEnable()
    {
        World.GetState<ParticleSystemRegistry>().Active.Add(this);
        if (Started && PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        World.GetState<ParticleSystemRegistry>().Active.Remove(this);
        // Switching an effect off ends it, so a pooled effect starts clean when it is used again.
        Stop(ParticleStopBehavior.StopEmittingAndClear);
    }

    protected override void Update()
    {
        if (state == State.Paused) return;
        if (state == State.Stopped && count == 0) return;
        var dt = UseUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        if (dt > 0) Step(dt);
    }

    void Step(float dt)
    {
        Age(dt);
        if (state == State.Playing && !emitting && count == 0) state = State.Stopped;
        if (state != State.Playing || !emitting) return;

        var remaining = dt;
        if (delayLeft > 0)
        {
            var used = System.Math.Min(delayLeft, remaining);
            delayLeft -= used;
            remaining -= used;
        }
        var origin = SimulationSpace == ParticleSimulationSpace.World ? Origin : Vector3.Zero;
        var direction = WorldDirection();
        // A long frame may span several cycles: walk it cycle by cycle so every burst fires once per cycle.
        var guard = 0;
        while (remaining > 0 && emitting && guard++ < 10_000)
        {
            var step = System.Math.Min(remaining, duration - time);
            remaining -= step;
            EmitBetween(time, step, remaining, origin, direction);
            time += step;
            if (time >= duration - 1e-6f)
            {
                CompletedCycles++;
                if (Loop) time = 0;
                else
                {
                    time = duration;
                    emitting = false;
                }
            }
        }
        if (!emitting && count == 0) state = State.Stopped;
    }

    /// <summary>Emits what falls in [from, to) of the cycle; each particle is aged by the time left in the frame after its moment.</summary>
    void EmitBetween(float from, float span, float afterwards, Vector3 origin, Vector3 direction)
    {
        // The span comes in as the step itself: (from + span) - from loses bits late in a cycle.
        var to = from + span;
        if (EmissionRate > 0 && span > 0)
        {
            var exact = rateCarry + (double)EmissionRate * span;
            // The small allowance keeps 10 per second at 50 frames from landing at 9.9999 after a second.
            var n = (int)(exact + 1e-6);
            rateCarry = exact - n;
            for (var i = 0; i < n; i++)
            {
                // Spread evenly over the step, so a long frame does not emit one clump.
                var at = from + span * (i + 1) / n;
                Spawn(origin, direction, to - at + afterwards);
            }
        }
        for (var b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            var cycles = burst.Cycles <= 0 ? int.MaxValue : burst.Cycles;
            var interval = burst.Interval > 0 ? burst.Interval : float.PositiveInfinity;
            for (var k = 0; k < cycles; k++)
            {
                var at = burst.Time + (k == 0 ? 0 : k * interval);
                if (at >= to || at >= duration) break;
                if (at < from) continue;
                for (var i = 0; i < burst.Count; i++) Spawn(origin, direction, to - at + afterwards);
            }
        }
    }

    void Spawn(Vector3 origin, Vector3 direction, float age)
    {
        if (count >= maxParticles) return;
        if (count == buffer.Length) Array.Resize(ref buffer, System.Math.Min(buffer.Length * 2, maxParticles));
        ref var p = ref buffer[count];
        p.Lifetime = System.Math.Max(1e-4f, StartLifetime.Lerp(NextFloat()));
        if (age >= p.Lifetime) return;
        count++;
        var speed = StartSpeed.Lerp(NextFloat());
        p.Velocity = ConeDirection(direction) * speed;
        p.Position = origin + ShapeOffset();
        p.StartSize = StartSize.Lerp(NextFloat());
        p.Rotation = StartRotation.Lerp(NextFloat());
        p.AngularVelocity = AngularVelocity.Lerp(NextFloat());
        p.StartColor = StartColorMax is { } max ? Color.LerpUnclamped(StartColor, max, NextFloat()) : StartColor;
        p.Age = 0;
        Integrate(ref p, age);
        Refresh(ref p);
    }

    void Age(float dt)
    {
        // Compact in place, keeping emission order so overlaps draw the same way from frame to frame.
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            ref var p = ref buffer[r];
            if (p.Age + dt >= p.Lifetime) continue;
            Integrate(ref p, dt);
            Refresh(ref p);
            if (w != r) buffer[w] = p;
            w++;
        }
        count = w;
    }

    void Integrate(ref Particle p, float dt)
    {
        if (dt <= 0) return;
        // Exact for constant gravity, so a long frame lands particles where many short ones would.
        p.Position += p.Velocity * dt + 0.5f * Gravity * dt * dt;
        p.Velocity += Gravity * dt;
        if (Drag > 0) p.Velocity *= MathF.Exp(-Drag * dt);
        p.Rotation += p.AngularVelocity * dt;
        p.Age += dt;
    }

    void Refresh(ref Particle p)
    {
        var t = p.NormalizedAge;
        p.Size = p.StartSize * (SizeOverLifetime?.Invoke(t) ?? 1f);
        p.Color = ColorOverLifetime is { } tint ? p.StartColor * tint(t) : p.StartColor;
    }

    Vector3 WorldDirection()
    {
        var d = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        return Vector3.Normalize(Transform.TransformDirection(d));
    }

    Vector3 ConeDirection(Vector3 axis)
    {
        // The setter keeps the angle within 0..180.
        var half = coneAngle * MathUtil.Deg2Rad;
        if (RenderSpace == ParticleRenderSpace.Interface)
        {
            var a = (NextFloat() * 2 - 1) * half;
            var (s, c) = MathF.SinCos(a);
            var flat = new Vector2(axis.X, axis.Y);
            if (flat.LengthSquared() < 1e-12f) flat = new Vector2(0, -1);
            flat = Vector2.Normalize(flat);
            return new Vector3(flat.X * c - flat.Y * s, flat.X * s + flat.Y * c, 0);
        }
        // Uniform over the cone's cap.
        var cosTheta = 1 - NextFloat() * (1 - MathF.Cos(half));
        var sinTheta = MathF.Sqrt(System.Math.Max(0, 1 - cosTheta * cosTheta));
        var phi = NextFloat() * MathF.Tau;
        var other = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(axis, other));
        var v = Vector3.Cross(axis, u);
        return axis * cosTheta + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sinTheta;
    }

    Vector3 ShapeOffset()
    {
        if (ShapeRadius <= 0) return Vector3.Zero;
        if (RenderSpace == ParticleRenderSpace.Interface)
        {
            var r = ShapeRadius * MathF.Sqrt(NextFloat());
            var (s, c) = MathF.SinCos(NextFloat() * MathF.Tau);
            return new Vector3(c * r, s * r, 0);
        }
        Vector3 q;
        var tries = 0;
        do q = new Vector3(NextFloat() * 2 - 1, NextFloat() * 2 - 1, NextFloat() * 2 - 1);
        while (q.LengthSquared() > 1 && ++tries < 16);
        return q * ShapeRadius;
    }

    void EnsureSeed()
    {
        if (seeded) return;
        var s = seed ?? World.Random.Next();
        rng = (uint)s * 2654435761u ^ 0x6A09E667u;
        if (rng == 0) rng = 1;
        seeded = true;
    }

    float NextFloat()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    // Settings from data or code that would poison the simulation with NaN are refused, keeping the old value.
    float Valid(float value, string what, float keep)
    {
        if (float.IsFinite(value) && value >= 0) return value;
        return Refused(what, value, keep);
    }

    MinMax Valid(MinMax value, string what, MinMax keep, bool positive = false)
    {
        var ok = float.IsFinite(value.Min) && float.IsFinite(value.Max) && (!positive || (value.Min > 0 && value.Max > 0));
        return ok ? value : Refused(what, value, keep);
    }

    T Refused<T>(string what, T value, T keep)
    {
        Log.Error($"{this}: {what} {value} refused; keeping {keep}.", this);
        return keep;
    }

    /// <summary>Adds one quad per particle (interface pixels, or whatever <paramref name="toWindow"/> maps from); returns how many.</summary>
    public int WriteQuads(DrawList list) => WriteQuads(list, Matrix3x2.Identity);

    public int WriteQuads(DrawList list, in Matrix3x2 toWindow)
    {
        var offset = SimulationSpace == ParticleSimulationSpace.Local ? Origin : Vector3.Zero;
        var textureId = Sprite?.Texture.Id ?? 0;
        var uv = Sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        var scale = MathF.Sqrt(MathF.Abs(toWindow.GetDeterminant()));
        var written = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref buffer[i];
            if (p.Size <= 0 || p.Color.A <= 0) continue;
            var at = new Vector2(p.Position.X + offset.X, p.Position.Y + offset.Y);
            ref var c = ref list.Add(DrawKind.Quad);
            c.Transform2D = Matrix3x2.CreateTranslation(-0.5f, -0.5f)
                * Matrix3x2.CreateScale(p.Size)
                * Matrix3x2.CreateRotation(p.Rotation * MathUtil.Deg2Rad)
                * Matrix3x2.CreateTranslation(at)
                * toWindow;
            c.Size = new Vector2(p.Size * scale);
            c.Color = p.Color;
            c.TextureId = textureId;
            c.Uv = uv;
            written++;
        }
        return written;
    }
}
