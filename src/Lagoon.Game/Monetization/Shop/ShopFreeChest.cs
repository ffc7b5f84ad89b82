/*
 * Runs the shop's free-chest block and the screen that shows what the chest gave.
 * ShopFreeChest.Build creates two buttons, a countdown and a badge in one panel, and CheckClaim
 * picks what is visible from the saved claimed flag and the seconds left. A claim, free or after
 * an ad, grants through FreeChestHelper first and then opens FreeChestScreen with the rewards and
 * a callback that unlocks the ad button. Closing that screen releases the amounts held back from
 * the counters and then runs the callback.
 */
using System.Collections;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Time;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Monetization.Shop;

/// <summary>
/// Carries rewards that have already been granted: the screen shows and releases them but grants
/// nothing. Without values it means no rewards and no callback.
/// </summary>
public sealed class FreeChestScreenParameters : BaseScreenParameters
{
    public RewardData[] rewards = [];
    public Action? onComplete;
}

/// <summary>The shop's free-chest block: free at first, then once every six hours for a rewarded ad.</summary>
public sealed class ShopFreeChest : Behaviour
{
    public const float Height = 330;

    /// <summary>
    /// Null until Build assigns it, which CheckClaim takes as the sign that the block is
    /// unfinished.
    /// </summary>
    public ZuvoButton freeClaimButton = null!;
    public ZuvoButton claimButton = null!;
    public GameObject countdownContainer = null!;
    public Text timeLeftToClaimText = null!;
    public GameObject notification = null!;
    /// <summary>
    /// The running countdown, or null. CheckClaim stops the old one before it starts another, so
    /// that two do not write the same label.
    /// </summary>
    Routine? countdown;

    /// <summary>
    /// The time left is worked out anew on each enable, so the block does not depend on seconds
    /// counted before it was hidden.
    /// </summary>
    protected override void OnEnable() => CheckClaim();

    /// <summary>
    /// The entry level has the last word: asking for true still hides the block until that level is
    /// passed, while false hides it in any case.
    /// </summary>
    public void SetActivity(bool active) => GameObject.SetActive(active && FreeChestHelper.IsEntryLevelPassed());

    /// <summary>
    /// Shows one of the two buttons by the claimed flag. CheckClaim may hide the ad button again
    /// afterwards, while time is left.
    /// </summary>
    void ShowButtons()
    {
        var claimed = PersistenceManager.Get(FreeChestHelper.PersistedTypes.ShopFreeOpenClaimed);
        freeClaimButton.GameObject.SetActive(!claimed);
        claimButton.GameObject.SetActive(claimed);
    }

    /// <summary>
    /// Sets one of three states. Before the first claim the free button and the badge show; after
    /// it, with no time left, the ad button and the badge; with time left, the countdown alone.
    /// With 90 seconds left, for example, both buttons and the badge are hidden. Call it after
    /// anything that changes the flag or the time.
    /// </summary>
    public void CheckClaim()
    {
        // Enabled once while its template is still being put together.
        if (freeClaimButton is null) return;
        ShowButtons();
        if (!PersistenceManager.Get(FreeChestHelper.PersistedTypes.ShopFreeOpenClaimed))
        {
            countdownContainer.SetActive(false);
            notification.SetActive(true);
            return;
        }
        var left = FreeChestHelper.GetSecondsLeftToClaim();
        notification.SetActive(left <= 0);
        StopRoutine(countdown);
        countdown = null;
        claimButton.GameObject.SetActive(left <= 0);
        countdownContainer.SetActive(left > 0);
        if (left > 0) countdown = StartRoutine(Countdown(left));
    }

    /// <summary>
    /// Takes one off per tick without asking the helper again, so it can drift from the real time.
    /// CheckClaim at the end puts that right: if seconds remain, it starts a new countdown with
    /// them.
    /// </summary>
    IEnumerator Countdown(long left)
    {
        while (left > 0)
        {
            // The formatter takes an int, so a larger long is capped first; a plain cast would
            // wrap round.
            timeLeftToClaimText.Content = "Next chest in " + DateTimeUtils.GetSecondsString((int)Math.Min(int.MaxValue, left));
            yield return new WaitForSeconds(1);
            left--;
        }
        // Cleared first, so that CheckClaim does not try to stop the very routine that is calling
        // it.
        countdown = null;
        CheckClaim();
    }

    /// <summary>
    /// The button is locked and hidden before the grant, so a second tap cannot claim twice. The ad
    /// button stays locked until the reward screen closes, and CheckClaim comes last so that it
    /// reads the state left by the grant.
    /// </summary>
    public void FreeClaim()
    {
        freeClaimButton.Interactable = false;
        freeClaimButton.GameObject.SetActive(false);
        var rewards = FreeChestHelper.Grant(isFree: true);
        claimButton.Interactable = false;
        ScreenManager.ShowScreen(ScreenType.FreeChestScreen, new FreeChestScreenParameters { rewards = rewards, onComplete = () => claimButton.Interactable = true });
        CheckClaim();
    }

