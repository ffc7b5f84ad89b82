/*
 * Holds the shop's small buttons and cards: the free skip-ad ticket, the ticket or ad icon on an
 * ad button, the no-ads button, the banner placeholder and the map's shop button. Each is a
 * Behaviour that follows state kept elsewhere, such as the inventory, ad ownership or the free
 * chest, by listening to events or by asking again when it is enabled. The events on the static
 * adapters and managers outlive these objects, so what a component adds it must take off again
 * when it is disabled or destroyed. The Build methods assemble the objects in code and wire the
 * fields after adding the component, which makes the order of their last lines matter.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Monetization.Offers;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Monetization.Shop;

/// <summary>The free skip-ad ticket's card: a tap grants it once and flies it to the ticket counter of the shop.</summary>
public sealed class FreeSkipAdShopItem : Behaviour
{
    public ZuvoButton claimButton = null!;
    public RectTransform ticketImage = null!;
    /// <summary>
    /// Length of the ticket's flight in seconds; the shop stays unclickable for as long.
    /// </summary>
    public float duration = 0.8f;

    protected override void Awake()
    {
        claimButton.AddPersistentListener(OnClaimClicked);
        // Removing before adding keeps a single subscription even if Awake runs again; removing a
        // handler that isn't there does nothing.
        SkipAdTicketAdapter.OnFreeTicketClaimed -= UpdateActivity;
        SkipAdTicketAdapter.OnFreeTicketClaimed += UpdateActivity;
        UpdateActivity();
    }

    /// <summary>
    /// Unsubscribes on destroy and not on disable, because a card hidden by UpdateActivity must
    /// still hear the event to be able to show itself again.
    /// </summary>
    protected override void OnDestroy() => SkipAdTicketAdapter.OnFreeTicketClaimed -= UpdateActivity;

    public void UpdateActivity()
    {
        GameObject.SetActive(SkipAdTicketAdapter.ShouldShowFreeOnShop());
        // Showing or hiding the card changes the room it takes, so an open shop has to lay itself
        // out again.
        ShopScreen.Current?.ForceUpdateLayout();
    }

    public void OnClaimClicked()
    {
        AudioManager.PlayAudio(AudioType.Button, false);
        var screen = ShopScreen.Current;
        // Both ends of the flight are read before the claim, since UpdateActivity, run by the
        // claimed event, can hide this card and move the shop's layout. With no shop open the
        // target equals the start and the ticket stays in place.
        var from = ticketImage.Position;
        var to = screen?.ticketTargetRect.Position ?? from;
        // The copy is parented to the shop and not to the card, so it stays visible when the card
        // is hidden during the flight.
        var canvas = screen?.GameObject ?? GameObject;
        // A refused claim stops here, before taps are blocked or a copy is made, so there is
        // nothing to undo.
        if (!SkipAdTicketAdapter.ClaimFreeTicket()) return;
        screen?.SetClickable(false);
        var copy = EngineUI.CreateImage("FlyingTicket", canvas, Color.White, SpriteLibraryHelper.GetSprite(InventoryItemType.SkipAdTicket, SpriteStyle.Default));
        copy.RaycastTarget = false;
        copy.PreserveAspect = true;
        copy.RectTransform.SizeDelta = new Vector2(160);
        copy.Transform.Position = from;
        AudioManager.PlayAudio(AudioType.x2Fly, false);
        // Runs a plain 0 to 1 progress and places the copy between the two stored points; halfway
        // through the eased progress, t = 0.5 is the exact midpoint. Unscaled time keeps it moving
        // while the game's time is paused, and the link ties the tween to the copy's life.
        Tween.To(() => 0f, t => copy.Transform.Position = Vector3.Lerp(from, to, t), 1f, duration).SetEase(Ease.InOutCubic).SetUnscaled().SetLink(copy.GameObject)
            .OnComplete(() =>
            {
                screen?.SetClickable(true);
                // Releases the one ticket whose display was held back, so the counter goes up when
                // the ticket lands and not at the tap. The 1 has to match the amount granted.
                InventoryHelper.ReduceDelayed(InventoryItemType.SkipAdTicket, 1);
                GameObject.Destroy(copy.GameObject);
            });
    }

    public static GameObject Build(GameObject parent, ShopSubLayoutType layout)
    {
        var go = EngineUI.CreateObject(nameof(ShopItemType.FreeSkipAdTicket), parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(0, layout == ShopSubLayoutType.Grid ? ShopCards.GridHeight : ShopCards.PackHeight);
        var bg = go.AddComponent<Image>();
        bg.Sprite = UiArt.Get(UiArt.Panel);
        bg.Type = ImageType.Sliced;
        bg.Color = ArtKit.Hex("#DDF5E4");
        bg.RaycastTarget = false;
        var icon = EngineUI.CreateImage("Ticket", go, Color.White, SpriteLibraryHelper.GetSprite(InventoryItemType.SkipAdTicket, SpriteStyle.Default));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.AnchorMin = icon.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        icon.RectTransform.SizeDelta = new Vector2(180);
        icon.RectTransform.AnchoredPosition = new Vector2(0, -150);
        var amount = ScreenKit.CreateLabel(go, "Amount", "x1", 52, ShopCards.TitleColor, TextAnchor.MiddleCenter, shadow: false);
        amount.RectTransform.AnchorMin = amount.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        amount.RectTransform.SizeDelta = new Vector2(200, 70);
        amount.RectTransform.AnchoredPosition = new Vector2(0, -20);
        var claim = ScreenKit.CreateButton(go, "ClaimButton", UiArt.ButtonGreen, "Free", new Vector2(300, 130), fontSize: 62);
        var crt = (RectTransform)claim.Transform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0);
        crt.AnchoredPosition = new Vector2(0, 90);
        // Switched off while the component is added and wired, because Awake uses claimButton at
        // once; switching it on afterwards lets Awake find the fields set.
        go.SetActive(false);
        var card = go.AddComponent<FreeSkipAdShopItem>();
        card.claimButton = claim;
        card.ticketImage = icon.RectTransform;
        go.SetActive(true);
        return go;
    }
}

/// <summary>An ad button's decoration: a ticket instead of the ad icon while the player holds skip-ad tickets.</summary>
public sealed class SkipAdTracker : Behaviour
{
    public const string SKIP_AD_ANIMATION_NAME = "SkipAdTicketDissapear";
    public const float SKIP_AD_ANIM_DURATION = 1.16f;

    /// <summary>
    /// Read both when registering and when removing the tracker, so it must not change while
    /// tracking is on, or the removal would miss the earlier registration.
    /// </summary>
    public InventoryItemType type = InventoryItemType.SkipAdTicket;
    public GameObject? adIcon;
    public GameObject ticketIcon = null!;
    public ZuvoButton? zuvoButton;
    bool _isAnimating;
    /// <summary>
    /// True while OnTrigger is registered with the inventory; Track alone changes it.
    /// </summary>
    bool tracking;

    public bool IsAnimating => _isAnimating;

    protected override void Start() => zuvoButton?.AddPersistentListener(OnClick);

    protected override void OnEnable() => Track(true);

    protected override void OnDisable() => Track(false);

    /// <summary>
    /// Repeated calls with the same value do nothing, so enable, disable and the click animation
    /// can all call it without pairing up. A disable during the animation, for example, asks for
    /// false a second time and is ignored.
    /// </summary>
    void Track(bool on)
    {
        if (on == tracking) return;
        tracking = on;
        if (on) InventoryHelper.RegisterTracker(type, OnTrigger);
        else InventoryHelper.RemoveTracker(type, OnTrigger);
    }

    /// <summary>
    /// Exactly one icon shows: with 2 tickets the ticket, with 0 the ad icon. A button without an
    /// ad icon just hides the ticket at 0.
    /// </summary>
    public void OnTrigger(int amount)
    {
        ticketIcon.SetActive(amount > 0);
        adIcon?.SetActive(amount <= 0);
    }

    public void OnClick()
    {
        // Further taps during the animation are ignored, so only one delayed restart is pending at
        // a time.
        if (_isAnimating) return;
        _isAnimating = true;
        // The ticket stays in sight while it is spent, then the icon follows the new count.
        Track(false);
        // After 1.16 unscaled seconds the tracker registers again, but only if the object is still
        // alive and active. If it was disabled meanwhile, the flag is still cleared and the next
        // OnEnable does the registering.
        Tween.DelayedCall(SKIP_AD_ANIM_DURATION, () =>
        {
            _isAnimating = false;
            if (!IsDestroying && GameObject.ActiveInHierarchy) Track(true);
        }).SetUnscaled().SetLink(GameObject);
    }
}

/// <summary>
/// The no-ads button: opens the subscription pop-up or the no-ads offer, is held untappable while any blocker screen
/// is open (each open one is a hold), and goes once no-ads is owned.
/// </summary>
public sealed class NoAdsButton : Behaviour
{
    readonly NoAdsButtonHolds holds = new();
    ZuvoButton? button;
    /// <summary>
    /// Set once Start has added all four handlers; it stays false when Start hid the button
    /// instead, and OnDestroy then has nothing to remove.
    /// </summary>
    bool subscribed;

    public bool Tappable => holds.Tappable;

    /// <summary>The button sells no-ads: wanted while the structure is on and no-ads is not owned.</summary>
    public static bool IsWanted => !AdManagerAdapter.IsNoAd && ConfigFallback.GetBool(ConfigKeys.NoAdsStructureEnabled, false);

    protected override void Start()
    {
        button = GetComponent<ZuvoButton>();
        if (AdManagerAdapter.IsNoAd || !ConfigFallback.GetBool(ConfigKeys.NoAdsStructureEnabled, false))
        {
            NoAdsSuccess();
            return;
        }
        button?.AddPersistentListener(ShowNoAdsSpecialOffer);
        AdManagerAdapter.OnNoAdSuccess += NoAdsSuccess;
        ScreenManager.OnScreenOpened += OnScreenOpened;
        ScreenManager.OnScreenClosed += OnScreenClosed;
        SceneHandler.OnSceneUnload += OnSceneUnload;
        subscribed = true;
    }

    /// <summary>
    /// Build puts the button in a holder of its own, so the holder is hidden to give up its place
    /// in the layout too. A button without a parent hides itself.
    /// </summary>
    public void NoAdsSuccess() => (GameObject.Parent ?? GameObject).SetActive(false);

    /// <summary>
    /// Copies the state of the holds to the button; it has to follow every change to them, as the
    /// holds don't touch the button themselves.
    /// </summary>
    void Apply()
    {
        if (button is not null) button.Interactable = holds.Tappable;
    }

    public void OnScreenOpened(ScreenType type)
    {
        holds.OnScreenOpened(type);
        Apply();
    }

    public void OnScreenClosed(ScreenType type)
    {
        holds.OnScreenClosed(type);
        Apply();
    }

    /// <summary>
    /// A hold normally ends with its screen's close event. Clearing at unload keeps a screen that
    /// went with the scene from leaving the button untappable.
    /// </summary>
    void OnSceneUnload(SceneType _)
    {
        holds.Clear();
        Apply();
    }

    /// <summary>
    /// The subscription switch decides between the two screens; both get parameters that do nothing
    /// on completion, since the button disappears through OnNoAdSuccess and not through the
    /// screen's callback.
    /// </summary>
    public static void ShowNoAdsSpecialOffer()
    {
        if (ConfigFallback.GetBool(ConfigKeys.SubscriptionEnabled, false)) ScreenManager.ShowScreen(ScreenType.SubscriptionScreen, new OnCompleteScreenParameters());
        else ScreenManager.ShowScreen(ScreenType.SpecialOffer1, new SpecialOfferScreenParameters { source = "no_ad_button", onComplete = static () => { } });
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        AdManagerAdapter.OnNoAdSuccess -= NoAdsSuccess;
        ScreenManager.OnScreenOpened -= OnScreenOpened;
        ScreenManager.OnScreenClosed -= OnScreenClosed;
        SceneHandler.OnSceneUnload -= OnSceneUnload;
    }

    public static GameObject Build(GameObject parent)
    {
        var holder = EngineUI.CreateObject(ShopScreen.NoAdsButtonName, parent);
        ((RectTransform)holder.Transform).SizeDelta = new Vector2(200, 200);
        var b = ScreenKit.CreateButton(holder, "NoAdsButton", UiArt.Circle, null, new Vector2(190, 190), sliced: false);
        b.GetComponent<Image>()!.Sprite = MenuArt.Get(MenuArt.RoundButton);
        var icon = EngineUI.CreateImage("Icon", b.GameObject, Color.White, SpriteLibraryHelper.GetSprite(InventoryItemType.NoAds, SpriteStyle.Default));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.SizeDelta = new Vector2(130);
        // Added to the button's object and not to the holder, because Start looks for the
        // ZuvoButton beside it and NoAdsSuccess hides the parent.
        b.GameObject.AddComponent<NoAdsButton>();
        return holder;
    }
}

/// <summary>The placeholder above the bottom banner; it goes for players without ads.</summary>
public sealed class NoAdBannerContainer : Behaviour
{
    protected override void Start()
    {
        if (AdManagerAdapter.IsNoAd)
        {
            GameObject.SetActive(false);
            return;
        }
        // Adds the banner's offset to the position the layout gave it, so this must run once only;
        // a second pass would move it up again.
        if (Transform is RectTransform rt) rt.AnchoredPosition += new Vector2(0, AdManagerAdapter.GetBannerAdOffset());
        AdManagerAdapter.OnNoAdSuccess += NoAdsSuccess;
    }

    public void NoAdsSuccess() => GameObject.SetActive(false);

    /// <summary>
    /// Also runs when Start returned early without subscribing, where the removal simply has no
    /// effect.
    /// </summary>
    protected override void OnDestroy() => AdManagerAdapter.OnNoAdSuccess -= NoAdsSuccess;
}

/// <summary>The map's shop button, with a badge while the introduced free chest can be opened.</summary>
public sealed class ShopButton : Behaviour
{
    public GameObject notification = null!;

    protected override void Start()
    {
        if (!ShopHelper.IsEnabled)
        {
            GameObject.SetActive(false);
            return;
        }
        GetComponent<ZuvoButton>()?.AddPersistentListener(OnClick);
        RefreshBadge();
    }

    /// <summary>
    /// Time passes while the button is hidden, so the six-hour wait may have ended by the time it
    /// shows again.
    /// </summary>
    protected override void OnEnable() => RefreshBadge();

    /// <summary>
    /// Two cases light the badge: the intro has been shown and the wait is over, or the first free
    /// opening is unclaimed and the chest is unlocked, whether or not the intro was shown. An ad
    /// opening 21,599 seconds ago leaves it dark, 21,600 lights it. Asking isn't purely a read:
    /// CanGetFreeChest rewrites the stored claim time when the clock has gone back past it.
    /// </summary>
    public void RefreshBadge() =>
        // Enabled once while its template is still being put together.
        notification?.SetActive(PersistenceManager.Get(FreeChestHelper.PersistedTypes.FreeChestIntroScreenShown) && FreeChestHelper.CanGetFreeChest()
            || !PersistenceManager.Get(FreeChestHelper.PersistedTypes.ShopFreeOpenClaimed) && FreeChestHelper.IsEntryLevelPassed());

    /// <summary>
    /// Lights the badge without checking the chest; the next RefreshBadge sets it by the rules
    /// again.
    /// </summary>
    public void PlayCollectAnim() => notification.SetActive(true);

    /// <summary>
    /// The chest may be opened inside the shop while this button stays enabled, so closing the shop
    /// has to refresh the badge; OnEnable wouldn't run.
    /// </summary>
    public void OnClick() => ShopScreen.Open(new ShopScreenParameters { source = "shop", onScreenClosed = RefreshBadge });

    public static GameObject Build(GameObject parent, string name)
    {
        var b = ScreenKit.CreateButton(parent, name, UiArt.Circle, null, new Vector2(210, 210), sliced: false);
        b.GetComponent<Image>()!.Sprite = MenuArt.Get(MenuArt.RoundButton);
        var icon = EngineUI.CreateImage("Icon", b.GameObject, Color.White, SpriteLibraryHelper.GetSprite(SpriteType.CurrencyPack3, SpriteStyle.Default));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.SizeDelta = new Vector2(150);
        icon.RectTransform.AnchoredPosition = new Vector2(0, 12);
        var label = ScreenKit.CreateLabel(b.GameObject, "Label", "Shop", 46, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        label.RectTransform.SizeDelta = new Vector2(220, 60);
        label.RectTransform.AnchoredPosition = new Vector2(0, 18);
        var badge = EngineUI.CreateImage("Notification", b.GameObject, ArtKit.Hex("#E2574C"), UiArt.Get(UiArt.Circle));
        badge.RaycastTarget = false;
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(1, 1);
        badge.RectTransform.SizeDelta = new Vector2(70);
        badge.RectTransform.AnchoredPosition = new Vector2(-22, -22);
        var mark = ScreenKit.CreateLabel(badge.GameObject, "Mark", "!", 50, Color.White, TextAnchor.MiddleCenter);
        mark.RectTransform.Stretch();
        // Adding the component can run OnEnable before the badge is assigned on the next line,
        // which RefreshBadge allows for with its null check; Start refreshes again once the badge
        // is there.
        var shop = b.GameObject.AddComponent<ShopButton>();
        shop.notification = badge.GameObject;
        return b.GameObject;
    }
}
