/*
 * Checks the particle system: emission counts, timing, motion, random seeds, life cycle, the quads
 * it writes and the settings it refuses. Make builds a configured system on a new object and
 * usually starts it; a test then moves time through host.Step or host.Advance, or calls Simulate
 * or Emit directly, and inspects Particles, the state flags or a DrawList. Many tests use 50 fps,
 * so a frame is 0.02 s and the expected numbers follow from rate, lifetime and elapsed time.
 * Systems must be created while a TestHost is alive.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The seed is set before the setup runs, so a setup could replace it, and Play comes last so
    /// that the first emission already sees the bursts and rates. Tests that call Emit themselves,
    /// or check starting on enable, pass play as false.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem> setup, bool play = true)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        setup(ps);
        if (play) ps.Play();
        return ps;
    }

    /// <summary>
    /// The steady state is rate times lifetime: 20 per second for 0.5 s leaves 10. The repeating
    /// burst fires at 0.5, 0.7 and 0.9 s, giving 4, 8 and 12. In the single cycle emission ends at
    /// 1 s, so at 1.3 s the particles born at 0.9 and 1.0 s are the two still within their 0.5 s of
    /// life.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, float[], int[]> Counts => new()
    {
        // name, setup, times (s), particle counts at those times
        { "rate fills up", ps => { ps.EmissionRate = 10; ps.StartLifetime = 100; }, [0.5f, 1f, 3f], [5, 10, 30] },
        { "rate with lifetime reaches a steady state", ps => { ps.EmissionRate = 20; ps.StartLifetime = 0.5f; }, [0.25f, 1f, 4f], [5, 10, 10] },
        { "burst at start", ps => { ps.EmissionRate = 0; ps.StartLifetime = 1; ps.Bursts.Add(new ParticleBurst(0, 30)); }, [0.02f, 0.9f, 1.1f], [30, 30, 0] },
        { "repeating burst", ps => { ps.EmissionRate = 0; ps.StartLifetime = 10; ps.Bursts.Add(new ParticleBurst(0.5f, 4, Cycles: 3, Interval: 0.2f)); }, [0.4f, 0.6f, 0.8f, 1.0f, 2f], [0, 4, 8, 12, 12] },
        { "burst every cycle of a loop", ps => { ps.Duration = 1; ps.EmissionRate = 0; ps.StartLifetime = 10; ps.Bursts.Add(new ParticleBurst(0.5f, 5)); }, [0.4f, 0.6f, 1.6f, 3.6f], [0, 5, 10, 20] },
        { "one cycle only", ps => { ps.Duration = 1; ps.Loop = false; ps.EmissionRate = 10; ps.StartLifetime = 0.5f; }, [0.5f, 1f, 1.3f, 1.6f], [5, 5, 2, 0] },
        { "cap drops the excess", ps => { ps.MaxParticles = 25; ps.EmissionRate = 100; ps.StartLifetime = 10; }, [0.1f, 1f], [10, 25] },
        { "start delay", ps => { ps.StartDelay = 0.5f; ps.EmissionRate = 10; ps.StartLifetime = 10; }, [0.4f, 1f], [0, 5] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Particle_counts_over_time(string name, Action<ParticleSystem> setup, float[] times, int[] counts)
    {
        using var host = new TestHost(fps: 50);
        var ps = Make(setup);
        var elapsed = 0f;
        for (var i = 0; i < times.Length; i++)
        {
            // The small margin absorbs rounding in the summed frame times, which could otherwise
            // add one frame too many. Elapsed time carries over between checks, so a row's times
            // must ascend.
            while (elapsed < times[i] - 1e-4f)
            {
                host.Step();
                elapsed += host.FrameDelta;
            }
            // Uses a plain condition so that the message can name the row and the time that
            // failed.
            Assert.True(counts[i] == ps.ParticleCount, $"{name}: {ps.ParticleCount} particles at {times[i]} s, expected {counts[i]}");
        }
    }

    [Fact]
    public void A_long_frame_emits_what_many_short_frames_would_and_fires_each_burst_once_per_cycle()
    {
        using var host = new TestHost(fps: 50);
        // Shared by both systems, so the way time is cut into frames is the one difference between
        // them. The host is not stepped in this test; Simulate alone moves them.
        static void Setup(ParticleSystem ps)
        {
            ps.Duration = 1;
            ps.EmissionRate = 10;
            ps.StartLifetime = 100;
            ps.Gravity = new Vector3(0, -10, 0);
            ps.StartSpeed = 0;
            ps.Bursts.Add(new ParticleBurst(0.25f, 3));
        }
        var slow = Make(Setup);
        // One call of 2.5 s against 125 calls of 0.02 s covers the same span.
        slow.Simulate(2.5f);
        var fast = Make(Setup);
        for (var i = 0; i < 125; i++) fast.Simulate(0.02f);
        // The rate gives 25 particles in 2.5 s, and the bursts at 0.25, 1.25 and 2.25 s add three
        // each, 34 in total.
        Assert.Equal(25 + 3 * 3, slow.ParticleCount);
        Assert.Equal(fast.ParticleCount, slow.ParticleCount);
        Assert.Equal(2, slow.CompletedCycles);
        // Particles emitted within the long frame carry the time since their moment: they fell as far.
        var slowLowest = slow.Particles.ToArray().Min(p => p.Position.Y);
        var fastLowest = fast.Particles.ToArray().Min(p => p.Position.Y);
        Assert.Equal(fastLowest, slowLowest, 0.5f);
        // The first one came at 0.1 s (the rate's first tick).
        Assert.Equal(-0.5f * 10 * 2.4f * 2.4f, slowLowest, 0.05f);
    }

    [Fact]
    public void A_fixed_seed_repeats_and_the_world_seed_is_reproducible()
    {
        // Returns the positions after ten frames for one host seed and one system seed; a null
        // system seed leaves the randomness to the world's seed.
        Vector3[] Run(int hostSeed, int? seed)
        {
            using var host = new TestHost(seed: hostSeed);
            var ps = new GameObject("fx").AddComponent<ParticleSystem>();
            ps.RandomSeed = seed;
            // The speed range and the cone give the seed something to vary; with fixed speed and
            // direction, different seeds could not be told apart by position.
            ps.StartSpeed = new MinMax(1, 5);
            ps.ConeAngle = 60;
            ps.Bursts.Add(new ParticleBurst(0, 20));
            ps.Play();
            host.Step(10);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        // A seed set on the system outweighs the host's: hosts 1 and 2 agree under seed 42.
        // Without one, the same host seed repeats the result and another changes it.
        Assert.Equal(Run(1, 42), Run(2, 42));
        Assert.NotEqual(Run(1, 42), Run(1, 43));
        Assert.Equal(Run(5, null), Run(5, null));
        Assert.NotEqual(Run(5, null), Run(6, null));
    }

    [Fact]
    public void Stop_lets_particles_live_out_clear_ends_them_and_play_counts_restarts()
    {
        using var host = new TestHost(fps: 50);
        var ps = Make(p => { p.EmissionRate = 10; p.StartLifetime = 1; });
        host.Advance(1f);
        Assert.Equal(1, ps.PlayCount);
        ps.Stop();
        // Stopping ends IsPlaying at once, while IsAlive stays true as long as particles remain.
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        var before = ps.ParticleCount;
        host.Advance(0.5f);
        // Half a second after the stop some of the particles have passed their 1 s of life and
        // others have not, so the count must have dropped without reaching zero.
        Assert.InRange(ps.ParticleCount, 1, before - 1);
        // Brings the time since the stop to 1.1 s, beyond the longest remaining life.
        host.Advance(0.6f);
        Assert.False(ps.IsAlive);

        ps.Play();
        // A second Play on a system that is already playing is not counted, so the total is 2 and
        // not 3.
        ps.Play();
        Assert.Equal(2, ps.PlayCount);
        host.Advance(0.5f);
        ps.Stop(ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        host.Advance(0.5f);
        // Deactivating the object drops its particles immediately and takes the system off the
        // active list, with no step needed.
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.DoesNotContain(ps, ParticleSystem.ActiveSystems());
    }

    [Fact]
    public void A_single_cycle_system_stops_by_itself_once_its_particles_are_gone()
    {
        using var host = new TestHost(fps: 50);
        var ps = Make(p => { p.Duration = 0.5f; p.Loop = false; p.EmissionRate = 0; p.StartLifetime = 0.8f; p.Bursts.Add(new ParticleBurst(0, 5)); });
        // At 0.6 s the 0.5 s cycle is over but the burst lives until 0.8 s, so the system still
        // plays without emitting. At 0.9 s the particles are gone and it has stopped unaided.
        host.Advance(0.6f);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        host.Advance(0.3f);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    /// <summary>
    /// One second at 10 per second gives 10 on unscaled time whatever the scale; scaled time gives
    /// 0 at scale 0 and 20 at scale 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0)]
    [InlineData(true, 0f, 10)]
    [InlineData(false, 2f, 20)]
    [InlineData(true, 2f, 10)]
    public void Scaled_or_unscaled_time_drives_the_simulation(bool unscaled, float timeScale, int expected)
    {
        using var host = new TestHost(fps: 50);
        host.World.Time.TimeScale = timeScale;
        var ps = Make(p => { p.EmissionRate = 10; p.StartLifetime = 100; p.UseUnscaledTime = unscaled; });
        host.Advance(1f);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Motion_size_and_colour_follow_their_settings_over_life()
    {
        using var host = new TestHost(fps: 50);
        var ps = Make(p =>
        {
            p.EmissionRate = 0;
            p.StartLifetime = 2;
            p.StartSpeed = 4;
            p.ConeAngle = 0;
            p.Direction = Vector3.UnitX;
            p.Gravity = new Vector3(0, -2, 0);
            p.StartSize = 10;
            // The curve and the gradient are factors applied to the start values: size 10 halfway
            // down a line from 1 to 0 is 5, and red times half-transparent white keeps its red and
            // has alpha 0.5.
            p.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0).Evaluate;
            p.StartColor = Color.Red;
            p.ColorOverLifetime = new ColorGradient(Color.White, Color.White.WithAlpha(0)).Evaluate;
            p.Bursts.Add(new ParticleBurst(0, 1));
        });
        // One second is half of the 2 s life. Speed 4 gives x = 4, and gravity of -2 gives y =
        // -0.5 * 2 * 1 = -1.
        host.Advance(1f);
        var q = Assert.Single(ps.Particles.ToArray());
        Assert.Equal(4f, q.Position.X, 2);
        Assert.Equal(-1f, q.Position.Y, 2);
        Assert.Equal(5f, q.Size, 2);
        Assert.Equal(0.5f, q.Color.A, 2);
        Assert.Equal(1f, q.Color.R);
        Assert.Equal(0f, q.Color.G);
    }

    [Fact]
    public void The_cone_bounds_the_directions_in_3D_and_on_the_interface()
    {
        using var host = new TestHost();
        foreach (var space in new[] { ParticleRenderSpace.World, ParticleRenderSpace.Interface })
        {
            var ps = Make(p =>
            {
                p.RenderSpace = space;
                p.EmissionRate = 0;
                p.StartSpeed = 1;
                p.ConeAngle = 30;
                p.Direction = new Vector3(0, -1, 0);
                p.MaxParticles = 500;
            }, play: false);
            // Emits directly with no step afterwards, so the velocities are those given at birth.
            // The cap was set to 500 so that none are dropped.
            ps.Emit(500);
            var angles = ps.Particles.ToArray().Select(p => MathF.Acos(Vector3.Dot(Vector3.Normalize(p.Velocity), -Vector3.UnitY)) * MathUtil.Rad2Deg).ToArray();
            // The cone angle is measured from the axis to the edge, so 30 allows 30 degrees to
            // either side; the extra 0.01 is for rounding.
            Assert.All(angles, a => Assert.InRange(a, 0, 30.01f));
            // Guards against passing with particles that merely hug the axis, which the upper
            // bound alone would accept.
            Assert.True(angles.Max() > 25, $"{space}: the cone is not filled");
            // Interface particles must stay in the plane of the screen, so the cone flattens to a
            // fan with no depth.
            if (space == ParticleRenderSpace.Interface) Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0f, p.Velocity.Z));
        }
    }

    [Fact]
    public void The_emitter_moves_world_particles_only_at_birth_and_local_ones_always()
    {
        using var host = new TestHost(fps: 50);
        foreach (var space in new[] { ParticleSimulationSpace.World, ParticleSimulationSpace.Local })
        {
            var ps = Make(p => { p.SimulationSpace = space; p.EmissionRate = 0; p.StartSpeed = 0; p.StartLifetime = 10; p.Bursts.Add(new ParticleBurst(0, 1)); p.RenderSpace = ParticleRenderSpace.Interface; });
            // Set after Play but before the first step. The world particle is expected at 100, so
            // the burst at time 0 is born in that step and not inside Play.
            ps.Transform.Position = new Vector3(100, 50, 0);
            host.Step();
            ps.Transform.Position = new Vector3(300, 50, 0);
            var list = new DrawList();
            ps.WriteQuads(list);
            // A quad is the unit square under its transform, so (0.5, 0.5) maps to its centre. The
            // world particle stays at its birthplace, 100, and the local one follows the emitter
            // to 300.
            var centre = Vector2.Transform(new Vector2(0.5f, 0.5f), list.Commands[0].Transform2D);
            Assert.Equal(space == ParticleSimulationSpace.World ? 100f : 300f, centre.X, 2);
        }
    }

    [Fact]
    public void Quads_are_centred_sized_rotated_textured_and_mapped_to_the_window()
    {
        using var host = new TestHost();
        var texture = host.World.Textures.Create("fx", 64, 32);
        // The sprite covers the right half of a 64 by 32 texture: 32/64, 0, 32/64 and 32/32 give
        // the texture coordinates expected below.
        var sprite = new Sprite("spark", texture, new Vector4(32, 0, 32, 32));
        var ps = Make(p =>
        {
            p.RenderSpace = ParticleRenderSpace.Interface;
            p.EmissionRate = 0;
            p.StartSpeed = 0;
            p.StartSize = 20;
            p.StartRotation = 90;
            p.StartColor = Color.Yellow;
            p.Sprite = sprite;
            p.SortingLayerName = "Collect";
            p.SortingOrder = 3;
        }, play: false);
        ps.Transform.Position = new Vector3(200, 100, 0);
        ps.Emit(2);
        var list = new DrawList();
        // Halves everything on the way to the window: the centre (200, 100) becomes (100, 50) and
        // size 20 becomes 10.
        var toWindow = Matrix3x2.CreateScale(0.5f);
        Assert.Equal(2, ps.WriteQuads(list, toWindow));
        var c = list.Commands[0];
        Assert.Equal(DrawKind.Quad, c.Kind);
        Assert.Equal(new Vector2(100, 50), Vector2.Transform(new Vector2(0.5f, 0.5f), c.Transform2D));
        // Rotated a quarter turn clockwise: the unit square's top-left corner lands at the top-right.
        var corner = Vector2.Transform(Vector2.Zero, c.Transform2D);
        // The quad reaches 5 to either side of its centre at (100, 50), and y grows downwards, so
        // its top-right corner is at (105, 45).
        Assert.Equal(105f, corner.X, 3);
        Assert.Equal(45f, corner.Y, 3);
        Assert.Equal(new Vector2(10, 10), c.Size);
        Assert.Equal(texture.Id, c.TextureId);
        Assert.Equal(new Vector4(0.5f, 0, 0.5f, 1), c.Uv);
        Assert.Equal(Color.Yellow, c.Color);
        // The system was never played, so being enabled is enough to be listed as active.
        Assert.Contains(ps, ParticleSystem.ActiveSystems());
    }

    [Fact]
    public void Play_on_enable_starts_after_set_up_and_again_on_each_enable()
    {
        using var host = new TestHost(fps: 50);
        var ps = Make(p => { p.PlayOnEnable = true; p.EmissionRate = 10; }, play: false);
        // The flag is set after AddComponent, and nothing starts until the first step, which
        // leaves time to finish the set-up.
        Assert.False(ps.IsPlaying);
        host.Step();
        Assert.True(ps.IsPlaying);
        ps.GameObject.SetActive(false);
        Assert.False(ps.IsPlaying);
        ps.GameObject.SetActive(true);
        // On a later enable, play starts within SetActive itself, without waiting for a step, and
        // counts as a second start.
        Assert.True(ps.IsPlaying);
        Assert.Equal(2, ps.PlayCount);
    }

    [Fact]
    public void Settings_that_would_poison_the_simulation_are_refused_with_an_error()
    {
        using var host = new TestHost(fps: 50);
        var ps = Make(p => { p.EmissionRate = 10; p.StartLifetime = 10; });
        // From here nine assignments follow, and a refused one logs an error and leaves the
        // earlier value in place instead of throwing. The lifetime range is refused because its
        // lower end is 0.
        ps.EmissionRate = float.NaN;
        ps.EmissionRate = -1;
        ps.StartLifetime = new MinMax(0, 1);
        ps.StartLifetime = float.PositiveInfinity;
        ps.StartSpeed = float.NaN;
        ps.Gravity = new Vector3(0, float.NaN, 0);
        ps.ConeAngle = float.NaN;
        ps.ShapeRadius = -3;
        ps.Drag = float.NaN;
        Assert.Equal(9, host.LogHandler.Errors.Count());
        Assert.Equal(10f, ps.EmissionRate);
        host.Advance(1f);
        // Ten particles after one second show that the valid rate and lifetime set at the start
        // still apply.
        Assert.Equal(10, ps.ParticleCount);
        // Adding the coordinates tests them together, since a NaN or an infinity in one makes the
        // sum non-finite.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z)));
    }

    [Fact]
    public void Bad_durations_are_refused()
    {
        using var host = new TestHost();
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // Unlike the settings refused with a logged error, a zero or NaN duration throws at the
        // assignment.
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Duration = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Duration = float.NaN);
    }
}