    /// <summary>
    /// The button is locked from the tap until the ad's answer, so one wait cannot start two ads. A
    /// failed ad unlocks it at once for another try; after a grant it is unlocked when the reward
    /// screen closes.
    /// </summary>
    public void Claim()
    {
        if (!FreeChestHelper.CanGetFreeChest()) return;
        claimButton.Interactable = false;
        AdManagerAdapter.ShowRewardedAd(new AdCallerInfo("free_chest", ""), result =>
        {
            // The shop can be gone by the time the ad answers, and its buttons must not be touched
            // then.
            if (IsDestroying) return;
            // The ad may answer after the six hours were spent elsewhere (a second shop, a clock change): check again.
            if (result == AdShowResult.Failed || !FreeChestHelper.CanGetFreeChest())
            {
                claimButton.Interactable = true;
                return;
            }
            var rewards = FreeChestHelper.Grant(isFree: false);
            ScreenManager.ShowScreen(ScreenType.FreeChestScreen, new FreeChestScreenParameters { rewards = rewards, onComplete = () => claimButton.Interactable = true });
            CheckClaim();
        });
    }

    /// <summary>
    /// Puts the block together but does not refresh it at the end: the visible state is right after
    /// the next enable or call to CheckClaim.
    /// </summary>
    public static ShopFreeChest Build(GameObject parent, ShopScreen screen)
    {
        var go = EngineUI.CreateObject("FreeChest", parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so x is a difference and not a width: minus twice
        // the padding leaves SidePadding on each side. The top pivot makes the block hang down
        // from its position.
        rt.SizeDelta = new Vector2(-2 * ShopScreen.SidePadding, Height);
        var bg = go.AddComponent<Image>();
        bg.Sprite = UiArt.Get(UiArt.Panel);
        bg.Type = ImageType.Sliced;
        bg.Color = ArtKit.Hex("#DDF5E4");
        bg.RaycastTarget = false;
        // Adding the component may enable it at once, before the buttons below exist; CheckClaim's
        // null test covers that moment.
        var block = go.AddComponent<ShopFreeChest>();
        var chest = EngineUI.CreateImage("Chest", go, Color.White, SpriteLibraryHelper.GetSprite(SpriteType.CurrencyChest1, SpriteStyle.Default));
        chest.PreserveAspect = true;
        chest.RaycastTarget = false;
        chest.RectTransform.AnchorMin = chest.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        chest.RectTransform.SizeDelta = new Vector2(240);
        chest.RectTransform.AnchoredPosition = new Vector2(170, 0);
        var title = ScreenKit.CreateLabel(go, "Title", "Free Chest", 64, ShopCards.TitleColor, TextAnchor.MiddleLeft, shadow: false);
        title.RectTransform.AnchorMin = title.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        // With the pivot on the left, x is where the text starts. The chest is 240 wide around 170
        // and ends at 290, so 310 leaves a gap of 20.
        title.RectTransform.Pivot = new Vector2(0, 0.5f);
        title.RectTransform.SizeDelta = new Vector2(430, 80);
        title.RectTransform.AnchoredPosition = new Vector2(310, 50);
        var sub = ScreenKit.CreateLabel(go, "Subtitle", "A gift every 6 hours", 42, ShopCards.TitleColor.WithAlpha(0.75f), TextAnchor.MiddleLeft, shadow: false, bold: false);
        sub.RectTransform.AnchorMin = sub.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        sub.RectTransform.Pivot = new Vector2(0, 0.5f);
        sub.RectTransform.SizeDelta = new Vector2(430, 60);
        sub.RectTransform.AnchoredPosition = new Vector2(310, -30);
        ShopText.Fit(sub, 430, 42, 30);

        // Both buttons and the countdown share one place and size, which works because CheckClaim
        // leaves one of them visible. Move or resize them together.
        block.freeClaimButton = Button(go, "FreeClaimButton", UiArt.ButtonGreen, "Open Free!");
        block.freeClaimButton.AddPersistentListener(block.FreeClaim);
        block.claimButton = Button(go, "ClaimButton", UiArt.ButtonOrange, "Watch Ad");
        block.claimButton.AddPersistentListener(block.Claim);
        var countdown = EngineUI.CreateObject("Countdown", go);
        var crt = (RectTransform)countdown.Transform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(1, 0.5f);
        crt.SizeDelta = new Vector2(340, 150);
        crt.AnchoredPosition = new Vector2(-200, 0);
        var pill = countdown.AddComponent<Image>();
        pill.Sprite = UiArt.Get(UiArt.Inset);
        pill.Type = ImageType.Sliced;
        pill.Color = ArtKit.Hex("#2D3F66").WithAlpha(0.85f);
        block.timeLeftToClaimText = ScreenKit.CreateLabel(countdown, "TimeLeft", "", 40, Color.White, TextAnchor.MiddleCenter);
        block.timeLeftToClaimText.RectTransform.Stretch();
        block.timeLeftToClaimText.RectTransform.OffsetMin = new Vector2(16, 8);
        block.timeLeftToClaimText.RectTransform.OffsetMax = new Vector2(-16, -8);
        block.countdownContainer = countdown;
        var badge = EngineUI.CreateImage("Notification", go, ArtKit.Hex("#E2574C"), UiArt.Get(UiArt.Circle));
        badge.RaycastTarget = false;
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(0, 1);
        badge.RectTransform.SizeDelta = new Vector2(70);
        badge.RectTransform.AnchoredPosition = new Vector2(60, -40);
        var mark = ScreenKit.CreateLabel(badge.GameObject, "Mark", "!", 52, Color.White, TextAnchor.MiddleCenter);
        mark.RectTransform.Stretch();
        // The mark is a child of the badge, so switching this one object hides both.
        block.notification = badge.GameObject;
        return block;
    }

    static ZuvoButton Button(GameObject parent, string name, string sprite, string label)
    {
        var b = ScreenKit.CreateButton(parent, name, sprite, label, new Vector2(340, 150), fontSize: 52);
        var rt = (RectTransform)b.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
        rt.AnchoredPosition = new Vector2(-200, 0);
        // 290 is the button's 340 less 25 on each side. The label is fixed, so one fit is enough.
        if (b.GameObject.Find("Label")?.GetComponent<Text>() is { } t) ShopText.Fit(t, 290, 52, 34);
        return b;
    }
}

/// <summary>What the free chest gave: its first two rewards; closing releases every reward to the counters.</summary>
public sealed class FreeChestScreen : BaseScreen
{
    /// <summary>
    /// Build fills both slots of both arrays, and Prepare relies on it: it touches each image, even
    /// to hide it.
    /// </summary>
    public readonly Image[] rewardImages = new Image[2];
    public readonly Text[] rewardTexts = new Text[2];
    RewardData[] rewards = [];
    Action? onComplete;

