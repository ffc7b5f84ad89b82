/*
 * Exercises small UI components one at a time, from a fill bar and link opening to fades,
 * animation sounds and text cloning. Each test makes its own host first, builds its objects in
 * code and disposes the host on return. Time moves through Step and Advance rather than the real
 * clock, so expected values can be worked out by hand. Results are read from the components or
 * from what the host recorded, such as opened addresses and log entries. Some components take up
 * their settings on being enabled, so tests fill in the fields before enabling them.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.UI.Components;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Tests.App;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Tests.UI;

public class FillBarTests
{
    /// <summary>
    /// Needs a live host. The margins are fractions of the bar's width: 0.1 on a 300-wide bar
    /// leaves 30 free on that side.
    /// </summary>
    static (SlicedFillBarSimple Bar, RectTransform Fill) Bar(float width, float left, float right, Sprite? sprite, float pixelsPerUnit = 1f)
    {
        var canvas = EngineUI.CreateCanvas("Canvas");
        var barGo = EngineUI.CreateObject("Bar", canvas.GameObject);
        ((RectTransform)barGo.Transform).SizeDelta = new Vector2(width, 40);
        var fillGo = EngineUI.CreateObject("Fill", barGo);
        var image = fillGo.AddComponent<Image>();
        image.Sprite = sprite;
        image.PixelsPerUnitMultiplier = pixelsPerUnit;
        var bar = barGo.AddComponent<SlicedFillBarSimple>();
        bar.leftOffsetPercent = left;
        bar.rightOffsetPercent = right;
        bar.fill = (RectTransform)fillGo.Transform;
        // AddComponent returns a bar whose margins and fill are still unset; switching it off and
        // on sends it through enabling again with all three in place.
        bar.Enabled = false;
        bar.Enabled = true;
        return (bar, bar.fill);
    }

    static Sprite Bordered(float left, float right)
    {
        var texture = World.Current.Textures.Create("bar", 100, 20);
        return new Sprite("bar", texture, new Vector4(0, 0, 100, 20), new Vector4(left, 0, right, 0));
    }

    /// <summary>
    /// With margins of 0.1 on 300 wide, 240 is usable, so 0.5 gives 120 starting at x 30. A value
    /// of 0.01 would give 3, but borders of 80 raise it to 80, while exactly 0 still gives 0. A
    /// value of 1.5 is held to the full 300. In the last case half of the usable 60 is 30, and the
    /// borders win even though 80 is wider than the usable space.
    /// </summary>
    [Theory]
    [InlineData(300f, 0.1f, 0.1f, 0.5f, 0f, 30f, 120f)]
    [InlineData(300f, 0f, 0f, 0.01f, 80f, 0f, 80f)]
    [InlineData(300f, 0f, 0f, 0f, 80f, 0f, 0f)]
    [InlineData(300f, 0f, 0f, 1.5f, 0f, 0f, 300f)]
    [InlineData(100f, 0.2f, 0.2f, 0.5f, 80f, 20f, 80f)]
    public void The_fill_sits_after_the_left_margin_and_never_shrinks_below_its_borders(float width, float left, float right, float value, float borders, float x, float fillWidth)
    {
        using var host = Fixtures.Host();
        var (bar, fill) = Bar(width, left, right, borders > 0 ? Bordered(borders / 2, borders / 2) : null);
        bar.Set01(value);
        Assert.Equal(x, fill.AnchoredPosition.X, 3);
        Assert.Equal(fillWidth, fill.Rect.Width, 3);
        // With the pivot on the left edge, AnchoredPosition.X is the fill's left side, so a new
        // width moves the right side alone.
        Assert.Equal(new Vector2(0, 0.5f), fill.Pivot);
        Assert.Equal(ImageType.Sliced, fill.GetComponent<Image>()!.Type);
    }

    [Fact]
    public void A_bar_that_changes_size_lays_its_fill_out_again()
    {
        using var host = Fixtures.Host();
        var (bar, fill) = Bar(300, 0, 0, null);
        bar.Set01(0.5f);
        ((RectTransform)bar.Transform).SizeDelta = new Vector2(500, 40);
        // Set01 is not called again: within one frame the bar must notice its new size and reapply
        // the value it kept, 0.5 of 500 being 250.
        host.Step();
        Assert.Equal(250f, fill.Rect.Width, 3);
    }
}

public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com/terms", "http://example.com/terms")]
    [InlineData("www.example.com/help", "https://www.example.com/help")]
    [InlineData("ConsentCCPAScreen", null)]
    [InlineData("httpfoo", null)]
    [InlineData("https://", null)]
    [InlineData("http-docs", null)]
    [InlineData("www.", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com/x", null)]
    [InlineData("httpx://example.com", null)]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    public void Only_absolute_web_addresses_open_and_every_link_is_reported(string id, string? opened)
    {
        using var host = Fixtures.Host();
        var reported = new List<string>();
        LinkOpener.OnLinkClicked += reported.Add;
        LinkOpener.HandleLink(id);
        // Listeners receive the id exactly as passed in, before any prefix or escaping, and also
        // when nothing opens.
        Assert.Equal([id], reported);
        Assert.Equal(opened is null ? [] : [opened], host.Platform.OpenedUrls.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void A_click_on_a_link_of_the_label_opens_it()
    {
        using var host = Fixtures.Host();
        var canvas = EngineUI.CreateCanvas("Canvas");
        var go = EngineUI.CreateObject("Legal", canvas.GameObject);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(800, 100);
        var text = go.AddComponent<Text>();
        text.Content = "<link=https://example.com/privacy>Privacy</link>";
        go.AddComponent<LinkOpener>();
        host.Step();
        var run = text.Runs[0];
        // The label is 800 x 100 around a central origin, so its top left corner is (-400, 50).
        // Half the run's width to the right and half a line down is the middle of the link. The
        // run's size is read after a Step, once the text has been laid out.
        host.Tap(((RectTransform)go.Transform).LocalToWindow(new Vector2(-400 + run.Width / 2, 50 - run.LineHeight / 2)));
        Assert.Equal(["https://example.com/privacy"], host.Platform.OpenedUrls.Select(u => u.AbsoluteUri));
    }
}

public class SmallComponentTests
{
    [Fact]
    public void Warnings_share_one_canvas_and_label_per_scene_and_hide_after_their_clip()
    {
        using var host = Fixtures.Host();
        GameScenes.Register();
        SceneHandler.Register();
        OverlayWarningHelper.RegisterTemplates(host.World.Resources);
        host.World.Boot(nameof(SceneType.Initial));
        OverlayWarningHelper.ShowTextWarning("Ad not loaded yet");
        var canvas = OverlayWarningHelper.WarningCanvas!;
        OverlayWarningHelper.ShowTextWarning("Again");
        // The second warning reuses both canvas and label, replacing the text instead of stacking
        // a second label.
        Assert.Same(canvas, OverlayWarningHelper.WarningCanvas);
        Assert.Equal(100, canvas.SortingOrder);
        Assert.Single(GameObject.FindObjectsOfType<OverlayWarning>());
        host.Step();
        Assert.True(host.ShowsText("Again"));
        host.Advance(OverlayWarning.ClipLength + 0.1f);
        Assert.Empty(GameObject.FindObjectsOfType<OverlayWarning>());

        SceneHandler.LoadScene(SceneType.Menu, "test", false);
        // The load is completed by this Step; the old canvas goes with its scene, so the next
        // warning has to build a new one.
        host.Step();
        OverlayWarningHelper.ShowTextWarning("New scene");
        Assert.NotSame(canvas, OverlayWarningHelper.WarningCanvas);
        Assert.True(canvas.IsDestroyed);
    }

    // A 1080 x 2400 phone with the phone banner (320 x 50): the banner covers 189 of the 2688 reference units.
    [Theory]
    [InlineData("true", false, 40 + 189f)]
    [InlineData("false", false, 40f)]
    [InlineData("true", true, 40f)]
    public void The_banner_panel_reads_the_facade_and_the_configuration_and_moves_back_once_no_ads_is_bought(string bannerEnabled, bool ownsNoAds, float startY)
    {
        // Scaling 320 up to 1080 pixels is a factor of 3.375, so the 50-high banner takes 168.75
        // pixels. At 2688 / 2400 = 1.12 units per pixel that is 189, and the panel at 40 moves up
        // to 229.
        using var host = Fixtures.Host(screen: new Vector2(1080, 2400));
        Lagoon.Game.Tests.Levels.LevelFixtures.Configure(("BannerEnabled", bannerEnabled));
        if (ownsNoAds) Lagoon.Game.Economy.InventoryHelper.AddInventoryItem(Lagoon.Game.Economy.InventoryItemType.NoAds, 1, "test", "", false);
        var canvas = EngineUI.CreateCanvas("Canvas");
        var panel = EngineUI.CreateObject("Buttons", canvas.GameObject);
        var rt = (RectTransform)panel.Transform;
        rt.AnchoredPosition = new Vector2(0, 40);
        panel.AddComponent<BannerPanelPositionFixer>();
        host.Step();
        Assert.Equal(0f, rt.AnchoredPosition.X);
        Assert.Equal(startY, rt.AnchoredPosition.Y, 1);

        Lagoon.Game.Economy.InventoryHelper.AddInventoryItem(Lagoon.Game.Economy.InventoryItemType.NoAds, 1, "purchase", "", true);
        // Adding the item alone is not what the test relies on; this signal follows it, and the
        // panel must be back at 40 without another frame.
        Lagoon.Game.Monetization.Ads.AdManagerAdapter.TriggerNoAdSuccess();
        Assert.Equal(new Vector2(0, 40), rt.AnchoredPosition);
    }

    [Fact]
    public void The_shader_clock_wraps_at_ten_seconds()
    {
        using var host = Fixtures.Host();
        var setter = EngineUI.CreateObject("Fx").AddComponent<ShaderTimeSetter>();
        var image = EngineUI.CreateObject("Glow").AddComponent<Image>();
        setter.images.Add(image);
        setter._timer = 9.99f;
        // 9.99 + 0.02 is 10.01, which wraps to 0.01 instead of restarting at zero, so the
        // remainder is not lost. The same value must reach the listed image.
        setter.Tick(0.02f);
        Assert.Equal(0.01f, setter._timer, 4);
        Assert.Equal(0.01f, ShaderTimeSetter.GetTimer(image), 4);
    }

    [Fact]
    public void The_fade_loops_over_its_curve_on_every_group_below_it()
    {
        using var host = Fixtures.Host();
        var root = EngineUI.CreateObject("Glow");
        var own = root.AddComponent<CanvasGroup>();
        var child = EngineUI.CreateObject("Child", root).AddComponent<CanvasGroup>();
        var fade = root.AddComponent<FadeCanvasMain>();
        // The list leaves out the group on the root itself. The child is created before the fade
        // is added so that it is there to be collected.
        Assert.Equal([child], fade.ChildCanvasGroups);
        host.Advance(0.5f);
        Assert.InRange(own.Alpha, 0.4f, 0.6f);
        Assert.Equal(own.Alpha, child.Alpha);
        // The total is now 1.05 s, just past the end of the curve, so alpha is back near its start
        // instead of holding its end value.
        host.Advance(0.55f);
        Assert.InRange(own.Alpha, 0f, 0.1f);
        Assert.Contains(host.LogHandler.Entries, e => e.Message == "Fade completed. Looping...");

        fade.Enabled = false;
        var frozen = own.Alpha;
        host.Advance(0.3f);
        Assert.Equal(frozen, own.Alpha);
    }

    [Fact]
    public void A_fade_without_its_own_group_says_so_and_still_fades_the_children()
    {
        using var host = Fixtures.Host();
        var root = EngineUI.CreateObject("Glow");
        var child = EngineUI.CreateObject("Child", root).AddComponent<CanvasGroup>();
        root.AddComponent<FadeCanvasMain>();
        // The missing group is logged as an error, but the fade carries on with the child groups.
        Assert.Contains("CanvasGroup component is missing!", host.LogHandler.Errors);
        host.Advance(0.5f);
        Assert.InRange(child.Alpha, 0.4f, 0.6f);
    }

    /// <summary>
    /// Enum.TryParse would accept "27" as a number and "Button, CoinCollect" as a combined value,
    /// so these cases require the text to equal a member's name, including its case. Each refused
    /// name must log an error and play nothing.
    /// </summary>
    [Theory]
    [InlineData("SagaChestClaim", true)]
    [InlineData("sagachestclaim", false)]
    [InlineData("27", false)]
    [InlineData("Button, CoinCollect", false)]
    [InlineData("NotASound", false)]
    public void Animation_events_play_a_sound_only_by_its_exact_name(string name, bool plays)
    {
        using var host = Fixtures.Host(new MemoryResourceSource().Add("Audio/Effects", """[ { "AudioType": 27, "Clip": "chest", "PlayType": 0, "AudioLifetime": 2 } ]"""));
        var output = new RecordingAudioOutput();
        host.Platform.Audio = output;
        EngineUI.CreateObject("Chest").AddComponent<AnimHelper>().PlayAudio(name);
        Assert.Equal(plays ? 1 : 0, output.Plays.Count());
        Assert.Equal(plays, !host.LogHandler.Errors.Any());
    }

    sealed class Chest : ISagaChestScreen
    {
        public int Claims;
        public void OnClaimEnd() => Claims++;
    }

    [Fact]
    public void The_chest_clip_plays_its_sound_and_ends_the_claim_through_its_animator()
    {
        using var host = Fixtures.Host(new MemoryResourceSource().Add("Audio/Effects", """[ { "AudioType": 27, "Clip": "chest", "PlayType": 0, "AudioLifetime": 2 } ]"""));
        var output = new RecordingAudioOutput();
        host.Platform.Audio = output;
        var go = EngineUI.CreateObject("SagaChest");
        var chest = new Chest();
        go.AddComponent<SagaChestScreenAnimator>().screen = chest;
        // Events call methods by name on the animated object. Advancing 1.1 s runs past the event
        // on the clip's last moment, which must still fire, and fire once.
        var clip = new AnimationClip("Claim", 1f).AddEvent(0.2f, nameof(SagaChestScreenAnimator.PlaySound)).AddEvent(1f, nameof(SagaChestScreenAnimator.OnClaimEnd));
        var player = go.AddComponent<Animation>();
        player.AddClip(clip);
        player.Play("Claim");
        host.Advance(1.1f);
        Assert.Equal("chest", output.Plays.Single().ClipName);
        Assert.Equal(1, chest.Claims);
    }

    [Fact]
    public void A_text_clone_follows_its_source()
    {
        using var host = Fixtures.Host();
        var source = EngineUI.CreateObject("Source").AddComponent<Text>();
        source.Content = "one";
        var copy = EngineUI.CreateObject("Copy").AddComponent<Text>();
        copy.GameObject.AddComponent<TextCloner>().textSource = source;
        // The source was assigned after the component was added, so the copy is switched off and
        // on to start following it. While inactive it keeps its last text, hence "two" at the end.
        copy.GameObject.SetActive(false);
        copy.GameObject.SetActive(true);
        Assert.Equal("one", copy.Content);
        source.Content = "two";
        Assert.Equal("two", copy.Content);
        copy.GameObject.SetActive(false);
        source.Content = "three";
        Assert.Equal("two", copy.Content);
    }

    [Fact]
    public void The_sorting_layer_setter_moves_its_canvas_by_name()
    {
        using var host = Fixtures.Host();
        var canvas = EngineUI.CreateCanvas("Tooltip");
        // The object is inactive while the component is added, so the layer name is already set
        // when the setter is first enabled.
        canvas.GameObject.SetActive(false);
        canvas.GameObject.AddComponent<CanvasSortingLayerIDsetter>().sortingLayerName = SortingLayers.Screens;
        canvas.GameObject.SetActive(true);
        Assert.Equal(SortingLayers.Screens, canvas.SortingLayerName);
        Assert.Equal(Game.UI.Screens.ScreenSortingHelper.sortingLayerId, canvas.SortingLayerIndex);
    }
}
