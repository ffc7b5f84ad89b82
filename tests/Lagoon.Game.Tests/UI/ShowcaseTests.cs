/*
 * Boots named UI showcases in a test host that uses the shipped resources, and checks what ends up
 * on screen. Each test hands the result of UiShowcase.Register to World.Boot, moves the host's
 * time on so that the showcase can build its content, and then reads the state back through
 * ScreenManager or the host. The last check in each test is an empty error log, so an error logged
 * on the way fails a test whose other assertions hold.
 */
using Lagoon.Engine.Testing;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.UI.Showcase;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.UI;

public class ShowcaseTests
{
    [Fact]
    public void The_screens_showcase_opens_the_sample_over_its_scene_and_continue_closes_it()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        host.World.Boot(UiShowcase.Register(host.World, "screens"));
        host.Advance(0.5f);
        Assert.True(ScreenManager.IsScreenOpen(SampleScreen.Type));
        Assert.True(host.ShowsText("Level 12"));
        Assert.True(host.ShowsText("x1"));
        host.Tap(host.WindowCenterOf(ScreenManager.GetPooledScreen(SampleScreen.Type)!.GameObject.Find("Panel/PrimaryButton")!));
        Assert.False(ScreenManager.isAnyPanelOpen);
        Assert.Empty(host.LogHandler.Errors);
    }

    [Fact]
    public void The_sprites_showcase_lays_out_every_default_sprite_and_an_unknown_kind_is_refused()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        // An unknown name gives null instead of throwing, and the same host can still boot a real
        // showcase afterwards.
        Assert.Null(UiShowcase.Register(host.World, "nothing"));
        host.World.Boot(UiShowcase.Register(host.World, "sprites"));
        host.Step();
        // Walking the enum's own values covers a new SpriteType without a change here: it needs an
        // Icon object under its name with a sprite set.
        foreach (var type in Enum.GetValues<Lagoon.Game.Art.SpriteType>())
            Assert.NotNull(host.Get("SpriteSheet/" + type + "/Icon").GetComponent<Lagoon.Engine.Image>()!.Sprite);
        Assert.True(host.ShowsText("Star Collection"));
        Assert.Empty(host.LogHandler.Errors);
    }

    [Fact]
    public void The_rewards_showcase_opens_the_reward_screen_with_one_card_per_type_in_display_order()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        host.World.Boot(UiShowcase.Register(host.World, "rewards"));
        host.Advance(0.5f);
        var screen = (Lagoon.Game.Economy.Rewards.RewardScreen)ScreenManager.GetPooledScreen(ScreenType.RewardScreen)!;
        // The comparison goes by position, so the same four amounts in another order fail as well.
        Assert.Equal(["250", "x1", "x2", "3"], screen.createdItems.Select(c => c.amountText!.Content));
        Assert.True(host.ShowsText("You got"));
        Assert.Empty(host.LogHandler.Errors);
    }

    [Fact]
    public void The_reward_flight_showcase_flies_the_chest_in_and_ends_with_every_card_in_its_slot()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        host.World.Boot(UiShowcase.Register(host.World, "reward-flight"));
        // The time is built on FlightWait, so the check moves along when that constant changes.
        host.Advance(UiShowcase.FlightWait + 4f);
        var screen = (Lagoon.Game.Economy.Rewards.RewardScreen)ScreenManager.GetPooledScreen(ScreenType.RewardScreen)!;
        Assert.Equal(["250", "x1", "x2", "3"], screen.createdItems.Select(c => c.amountText!.Content));
        // Only the start of the parent's name is compared, so this shows that a card sits in a
        // slot, not which one.
        Assert.All(screen.createdItems, c => Assert.StartsWith("Layout4Slot", c.GameObject.Parent!.Name));
        Assert.True(screen.canCollectRewards);
        Assert.Empty(host.LogHandler.Errors);
    }
}