    /// <summary>
    /// Null or another kind of parameters falls back to an empty set, which hides both slots.
    /// Rewards beyond the second are not drawn but stay in the field, so CloseScreen still releases
    /// them.
    /// </summary>
    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        var p = parameters as FreeChestScreenParameters ?? new FreeChestScreenParameters();
        rewards = p.rewards;
        onComplete = p.onComplete;
        for (var i = 0; i < 2; i++)
        {
            var has = i < rewards.Length;
            rewardImages[i].GameObject.SetActive(has);
            if (!has) continue;
            rewardImages[i].Sprite = SpriteLibraryHelper.GetSprite(rewards[i].Type, SpriteStyle.Default);
            // Coins and timed lives show the bare amount; other rewards get an "x" in front, as in
            // "x3".
            rewardTexts[i].Content = rewards[i].Type == InventoryItemType.Currency1
                ? InventoryHelper.GetAmountString(rewards[i])
                : rewards[i].Type == InventoryItemType.UnlimitedLifeTimed ? InventoryHelper.GetAmountString(rewards[i]) : "x" + InventoryHelper.GetAmountString(rewards[i]);
            ShopText.Fit(rewardTexts[i], 300, 64, 36);
        }
        PlaySound();
    }

    /// <summary>
    /// Releases the held-back amount of each reward, shown or not. Both fields are emptied on the
    /// way, so a second call releases nothing more and runs no callback. The callback comes after
    /// HideScreen and from a local copy, so it may open the screen again without its new callback
    /// being wiped.
    /// </summary>
    public void CloseScreen()
    {
        foreach (var r in rewards) InventoryHelper.ReduceDelayed(r.Type, r.Amount);
        rewards = [];
        var done = onComplete;
        onComplete = null;
        HideScreen();
        done?.Invoke();
    }

    public void PlaySound() => AudioManager.PlayAudio(AudioType.FreeChestClaim, false);

    public static void Register(ResourceStore resources) => resources.RegisterTemplate("Screens/" + ScreenType.FreeChestScreen, Build);

    /// <summary>
    /// There is no close button, so Collect is the way out that is wired here, and it must lead to
    /// CloseScreen or the rewards stay held back.
    /// </summary>
    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<FreeChestScreen>(nameof(ScreenType.FreeChestScreen), parent);
        var look = ScreenKit.BuildLook(screen, "Free Chest", new Vector2(980, 900), "Collect", closeButton: false);
        look.PrimaryButton!.AddPersistentListener(screen.CloseScreen);
        for (var i = 0; i < 2; i++)
        {
            var icon = EngineUI.CreateImage("Reward" + i, look.Content.GameObject, Color.White);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            // The slots lie evenly about the middle, 0.23 to either side. A single reward takes
            // the left one and is not centred.
            icon.RectTransform.AnchorMin = icon.RectTransform.AnchorMax = new Vector2(i == 0 ? 0.27f : 0.73f, 0.6f);
            icon.RectTransform.SizeDelta = new Vector2(220);
            // A child of the icon, so Prepare hides the amount by hiding the image.
            var amount = ScreenKit.CreateLabel(icon.GameObject, "Amount", "", 64, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
            amount.RectTransform.AnchorMin = amount.RectTransform.AnchorMax = new Vector2(0.5f, 0);
            amount.RectTransform.SizeDelta = new Vector2(320, 90);
            amount.RectTransform.AnchoredPosition = new Vector2(0, -70);
            screen.rewardImages[i] = icon;
            screen.rewardTexts[i] = amount;
        }
        return screen.GameObject;
    }
}
