/*
 * Checks how ScreenManager opens, pools, orders, prewarms and closes screens, and what it reports
 * about them. Most tests create a ScreenFixture, show or hide screens through it, then compare the
 * manager's state with the events and log entries that were recorded. State must stay consistent
 * across several places at once: the active count, the list of full-screen screens, the main
 * canvases, the sorting orders and the analytics events. The tests on reading screen data use a
 * bare host instead, since they need no booted scene.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Tests.UI;

public class ScreenManagerTests
{
    [Fact]
    public void Screens_stack_by_tens_above_the_highest_order_held()
    {
        using var f = new ScreenFixture();
        var a = f.Show(ScreenType.RewardScreen);
        var b = f.Show(ScreenType.QuitScreen);
        var c = f.Show(ScreenType.RateUsScreen);
        Assert.Equal([20, 30, 40], new[] { a.BaseSortingOrder, b.BaseSortingOrder, c.BaseSortingOrder });
        Assert.Equal(40, c.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(SortingLayers.Screens, c.GetComponent<Canvas>()!.SortingLayerName);

        b.HideScreen();
        // The new order comes from the highest one still held, 40 + 10 = 50. The gap left at 30 is
        // not filled, and counting the two open screens would give 40, the same as the one already
        // on top.
        Assert.Equal(50, f.Show(ScreenType.SuccessScreen).BaseSortingOrder);

        foreach (var t in new[] { ScreenType.RewardScreen, ScreenType.RateUsScreen, ScreenType.SuccessScreen })
            ScreenManager.GetPooledScreen(t)!.HideScreen();
        Assert.False(ScreenManager.isAnyPanelOpen);
        // With nothing open the orders start again at 20 instead of growing through the session.
        Assert.Equal(20, f.Show(ScreenType.QuitScreen).BaseSortingOrder);
    }

    [Fact]
    public void Main_canvases_stay_off_until_the_last_full_screen_screen_closes()
    {
        using var f = new ScreenFixture();
        var shop = f.Show(ScreenType.ShopScreen);
        var profile = f.Show(ScreenType.ProfileScreen);
        // Both screens are marked full-screen in the fixture's data, so closing the first must not
        // bring the canvases back while the second still covers them.
        Assert.True(f.MainCanvasesOff);
        Assert.Equal([ScreenType.ShopScreen, ScreenType.ProfileScreen], ScreenManager.activeFullScreens);

        shop.HideScreen();
        Assert.True(f.MainCanvasesOff);
        profile.HideScreen();
        Assert.True(f.MainCanvasesOn);

        // Closing a screen that is not full-screen switches them on (they already are).
        f.Show(ScreenType.RewardScreen).HideScreen();
        Assert.True(f.MainCanvasesOn);
        Assert.Empty(f.Host.LogHandler.Errors);
    }

    [Fact]
    public void In_the_Initial_scene_a_full_screen_screen_leaves_every_canvas_alone()
    {
        using var f = new ScreenFixture(boot: SceneType.Initial);
        // Initial has no main canvas, so this unrelated one stands for anything a search for
        // canvases might switch by mistake. Not finding a main canvas is no error in this scene.
        var other = EngineUiCanvas("Splash");
        f.Show(ScreenType.ShopScreen).HideScreen();
        Assert.True(other.Enabled);
        Assert.Empty(f.Host.LogHandler.Errors);
    }

    [Fact]
    public void A_scene_without_a_main_canvas_is_reported_and_nothing_is_switched()
    {
        using var f = new ScreenFixture(mainCanvas: false);
        f.Show(ScreenType.ShopScreen);
        // The list is searched for an equal string, so the space at the end of the message is part
        // of the match.
        Assert.Contains("Main Canvas couldn't be found. ", f.Host.LogHandler.Errors);
    }

    [Fact]
    public void PrepareOnce_runs_once_per_instance_and_again_for_the_next_scenes_instance()
    {
        using var f = new ScreenFixture();
        var first = f.Show(ScreenType.RewardScreen);
        first.HideScreen();
        // Within a scene a hidden screen is kept and shown again, so Prepare runs for each showing
        // but PrepareOnce just for the first.
        Assert.Same(first, f.Show(ScreenType.RewardScreen));
        Assert.Equal((1, 2), (first.PrepareOnceCount, first.PrepareCount));

        f.Load(SceneType.Game);
        var second = f.Show(ScreenType.RewardScreen);
        // The pooled instance is destroyed with its scene, and the new one starts with its own
        // counts.
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal((1, 1), (second.PrepareOnceCount, second.PrepareCount));
    }

    [Fact]
    public void A_scene_change_closes_every_open_screen_for_analytics_only()
    {
        using var f = new ScreenFixture();
        f.Show(ScreenType.RewardScreen);
        f.Show(ScreenType.ShopScreen);
        // The ids are noted in opening order before the load, so the closes can be matched to
        // their opens one by one.
        var ids = f.Events(ScreenManager.PopupOpen).Select(e => e["popup_id"]).ToList();

        f.Load(SceneType.Game);

        var closes = f.Events(ScreenManager.PopupClose);
        Assert.Equal(2, closes.Count);
        // No one chose to close these screens, so the close type is empty. The scene reported is
        // Game, the one being entered, although the screens were opened in Menu.
        Assert.All(closes, e => Assert.Equal("", e["close_type"]));
        Assert.All(closes, e => Assert.Equal("Game", e["popup_scene"]));
        Assert.Equal(ids, closes.Select(e => e["popup_id"]));
        // Listeners to OnScreenClosed are not called for a scene change; the manager simply
        // forgets the screens and sends their close events.
        Assert.Empty(f.Closed);
        Assert.Equal(0, ScreenManager.GetActiveScreenCount());
        Assert.Empty(ScreenManager.activeFullScreens);
    }

    [Fact]
    public void Popup_events_carry_the_screen_the_scene_and_one_id_from_open_to_close()
    {
        using var f = new ScreenFixture();
        // The last two arguments travel with the event as "custom" and "source". HideScreen's
        // argument becomes the close type.
        var screen = ScreenManager.ShowScreen(ScreenType.RewardScreen, new OnCompleteScreenParameters(), "from_test", "MenuButton")!;
        f.Host.Step(3);
        screen.HideScreen("close_button");

        var open = Assert.Single(f.Events(ScreenManager.PopupOpen));
        var close = Assert.Single(f.Events(ScreenManager.PopupClose));
        Assert.Equal(("RewardScreen", "Menu", "from_test", "MenuButton"), ((string)open["popup_name"], (string)open["popup_scene"], (string)open["custom"], (string)open["source"]));
        // This is the usual lower-case text form of a Guid, in groups of 8, 4, 4, 4 and 12 digits.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)open["popup_id"]);
        Assert.Equal(open["popup_id"], close["popup_id"]);
        Assert.Equal("close_button", close["close_type"]);
        Assert.IsType<int>(close["average_fps"]);
        Assert.Equal([ScreenType.RewardScreen], f.Opened);
        Assert.Equal([ScreenType.RewardScreen], f.Closed);
    }

    [Fact]
    public void Popup_close_reports_the_longest_frame_as_the_minimum_rate_beside_the_average()
    {
        using var f = new ScreenFixture();
        var screen = ScreenManager.ShowScreen(ScreenType.RewardScreen)!;
        f.Host.Step(3);
        // A whole number passed to Step is a count of normal frames, while a float is the length
        // of a single frame in seconds.
        f.Host.Step(0.125f);
        f.Host.Step(2);
        screen.HideScreen();
        // Six frames in 5/60 + 0.125 s average 28 a second; the one slow frame alone sets the minimum.
        var close = Assert.Single(f.Events(ScreenManager.PopupClose));
        // The average is 6 / 0.2083 = 28.8, cut to 28 rather than rounded, and the minimum is 1 /
        // 0.125 = 8.
        Assert.Equal((28, 8), ((int)close["average_fps"], (int)close["minimum_fps"]));

        // Each screen counts from its own opening: a slow frame before it is not its own.
        f.Host.Step(0.25f);
        f.Host.Step();
        var next = ScreenManager.ShowScreen(ScreenType.QuitScreen)!;
        f.Host.Step(2);
        next.HideScreen();
        // Had the 0.25 s frame before the opening been counted, the minimum would be 4. The last
        // event is taken because the list also holds the first screen's close.
        Assert.InRange((int)f.Events(ScreenManager.PopupClose)[^1]["minimum_fps"], 59, 60);
    }

    [Fact]
    public void Prewarm_creates_each_type_once_hidden_whether_named_by_data_or_by_a_decider()
    {
        using var f = new ScreenFixture();
        // The data already asks for SettingsScreen, so this decider names it a second time and
        // must not cause a second instance.
        ScreenManager.AddPrewarmDecider(ScreenType.SettingsScreen, (_, _) => true);
        ScreenManager.AddPrewarmDecider(ScreenType.QuitScreen, (_, scene) => scene == SceneType.Game);
        // A type can have one decider; a second registration throws instead of replacing the
        // first.
        Assert.Throws<ArgumentException>(() => ScreenManager.AddPrewarmDecider(ScreenType.QuitScreen, (_, _) => true));
        // Booting into Menu has already prewarmed screens, so the record is emptied before the
        // load under test.
        f.Created.Clear();

        f.Load(SceneType.Game);
        // SettingsScreen comes from the data and QuitScreen from its decider, which accepts Game
        // alone. LifeScreen is absent because its data limits it to Menu.
        Assert.Equal([ScreenType.SettingsScreen, ScreenType.QuitScreen], f.Created);
        Assert.False(ScreenManager.GetPooledScreen(ScreenType.SettingsScreen)!.GameObject.ActiveSelf);

        f.Created.Clear();
        f.Load(SceneType.Menu);
        // Everywhere, then Menu only; the decider's Settings is already made.
        Assert.Equal([ScreenType.SettingsScreen, ScreenType.LifeScreen], f.Created);
        // A prewarmed screen sits in the pool inactive: it is not counted as open and sends no
        // open event.
        Assert.Equal(0, ScreenManager.GetActiveScreenCount());
        Assert.Empty(f.Events(ScreenManager.PopupOpen));
    }

    public static TheoryData<string> BookkeepingFaults => new() { "hide twice", "hide a screen the manager never showed", "show an open type again" };

    /// <summary>
    /// Each case misuses showing or hiding in a different way. Whatever happens in between, all of
    /// them must end with nothing open and exactly one close event for the one screen that was
    /// opened.
    /// </summary>
    [Theory]
    [MemberData(nameof(BookkeepingFaults))]
    public void Closing_bookkeeping_describes_each_open_type_once(string fault)
    {
        using var f = new ScreenFixture();
        var shop = f.Show(ScreenType.ShopScreen);
        var first = new OnCompleteScreenParameters();
        switch (fault)
        {
            case "hide twice":
                shop.HideScreen();
                // The second hide finds the screen already closed, so it sends no event and does
                // not take the count below zero.
                shop.HideScreen();
                Assert.Single(f.Events(ScreenManager.PopupClose));
                Assert.Equal([ScreenType.ShopScreen], f.Closed);
                Assert.Equal(0, ScreenManager.GetActiveScreenCount());
                break;
            case "hide a screen the manager never showed":
                // Inner is itself a screen, but the manager did not open it. Hiding it must not be
                // taken for closing the shop around it, so the count and the switched-off canvases
                // stay as they are.
                shop.GameObject.Find("Inner")!.GetComponent<PlainScreen>()!.HideScreen();
                Assert.Equal(1, ScreenManager.GetActiveScreenCount());
                Assert.True(ScreenManager.isAnyPanelOpen);
                Assert.Empty(f.Events(ScreenManager.PopupClose));
                Assert.True(f.MainCanvasesOff);
                shop.HideScreen();
                Assert.Equal(0, ScreenManager.GetActiveScreenCount());
                break;
            case "show an open type again":
                var again = new OnCompleteScreenParameters();
                // Showing an open type logs an error yet still returns the open instance, prepared
                // again with the new parameters. It is not opened a second time, so there is no
                // further event, count or full-screen entry.
                Assert.Same(shop, ScreenManager.ShowScreen(ScreenType.ShopScreen, again));
                Assert.Contains("ShopScreen Screen is already open!", f.Host.LogHandler.Errors);
                Assert.Same(again, shop.LastParameters);
                Assert.Equal((1, 2), (shop.PrepareOnceCount, shop.PrepareCount));
                Assert.Equal(1, ScreenManager.GetActiveScreenCount());
                Assert.Equal([ScreenType.ShopScreen], ScreenManager.activeFullScreens);
                Assert.Single(f.Events(ScreenManager.PopupOpen));
                Assert.Equal([ScreenType.ShopScreen], f.Opened);
                shop.HideScreen();
                Assert.Equal(0, ScreenManager.GetActiveScreenCount());
                Assert.True(f.MainCanvasesOn);
                break;
        }
        Assert.False(ScreenManager.isAnyPanelOpen);
        Assert.Single(f.Events(ScreenManager.PopupClose));
    }

    [Fact]
    public void A_show_during_a_scene_load_gives_no_screen_and_sends_nothing()
    {
        using var f = new ScreenFixture();
        SceneHandler.LoadScene(SceneType.Game, "test", false);
        // The load has begun but no frame has completed it, so a screen shown now is refused with
        // null.
        Assert.Null(ScreenManager.ShowScreen(ScreenType.RewardScreen));
        f.Host.Step();
        // Checked before the next show, because that one succeeds and sends an open event of its
        // own.
        Assert.Empty(f.Events(ScreenManager.PopupOpen));
        Assert.NotNull(ScreenManager.ShowScreen(ScreenType.RewardScreen));
    }

    [Fact]
    public void A_completion_screen_given_the_wrong_record_logs_one_error_and_leaves_nothing_open()
    {
        using var f = new ScreenFixture();
        Assert.Null(ScreenManager.ShowScreen(ScreenType.ShopScreen, new BaseScreenParameters()));
        // Comparing the whole list, not searching it, proves that the refusal is logged once and
        // that nothing else went wrong.
        Assert.Equal(["ShopScreen takes OnCompleteScreenParameters, not BaseScreenParameters; it is not opened."], f.Host.LogHandler.Errors);
        // Past the manager, the screen refuses the same way and prepares nothing.
        var screen = f.Show(ScreenType.ShopScreen);
        var prepared = screen.PrepareCount;
        // This calls the screen directly, so the check has to exist in the screen too and not just
        // in the manager.
        screen.Prepare(new BaseScreenParameters());
        Assert.Equal(prepared, screen.PrepareCount);
        screen.HideScreen();
        Assert.False(ScreenManager.isAnyPanelOpen);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.ShopScreen));
        Assert.Empty(ScreenManager.activeFullScreens);
        Assert.True(f.MainCanvasesOn);
        // An order of 20 shows that the refused attempt left no sorting order held.
        Assert.Equal(20, f.Show(ScreenType.RewardScreen).BaseSortingOrder);
    }

    [Fact]
    public void A_completion_runs_at_most_once_per_show()
    {
        using var f = new ScreenFixture();
        var runs = 0;
        var screen = (CountingScreen)ScreenManager.ShowScreen(ScreenType.RewardScreen, () => runs++)!;
        // The first call uses the completion up; the second finds nothing to run.
        screen.TriggerOnComplete();
        screen.TriggerOnComplete();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_type_without_a_template_is_reported_and_not_shown()
    {
        using var f = new ScreenFixture();
        // The fixture registers no template for this type. The error names the resource path that
        // was tried.
        Assert.Null(ScreenManager.ShowScreen(ScreenType.FortuneWheelScreen));
        Assert.Contains(f.Host.LogHandler.Errors, e => e.Contains("Screens/FortuneWheelScreen"));
        Assert.False(ScreenManager.isAnyPanelOpen);
    }

    [Fact]
    public void Screen_data_is_read_again_while_it_is_empty_and_kept_once_it_has_items()
    {
        // An empty list is returned but not kept, so the call after LocalScreenData is added reads
        // the sources again and finds ShopScreen.
        var source = new MemoryResourceSource().Add("ScreenData", "{ \"Items\": [] }");
        using var host = App.Fixtures.Host(source);
        Assert.Empty(ScreenManager.GetScreenDataList());
        source.Add("LocalScreenData", "{ \"Items\": [ { \"Name\": \"ShopScreen\", \"PrewarmScenes\": 2, \"IsFullScreen\": true } ] }");
        Assert.Equal(["ShopScreen"], ScreenManager.GetScreenDataList().Select(i => i.Name));
        source.Add("ScreenData", "{ \"Items\": [ { \"Name\": \"QuitScreen\" } ] }");
        // Now that a list with items is kept, changing ScreenData has no effect under this host.
        Assert.Equal(["ShopScreen"], ScreenManager.GetScreenDataList().Select(i => i.Name));

        source.Add("LocalScreenData", "not json");
        // A new host starts without the kept list. The broken LocalScreenData is reported by name,
        // and reading falls back to ScreenData, so one bad asset does not leave the game without
        // screen data.
        using var other = App.Fixtures.Host(source);
        Assert.Equal(["QuitScreen"], ScreenManager.GetScreenDataList().Select(i => i.Name));
        Assert.Contains(other.LogHandler.Errors, e => e.Contains("LocalScreenData"));
    }

    [Fact]
    public void The_shipped_screen_data_names_only_real_screens()
    {
        using var host = App.Fixtures.Host();
        var store = App.Fixtures.ShippedResources();
        foreach (var asset in new[] { ScreenManager.ScreenDataAsset, ScreenManager.LocalScreenDataAsset })
        {
            var data = store.LoadJson<ScreenData>(asset)!;
            Assert.NotEmpty(data.Items);
            // TryParse also accepts numbers written as text, so the parsed value is turned back
            // into a string and must equal the name. The name is passed as the message to show
            // which entry failed.
            Assert.All(data.Items, i => Assert.True(Enum.TryParse<ScreenType>(i.Name, false, out var t) && t.ToString() == i.Name, i.Name));
        }
    }

    [Fact]
    public void Nested_canvases_particles_and_trails_sort_at_their_offset_above_their_screen()
    {
        using var f = new ScreenFixture();
        f.Host.World.Resources.RegisterTemplate("Screens/" + ScreenType.DailyRewardScreen, parent =>
        {
            var screen = ScreenKit.CreateScreenRoot<PlainScreen>("Daily", parent);
            var fx = Lagoon.Engine.UI.CreateObject("Particles", screen.GameObject);
            fx.AddComponent<Canvas>();
            fx.AddComponent<ScreenSortingFixer>().SortingOffset = 5;
            // Particles and trails sort on their own, not with the canvas around them.
            var sparks = Lagoon.Engine.UI.CreateObject("Sparks", screen.GameObject);
            sparks.AddComponent<ParticleSystem>();
            sparks.AddComponent<ScreenSortingFixer>().SortingOffset = 3;
            var trail = new GameObject("Trail");
            trail.Transform.SetParent(screen.Transform, false);
            trail.AddComponent<TrailRenderer>();
            trail.AddComponent<ScreenSortingFixer>().SortingOffset = 4;
            // The fixers were added after the screen root was made, so the handler has to collect
            // them now or it would not know their offsets.
            screen.GetComponent<ScreenSortingHandler>()!.CollectSortingFixers();
            return screen.GameObject;
        });
        // Opening this first puts the next screen at 30 instead of 20, so the expected orders come
        // out as 30 + 5, 30 + 3 and 30 + 4. An offset applied without the screen's own order would
        // show.
        f.Show(ScreenType.RewardScreen);
        var daily = ScreenManager.ShowScreen(ScreenType.DailyRewardScreen)!;
        var nested = daily.GameObject.Find("Particles")!.GetComponent<Canvas>()!;
        Assert.Equal((true, SortingLayers.Screens, 35), (nested.OverrideSorting, nested.SortingLayerName, nested.SortingOrder));
        var particles = daily.GameObject.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.Equal((SortingLayers.Screens, 33), (particles.SortingLayerName, particles.SortingOrder));
        Assert.Equal(34, daily.GameObject.Find("Trail")!.GetComponent<TrailRenderer>()!.SortingOrder);

        var manual = Lagoon.Engine.UI.CreateObject("Tooltip").AddComponent<ScreenSortingManualHandler>();
        var bubble = Lagoon.Engine.UI.CreateCanvas("Bubble");
        manual.canvases.Add(new SortingBucket { canvas = bubble, sortingOffset = 2 });
        // The manual handler is given its base order by the caller and works on its own list of
        // canvases, so 100 + 2 = 102 with no screen involved.
        manual.HandleSorting(100);
        Assert.Equal((SortingLayers.Screens, 102), (bubble.SortingLayerName, bubble.SortingOrder));
    }

    /// <summary>
    /// Written with the full name because inside this namespace a plain UI means the tests' own UI
    /// namespace, not the engine's class.
    /// </summary>
    static Canvas EngineUiCanvas(string name) => Lagoon.Engine.UI.CreateCanvas(name);
}
