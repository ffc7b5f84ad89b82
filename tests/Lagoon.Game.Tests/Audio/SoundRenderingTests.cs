/*
 * Compares clips rendered ahead on worker threads with those synthesised directly in a world,
 * sample for sample. A SoundRendering is built from a recipe table and started, then Prepare,
 * called inside a world, puts the results into that world's clip cache. The tests use separate
 * hosts because a clip already cached in a world is kept.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Audio;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Audio;

/// <summary>Sounds rendered ahead on other threads before a level: the same clips, and failures still reported on the main thread.</summary>
public sealed class SoundRenderingTests
{
    /// <summary>
    /// The noise has a fixed seed, so separate renderings can be compared exactly. "broken" asks
    /// for a tone of -1 Hz, which makes its recipe fail.
    /// </summary>
    static readonly Dictionary<string, Func<Synth, Synth>> Table = new(StringComparer.Ordinal)
    {
        ["chord"] = s => s.Chord(Waveform.Triangle, [220f, 277f, 330f], 0.3f).Noise(0.1f, seed: 3).Normalize(0.7f),
        ["tick"] = s => s.Tone(Waveform.Sine, 800, 0.05f, envelope: Envelope.Percussive),
        ["broken"] = s => s.Tone(Waveform.Sine, -1, 1),
    };

    public static TheoryData<string> ShippedTables() => new("game", "board");

    static IReadOnlyDictionary<string, Func<Synth, Synth>> ShippedTable(string which) =>
        which == "game" ? GameSounds.Table : Game.Puzzle.Presentation.LevelSounds.Table;

    [Theory]
    [MemberData(nameof(ShippedTables))]
    public void The_shipped_recipes_rendered_ahead_are_the_clips_the_main_thread_makes(string which)
    {
        var table = ShippedTable(which);
        var rendering = new SoundRendering(table, 4);
        rendering.Start();
        var alone = new Dictionary<string, float[]>();
        using (Fixtures.Host())
            foreach (var (name, recipe) in table)
                alone[name] = Synth.GetOrCreate(name, recipe).Samples;
        // A new host starts with an empty cache, so the hits below can come only from Prepare and
        // not from the clips made just before.
        using var host = Fixtures.Host();
        rendering.Prepare(table.Keys);
        foreach (var name in table.Keys)
        {
            Assert.True(Synth.TryGetCached(name, out var clip), name);
            Assert.Equal(alone[name], clip.Samples);
        }
        Assert.Empty(host.LogHandler.Errors);
    }

    [Fact]
    public void Rendered_clips_equal_main_thread_clips_and_a_failed_recipe_is_logged_as_silence_in_the_world()
    {
        var rendering = new SoundRendering(Table, 2);
        rendering.Start();
        float[] chordAlone;
        using (new TestHost()) chordAlone = Synth.GetOrCreate("chord", Table["chord"]).Samples.ToArray();
        using var host = new TestHost();
        // "tick" is left out of the request, an unknown name and a null are put in, and rendering
        // must still be done when Prepare returns.
        rendering.Prepare(["chord", "broken", "unknown", null]);
        Assert.True(rendering.IsDone);
        Assert.True(Synth.TryGetCached("chord", out var chord));
        Assert.Equal(chordAlone, chord.Samples);
        Assert.Same(chord, rendering.Get("chord"));
        Assert.True(Synth.TryGetCached("broken", out var broken));
        // A failed recipe still gets a cached clip, all zeros, and its error goes to the log of
        // the world that called Prepare.
        Assert.All(broken.Samples, v => Assert.Equal(0f, v));
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("broken"));
        Assert.False(Synth.TryGetCached("unknown", out _));
        Assert.Null(rendering.Get("unknown"));
    }

    [Fact]
    public void Each_world_caches_its_own_entry_and_one_it_made_first_wins()
    {
        var rendering = new SoundRendering(Table, 1);
        AudioClip ownTick;
        using (new TestHost())
        {
            // Not started: asked alone, a clip is made on the spot rather than waiting.
            ownTick = rendering.Get("tick")!;
            Assert.False(rendering.IsStarted);
            rendering.Start();
            rendering.Prepare(["tick", "chord"]);
            // The world already held a clip for this name, so Prepare must keep that instance
            // rather than replace it with the rendered one.
            Assert.Same(ownTick, rendering.Get("tick"));
        }
        using (new TestHost())
        {
            // The same rendering serves a second world with a clip object of its own, equal in
            // samples to the first.
            var tick = rendering.Get("tick")!;
            Assert.NotSame(ownTick, tick);
            Assert.Equal(ownTick.Samples, tick.Samples);
        }
    }
}
