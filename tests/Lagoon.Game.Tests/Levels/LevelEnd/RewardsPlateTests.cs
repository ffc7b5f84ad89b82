/*
 * Checks the rewards plate of the level success screen: which slots it fills, in what order, with
 * which amounts and backs, and how the amounts grow when the multiplier is applied. A Rig sets the
 * configuration, tournament and league state and then builds a plate on a canvas. Tests call
 * Prepare first, which shows amounts divided by the multiplier, then MultiplyCollectibles, and
 * move the host's clock to let the animations run. Slot 0 holds the coins and the slots after it
 * hold collectibles in priority order. Describe turns a slot into a short text, so a whole plate
 * can be compared at once.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.LiveEvents.SeasonalEvent;
using Lagoon.Game.LiveEvents.Tournament;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;
using static Lagoon.Game.Economy.CollectibleType;

namespace Lagoon.Game.Tests.Levels.LevelEnd;

public sealed class RewardsPlateTests
{
    /// <summary>
    /// Owns the host, so each test disposes the rig to end its world. Event type, tournament and
    /// league are set before the plate is built, so that building and filling both see them.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public TestHost Host { get; } = new(resources: Fixtures.ShippedResources());
        public LevelSuccessRewardsPlate Plate { get; }

        public Rig(SeasonalEventGamePlayType seasonalType = SeasonalEventGamePlayType.TimeLimited, LeagueType league = LeagueType.Bronze)
        {
            LevelFixtures.Configure([("SeasonalEventType", ((int)seasonalType).ToString(System.Globalization.CultureInfo.InvariantCulture))]);
            // The trophies shown are the running Trophy League's.
            TournamentHelper.TournamentPersistedData.TournamentStatuses[TournamentType.Tournament3] = TournamentStatus.Active;
            LeagueHelper.LeagueType = league;
            var canvas = Lagoon.Engine.UI.CreateCanvas("Canvas", SortingLayers.Screens, 0, 0.5f);
            Plate = RewardsPlateBuilder.Build(canvas.GameObject, new System.Numerics.Vector2(600, 300));
        }

        /// <summary>
        /// A lazy query over the live log: each enumeration sees the entries logged up to then, so
        /// a count must be stored before it can be compared later.
        /// </summary>
        public IEnumerable<string> Errors => Host.LogHandler.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

        public void Dispose() => Host.Dispose();
    }

    static CollectibleData C(CollectibleType type, int amount, bool multipliable = true) => new(type, amount, multipliable);

    // A slot as the player sees it: the amount, then which back and which trophy are up.
    static string Describe(LevelSuccessReward slot)
    {
        var parts = new List<string> { slot.CollectibleData!.collectibleType.ToString(), slot.AmountText.Content };
        if (slot.BackObject!.ActiveSelf) parts.Add("back");
        if (slot.RedBackObject!.ActiveSelf) parts.Add("red");
        if (slot.GreenBackObject!.ActiveSelf) parts.Add("green");
        // The index tells which trophy container is up. In these tests it is 4 for LeagueType.Gold
        // and 2 for the default Bronze.
        for (var i = 0; i < slot.TrophyContainers.Count; i++)
            if (slot.TrophyContainers[i].GameObject.ActiveSelf) parts.Add("trophy" + i);
        // A trophy slot shows its container in place of the reward image, so its text ends in
        // "no-icon".
        if (!slot.RewardImage.GameObject.ActiveSelf) parts.Add("no-icon");
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Slot 0 is skipped because it holds the coins; only active slots count, in plate order.
    /// </summary>
    static IEnumerable<LevelSuccessReward> Shown(LevelSuccessRewardsPlate plate) => plate.Rewards.Skip(1).Where(s => s.GameObject.ActiveSelf);

    /// <summary>
    /// Equal amounts mean that no multiplier reached the seasonal points, and negative ones mean
    /// points lost. For 7 points at multiplier 2 the pair is 7 and 3.5.
    /// </summary>
    static Dictionary<string, object> Seasonal(float multiplied, float plain) => new()
    {
        ["seasonal_event_active"] = true,
        ["seasonal_event_collection_multiplied_amount"] = multiplied,
        ["seasonal_event_collection_amount"] = plain,
    };

    /// <summary>
    /// Columns: case name, collectibles given, multiplier, seasonal parameters, event type, slots
    /// after Prepare, amounts after the multiplier, and the seasonal clip playing after Prepare.
    /// Amounts are divided and rounded up, then the shown number is multiplied: 3 trophies at
    /// multiplier 2 show 2, then 4, so the end value can exceed the amount given. The lost combo
    /// shows its points without a sign, 2 and then 4.
    /// </summary>
    public static TheoryData<string, CollectibleData[], float, Dictionary<string, object>?, SeasonalEventGamePlayType, string[], string[], string?> Fills() => new()
    {
        {
            "shown by priority: trophy, seasonal, golden pass; each grows except the pass",
            [C(GoldenPass, 1, false), C(Trophy, 3), C(SeasonalEvent, 7)], 2f, Seasonal(7f, 3.5f), SeasonalEventGamePlayType.TimeLimited,
            ["Trophy 2 back trophy4 no-icon", "SeasonalEvent 4 green", "GoldenPass 1 back"], ["4", "8", "1"], RewardClips.SeasonalEventSuccess
        },
        {
            "amount 7 at multiplier 2 shows the ceiling 4, then 8",
            [C(StarCollection, 7)], 2f, null, SeasonalEventGamePlayType.TimeLimited, ["StarCollection 4 back"], ["8"], null
        },
        {
            "seasonal points no multiplier reached are shown whole and never animated",
            [C(SeasonalEvent, 5)], 2f, Seasonal(5f, 5f), SeasonalEventGamePlayType.TimeLimited, ["SeasonalEvent 5 green"], ["5"], RewardClips.SeasonalEventSuccess
        },
        {
            "a lost combo shows the red back and its fail animation",
            [C(SeasonalEvent, 4)], 2f, Seasonal(-4f, -2f), SeasonalEventGamePlayType.Combo, ["SeasonalEvent 2 red"], ["4"], RewardClips.SeasonalEventFail
        },
        {
            "no combo points: red back, no animation",
            [C(SeasonalEvent, 0)], 2f, Seasonal(0f, 0f), SeasonalEventGamePlayType.Combo, ["SeasonalEvent 0 red"], ["0"], null
        },
        {
            "a collectible that may not be multiplied shows its whole amount",
            [C(StarCollection, 5, false)], 3f, null, SeasonalEventGamePlayType.TimeLimited, ["StarCollection 5 back"], ["5"], null
        },
        {
            "an inactive seasonal event shows only the divided amount",
            [C(SeasonalEvent, 9)], 3f, new() { ["seasonal_event_active"] = false }, SeasonalEventGamePlayType.TimeLimited, ["SeasonalEvent 3"], ["9"], null
        },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void The_plate_shows_collectibles_by_priority_divided_by_the_multiplier_and_grows_them_back(
        string _, CollectibleData[] given, float multiplier, Dictionary<string, object>? parameters, SeasonalEventGamePlayType seasonalType,
        string[] shown, string[] grown, string? seasonalClip)
    {
        // Gold is used so that the trophy index differs from the one Bronze gives.
        using var rig = new Rig(seasonalType, LeagueType.Gold);
        var plate = rig.Plate;
        plate.Prepare(new RewardData(InventoryItemType.Currency1, 40), [.. given], multiplier, SeasonalPoints.From(parameters));

        Assert.Equal("40", plate.Rewards[0].AmountText.Content);
        // Coins fly to the image of slot 0, so the rect handed out must be that very object.
        Assert.Same(plate.Rewards[0].RewardImage.RectTransform, plate.GetCoinRewardRect());
        Assert.Equal(shown, Shown(plate).Select(Describe));
        // The dictionary holds one entry for each visible collectible slot.
        Assert.Equal(shown.Length, plate.Collectibles.Count);
        var trophy = plate.Collectibles.GetValueOrDefault(Trophy);
        // Without a trophy among the collectibles both sides are null, so this also checks that no
        // rect is given then. Index 4 is the container for Gold.
        Assert.Same(trophy?.TrophyContainers[4].RectTransform, plate.GetTrophyRewardRect());
        var seasonal = plate.Collectibles.GetValueOrDefault(SeasonalEvent);
        Assert.Equal(seasonalClip, seasonal?.Animations!.PlayingClipName);

        // The multiplier animations run on unscaled time: a paused game still sees them.
        rig.Host.World.Time.TimeScale = 0f;
        plate.MultiplyCollectibles(SeasonalPoints.From(parameters));
        // Two seconds must cover the staggered starts of up to three slots and the growth of the
        // last one.
        rig.Host.Advance(2f);
        Assert.Equal(grown, Shown(plate).Select(s => s.AmountText.Content));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// A slot starts at its position times the delay: trophy at 0 s, seasonal at 0.5 s, pass at 1.0
    /// s. Closing the gap left by the idle seasonal slot would start the pass at 0.5 s.
    /// </summary>
    [Fact]
    public void Collectible_animations_start_one_delay_apart_and_a_skipped_seasonal_slot_keeps_its_place()
    {
        using var rig = new Rig();
        var plate = rig.Plate;
        plate.CollectibleMultiplyAnimationDelay = 0.5f;
        // Equal amounts keep the seasonal slot out of the animation while it still takes its place
        // in the line.
        var parameters = Seasonal(6f, 6f);
        // The collectibles are given out of priority order on purpose; the plate sorts them to
        // trophy, seasonal, pass. This pass may be multiplied, so it does animate.
        plate.Prepare(new RewardData(InventoryItemType.Currency1, 10), [C(GoldenPass, 1), C(SeasonalEvent, 6), C(Trophy, 2)], 2f, SeasonalPoints.From(parameters));
        var (trophy, seasonal, pass) = (plate.Rewards[1], plate.Rewards[2], plate.Rewards[3]);
        Assert.Equal(GoldenPass, pass.CollectibleData!.collectibleType);

        rig.Host.World.Time.TimeScale = 0f;
        plate.MultiplyCollectibles(SeasonalPoints.From(parameters));
        Assert.True(trophy.OnCollectAnimation!.IsPlayingClip(RewardClips.OnMultiplierReceive));
        Assert.False(pass.OnCollectAnimation!.IsPlaying);
        rig.Host.Advance(0.6f);
        // At 0.6 s the seasonal slot's turn has passed with nothing played, and the pass is not
        // due before 1.0 s.
        Assert.False(seasonal.OnCollectAnimation!.IsPlaying);
        Assert.False(pass.OnCollectAnimation.IsPlaying);
        // Third in line, so two delays in, although the seasonal slot before it played nothing.
        rig.Host.Advance(0.5f);
        Assert.True(pass.OnCollectAnimation.IsPlayingClip(RewardClips.OnMultiplierReceive));
        Assert.False(seasonal.OnCollectAnimation.IsPlaying);
        // Points that no multiplier reached were shown whole from the start, so the text stays at
        // 6.
        Assert.Equal("6", seasonal.AmountText.Content);
    }

    /// <summary>
    /// The calls follow the order of the coin sequence: prepare, start receiving, multiply. The 50
    /// coins show as 50 / 2 = 25 until MultiplyCoins, which puts the full amount in the text
    /// without any time passing.
    /// </summary>
    [Fact]
    public void Coins_prepared_for_a_multiplier_show_the_share_and_the_plain_text_again_at_multiplier_one()
    {
        using var rig = new Rig();
        var plate = rig.Plate;
        var coins = new RewardData(InventoryItemType.Currency1, 50);
        plate.PrepareForCoinMultiplier(coins, 2f);
        var coin = plate.Rewards[0];
        Assert.Equal("25", coin.AmountText.Content);
        Assert.True(coin.MultiplierParticle!.IsPlaying);
        Assert.True(coin.CoinMultiplierParticle!.IsPlaying);
        plate.StartReceivingCoinMultiplier();
        Assert.True(coin.MultiplierReceivingParticle!.IsPlaying);
        plate.MultiplyCoins();
        Assert.True(coin.OnCollectAnimation!.IsPlayingClip(RewardClips.OnCoinMultiplierReceive));
        Assert.Equal("50", coin.AmountText.Content);
        // Multiplier 1 divides by one, so the text is the plain amount.
        plate.SetCoinRewardAmountText(coins, 1f);
        Assert.Equal("50", coin.AmountText.Content);
    }

    [Fact]
    public void A_second_collectible_of_one_type_is_left_out_with_an_error_and_a_refill_starts_clean()
    {
        using var rig = new Rig();
        var plate = rig.Plate;
        plate.Prepare(new RewardData(InventoryItemType.Currency1, 10), [C(Trophy, 2), C(StarCollection, 3), C(Trophy, 9)], 1f, null);
        // The first Trophy wins, so the slot shows 2 and not 9. At multiplier 1 the amounts stay
        // whole, and the default Bronze league gives trophy2.
        Assert.Equal(["Trophy 2 back trophy2 no-icon", "StarCollection 3 back"], Shown(plate).Select(Describe));
        Assert.Contains(rig.Errors, e => e.Contains("second Trophy", StringComparison.Ordinal));

        // The pooled success screen fills the same plate again: no stale slot and no duplicate error.
        var before = rig.Errors.Count();
        // This call passes no collectibles, so all the slots of the previous fill must be hidden
        // and the trophy rect must be gone.
        plate.Prepare(new RewardData(InventoryItemType.Currency1, 10));
        Assert.Empty(Shown(plate));
        Assert.Null(plate.GetTrophyRewardRect());
        plate.Prepare(new RewardData(InventoryItemType.Currency1, 10), [C(StarCollection, 1)], 1f, null);
        Assert.Equal(["StarCollection 1 back"], Shown(plate).Select(Describe));
        Assert.Equal(before, rig.Errors.Count());
    }

    /// <summary>
    /// The cast 7 stands for a value with no icon of its own: the lookup falls back to the
    /// snowflake and the log names the number.
    /// </summary>
    [Fact]
    public void Seasonal_icons_follow_the_event_type_and_an_unknown_type_is_an_error_with_the_time_limited_icon()
    {
        using var rig = new Rig((SeasonalEventGamePlayType)7);
        var slot = rig.Plate.Rewards[1];
        Assert.Same(RewardArt.Get(RewardArt.Snowflake), slot.GetSpriteForReward(SeasonalEvent));
        Assert.Contains(rig.Errors, e => e.Contains("unknown seasonal event type 7", StringComparison.Ordinal));
        LevelFixtures.Configure([("SeasonalEventType", "1")]);
        // The slot's sprite is cleared after the type changes, so that the next lookup picks one
        // for the new type and not the earlier snowflake.
        slot.SeasonalEventSprite = null;
        Assert.NotNull(slot.GetSpriteForReward(SeasonalEvent));
        Assert.NotSame(RewardArt.Get(RewardArt.Snowflake), slot.GetSpriteForReward(SeasonalEvent));
        // Trophy and StarCollection have no separate icons here; both lookups return the same
        // sprite object.
        Assert.Same(slot.GetSpriteForReward(Trophy), slot.GetSpriteForReward(StarCollection));
    }
}
