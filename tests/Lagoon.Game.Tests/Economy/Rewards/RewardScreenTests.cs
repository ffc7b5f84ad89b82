/*
 * Drives the reward screen from stored rewards to landed icons. Rewards are kept per screen type,
 * merged into one card per item type, and claimed by tapping the screen's button, after which
 * flights or an immediate release bring the shown count up to the owned count. Most checks compare
 * those two numbers: GetInventoryItem gives what is owned, GetShownCount what the player sees so
 * far. Tests open the screen over a map or a level, tap, then step the host frame by frame until a
 * completion callback or cleared reward data marks the end.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Economy.Collect;
using Lagoon.Game.Menu;
using Lagoon.Game.Economy.Rewards;
using Lagoon.Game.Tests.Menu;
using Lagoon.Game.Tests.Puzzle.Play;
using static Lagoon.Game.Economy.InventoryItemType;

namespace Lagoon.Game.Tests.Economy.Rewards;

public sealed class RewardScreenTests
{
    /// <summary>
    /// Keeps order and duplicates, so merging is left to the code under test.
    /// </summary>
    static RewardData[] R(params (InventoryItemType Type, int Amount)[] r) => [.. r.Select(x => new RewardData(x.Type, x.Amount))];

    /// <summary>
    /// Writes rewards in the notation of the theory rows, so a failure reads as two comparable
    /// strings.
    /// </summary>
    static string Show(IEnumerable<RewardData> r) => string.Join(" ", r.Select(x => x.Type + ":" + x.Amount));

    /// <summary>
    /// Each row is the given list, then the expected one. In the first, Currency1 100 + 50 becomes
    /// 150; in the last, Life 2 + 3 becomes 5 and stays ahead of NoAds, where its first entry
    /// stood.
    /// </summary>
    public static TheoryData<string, string> Orders => new()
    {
        { "Currency1:100 Booster1:2 Currency1:50 Life:1", "Currency1:150 Booster1:2 Life:1" },
        { "Booster2:1 SkipAdTicket:3 Currency1:5", "Currency1:5 SkipAdTicket:3 Booster2:1" },
        { "Booster2Timed:60 X2Multiplier:1 PreBooster1:2 Booster4:1", "Booster4:1 PreBooster1:2 X2Multiplier:1 Booster2Timed:60" },
        // Types outside the order come last, in the order they were met.
        { "UnlimitedLifeTimed:600 Life:2 NoAds:1 Booster1:1 Life:3", "Booster1:1 UnlimitedLifeTimed:600 Life:5 NoAds:1" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Rewards_are_merged_per_type_and_ordered_for_display(string given, string shown)
    {
        // Enum.Parse throws on an unknown name, so a typo in a row fails the test instead of
        // dropping a reward. Merging comes before ordering, so OrderRewards gets one entry per
        // type.
        var rewards = given.Split(' ').Select(p => p.Split(':')).Select(p => new RewardData(Enum.Parse<InventoryItemType>(p[0]), int.Parse(p[1]))).ToArray();
        Assert.Equal(shown, Show(RewardScreenHelper.OrderRewards([.. rewards.Simplify()])));
    }

    /// <summary>The map at level 6 (no chest), ready for a reward screen over it.</summary>
    static PlayHarness Map() => MenuFixtures.Map(6);

    /// <summary>
    /// Grants the rewards without showing them, stores them under the type, then opens the screen
    /// that reads them by that type. Storing must precede opening, or there would be nothing to
    /// make cards from. The 30 frames give the cards time to appear, so callers can read
    /// createdItems and tap at once.
    /// </summary>
    static RewardScreen Open(PlayHarness h, RewardScreenType type, RewardData[] rewards, Action? onComplete = null, Action? onClaim = null, bool grant = true)
    {
        if (grant) InventoryHelper.AddInventoryItems(rewards, "test", "", true);
        RewardScreenHelper.SetRewardData(type, rewards);
        var screen = RewardScreen.Open(new RewardScreenParameters { rewardScreenType = type, onComplete = onComplete, onClaimClick = onClaim })!;
        h.Host.Step(30);
        return screen;
    }

    /// <summary>
    /// With coins, the card at index i after the first starts at i - 1, so the fifth starts at 3;
    /// without coins it starts at i. The number of delays is also the expected number of cards.
    /// </summary>
    public static TheoryData<string, int, float[]> Layouts => new()
    {
        // rewards, layout used, start delays (coins first: the first two start together)
        { "Currency1:100 Booster1:2 Currency1:50 Life:1", 3, [0, 0, 1] },
        { "Booster1:1 Booster2:1", 2, [0, 1] },
        { "Life:1", 1, [0] },
        { "Currency1:1 Booster1:1 Booster2:1 Booster3:1 Booster4:1", 5, [0, 0, 1, 2, 3] },
        // More types than layouts: the largest, with the rest counted at the claim.
        { "Currency1:1 Booster1:1 Booster2:1 Booster3:1 Booster4:1 PreBooster1:1 PreBooster2:1 SkipAdTicket:1", 6, [0, 0, 1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void One_card_per_type_sits_in_the_layout_for_that_many_with_its_start_delay(string given, int layout, float[] delays)
    {
        using var h = Map();
        var rewards = given.Split(' ').Select(p => p.Split(':')).Select(p => new RewardData(Enum.Parse<InventoryItemType>(p[0]), int.Parse(p[1]))).ToArray();
        var screen = Open(h, RewardScreenType.GoldenPass, rewards);
        // Counts cards, not given rewards: the first row lists four rewards but makes three cards.
        Assert.Equal(delays.Length, screen.createdItems.Count);
        for (var i = 0; i < delays.Length; i++)
        {
            // The parent's name proves both the chosen layout and the slot, for example
            // Layout3Slot2 for the last card of the first row.
            Assert.Equal("Layout" + layout + "Slot" + i, screen.createdItems[i].GameObject.Parent!.Name);
            Assert.Equal(delays[i], screen.createdItems[i].startDelay, 3);
        }
        h.TapButton(screen.button);
        // Cleared reward data is the sign that the claim has finished; 900 frames is just the
        // limit before giving up.
        Assert.True(h.Host.StepUntil(() => !RewardScreenHelper.RewardDataExists(RewardScreenType.GoldenPass), 900), "the claim never completed");
        // Goes through the given rewards rather than the cards, so in the last row the two types
        // that got no card must be shown as well.
        foreach (var r in rewards) Assert.Equal(InventoryHelper.GetInventoryItem(r.Type, false), InventoryHelper.GetShownCount(r.Type));
    }

    [Fact]
    public void A_claim_in_a_level_runs_the_completion_then_releases_every_pending_amount_at_once_and_removes_the_cards()
    {
        using var h = PlayHarness.Start(MenuFixtures.Board, 1);
        Assert.Equal(SceneType.Game, SceneHandler.GetCurrentScene());
        var rewards = R((Currency1, 100), (Booster1, 2), (Currency1, 50));
        // Starts at -1 so that the 0 expected below proves the callback ran.
        var shownAtCompletion = -1;
        var claims = 0;
        var screen = Open(h, RewardScreenType.SubscriptionLimited, rewards, () => shownAtCompletion = InventoryHelper.GetShownCount(Currency1), () => claims++);
        Assert.Equal(0, InventoryHelper.GetShownCount(Currency1));
        // Copied so that the cards can still be checked after the claim, whatever becomes of
        // createdItems.
        var cards = screen.createdItems.ToList();
        h.TapButton(screen.button);
        // The repeated tap must be ignored, or the claim callback would count two.
        h.TapButton(screen.button);
        // The completion saw 0 coins while the count is 150 right after the tap, which fixes the
        // order: completion first, release second.
        Assert.Equal(0, shownAtCompletion);
        Assert.Equal(1, claims);
        Assert.Equal(150, InventoryHelper.GetShownCount(Currency1));
        Assert.Equal(2, InventoryHelper.GetShownCount(Booster1));
        Assert.False(RewardScreenHelper.RewardDataExists(RewardScreenType.SubscriptionLimited));
        h.Host.Step();
        Assert.All(cards, c => Assert.True(c.GameObject.IsDestroyed));
        // In a level no flight is running after the claim; the amounts were released without one.
        Assert.Null(CurvedCollectRunnerHelper.Current);
    }

    [Fact]
    public void A_claim_on_the_map_flies_the_coins_in_a_shower_that_releases_its_share_per_landing()
    {
        using var h = Map();
        var seen = new List<int>();
        InventoryHelper.RegisterTracker(Currency1, n => seen.Add(n));
        var completed = 0;
        var screen = Open(h, RewardScreenType.SubscriptionLifeTime, R((Currency1, 1005)), () => completed++);
        // The screen has already granted the 1005, so subtracting them gives the balance the
        // shower counts up from.
        var before = InventoryHelper.GetInventoryItem(Currency1, false) - 1005;
        // Drops whatever the tracker reported while registering and opening, leaving just the
        // landings.
        seen.Clear();
        h.TapButton(screen.button);
        Assert.Equal(0, completed);
        Assert.True(h.Host.StepUntil(() => completed == 1, 900), "the coins never all landed");
        // Ten copies: nine carry 100, the last 105, each landing counting up once.
        var steps = seen.Zip(seen.Skip(1), (a, b) => b - a).ToList();
        // Ten landings give nine differences, so the first is checked against the starting balance
        // and the rest as eight steps of 100 and one of 105, which adds up to 1005.
        Assert.Equal([before + 100], seen.Take(1));
        Assert.Equal([.. Enumerable.Repeat(100, 8), 105], steps);
        Assert.Equal(before + 1005, InventoryHelper.GetShownCount(Currency1));
        Assert.False(RewardScreenHelper.RewardDataExists(RewardScreenType.SubscriptionLifeTime));
        var bar = MenuSceneBuilder.CurrentCoinBar!.GetComponent<CoinBarRewardTarget>()!;
        // The target is told of each landing, ten in all, but of the whole sequence once.
        Assert.Equal((10, 1), (bar.SingleCount, bar.SequenceCount));
    }

    [Fact]
    public void Pending_rewards_are_kept_per_caller_and_a_claim_clears_only_its_own()
    {
        using var h = Map();
        // These belong to another screen type. They are owned but must stay hidden, and their data
        // kept, while a different type is claimed.
        InventoryHelper.AddInventoryItems(R((Booster2, 4)), "test", "", true);
        RewardScreenHelper.SetRewardData(RewardScreenType.SeasonalEventChristmas, R((Booster2, 4)));
        var completed = 0;
        var screen = Open(h, RewardScreenType.LimitedTimeOffer, R((Booster1, 1)), () => completed++);
        Assert.Equal([Booster1], screen.createdItems.Select(c => c.rewardData.Type));
        h.TapButton(screen.button);
        Assert.True(h.Host.StepUntil(() => completed == 1, 600));
        Assert.False(RewardScreenHelper.RewardDataExists(RewardScreenType.LimitedTimeOffer));
        Assert.Equal(4, RewardScreenHelper.GetRewardData(RewardScreenType.SeasonalEventChristmas)!.Single().Amount);
        // A claim that released everything pending would show these 4 too early.
        Assert.Equal(0, InventoryHelper.GetShownCount(Booster2));
    }

    [Fact]
    public void A_second_opening_shows_its_own_rewards_while_the_first_ones_are_still_landing_and_each_completes_once()
    {
        using var h = Map();
        var first = 0;
        var second = 0;
        var screen = Open(h, RewardScreenType.StarCollection, R((Currency1, 40)), () => first++);
        h.TapButton(screen.button);
        // Five frames put the coins in the air without letting them land, so the second opening
        // overlaps the first claim.
        h.Host.Step(5);
        var again = Open(h, RewardScreenType.Multiplier, R((Booster3, 2), (Booster2, 1)), () => second++);
        // Both openings share one screen object, so the callback and amounts of the first claim
        // must not live in fields that the second opening overwrites.
        Assert.Same(screen, again);
        Assert.Equal([Booster2, Booster3], again.createdItems.Select(c => c.rewardData.Type));
        Assert.True(h.Host.StepUntil(() => first == 1, 600), "the first opening never completed");
        // The first opening's landing must not fire the callback of the second, which has not been
        // claimed yet.
        Assert.Equal(0, second);
        h.TapButton(again.button);
        Assert.True(h.Host.StepUntil(() => second == 1, 600), "the second opening never completed");
        // Extra frames give a late duplicate completion the chance to show up.
        h.Host.Step(60);
        Assert.Equal((1, 1), (first, second));
        Assert.Equal(2, InventoryHelper.GetShownCount(Booster3));
    }

    [Fact]
    public void A_type_no_target_takes_is_released_at_once_and_counts_as_landed()
    {
        using var h = Map();
        var completed = 0;
        var screen = Open(h, RewardScreenType.SurvivorEvent, R((NoAds, 1), (Booster1, 1)), () => completed++);
        h.TapButton(screen.button);
        // Read straight after the tap: NoAds has no flight to wait for. It must still count as
        // landed, or the completion, which waits for Booster1, would never come.
        Assert.Equal(1, InventoryHelper.GetShownCount(NoAds));
        Assert.True(h.Host.StepUntil(() => completed == 1, 600), "the claim never completed");
        Assert.Equal(1, InventoryHelper.GetShownCount(Booster1));
    }

    [Fact]
    public void A_card_told_to_spawn_no_copies_flies_one()
    {
        using var h = Map();
        var completed = 0;
        var screen = Open(h, RewardScreenType.SurvivorEvent, R((Currency1, 30)), () => completed++);
        // Set after opening, since the card has to exist, and before the tap, which reads it. With
        // no copy there would be no landing to release the 30 coins or to complete the claim.
        screen.createdItems[0].spawnAmount = 0;
        h.TapButton(screen.button);
        Assert.Equal(1, screen.createdItems[0].Flight!.ObjectCount);
        Assert.True(h.Host.StepUntil(() => completed == 1, 600), "the claim never completed");
        Assert.Equal(InventoryHelper.GetInventoryItem(Currency1, false), InventoryHelper.GetShownCount(Currency1));
    }

    // Rewards that flew in from a badge come out of the screen's origin as cards: all start there, each is seen in the
    // air between the origin and its slot, they are dealt in order (the first from the top of the pile) and each
    // ends at rest in its slot; the claim opens only when the last has landed, and the badge has opened away.
    [Fact]
    public void Cards_of_rewards_that_flew_in_leave_the_origin_and_are_dealt_into_their_slots_in_order()
    {
        using var h = Map();
        var badge = (RectTransform)Lagoon.Engine.UI.CreateObject("Badge", MenuFixtures.PlayButton(h.Host)).Transform;
        badge.SizeDelta = new System.Numerics.Vector2(120);
        var rewards = R((Currency1, 500), (Booster4, 3), (Life, 2));
        InventoryHelper.AddInventoryItems(rewards, "test", "", true);
        // With SpawnInstance off the cards themselves travel instead of copies, which is why the
        // loop below can recognise a flying card by its parent.
        RewardScreenHelper.SetRewardData(RewardScreenType.SeasonalEventChristmas, rewards, badge,
            new CurvedCollectParameters { SpawnInstance = false, MovementDuration = 0.3f });
        var screen = RewardScreen.Open(new RewardScreenParameters { rewardScreenType = RewardScreenType.SeasonalEventChristmas })!;
        // Waits for the cards instead of a fixed number of frames, because they appear only when
        // they leave the badge and must be caught at their starting point.
        Assert.True(h.Host.StepUntil(() => screen.createdItems.Count == 3, 600), "no cards came out of the origin");

        var cards = screen.createdItems;
        // Containers are indexed by card count minus one, so three cards use index 2.
        var slots = screen.RewardScreenContainers[2].rewardScreenItems;
        var origin = screen.origin.WindowCenter;
        // Taken while the cards are in flight, when a runner is sure to exist.
        var runner = CurvedCollectRunnerHelper.Current!.GameObject;
        Assert.All(cards, c => Assert.True(System.Numerics.Vector2.Distance(c.RectTransform.WindowCenter, origin) < 1, "a card started away from the origin"));
        // The highest sibling index is the top of the pile, and it must belong to the first card
        // to be dealt.
        Assert.Equal(cards.Select(c => c.GameObject).OrderBy(g => g.GetSiblingIndex()).Last(), cards[0].GameObject);
        var between = new bool[3];
        var landed = new int[3];
        // Frames count from 1 so that 0 in landed can mean not landed yet. The loop ends early
        // once all three have a frame number, and 300 frames bounds a card that never lands.
        for (var frame = 1; frame <= 300 && landed.Any(l => l == 0); frame++)
        {
            h.Host.Step();
            for (var i = 0; i < 3; i++)
            {
                var at = cards[i].RectTransform.WindowCenter;
                var slot = slots[i].WindowCenter;
                var span = System.Numerics.Vector2.Distance(origin, slot);
                // In the air means still parented to the runner and more than 5 units from the
                // slot. The upper limit, the direct distance plus 130, allows for a curved path
                // but rejects a card flung far away.
                if (cards[i].GameObject.Parent == runner && System.Numerics.Vector2.Distance(at, slot) > 5 && System.Numerics.Vector2.Distance(at, slot) < span + 130)
                    between[i] |= System.Numerics.Vector2.Distance(at, origin) > 5;
                // Records just the first frame in which the slot is the parent, so later frames do
                // not move the landing time.
                if (landed[i] == 0 && cards[i].GameObject.Parent == slots[i].GameObject) landed[i] = frame;
            }
            if (landed.Any(l => l == 0)) Assert.False(screen.canCollectRewards, "the claim opened with a card still in the air");
        }
        Assert.Equal([true, true, true], between);
        // Strictly increasing, so two cards landing in the same frame fail as well.
        Assert.True(landed[0] > 0 && landed[0] < landed[1] && landed[1] < landed[2], "landing frames " + string.Join(", ", landed));
        for (var i = 0; i < 3; i++)
        {
            // Being parented to the slot is not enough: the card must also have taken over its
            // position, size and normal scale.
            Assert.True(System.Numerics.Vector2.Distance(cards[i].RectTransform.WindowCenter, slots[i].WindowCenter) < 0.5f);
            Assert.Equal(slots[i].SizeDelta, cards[i].RectTransform.SizeDelta);
            Assert.Equal(1f, cards[i].Transform.LocalScale.X, 3);
        }
        Assert.True(screen.canCollectRewards);
        h.Host.Step(30);
        Assert.False(badge.GameObject.ActiveSelf);
        Assert.Empty(h.Host.LogHandler.Errors);
    }

    [Fact]
    public void Leaving_the_map_while_icons_fly_releases_every_amount_in_the_air_and_forgets_the_origin()
    {
        using var h = Map();
        var origin = (RectTransform)Lagoon.Engine.UI.CreateObject("Badge", MenuFixtures.PlayButton(h.Host)).Transform;
        InventoryHelper.AddInventoryItems(R((Currency1, 500), (Booster4, 3)), "test", "", true);
        RewardScreenHelper.SetRewardData(RewardScreenType.SeasonalEventValentines, R((Currency1, 500), (Booster4, 3)), origin,
            new CurvedCollectParameters { SpawnInstance = false, MovementDuration = 0.3f });
        var screen = RewardScreen.Open(new RewardScreenParameters { rewardScreenType = RewardScreenType.SeasonalEventValentines })!;
        // The claim opens only after the cards have landed in their slots, so tapping sooner would
        // test nothing.
        Assert.True(h.Host.StepUntil(() => screen.canCollectRewards, 600), "the cards never arrived from the origin");
        h.TapButton(screen.button);
        h.Host.Step(40);
        // Guards the setup: if all coins had landed within the 40 frames, the scene change would
        // have nothing left to release.
        Assert.True(InventoryHelper.GetShownCount(Currency1) < InventoryHelper.GetInventoryItem(Currency1, false), "everything landed already");

        SceneHandler.LoadScene(SceneType.Game, "test", false);
        // Checked before the scene is waited for, so the release has to happen inside the
        // LoadScene call itself.
        Assert.Equal(InventoryHelper.GetInventoryItem(Currency1, false), InventoryHelper.GetShownCount(Currency1));
        Assert.Equal(InventoryHelper.GetInventoryItem(Booster4, false), InventoryHelper.GetShownCount(Booster4));
        Assert.False(RewardScreenHelper.TryGetOrigin(out _, out _));
        h.WaitForScene();
        // Gives flights of the old scene time to land late, which would push the shown count past
        // the owned one.
        h.Host.Step(120);
        // Late landings of the old scene release nothing twice.
        Assert.Equal(InventoryHelper.GetInventoryItem(Currency1, false), InventoryHelper.GetShownCount(Currency1));
    }
}
