/*
 * Shows the daily reward calendar as a popup and takes the claim that is due. DailyRewardFlowItem
 * opens the screen and hands over its completion callback; Build creates the cards, PrepareOnce
 * wires their buttons, and Prepare fills them from DailyRewardHelper at each opening. Claim relies
 * on the index and entry that Prepare stored, lets the helper save and grant, then closes the
 * screen, which continues the flow. The stored claim lives in the helper; the screen holds only
 * the state of one opening.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.DailyReward;

/// <summary>Offers the calendar when a day's claim is due and the feature is on; otherwise completes at once.</summary>
public sealed class DailyRewardFlowItem : IFlowItem
{
    public const string FlowStep = "DailyReward";

    public void Process(Action onComplete)
    {
        // ShowScreen comes last because it acts: it runs only when a claim is due and the feature
        // is on. Once it returns a screen, that screen owns onComplete, so returning here avoids
        // completing twice; a null result falls through and completes at once.
        if (DailyRewardHelper.ShouldGetDailyReward() && ConfigFallback.GetBool(ConfigKeys.DailyRewardEnabled, false)
            && ScreenManager.ShowScreen(ScreenType.DailyRewardScreen, onComplete) is not null)
            return;
        onComplete();
    }
}

/// <summary>One day of the calendar: its day, its reward and whether it is claimed, today's or still to come.</summary>
public sealed class DailyRewardItem : Behaviour
{
    public Text dayText = null!;
    public Text amountText = null!;
    public Image background = null!;
    public Image icon = null!;
    public Image tick = null!;
    public ZuvoButton ClaimButton = null!;
    public bool isGiftBox;
    public bool isLife;
    /// <summary>
    /// The card's index minus the index to claim: negative is claimed, 0 is the card to claim,
    /// positive is still to come.
    /// </summary>
    public int Diff;

    public void Prepare(int day, int diff, DailyRewardItemData data)
    {
        Diff = diff;
        dayText.Content = "Day " + day.ToString(CultureInfo.InvariantCulture);
        isGiftBox = data.isGiftBox;
        isLife = data.reward.Type == InventoryItemType.UnlimitedLifeTimed;
        amountText.Content = InventoryHelper.GetAmountString(data.reward);
        icon.Sprite = SpriteLibraryHelper.GetSprite(data.reward.Type, SpriteStyle.Default);
        icon.Color = diff < 0 ? new Color(1, 1, 1, 0.45f) : Color.White;
        background.Color = diff switch
        {
            0 => ArtKit.Hex("#FFD45C"),
            < 0 => ArtKit.Hex("#BFD8C4"),
            _ => ArtKit.Hex("#CFE6FF"),
        };
        tick.GameObject.SetActive(diff < 0);
        // The screen's own Prepare may switch this off again when the day is already claimed.
        ClaimButton.Interactable = diff == 0;
    }
}

/// <summary>
/// The seven-day calendar: today's card glows and takes the claim (its own button or the big one); the reward goes
/// to the inventory at once and the popup closes. Claim listeners are wired once for the pooled screen, and one
/// opening claims at most once, however often it is pressed or reopened.
/// </summary>
public sealed class DailyRewardScreen : OnCompleteScreen
{
    public const string ObjectName = nameof(ScreenType.DailyRewardScreen);

    public readonly List<DailyRewardItem> items = new();
    public ZuvoButton claimButton = null!;
    public int dayIndexToClaim;
    public DailyRewardItemData? dataToClaim;

    /// <summary>Whether this opening has claimed (a second press or a second card does nothing).</summary>
    public bool Claimed { get; private set; }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        World.Current.Resources.RegisterTemplate("Screens/" + ScreenType.DailyRewardScreen, Build);
        // No menu flow lists the calendar: the debug console's step runner reaches it.
        MenuFlowSteps.RegisterUnlisted(DailyRewardFlowItem.FlowStep, static _ => new DailyRewardFlowItem());
    }

    public override void PrepareOnce()
    {
        // The big button and the cards share one handler without an index: the card claimed is the
        // one Prepare chose, and other cards' buttons are not interactable.
        claimButton.AddPersistentListener(Claim);
        foreach (var item in items) item.ClaimButton.AddPersistentListener(Claim);
    }

    protected override void Prepare(OnCompleteScreenParameters parameters)
    {
        base.Prepare(parameters);
        // A pooled screen keeps its fields, so without this reset a later opening would refuse
        // every claim.
        Claimed = false;
        var table = DailyRewardHelper.GetDailyRewardItems();
        dayIndexToClaim = DailyRewardHelper.GetDailyRewardDayToClaim();
        // The helper answers an empty table when loading fails; the entry is then null and Claim
        // does nothing.
        dataToClaim = table.Count > dayIndexToClaim ? table[dayIndexToClaim] : null;
        // With index 2 to claim, the first card gets day 1 and diff -2, the third day 3 and diff
        // 0, the seventh day 7 and diff 4.
        for (var i = 0; i < items.Count && i < table.Count; i++) items[i].Prepare(i + 1, i - dayIndexToClaim, table[i]);
        // Opened again on a day already claimed (from the debug console): shown, but nothing to take.
        var due = dataToClaim is not null && PersistenceManager.Get(DailyRewardHelper.PersistedTypes.DailyRewardLastClaimDate) < DailyRewardHelper.Today();
        claimButton.Interactable = due;
        // Must follow the loop, which enables the card with diff 0. After claiming index 2 today,
        // the index to claim is already 3, and that card would otherwise look claimable a day
        // early.
        if (!due && dayIndexToClaim < items.Count) items[dayIndexToClaim].ClaimButton.Interactable = false;
    }

    public void Claim()
    {
        if (Claimed || dataToClaim is null) return;
        // Set before the grant and the delayed close, so presses during the 0.6 seconds return at
        // the guard.
        Claimed = true;
        claimButton.Interactable = false;
        if (dayIndexToClaim < items.Count) items[dayIndexToClaim].ClaimButton.Interactable = false;
        AudioManager.PlayAudio(AudioType.DailyRewardClaim, false);
        // The day is read afresh at the press, and the helper compares it with the stored claim
        // itself. The screen closes whatever the helper answers.
        DailyRewardHelper.Claim(DailyRewardHelper.Today());
        Tween.DelayedCall(0.6f, CloseScreen).SetUnscaled().SetLink(GameObject);
    }

    public void CloseScreen()
    {
        // If the screen was closed before the delayed call arrives, the flow is not completed from
        // here again.
        if (!isScreenActive) return;
        HideScreen();
        TriggerOnComplete();
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<DailyRewardScreen>(ObjectName, parent);
        var look = ScreenKit.BuildLook(screen, "Daily Reward", new Vector2(1040, 1560), "Claim", closeButton: false);
        var content = look.Content.GameObject;
        LevelEndScreens.Label(content, "Subtitle", "Come back every day for a new gift!", 48, ScreenKit.BodyColor, -40, 880, 80).Bold = false;
        const float cardW = 270, cardH = 330, gap = 24;
        for (var i = 0; i < DailyRewardHelper.DayCount; i++)
        {
            // The seventh card fills the third row alone, as wide as three cards and two gaps: 270
            // * 3 + 24 * 2 = 858.
            var big = i == DailyRewardHelper.DayCount - 1;
            var row = i / 3;
            var col = i % 3;
            var size = big ? new Vector2(cardW * 3 + gap * 2, cardH) : new Vector2(cardW, cardH);
            // Columns 0, 1 and 2 land at x = -294, 0 and 294, measured from the centre.
            var x = big ? 0 : (col - 1) * (cardW + gap);
            // The card's centre, measured down from the content's top: rows 0, 1 and 2 give -295,
            // -649 and -1003.
            var y = -130 - cardH / 2 - row * (cardH + gap);
            // Cards must be added in day order, since Prepare matches list positions to table
            // entries.
            screen.items.Add(BuildCard(content, i, size, new Vector2(x, y), big));
        }
        screen.claimButton = look.PrimaryButton!;
        return screen.GameObject;
    }

    static DailyRewardItem BuildCard(GameObject parent, int index, Vector2 size, Vector2 position, bool big)
    {
        var go = EngineUI.CreateObject("Day" + (index + 1).ToString(CultureInfo.InvariantCulture), parent);
        var rt = (RectTransform)go.Transform;
        // Both anchors sit at the parent's top centre, so SizeDelta is the card's actual size and
        // the position counts from that point.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var item = go.AddComponent<DailyRewardItem>();
        item.background = go.AddComponent<Image>();
        item.background.Sprite = UiArt.Get(UiArt.Inset);
        item.background.Type = ImageType.Sliced;
        // The button sits on the card's root, so the whole card is the press area.
        item.ClaimButton = go.AddComponent<ZuvoButton>();
        item.ClaimButton.Animations = ButtonClips.Default;
        item.dayText = ScreenKit.CreateLabel(go, "Day", "Day", 44, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        // The label's centre lies 42 below the top edge: for a height of 330 that is 165 - 42 =
        // 123.
        Place(item.dayText.RectTransform, new Vector2(0, size.Y / 2 - 42), new Vector2(size.X - 20, 60));
        var iconGo = EngineUI.CreateObject("Icon", go);
        item.icon = iconGo.AddComponent<Image>();
        // The picture lets presses through to the card's button, as the tick does below.
        item.icon.RaycastTarget = false;
        item.icon.PreserveAspect = true;
        Place(item.icon.RectTransform, new Vector2(0, 0), new Vector2(big ? 200 : 150));
        item.amountText = ScreenKit.CreateLabel(go, "Amount", "", 52, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        Place(item.amountText.RectTransform, new Vector2(0, -size.Y / 2 + 48), new Vector2(size.X - 20, 70));
        var tickGo = EngineUI.CreateObject("Tick", go);
        item.tick = tickGo.AddComponent<Image>();
        item.tick.Sprite = MenuArt.Get(MenuArt.Check);
        item.tick.RaycastTarget = false;
        Place(item.tick.RectTransform, new Vector2(size.X / 2 - 50, size.Y / 2 - 50), new Vector2(84));
        return item;
    }

    static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }
}
