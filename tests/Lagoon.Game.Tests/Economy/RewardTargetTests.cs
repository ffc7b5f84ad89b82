/*
 * Checks how a reward finds its landing rectangle, how held-back amounts reach the shown count,
 * and when the collectible registry runs a waiting step. The lookups, releases and registry are
 * static, so a test talks to them directly and uses its Fixture for the running host and for a
 * canvas to hang targets on. A Fixture must therefore exist before any object is created, and
 * disposing it ends the host.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Economy;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Tests.Economy;

public sealed class RewardTargetTests
{
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Initializers run in textual order, so the host is up before the canvas below is created.
        /// </summary>
        public TestHost Host { get; } = new();
        readonly GameObject _canvas = EngineUI.CreateCanvas("Canvas").GameObject;

        /// <summary>
        /// Call order matters twice: targets built earlier win lookups, and the order of rects
        /// fixes the indexes in targets. The type is set after AddComponent, so look a target up
        /// only once this has returned.
        /// </summary>
        public T Target<T>(string name, RewardTargetType type, params (InventoryItemType Item, bool Inventory)[] rects) where T : RewardTarget, new()
        {
            var go = EngineUI.CreateObject(name, _canvas);
            var t = go.AddComponent<T>();
            t.type = type;
            foreach (var (item, inventory) in rects)
                t.targets.Add(new TargetRectReference { ItemType = item, IsInventoryTarget = inventory, TargetRect = (RectTransform)EngineUI.CreateObject(name + item, go).Transform });
            return t;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Targets_are_found_by_the_item_they_take_or_by_their_type_the_first_in_search_order_winning()
    {
        using var f = new Fixture();
        var bar = f.Target<CoinBarRewardTarget>("Bar", RewardTargetType.CoinBar, (InventoryItemType.Currency1, true));
        var play = f.Target<PlayButtonRewardTarget>("Play", RewardTargetType.PlayButton, (InventoryItemType.Life, false), (InventoryItemType.Booster1, true));
        // Matches Bar on both item and type, so it stays hidden behind Bar until Bar is switched
        // off at the end.
        f.Target<GenericRewardTarget>("SecondBar", RewardTargetType.CoinBar, (InventoryItemType.Currency1, true));
        var empty = f.Target<GenericRewardTarget>("Shop", RewardTargetType.Shop);

        Assert.Equal((bar, bar.targets[0].TargetRect), RewardTargetHelper.TryGetTarget(InventoryItemType.Currency1));
        Assert.Equal((bar, bar.targets[0].TargetRect), RewardTargetHelper.TryGetTarget(RewardTargetType.CoinBar));
        Assert.Equal((play, play.targets[1].TargetRect), RewardTargetHelper.TryGetTarget(InventoryItemType.Booster1));
        // An entry that takes no inventory items is never found by item, but it is the first rectangle.
        Assert.Equal((null, null), RewardTargetHelper.TryGetTarget(InventoryItemType.Life));
        Assert.Equal((play, play.targets[0].TargetRect), RewardTargetHelper.TryGetTarget(RewardTargetType.PlayButton));
        // A target without rectangles is still found by type, with a null rectangle beside it.
        Assert.Equal((empty, null), RewardTargetHelper.TryGetTarget(RewardTargetType.Shop));
        Assert.Equal((null, null), RewardTargetHelper.TryGetTarget(RewardTargetType.LifeBar));
        Assert.Equal("Null target type!", Assert.Throws<ArgumentException>(() => RewardTargetHelper.GetRewardTarget()).Message);
        // A target switched off takes nothing.
        bar.GameObject.SetActive(false);
        Assert.Equal("SecondBar", RewardTargetHelper.TryGetTarget(InventoryItemType.Currency1).Target!.Name);
    }

    [Fact]
    public void Released_amounts_never_exceed_what_was_taken_on_and_the_rest_goes_at_once()
    {
        using var f = new Fixture();
        // Owned but not shown. Of the 300, 100 are held and two releases of 60 show 60 + 40 = 100;
        // the later hold of 50 brings the shown count to 150. The other 150 were never held, so
        // ReleaseAll leaves them hidden.
        InventoryHelper.AddInventoryItem(InventoryItemType.Currency1, 300, "test", "", true);
        RewardReleases.Hold(InventoryItemType.Currency1, 100);
        RewardReleases.Release(InventoryItemType.Currency1, 60);
        RewardReleases.Release(InventoryItemType.Currency1, 60);
        Assert.Equal(100, InventoryHelper.GetShownCount(InventoryItemType.Currency1));
        RewardReleases.Hold(InventoryItemType.Currency1, 50);
        RewardReleases.ReleaseAll();
        RewardReleases.ReleaseAll();
        Assert.Equal(150, InventoryHelper.GetShownCount(InventoryItemType.Currency1));
        Assert.Equal(0, RewardReleases.Owed(InventoryItemType.Currency1));
    }

    [Fact]
    public void The_collectible_registry_runs_its_step_once_every_collectible_has_gone()
    {
        using var f = new Fixture();
        var ran = 0;
        // Nothing is registered yet, so the answer is false. The final count of one leaves room
        // for just one of the two callbacks passed in this test.
        Assert.False(CollectibleHelper.CollectibleExists(() => ran++));
        var star = EngineUI.CreateObject("Star").AddComponent<CurrencyCollectible>();
        star._startDelay = 0.2f;
        var flown = 0;
        star.RegisterToSequenceComplete(() => flown++);
        CollectibleHelper.RegisterCollectible(star);
        Assert.True(CollectibleHelper.CollectibleExists(() => ran++));
        // The star counts as existing although this list is empty, so the list cannot stand in for
        // the question above.
        Assert.Empty(CollectibleHelper.Collectibles);
        f.Host.Advance(0.3f);
        Assert.Equal(1, flown);
        CollectibleHelper.UnregisterCollectible(star);
        Assert.Equal(1, ran);
        // Adds up to 1.2 seconds, yet the sequence callback had already fired within the 0.3
        // seconds advanced above.
        Assert.Equal(0.2f + 0.8f + 0.05f * 4, star.GetTotalTime(), 4);
    }
}
