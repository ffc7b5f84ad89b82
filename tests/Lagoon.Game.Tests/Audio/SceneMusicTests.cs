using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Tests.Puzzle.Play;

namespace Lagoon.Game.Tests.Audio;

/// <summary>Music in every scene of a game booted the way the executable boots it, through the start hooks.</summary>
public sealed class SceneMusicTests
{
    static List<string> Playing()
    {
        var names = new List<string>();
        foreach (var source in GameObject.FindObjectsOfType<AudioSource>())
            if (source.IsPlaying && source.Clip is { } clip) names.Add(clip.Name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    [Fact]
    public void The_boot_starts_the_level_music_and_each_scene_hands_over_to_its_own()
    {
        var output = new RecordingAudioOutput();
        using var h = PlayHarness.Start(BuiltInContent.ReadText("MainLevels1/level1.txt"), 1, new MemoryResourceSource(),
            () => ((HeadlessPlatform)World.Current.Platform).Audio = output);
        Assert.Equal(["bed_session", "music_level"], Playing());

        SceneHandler.LoadScene(SceneType.Menu, "test", true);
        h.WaitForScene();
        Assert.Equal(["bed_session", "music_map"], Playing());

        SceneHandler.LoadScene(SceneType.Game, "test", true);
        h.WaitForScene();
        Assert.Equal(["bed_session", "music_level"], Playing());
        // One track at a time: the map's music was stopped, not left running under the level's; the run's bed plays on, started once.
        Assert.Single(output.Plays, p => p.ClipName == "bed_session");
        Assert.Equal(3, output.Plays.Count(p => p.ClipName!.StartsWith("music_", StringComparison.Ordinal)));
    }
}
