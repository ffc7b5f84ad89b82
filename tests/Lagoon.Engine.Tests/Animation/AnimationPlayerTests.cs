/*
 * Tests the Animation component, which plays clips by name on one object, without states or
 * transitions. Make builds a player with two clips that drive the object's scale, so a pose can be
 * read back as a number, and an EventLog that shows which clip events fired. The tests open a
 * TestHost first, then build the player and advance the host's frames.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    /// <summary>
    /// Open grows the scale from 0 to 1 (0.5 s * 2) and Close shrinks it from 1 to 0 (0.25 s * 4).
    /// Both events sit on the clip's last moment, so a logged call proves that the clip ran to its
    /// end.
    /// </summary>
    static Lagoon.Engine.Animation Make(out EventLog log)
    {
        var obj = new GameObject("Tooltip");
        log = obj.AddComponent<EventLog>();
        var player = obj.AddComponent<Lagoon.Engine.Animation>();
        player.AddClip(new AnimationClip("Open", 0.5f, (o, t, _) => o.Transform.LocalScale = new Vector3(t * 2)).AddEvent(0.5f, "Mark", "opened"));
        player.AddClip(new AnimationClip("Close", 0.25f, (o, t, _) => o.Transform.LocalScale = new Vector3(1 - t * 4)).AddEvent(0.25f, "Hit"));
        return player;
    }

    [Fact]
    public void Plays_a_clip_by_name_to_its_end_and_holds_the_last_pose()
    {
        using var host = new TestHost(50);
        var player = Make(out var log);
        Assert.True(player.Play("Open"));
        Assert.True(player.IsPlayingClip("Open"));
        Assert.False(player.IsPlayingClip("Close"));
        host.Advance(0.3f);
        Assert.True(player.IsPlaying);
        host.Advance(0.3f);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, player.Transform.LocalScale.X, 3);
        Assert.Equal(["Mark:opened"], log.Calls.Select(c => c.Call));
    }

    [Fact]
    public void Playing_another_clip_replaces_the_first_and_stop_and_rewind_work_by_name()
    {
        using var host = new TestHost(50);
        var player = Make(out var log);
        player.Play("Open");
        host.Advance(0.2f);
        player.Play("Close");
        host.Advance(0.1f);
        // Open was already replaced, so stopping it by name must leave Close running.
        player.Stop("Open");
        Assert.True(player.IsPlayingClip("Close"));
        player.Rewind();
        Assert.Equal(1f, player.Transform.LocalScale.X, 3);
        Assert.Equal(0f, player.Time);
        player.Stop("Close");
        Assert.False(player.IsPlaying);
        host.Advance(1f);
        // Open was cut at 0.2 s of 0.5 and Close at 0.1 s of 0.25, so neither reached its event.
        Assert.Empty(log.Calls);

        // Rewinding a stopped clip applies its first pose, scale 0, without starting it.
        player.Rewind("Open");
        Assert.Equal(0f, player.Transform.LocalScale.X);
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData("Open", 0.5f)]
    [InlineData("Close", 0.25f)]
    [InlineData("Missing", 0f)]
    public void Clip_lengths_by_name(string name, float length)
    {
        using var host = new TestHost();
        var player = Make(out _);
        Assert.Equal(length, player.GetClipLength(name));
        // An unknown name yields length 0 and one logged error, not an exception.
        Assert.Equal(name == "Missing" ? 1 : 0, host.LogHandler.Errors.Count());
    }

    [Fact]
    public void A_missing_clip_is_reported_and_nothing_plays()
    {
        using var host = new TestHost();
        var player = Make(out _);
        Assert.False(player.Play("CustomTooltipOpen"));
        Assert.False(player.IsPlaying);
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("CustomTooltipOpen"));
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip()
    {
        using var host = new TestHost(50);
        var player = Make(out _);
        player.PlayAutomatically = true;
        host.Step();
        // No clip was named: the default is Open, the first one Make added.
        Assert.True(player.IsPlayingClip("Open"));
    }
}
