/*
 * Checks two decorations: a confetti player that fires particle effects on a schedule, and a
 * turner that spins its object. Effect builds a short burst whose plays can be counted, and Player
 * hands a filled list of entries to a new ConfettiPlayer. The tests then advance the host's clock
 * and compare PlayCount, or the object's rotation, with values worked out from the settings.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.UI;

public sealed class DecorationTests
{
    /// <summary>
    /// The effect does not loop and has no steady emission, so each play adds exactly the 5
    /// particles of its burst and the particle count reveals how many shots went off.
    /// </summary>
    static ParticleSystem Effect(string name)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.2f;
        ps.EmissionRate = 0;
        ps.Bursts.Add(new ParticleBurst(0, 5));
        return ps;
    }

    static ConfettiPlayer Player(params ConfettiData[] entries)
    {
        // The entries are added before the component is attached, because the player starts its
        // schedule as soon as it is enabled.
        var player = new ConfettiPlayer();
        player.confettiParticles.AddRange(entries);
        return new GameObject("Confetti").AddComponent(player);
    }

    /// <summary>Plays counted at each probe time (seconds since the player was enabled).</summary>
    public static TheoryData<int, float, float, float[], int[]> Schedules() => new()
    {
        // Zero means once.
        { 0, 0.5f, 1f, [0.4f, 0.6f, 3f], [0, 1, 1] },
        { 1, 0.5f, 1f, [0.4f, 0.6f, 3f], [0, 1, 1] },
        // Three shots Duration apart, the first after StartDelay.
        { 3, 0.5f, 1f, [0.4f, 0.6f, 1.4f, 1.6f, 2.4f, 2.6f, 6f], [0, 1, 1, 2, 2, 3, 3] },
        { 2, 0f, 0.25f, [0.05f, 0.2f, 0.3f, 2f], [1, 1, 2, 2] },
        // Times a template could get wrong: they count as zero rather than never firing or never stopping.
        { 3, -1f, float.NaN, [0.05f, 0.2f], [3, 3] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void A_confetti_entry_fires_after_its_delay_and_again_every_duration_up_to_its_count(int count, float delay, float duration, float[] probes, int[] plays)
    {
        using var host = Fixtures.Host();
        var ps = Effect("Burst");
        Player(new ConfettiData { StartDelay = delay, Duration = duration, ParticleSystem = ps, MaximumPlayCount = count });
        var elapsed = 0f;
        for (var i = 0; i < probes.Length; i++)
        {
            // Probes are times since the start, whereas Advance takes a step, so the time already
            // spent is subtracted: probes 0.4 and 0.6 become steps of 0.4 and 0.2.
            host.Advance(probes[i] - elapsed);
            elapsed = probes[i];
            Assert.True(plays[i] == ps.PlayCount, $"at {probes[i]} s: {ps.PlayCount} plays, expected {plays[i]}");
        }
    }

    [Fact]
    public void Each_shot_restarts_its_effect_from_the_start_and_keeps_the_paper_already_in_the_air()
    {
        using var host = Fixtures.Host();
        var ps = Effect("Burst");
        // A lifetime of 5 s keeps the first burst alive past the second shot at 1 s. By 1.1 s
        // there must be 5 + 5 = 10 particles; a restart that cleared the effect would leave 5.
        ps.StartLifetime = 5f;
        Player(new ConfettiData { StartDelay = 0, Duration = 1, ParticleSystem = ps, MaximumPlayCount = 2 });
        host.Advance(0.5f);
        Assert.Equal(5, ps.ParticleCount);
        host.Advance(0.6f);
        Assert.Equal(2, ps.PlayCount);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Entries_start_in_list_order_an_entry_without_particles_is_reported_and_destroying_the_player_stops_the_rest()
    {
        using var host = Fixtures.Host();
        var a = Effect("A");
        var b = Effect("B");
        var player = Player(
            new ConfettiData { StartDelay = 0, Duration = 1, ParticleSystem = a, MaximumPlayCount = 5 },
            new ConfettiData { StartDelay = 0, Duration = 1, ParticleSystem = null, MaximumPlayCount = 5 },
            new ConfettiData { StartDelay = 0.5f, Duration = 1, ParticleSystem = b, MaximumPlayCount = 5 });
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("entry 1 has no particle system", StringComparison.Ordinal));
        // The entry without particles gets no routine, and it does not stop the entry after it
        // from starting.
        Assert.Equal(2, player.ConfettiAnimation.Count);
        host.Advance(0.6f);
        Assert.Equal((1, 1), (a.PlayCount, b.PlayCount));

        GameObject.Destroy(player);
        host.Step();
        Assert.All(player.ConfettiAnimation, r => Assert.False(r.IsRunning));
        // Effect a would have fired again at 1 s and b at 1.5 s, so unchanged counts after 5 s
        // show that both schedules have ended.
        host.Advance(5f);
        Assert.Equal((1, 1), (a.PlayCount, b.PlayCount));
    }

    [Fact]
    public void Switched_off_and_on_the_player_starts_its_entries_afresh()
    {
        using var host = Fixtures.Host();
        var ps = Effect("Burst");
        var player = Player(new ConfettiData { StartDelay = 0.5f, Duration = 1, ParticleSystem = ps, MaximumPlayCount = 1 });
        host.Advance(0.2f);
        player.GameObject.SetActive(false);
        // The 0.2 s before and the 1 s of being off together exceed the 0.5 s delay, so a routine
        // that survived being switched off would have fired here.
        host.Advance(1f);
        Assert.Equal(0, ps.PlayCount);
        player.GameObject.SetActive(true);
        host.Advance(0.6f);
        Assert.Equal(1, ps.PlayCount);
        // The list is refilled rather than added to, so the stopped routine is not kept beside the
        // new one.
        Assert.Single(player.ConfettiAnimation);
    }

    /// <summary>
    /// For a turn about Z alone, Z is the sine and W the cosine of half the angle, so twice their
    /// arctangent gives the signed angle.
    /// </summary>
    static float TurnedDegrees(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(50f, 1f, 1f, -50f)]
    [InlineData(50f, 0.5f, 1f, -25f)]
    [InlineData(120f, 1f, 0.5f, -60f)]
    [InlineData(-30f, 1f, 1f, 30f)]
    [InlineData(50f, 0f, 1f, 0f)]
    public void The_turner_turns_clockwise_by_its_speed_in_scaled_time(float speed, float timeScale, float seconds, float degrees)
    {
        using var host = Fixtures.Host();
        var turner = new GameObject("Shine").AddComponent<TurnerMain>();
        turner.rotationSpeed = speed;
        host.World.Time.TimeScale = timeScale;
        host.Advance(seconds);
        // The float 1f selects the overload with a tolerance of one degree, not one decimal place.
        // With speed 50 at half time scale, one second gives -25.
        Assert.Equal(degrees, TurnedDegrees(turner.Transform.LocalRotation), 1f);
    }

    [Fact]
    public void The_turner_turns_about_its_own_axis_and_defaults_to_fifty_degrees_a_second()
    {
        using var host = Fixtures.Host();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var turner = new GameObject("Shine").AddComponent<TurnerMain>();
        Assert.Equal(50f, turner.rotationSpeed);
        turner.Transform.LocalRotation = tilt;
        host.Advance(1f);
        var q = turner.Transform.LocalRotation;
        var axisBefore = Vector3.Transform(Vector3.UnitZ, tilt);
        var axisAfter = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(axisBefore, axisAfter) < 1e-4f, "the object's own Z axis moved");
        // Multiplying by the inverse of the tilt removes it and leaves the turn made in the
        // object's own space.
        Assert.Equal(-50f, TurnedDegrees(Quaternion.Inverse(tilt) * q), 1f);
        host.Advance(120f);
        // Two more minutes of per-frame multiplication must not let the quaternion drift from unit
        // length.
        Assert.Equal(1f, turner.Transform.LocalRotation.Length(), 4);
    }
}
