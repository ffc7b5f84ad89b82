using Lagoon.Engine;
using Lagoon.Game.App.Timers;

namespace Lagoon.Game.Audio;

/// <summary>
/// A fixed table of sound recipes rendered once per process on background threads, started from a module's start hook
/// so the clips are ready long before a level asks for them. The recipes are pure and seeded, so a clip made here
/// is the one the main thread would make; each world still caches it by name through <see cref="Synth.Adopt"/>,
/// and a recipe that fails here is run again on the main thread, which logs it and plays silence as before.
/// </summary>
public sealed class SoundRendering
{
    readonly IReadOnlyDictionary<string, Func<Synth, Synth>> recipes;
    readonly int parallelism;
    readonly object gate = new();
    Task<Dictionary<string, AudioClip?>>? rendering;

    public SoundRendering(IReadOnlyDictionary<string, Func<Synth, Synth>> recipes, int parallelism)
    {
        ArgumentNullException.ThrowIfNull(recipes);
        ArgumentOutOfRangeException.ThrowIfLessThan(parallelism, 1);
        this.recipes = recipes;
        this.parallelism = parallelism;
    }

    public bool IsStarted => rendering is not null;

    public bool IsDone => rendering is { IsCompleted: true };

    /// <summary>Starts the rendering unless it runs already; it touches no world, so no world's context flows into it.</summary>
    public void Start()
    {
        lock (gate)
        {
            if (rendering is not null) return;
            var table = recipes.ToArray();
            rendering = BackgroundWork.Run("Lagoon sounds", () => Render(table, parallelism));
        }
    }

    static Dictionary<string, AudioClip?> Render(KeyValuePair<string, Func<Synth, Synth>>[] table, int parallelism)
    {
        var clips = new AudioClip?[table.Length];
        BackgroundWork.For(table.Length, parallelism, i =>
        {
            try
            {
                clips[i] = table[i].Value(new Synth()).ToClip(table[i].Key);
            }
            catch (Exception e)
            {
                // Left null: the main thread runs the recipe again, and logs it there.
                Ahead.Failed("the sound " + table[i].Key, e);
            }
        });
        var byName = new Dictionary<string, AudioClip?>(table.Length, StringComparer.Ordinal);
        for (var i = 0; i < table.Length; i++) byName[table[i].Key] = clips[i];
        return byName;
    }

    /// <summary>
    /// The current world's clip of a recipe; the rendered one once the rendering is done, else made here on its
    /// own rather than waiting for the whole table. Null for a name the table does not have.
    /// </summary>
    public AudioClip? Get(string? name)
    {
        if (name is null || !recipes.TryGetValue(name, out var recipe)) return null;
        if (Synth.TryGetCached(name, out var cached)) return cached;
        var made = rendering is { IsCompleted: true } done ? done.Result.GetValueOrDefault(name) : null;
        return Synth.Adopt(name, made, recipe);
    }

    /// <summary>
    /// Puts the named recipes' clips into the current world's cache, waiting for the rendering where it still runs
    /// (its threads finish it meanwhile); without a rendering they are made side by side now.
    /// </summary>
    public void Prepare(IEnumerable<string?> names)
    {
        var wanted = names.Where(n => n is not null && recipes.ContainsKey(n)).Select(n => n!).Distinct().ToList();
        if (rendering is null)
        {
            Synth.Prepare(wanted.Select(n => (n, recipes[n])).ToList());
            return;
        }
        var rendered = rendering.GetAwaiter().GetResult();
        foreach (var name in wanted) Synth.Adopt(name, rendered.GetValueOrDefault(name), recipes[name]);
    }
}
