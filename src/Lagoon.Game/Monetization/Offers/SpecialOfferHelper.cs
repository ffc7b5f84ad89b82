/*
 * Keeps the record of bought ladder steps and answers from it which step, pop-up and shop cards to
 * offer. The record is a JSON array of booleans in a persisted item, read again for each question,
 * so nothing here caches it. Purchases come in through SpecialOfferBought, which saves the step
 * and then raises the update event; a restored no-ads purchase takes the same path through OnIAP,
 * once Init has subscribed it. Pop-ups depend on the level, the config switches and the ad state,
 * shop cards on the record, the switches and the caller's flags.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Monetization.Shop;
using Lagoon.Game.UI.Screens;
using Newtonsoft.Json;

namespace Lagoon.Game.Monetization.Offers;

public enum SpecialOfferTrackType
{
    Normal = 0,
}

/// <summary>When offer pop-ups are due: from the first level to the last, every interval levels.</summary>
public sealed record SpecialOfferReminder(int First, int Last, int Interval);

public sealed class SpecialOfferScreenParameters : BaseScreenParameters
{
    public Action? onComplete;
    public string source = "";
}

/// <summary>
/// The ladder of seven bundles: which steps the player has bought, which step is offered next, on which levels an
/// offer pop-up is due, and which one or two offer cards the shop shows.
/// </summary>
public static class SpecialOfferHelper
{
    public const int StepCount = 7;
    public const int LastStep = StepCount - 1;
    public const int NoAdsLevelA = 11, NoAdsLevelB = 14, NoAdsLevelC = 17;
    /// <summary>
    /// The reminder rows alone would make this level due, since 18 + 2 × 6 = 30, so
    /// ShouldShowOfferScreen turns it down before it looks at them.
    /// </summary>
    public const int RefusedLevel = 30;

    public static readonly PersistedItem<string> BoughtSpecialOffers = new("BoughtSpecialOffers", "");

    /// <summary>Level indices 11, 14, 18, 24, 36, 42, …: a quick start, then every six levels.</summary>
    public static readonly IReadOnlyList<SpecialOfferReminder> Reminders =
    [
        new(11, 14, 3),
        new(18, int.MaxValue, 6),
    ];

    sealed class State
    {
        /// <summary>
        /// Held in the world's state, so listeners are reached only by updates raised under the
        /// world they subscribed in.
        /// </summary>
        public Action? OnSpecialOfferUpdate;
    }

    static State S => World.Current.GetState<State>();

    public static event Action? OnSpecialOfferUpdate
    {
        add => S.OnSpecialOfferUpdate += value;
        remove => S.OnSpecialOfferUpdate -= value;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Init()
    {
        // Removing the handler first keeps a repeated Init from subscribing it twice.
        IAPHelper.OnItemBought -= OnIAP;
        IAPHelper.OnItemBought += OnIAP;
    }

    static void OnIAP(IAPTrack track)
    {
        // Only restores are marked here; an ordinary purchase is reported by the shop card or
        // pop-up that sold it.
        if (track.IsRestore && track.BoughtItem?.GrantsNoAds == true) SpecialOfferBought(SpecialOfferTrackType.Normal, 0);
    }

    public static void SpecialOfferBought(SpecialOfferTrackType type, int step)
    {
        if (type != SpecialOfferTrackType.Normal) return;
        SetSpecialOfferStep(step);
        // Raised after the save, because listeners such as the shop cards read the stored steps
        // again.
        S.OnSpecialOfferUpdate?.Invoke();
    }

    /// <summary>
    /// Returns at least StepCount flags, so callers index 0 to 6 without a check. Reading can also
    /// write: an empty, short or unreadable record is replaced by a full-length one.
    /// </summary>
    public static bool[] GetSpecialOfferSteps()
    {
        var text = PersistenceManager.Get(BoughtSpecialOffers);
        if (string.IsNullOrEmpty(text))
        {
            var fresh = new bool[StepCount];
            SetSpecialOfferSteps(fresh);
            return fresh;
        }
        bool[]? parsed = null;
        try
        {
            parsed = JsonConvert.DeserializeObject<bool[]>(text);
        }
        catch (JsonException e)
        {
            // An unreadable record offers the ladder from its start again; the text is kept aside for support.
            Log.Error("[SpecialOffer] \"" + BoughtSpecialOffers.Key + "\" does not read (" + e.Message + "); kept aside, read as nothing bought.");
            World.Current.Store.SetString(BoughtSpecialOffers.Key + "_unreadable", text);
        }
        // A longer array is returned as it is. A shorter one keeps its flags and gains false ones:
        // [true,true,false] becomes seven entries with the first two true. After a failed parse
        // parsed is null, and all seven are false.
        if (parsed is { Length: >= StepCount }) return parsed;
        var widened = new bool[StepCount];
        parsed?.CopyTo(widened, 0);
        SetSpecialOfferSteps(widened);
        return widened;
    }

    public static void SetSpecialOfferSteps(bool[] steps) => PersistenceManager.Set(BoughtSpecialOffers, JsonConvert.SerializeObject(steps));

    /// <summary>Marks one step bought. The pop-ups pass their product's number, where special_offer_7 is 21.</summary>
    public static void SetSpecialOfferStep(int step)
    {
        var index = step == (int)IAPItemType.special_offer_7 ? LastStep : step;
        // A product number outside the ladder must not mark anything, nor index past the stored array.
        if (index is < 0 or > LastStep)
        {
            Log.Warning("[SpecialOffer] Step " + step + " is not on the ladder; nothing is marked.");
            return;
        }
        var steps = GetSpecialOfferSteps();
        steps[index] = true;
        SetSpecialOfferSteps(steps);
    }

    public static bool IsNoAdsBought() => GetSpecialOfferSteps()[0];

    public static int GetStep(SpecialOfferTrackType type) => type == SpecialOfferTrackType.Normal ? GetStep(Levels.LevelHelper.GetLevelIndex()) : 0;

    public static int GetStep(int levelIndex)
    {
        // Step 0 is considered only on the three no-ads levels with the switch on. With nothing
        // bought, level 11 then gives 0 and level 18 gives 1; once step 0 is bought, level 11
        // gives 1 as well.
        var start = levelIndex is NoAdsLevelA or NoAdsLevelB or NoAdsLevelC && ConfigFallback.GetBool(ConfigKeys.NoAdsStructureEnabled, false) ? 0 : 1;
        var steps = GetSpecialOfferSteps();
        for (var i = start; i < StepCount; i++)
            if (!steps[i]) return i;
        // With nothing left to buy the last step stays on offer, so the result is a valid index.
        return LastStep;
    }

    /// <summary>
    /// Screen names count from 1: step 0 looks up SpecialOffer1 and step 6 SpecialOffer7. A name
    /// missing from the enum gives None.
    /// </summary>
    public static ScreenType StepToScreenType(int step) =>
        Enum.TryParse<ScreenType>("SpecialOffer" + (step + 1), out var t) && Enum.IsDefined(t) ? t : ScreenType.None;

    static bool SubscriptionEnabled => ConfigFallback.GetBool(ConfigKeys.SubscriptionEnabled, false);

    static bool NoAdsStructureEnabled => ConfigFallback.GetBool(ConfigKeys.NoAdsStructureEnabled, false);

    /// <summary>
    /// Go by the return value, not by screenType: on a level where no pop-up is due, the step's
    /// screen is filled in and the answer is still false.
    /// </summary>
    public static bool ShouldShowOfferScreen(SpecialOfferTrackType type, int levelIndex, out ScreenType screenType)
    {
        screenType = ScreenType.None;
        if (type != SpecialOfferTrackType.Normal || levelIndex == RefusedLevel) return false;
        var subscription = SubscriptionEnabled;
        var noAd = AdManagerAdapter.IsNoAd;
        if (subscription && !noAd) return false;
        var step = GetStep(levelIndex);
        if (subscription && noAd && step == 0) step = 1;
        screenType = StepToScreenType(step);
        // Level 24 is due because (24 - 18) % 6 is 0; level 25 leaves 1 and is not.
        foreach (var r in Reminders)
            if (levelIndex >= r.First && levelIndex <= r.Last && r.Interval > 0 && (levelIndex - r.First) % r.Interval == 0) return true;
        return false;
    }

    public static List<ShopItemType> GetBundleSpecialOffersToShow(bool isEgo, bool hideSpecialOffersWithoutLife)
    {
        var steps = GetSpecialOfferSteps();
        var candidates = ShopHelper.GetSpecialOfferItems();
        if (steps[0] || isEgo || SubscriptionEnabled || !NoAdsStructureEnabled) candidates.Remove(ShopItemType.SpecialOffer1);
        if (hideSpecialOffersWithoutLife)
            candidates.RemoveAll(c => !ShopHelper.TryGetIAPType(c, out var p) || IAPHelper.FindItem(p) is not { } item
                || !item.Rewards.Exists(r => r?.Type == InventoryItemType.UnlimitedLifeTimed));
        // A bought card goes, except SpecialOffer7, which stays for sale just as GetStep falls
        // back to the last step.
        foreach (var (step, card) in ShopHelper.specialOfferMap)
            if (steps[step] && card != ShopItemType.SpecialOffer7) candidates.Remove(card);
        return candidates.Take(isEgo ? 1 : 2).ToList();
    }

    /// <summary>The ladder step a card sells, or -1.</summary>
    public static int StepOf(ShopItemType card)
    {
        foreach (var (step, c) in ShopHelper.specialOfferMap)
            if (c == card) return step;
        return -1;
    }
}
