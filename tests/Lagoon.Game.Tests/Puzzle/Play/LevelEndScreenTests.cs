/*
 * Checks the screens that close a level: their layout, contrast, pooling, pop-up analytics,
 * rewards and confetti. Start boots level 1 and End forces a win or a loss through the controller,
 * returning the screen once it is open, so no board has to be played. Tests then step or advance
 * the host before reading positions, drawing or play counts, since those change as frames run. The
 * info screen test opens its screen over a running level, and the reward slot test needs only a
 * bare host and a canvas.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle;

namespace Lagoon.Game.Tests.Puzzle.Play;

public sealed class LevelEndScreenTests
{
    // The level-1 tutorial asset and the shipped icons, so the screens are built as in the game.
    internal static PlayHarness Start()
    {
        // The tutorial path is made for level 1 and has to agree with the level index passed to
        // the harness below.
        var resources = new MemoryResourceSource()
            .Add(Lagoon.Game.Puzzle.Controllers.TutorialController.PathFor(1), """{ "clickCoord": [2, 3], "tutorialText": "Tap here" }""")
            .Add("SpriteLibrary/Default", File.ReadAllText(Path.Combine(App.Fixtures.ResourcesFolder, "SpriteLibrary", "Default.json")));
        return PlayHarness.Start(PuzzleFixtures.Text("slot.json"), 1, resources);
    }

    /// <summary>
    /// Calls the controller's triggers directly. WaitForScreen fails the test if the expected
    /// screen type does not open, so the casts made by callers hold.
    /// </summary>
    static BaseScreen End(PlayHarness h, bool won)
    {
        if (won)
        {
            h.Controller.TriggerSuccess();
            return h.WaitForScreen<SuccessScreen>();
        }
        h.Controller.TriggerFail(LevelFailReason.Space);
        return h.WaitForScreen<FailScreen>();
    }

    /// <summary>
    /// The popup_name parameter is the ScreenType's name as text. Each event with the given name
    /// must carry it as a string, or the lookup or the cast throws.
    /// </summary>
    static List<Dictionary<string, object>> Popups(PlayHarness h, string name, ScreenType type) =>
        h.Analytics.Events.Where(e => e.Name == name && (string)e.Parameters["popup_name"] == type.ToString()).Select(e => e.Parameters).ToList();

    /// <summary>
    /// Searches inactive objects too and takes the first match, throwing when there is none. A name
    /// such as Label can occur more than once, so callers narrow the root step by step, from screen
    /// to panel to button.
    /// </summary>
    static GameObject Named(GameObject root, string name)
    {
        var all = new List<Transform>();
        root.GetComponentsInChildren(all, true);
        return all.First(t => t.GameObject.Name == name).GameObject;
    }

    // The harness window is 540 px wide, where the ribbon once sat 9 px left of its panel's centre.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_screens_ribbon_and_button_label_sit_centred_on_their_panel_and_button(bool won)
    {
        using var h = Start();
        var screen = End(h, won);
        // Ninety frames and a forced layout pass come before the window centres are read, so that
        // the positions are settled ones.
        h.Host.Step(90);
        Lagoon.Engine.UI.UpdateLayout();
        var panel = (RectTransform)Named(screen.GameObject, "Panel").Transform;
        var ribbon = (RectTransform)Named(panel.GameObject, "Ribbon").Transform;
        Assert.InRange(ribbon.WindowCenter.X - panel.WindowCenter.X, -1f, 1f);
        var button = (RectTransform)Named(panel.GameObject, won ? "PrimaryButton" : "RetryButton").Transform;
        var label = (RectTransform)Named(button.GameObject, "Label").Transform;
        // The face is the button's upper part; a label box centred there with the capitals' lift taken off sits
        // at the button's middle, give or take a pixel.
        Assert.InRange(label.WindowCenter.Y - button.WindowCenter.Y, -1.5f, 1.5f);
    }

    [Fact]
    public void The_rewards_caption_reads_against_the_panel()
    {
        using var h = Start();
        var screen = End(h, true);
        var caption = Named(screen.GameObject, "RewardsLabel").GetComponent<Text>()!;
        // Relative luminance as WCAG defines it: each sRGB channel is made linear, then weighted.
        // The weights add up to 1, so white gives 1 and black gives 0.
        static double Luminance(Color c)
        {
            static double L(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
        }
        // The panel is near white; text of its size needs 4.5 to 1.
        var ratio = (Luminance(Color.White) + 0.05) / (Luminance(caption.Color) + 0.05);
        // With white as the background the ratio is 1.05 / (L + 0.05), so the caption passes while
        // its luminance L is at most about 0.183.
        Assert.True(ratio >= 4.5, $"contrast {ratio:0.00} to 1");
    }

    [Theory]
    [InlineData(true, ScreenType.SuccessScreen)]
    [InlineData(false, ScreenType.FailScreen)]
    public void The_end_screens_are_pooled_sorted_screens_reported_open_and_closed_when_the_next_scene_loads(bool won, ScreenType type)
    {
        using var h = Start();
        var screen = End(h, won);
        Assert.True(ScreenManager.IsScreenOpen(type));
        Assert.Same(screen, ScreenManager.GetPooledScreen(type));
        Assert.Same(ScreenManager.ScreenRoot, screen.GameObject.Parent);
        Assert.True(screen.BaseSortingOrder >= 20);
        // Assert.Single returns the one matching event; its id is kept to pair it with the close
        // event later.
        var open = Assert.Single(Popups(h, ScreenManager.PopupOpen, type));
        Assert.Equal("Game", open["popup_scene"]);

        // Claim and retry both lead to a scene load, and that load is what must close the screen.
        if (screen is SuccessScreen success) h.TapButton(success.ClaimButton);
        else h.TapButton(((FailScreen)screen).RetryButton);
        h.WaitForScene();
        var close = Assert.Single(Popups(h, ScreenManager.PopupClose, type));
        // The same id on both events shows that the close belongs to this opening.
        Assert.Equal(open["popup_id"], close["popup_id"]);
        Assert.False(ScreenManager.IsScreenOpen(type));
        Assert.Equal(0, ScreenManager.GetActiveScreenCount());
    }

    [Fact]
    public void The_success_screen_shows_the_level_and_its_coins_with_the_coin_sprite_and_a_second_claim_does_nothing()
    {
        using var h = Start();
        var screen = (SuccessScreen)End(h, true);
        Assert.Equal("Level 1", screen.Title.Content);
        var slot = screen.RewardsPlate.Rewards[0];
        Assert.Equal("11", slot.AmountText.Content);
        Assert.NotNull(slot.RewardImage.Sprite);
        // The plate must report the very image of its first slot as the coin's place, not a copy
        // of its position.
        Assert.Same(slot.RewardImage.RectTransform, screen.RewardsPlate.GetCoinRewardRect());

        // Called directly, twice with no frame between, so the second call is not stopped by the
        // button's state: Claim itself has to ignore it.
        screen.Claim();
        screen.Claim();
        Assert.Single(h.EventTypes, t => t == GameEventType.LevelSuccessFlowComplete);
        // A claim counted twice would show 22.
        Assert.Equal(11, InventoryHelper.GetShownCount(InventoryItemType.Currency1));
        Assert.False(screen.ClaimButton.Interactable);
        // Once the ad step is over the claimed pop-up is gone, not left to show through the scene's fade.
        Assert.True(SceneHandler.IsSceneLoadInProgress);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.SuccessScreen));
    }

    /// <summary>
    /// 25 at 2 is 12.5, shown as 13, and 13 x 2 = 26; 10 at 3 is 3.33, shown as 4, and 4 x 3 = 12.
    /// The product may therefore exceed the original amount. Multipliers of 0 and -2 leave the
    /// amount as it is, like 1.
    /// </summary>
    [Theory]
    [InlineData(25, 1f, "25", "25")]
    [InlineData(25, 2f, "13", "26")]
    [InlineData(10, 3f, "4", "12")]
    [InlineData(7, 0f, "7", "7")]
    [InlineData(7, -2f, "7", "7")]
    public void A_reward_slot_shows_the_amount_divided_by_the_multiplier_rounded_up_and_multiplies_it_back_truncated(int amount, float multiplier, string shown, string multiplied)
    {
        using var host = new TestHost();
        var canvas = Lagoon.Engine.UI.CreateCanvas("Canvas", SortingLayers.Screens, 0, 0.5f);
        var plate = RewardsPlateBuilder.Build(canvas.GameObject, new System.Numerics.Vector2(560, 280));
        plate.PrepareForCoinMultiplier(new RewardData(InventoryItemType.Currency1, amount), multiplier);
        Assert.Equal(shown, plate.Rewards[0].AmountText.Content);
        plate.MultiplyCoins();
        Assert.Equal(multiplied, plate.Rewards[0].AmountText.Content);
    }

    [Fact]
    public void An_info_screen_closes_from_its_backdrop_reports_the_close_once_and_reopens_as_the_same_instance()
    {
        using var h = Start();
        var heard = new List<ElementInfoKind>();
        ElementInfoScreen.Closed += heard.Add;
        var first = ElementInfoScreen.Open(ElementInfoKind.Switcher)!;
        h.Host.Step(2);
        Assert.Same(first, h.Screen<ElementInfoScreen>());
        // A point near the window's corner, clear of the info panel, so the tap lands on the
        // backdrop.
        h.Host.Tap(new System.Numerics.Vector2(20, 20));
        h.Host.Step(2);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.SwitcherInfoScreen));
        // A second hide of the closed screen reports nothing.
        first.HideScreen();
        // The backdrop tap and the extra hide together may leave only one entry, in the event and
        // in the analytics alike.
        Assert.Equal([ElementInfoKind.Switcher], heard);
        Assert.Single(Popups(h, ScreenManager.PopupClose, ScreenType.SwitcherInfoScreen));
        // Selecting the messages makes a failure print what was logged.
        Assert.Empty(h.Host.LogHandler.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));

        // Opening again has to hand back the pooled instance, even though it was closed.
        Assert.Same(first, ElementInfoScreen.Open(ElementInfoKind.Switcher));
        Assert.True(ScreenManager.IsScreenOpen(ScreenType.SwitcherInfoScreen));
    }

    [Fact]
    public void The_success_screen_throws_its_confetti_above_itself_in_two_volleys_while_its_shine_turns()
    {
        using var h = Start();
        var screen = (SuccessScreen)End(h, true);
        var entries = screen.Confetti.confettiParticles;
        Assert.True(entries.Count >= 2);
        // Each system needs the screens layer, an order counted from this screen's own, and
        // interface space; together they place the paper relative to the panel.
        Assert.All(entries, e =>
        {
            Assert.Equal(SortingLayers.Screens, e.ParticleSystem!.SortingLayerName);
            Assert.Equal(screen.BaseSortingOrder + SuccessConfetti.SortingOffset, e.ParticleSystem.SortingOrder);
            Assert.Equal(ParticleRenderSpace.Interface, e.ParticleSystem.RenderSpace);
        });
        var shine = screen.GameObject.GetComponentInChildren<TurnerMain>()!;
        var before = shine.Transform.LocalRotation;
        // At 0.6 s each system has played exactly once: the first volley is out and the second has
        // not begun.
        h.Host.Advance(0.6f);
        Assert.All(entries, e => Assert.Equal(1, e.ParticleSystem!.PlayCount));
        Assert.NotEqual(before, shine.Transform.LocalRotation);

        // The paper is drawn after the panel, so it flies in front of it.
        var uv = (Func<string, System.Numerics.Vector4>)(name => Lagoon.Game.Art.UiArt.Get(name).Uv);
        var quads = h.Host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad || c.Kind == DrawKind.NineSlice).ToList();
        // Sprites are recognised by their texture rectangle, compared exactly. The first panel
        // quad is set against the last paper quad, so one piece of paper drawn later is enough. A
        // missing panel gives -1 and fails the first condition; missing paper gives -1 and fails
        // the second.
        var panel = quads.FindIndex(c => c.Uv == uv(Lagoon.Game.Art.UiArt.Panel));
        var paper = quads.FindLastIndex(c => c.Uv == uv(Lagoon.Game.Art.UiArt.Confetti));
        Assert.True(panel >= 0 && paper > panel, $"panel at {panel}, paper at {paper}");

        // 2.6 s in total; by now at least one system must have played its second volley.
        h.Host.Advance(2f);
        Assert.Contains(entries, e => e.ParticleSystem!.PlayCount == 2);
    }
}
