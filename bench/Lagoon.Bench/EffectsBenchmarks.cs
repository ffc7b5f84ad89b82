using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Bench;

/// <summary>
/// Steady-state frames of the effect systems: 20 particle systems of about 100 live particles each drawn
/// as interface quads, and 100 animators looping a posing clip with events. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    sealed class Listener : Behaviour
    {
        public int Beats;
        public void Beat() => Beats++;
    }

    TestHost host = null!;
    readonly List<ParticleSystem> systems = new();
    readonly DrawList list = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        for (var i = 0; i < 20; i++)
        {
            var ps = new GameObject("fx" + i).AddComponent<ParticleSystem>();
            ps.RandomSeed = i;
            ps.RenderSpace = ParticleRenderSpace.Interface;
            ps.EmissionRate = 100;
            ps.StartLifetime = new MinMax(0.8f, 1.2f);
            ps.Gravity = new Vector3(0, 400, 0);
            ps.SizeOverLifetime = t => 1 - t;
            ps.ColorOverLifetime = new ColorGradient(Color.White, Color.Clear).Evaluate;
            ps.Bursts.Add(new ParticleBurst(0, 10));
            ps.Play();
            systems.Add(ps);
        }
        var clip = new AnimationClip("Bob", 1f, static (o, t, _) => o.Transform.LocalPosition = new Vector3(0, MathF.Sin(t * MathF.Tau), 0), loop: true)
            .AddEvent(0.5f, "Beat");
        for (var i = 0; i < 100; i++)
        {
            var obj = new GameObject("a" + i);
            obj.AddComponent<Listener>();
            obj.AddComponent<Animator>().AddState("Bob", clip);
        }
        // Past the first cycle: buffers have grown and every event target is resolved.
        host.Step(180);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int FrameWithParticlesAndAnimators()
    {
        host.Step();
        list.Clear();
        var n = 0;
        for (var i = 0; i < systems.Count; i++) n += systems[i].WriteQuads(list);
        return n;
    }
}
