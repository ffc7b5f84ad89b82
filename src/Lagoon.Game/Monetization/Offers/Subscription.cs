/*
 * Sells the monthly and the lifetime subscription from a pop-up and from a shop card, both built
 * around the same two-stage slide. The static Build methods create the objects and fill the public
 * fields; Prepare then wires the buttons and swipes, so Build has to run first. A tap on a price
 * button goes through Buy to IAPHelper.StartPurchase, and its result opens the failure screen, or
 * the success screen followed by SubscriptionRewards.Show. The two flow items at the end are menu
 * steps that either hand their onComplete to a pop-up or call it themselves, so that the menu flow
 * can go on.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Input;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.Economy.Rewards;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Monetization.Shop;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Monetization.Offers;

/// <summary>
/// The two-stage slide of the subscription offers: monthly on the left, lifetime on the right. Arrows and swipes
/// move it; a move towards the stage it is on plays nothing.
/// </summary>
public sealed class SubscriptionSlide : Behaviour
{
    /// <summary>
    /// Distance between the centres of the two stages as well as the slide's width: the lifetime
    /// stage sits at x = 920, so moving the track to -920 brings it to 0, the middle of the mask.
    /// </summary>
    public const float Width = 920;

    public RectTransform track = null!;
    public string rightClip = "SubscriptionSlideAnimationRight";
    public string leftClip = "SubscriptionSlideAnimationLeft";
    /// <summary>
    /// The running move, if there is one. It is kept so that a new move or a reset can kill it
    /// before touching the track.
    /// </summary>
    Tween? tween;

    /// <summary>
    /// The stage the slide is on or heading for. It flips when a move starts, not when it ends, so
    /// a second tap in the same direction during the move is ignored.
    /// </summary>
    public bool IsLeft { get; private set; } = true;

    /// <summary>
    /// Counts the moves that really started; refused moves and Reset leave it as it is.
    /// </summary>
    public int ClipsPlayed { get; private set; }

    public string? LastClip { get; private set; }

    /// <summary>
    /// Jumps back to the monthly stage without a move. The tween has to be killed first, because a
    /// running one would go on writing the track's position over the zero set here.
    /// </summary>
    public void Reset()
    {
        tween?.Kill();
        IsLeft = true;
        track.AnchoredPosition = Vector2.Zero;
    }

    public void Right()
    {
        if (!IsLeft) return;
        IsLeft = false;
        Play(rightClip, -Width);
    }

    public void Left()
    {
        if (IsLeft) return;
        IsLeft = true;
        Play(leftClip, 0);
    }

    /// <summary>
    /// Records the clip name and moves the track by a tween; the name itself drives no movement
    /// here. The tween starts from the track's current x, so a move turned round halfway, say at
    /// -400 on its way to -920, slides back to 0 from -400 without a jump. Unscaled time keeps it
    /// moving while the game's time scale is zero, and the link ties it to this object's life.
    /// </summary>
    void Play(string clip, float x)
    {
        LastClip = clip;
        ClipsPlayed++;
        tween?.Kill();
        tween = Tween.To(() => track.AnchoredPosition.X, v => track.AnchoredPosition = new Vector2(v, 0), x, 0.3f).SetEase(Ease.OutCubic).SetUnscaled().SetLink(GameObject);
    }

    /// <summary>The slide with its two price buttons, its arrows and the swipe area over it.</summary>
    public static SubscriptionSlide Build(GameObject parent, Vector2 size, out ZuvoButton monthly, out ZuvoButton lifetime, out ZuvoButton leftArrow, out ZuvoButton rightArrow, out UISwipeDetector swipe)
    {
        var view = EngineUI.CreateObject("Slide", parent);
        var vrt = (RectTransform)view.Transform;
        vrt.SizeDelta = size;
        view.AddComponent<RectMask>();
        var catcher = view.AddComponent<Image>();
        // Fully transparent: the image is there to give the swipe detector an area that receives
        // touches, not to be seen.
        catcher.Color = Color.White.WithAlpha(0);
        swipe = view.AddComponent<UISwipeDetector>();
        // Both stages are children of the track, so moving this one object moves them together
        // under the mask, which stays still on the view.
        var trackGo = EngineUI.CreateObject("Track", view);
        var trt = (RectTransform)trackGo.Transform;
        trt.SizeDelta = size;
        var slide = view.AddComponent<SubscriptionSlide>();
        slide.track = trt;
        monthly = Stage(trackGo, 0, size, "Monthly Club", "Weekly boosters and coins\nNo ads while subscribed", UiArt.ButtonGreen);
        lifetime = Stage(trackGo, Width, size, "Lifetime Club", "No ads, for good\nPaid once", UiArt.ButtonOrange);
        // The arrows are children of the parent, not of the masked view, so the mask does not cut
        // them where they reach over the slide's edge.
        leftArrow = Arrow(parent, "LeftButton", -1, size);
        rightArrow = Arrow(parent, "RightButton", 1, size);
        return slide;
    }

    /// <summary>
    /// Builds one offer at offset x on the track and returns its price button. Vertical places are
    /// fractions of the slide's height, so the same layout serves the pop-up and the shop card: at
    /// a height of 1000 the icon is 300 units square and the title sits 60 above the middle.
    /// </summary>
    static ZuvoButton Stage(GameObject track, float x, Vector2 size, string title, string body, string buttonSprite)
    {
        // The object is named after the title without its spaces, for example MonthlyClub.
        var stage = EngineUI.CreateObject(title.Replace(" ", "", StringComparison.Ordinal), track);
        var rt = (RectTransform)stage.Transform;
        rt.SizeDelta = new Vector2(Width - 120, size.Y);
        rt.AnchoredPosition = new Vector2(x, 0);
        var icon = EngineUI.CreateImage("Icon", stage, Color.White, SpriteLibraryHelper.GetSprite(InventoryItemType.NoAds, SpriteStyle.Default));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.AnchorMin = icon.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        icon.RectTransform.SizeDelta = new Vector2(size.Y * 0.3f);
        icon.RectTransform.AnchoredPosition = new Vector2(0, -size.Y * 0.17f);
        var t = ScreenKit.CreateLabel(stage, "Title", title, 60, ShopCards.TitleColor, TextAnchor.MiddleCenter, shadow: false);
        t.RectTransform.AnchorMin = t.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        t.RectTransform.SizeDelta = new Vector2(Width - 200, 80);
        t.RectTransform.AnchoredPosition = new Vector2(0, size.Y * 0.06f);
        ShopText.Fit(t, Width - 200, 60, 36);
        var b = ScreenKit.CreateLabel(stage, "Body", body, 40, ShopCards.TitleColor.WithAlpha(0.8f), TextAnchor.MiddleCenter, shadow: false, bold: false);
        b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        b.RectTransform.SizeDelta = new Vector2(Width - 220, 120);
        b.RectTransform.AnchoredPosition = new Vector2(0, -size.Y * 0.09f);
        var button = ScreenKit.CreateButton(stage, "PriceButton", buttonSprite, IAPHelper.NoPriceText, new Vector2(560, 150), fontSize: 54);
        var brt = (RectTransform)button.Transform;
        brt.AnchorMin = brt.AnchorMax = new Vector2(0.5f, 0);
        brt.AnchoredPosition = new Vector2(0, 100);
        // Both Prepare methods fetch this component with a null-forgiving operator, so a price
        // button without it would throw there.
        button.GameObject.AddComponent<ShopItemButton>();
        // The button starts with the no-price text, so its label is given to a component that fits
        // it when it changes, while the title is fitted once. The limit of 500 leaves a margin
        // inside the 560 wide button.
        if (button.GameObject.Find("Label")?.GetComponent<Text>() is { } label) button.GameObject.AddComponent<FitOnChange>().Set(label, 500, 54);
        return button;
    }

    /// <summary>
    /// A side of -1 is the left arrow and 1 the right. With a slide 920 wide they sit at x = -440
    /// and 440, which is 20 units inside the edges at 460.
    /// </summary>
    static ZuvoButton Arrow(GameObject parent, string name, int side, Vector2 size)
    {
        var b = ScreenKit.CreateButton(parent, name, UiArt.ButtonBlue, side < 0 ? "<" : ">", new Vector2(110, 130), fontSize: 70);
        var rt = (RectTransform)b.Transform;
        rt.AnchoredPosition = new Vector2(side * (size.X / 2 - 20), 0);
        return b;
    }
}

/// <summary>The subscription pop-up opened by the no-ads button: the two offers on the slide.</summary>
public sealed class SubscriptionScreen : OnCompleteScreen
{
    public const string MonthlyPostfix = " / Monthly";
    public const string LifetimePostfix = " / Lifetime";

    public ZuvoButton subscriptionButton = null!, lifeTimeButton = null!, closeButton = null!, rightButton = null!, leftButton = null!;
    public SubscriptionSlide slide = null!;
    public UISwipeDetector uiSwipeDetector = null!;
    /// <summary>
    /// The caller's callback while it is still owed. CloseScreen and a successful purchase both
    /// take it and clear it before calling, so it runs at most once for each Prepare.
    /// </summary>
    Action? _onComplete;
    bool prepared;

    public override void PrepareOnce()
    {
        // The listeners below are added, not replaced, so a second pass would make one tap buy or
        // slide twice. The flag lets Prepare call this on every opening.
        if (prepared) return;
        prepared = true;
        closeButton.AddListener(CloseScreen);
        subscriptionButton.GetComponent<ShopItemButton>()!.Prepare(IAPItemType.limited_sub, "", MonthlyPostfix);
        lifeTimeButton.GetComponent<ShopItemButton>()!.Prepare(IAPItemType.lifetime_sub, "", LifetimePostfix);
        subscriptionButton.AddListener(() => Buy(IAPItemType.limited_sub));
        lifeTimeButton.AddListener(() => Buy(IAPItemType.lifetime_sub));
        rightButton.AddListener(slide.Right);
        leftButton.AddListener(slide.Left);
        uiSwipeDetector.OnSwipeRight += slide.Right;
        uiSwipeDetector.OnSwipeLeft += slide.Left;
    }

    protected override void Prepare(OnCompleteScreenParameters parameters)
    {
        PrepareOnce();
        base.Prepare(parameters);
        _onComplete = parameters.onComplete;
        // The callback is held in _onComplete alone, because this class decides when it runs. The
        // line has to follow base.Prepare, which receives the same parameters.
        OnComplete = null;
        slide.Reset();
    }

    public void CloseScreen()
    {
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
        HideScreen();
    }

    /// <summary>
    /// A failed purchase leaves the pop-up open with its callback still owed, so the player can try
    /// again or close it. A success pays the callback, hides the pop-up and then shows the success
    /// screen, whose completion opens the rewards; nothing is left to call after those, hence the
    /// null.
    /// </summary>
    void Buy(IAPItemType product) => IAPHelper.StartPurchase(product, "subscription_screen", result =>
    {
        if (result != IAPResultType.Success)
        {
            ScreenManager.ShowScreen(ScreenType.PurchaseFail, new PurchaseFailedScreenParameters(null));
            return;
        }
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
        HideScreen();
        ScreenManager.ShowScreen(ScreenType.PurchaseSuccess, new OnCompleteScreenParameters(() => SubscriptionRewards.Show(product, null)));
    }, null);

    protected override void OnDestroy()
    {
        // Both fields are null until Build has filled them, and a screen destroyed before that has
        // nothing to unsubscribe.
        if (uiSwipeDetector is null || slide is null) return;
        uiSwipeDetector.OnSwipeRight -= slide.Right;
        uiSwipeDetector.OnSwipeLeft -= slide.Left;
    }

    public static void Register(ResourceStore resources) => resources.RegisterTemplate("Screens/" + ScreenType.SubscriptionScreen, Build);

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<SubscriptionScreen>(nameof(ScreenType.SubscriptionScreen), parent);
        var look = ScreenKit.BuildLook(screen, "Lagoon Club", new Vector2(1080, 1300), null);
        screen.closeButton = look.CloseButton!;
        // Drops whatever listeners the shared look put on its close button, so that closing goes
        // through CloseScreen, added in PrepareOnce, and the caller's callback is not skipped.
        screen.closeButton.ClearListeners();
        screen.slide = SubscriptionSlide.Build(look.Content.GameObject, new Vector2(SubscriptionSlide.Width, 1000), out screen.subscriptionButton, out screen.lifeTimeButton,
            out screen.leftButton, out screen.rightButton, out screen.uiSwipeDetector);
        return screen.GameObject;
    }
}

/// <summary>After a subscription is bought: the monthly product's rewards, or the lifetime product's thanks, on the reward screen.</summary>
public static class SubscriptionRewards
{
    public static void Show(IAPItemType product, Action? onComplete)
    {
        // Any product other than the monthly one takes the lifetime branch, which passes an empty
        // reward list.
        var monthly = product == IAPItemType.limited_sub;
        var type = monthly ? RewardScreenType.SubscriptionLimited : RewardScreenType.SubscriptionLifeTime;
        RewardScreenHelper.SetRewardData(type, monthly ? [.. SubscriptionHelper.GetSubscriptionRewards(IAPItemType.limited_sub)] : []);
        // When the reward screen does not open, nobody else would call onComplete, so it is called
        // here and the caller's chain goes on.
        if (RewardScreen.Open(new RewardScreenParameters { rewardScreenType = type, onComplete = onComplete }) is null) onComplete?.Invoke();
    }
}

/// <summary>The subscription card of the shop: the same slide, shown while subscriptions sell and no-ads is not owned.</summary>
public sealed class SubscriptionShopItem : ShopItem
{
    public ZuvoButton subscriptionButton = null!, lifeTimeButton = null!, rightButton = null!, leftButton = null!;
    public SubscriptionSlide slide = null!;
    public UISwipeDetector uiSwipeDetector = null!;

    /// <summary>
    /// May run again on the same card with another source or other callbacks, so every subscription
    /// is removed before it is added. The buttons are cleared as a whole because their lambdas are
    /// new objects on each call and could not be removed one by one.
    /// </summary>
    public override void Prepare(IAPItemType iapType, string purchaseSource, Action? onComplete, Action? onFailAction, Action? onHide)
    {
        IAPHelper.OnItemBought -= OnItemBought;
        IAPHelper.OnItemBought += OnItemBought;
        _purchaseSource = purchaseSource;
        _onComplete = onComplete;
        _onFail = onFailAction;
        subscriptionButton.ClearListeners();
        lifeTimeButton.ClearListeners();
        rightButton.ClearListeners();
        leftButton.ClearListeners();
        subscriptionButton.AddListener(() => Buy(IAPItemType.limited_sub));
        lifeTimeButton.AddListener(() => Buy(IAPItemType.lifetime_sub));
        rightButton.AddListener(slide.Right);
        leftButton.AddListener(slide.Left);
        subscriptionButton.GetComponent<ShopItemButton>()!.Prepare(IAPItemType.limited_sub, "", SubscriptionScreen.MonthlyPostfix);
        lifeTimeButton.GetComponent<ShopItemButton>()!.Prepare(IAPItemType.lifetime_sub, "", SubscriptionScreen.LifetimePostfix);
        // Removing works although slide.Right makes a new delegate each time: delegates are equal
        // when target and method are equal. On the first call there is nothing to remove and the
        // line does nothing.
        uiSwipeDetector.OnSwipeRight -= slide.Right;
        uiSwipeDetector.OnSwipeLeft -= slide.Left;
        uiSwipeDetector.OnSwipeRight += slide.Right;
        uiSwipeDetector.OnSwipeLeft += slide.Left;
        // The card sells two products, so the iapType argument is not read; the base field gets
        // the monthly one, and the buttons name their own product when they buy.
        _iapType = IAPItemType.limited_sub;
    }

    /// <summary>
    /// The null check covers an enable that comes before Build has assigned the slide, as when the
    /// component is added to an active object.
    /// </summary>
    protected override void OnEnable() => slide?.Reset();

    /// <summary>
    /// Runs for a purchase of any product, since any of them may have brought the no-ads state that
    /// hides this card.
    /// </summary>
    void OnItemBought(IAPTrack track) => UpdateActivity();

    public void UpdateActivity()
    {
        // A missing config value counts as false, so the card stays hidden unless the config
        // switches subscriptions on.
        GameObject.SetActive(ConfigFallback.GetBool(ConfigKeys.SubscriptionEnabled, false) && !AdManagerAdapter.IsNoAd);
        // Showing or hiding the card changes the height of the list, so an open shop has to lay
        // itself out again.
        ShopScreen.Current?.ForceUpdateLayout();
    }

    /// <summary>
    /// Unlike the pop-up, the card keeps its callback after a sale, because it stays in the shop
    /// and can sell again. The callback is read when the result arrives and travels through the
    /// success screen to SubscriptionRewards.Show, so it runs after the reward screen, or at once
    /// if that does not open.
    /// </summary>
    void Buy(IAPItemType product) => IAPHelper.StartPurchase(product, _purchaseSource, result =>
    {
        if (result != IAPResultType.Success)
        {
            ScreenManager.ShowScreen(ScreenType.PurchaseFail, new PurchaseFailedScreenParameters(_onFail));
            return;
        }
        var done = _onComplete;
        ScreenManager.ShowScreen(ScreenType.PurchaseSuccess, new OnCompleteScreenParameters(() => SubscriptionRewards.Show(product, done)));
    }, null);

    protected override void OnDestroy()
    {
        // The event belongs to IAPHelper, not to this card, so a handler left on it would keep the
        // destroyed card reachable and call it on the next purchase. It is removed before the null
        // check, which may return early.
        IAPHelper.OnItemBought -= OnItemBought;
        if (uiSwipeDetector is null || slide is null) return;
        uiSwipeDetector.OnSwipeRight -= slide.Right;
        uiSwipeDetector.OnSwipeLeft -= slide.Left;
    }

    public static GameObject Build(GameObject parent)
    {
        var go = EngineUI.CreateObject(nameof(ShopItemType.LimitedSub), parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(0, ShopCards.SubscriptionHeight);
        var bg = go.AddComponent<Image>();
        bg.Sprite = UiArt.Get(UiArt.Panel);
        bg.Type = ImageType.Sliced;
        bg.Color = ArtKit.Hex("#EDE4FF");
        bg.RaycastTarget = false;
        var card = go.AddComponent<SubscriptionShopItem>();
        card.slide = SubscriptionSlide.Build(go, new Vector2(SubscriptionSlide.Width, ShopCards.SubscriptionHeight - 40), out card.subscriptionButton, out card.lifeTimeButton,
            out card.leftButton, out card.rightButton, out card.uiSwipeDetector);
        // Replaces the pop-up's clip names with the shop's. Play reads the fields at each move, so
        // setting them after Build is early enough.
        card.slide.rightClip = "SubscriptionSlideAnimationRightShop";
        card.slide.leftClip = "SubscriptionSlideAnimationLeftShop";
        // The base card works with a single button, so the monthly one stands for the whole card
        // there.
        card.tapButton = card.subscriptionButton;
        card.button = card.subscriptionButton.GetComponent<ShopItemButton>()!;
        return go;
    }
}

/// <summary>The subscription pop-up's menu-flow step: it opens only when the subscription flow is due, which it never is.</summary>
public sealed class SubscriptionFlowItem(bool afterWin) : IFlowItem
{
    public const string FlowStep = "Subscription";

    /// <summary>
    /// Calls onComplete exactly one way: through the pop-up when it is shown, or directly. With
    /// ShouldShowSubscriptionFlow returning false, the direct call is the one taken.
    /// </summary>
    public void Process(Action onComplete)
    {
        if (afterWin && !AdManagerAdapter.IsNoAd && !SubscriptionHelper.IsSubscriptionActive(IAPItemType.limited_sub) && ShouldShowSubscriptionFlow())
            ScreenManager.ShowScreen(ScreenType.SubscriptionScreen, new OnCompleteScreenParameters(onComplete));
        else onComplete();
    }

    public static bool ShouldShowSubscriptionFlow() => false;
}

/// <summary>The after-win offer pop-up's menu-flow step: on a reminder level, the next ladder step's pop-up.</summary>
public sealed class SpecialOfferFlowItem(bool afterWin) : IFlowItem
{
    public const string FlowStep = "SpecialOffer";

    public void Process(Action onComplete)
    {
        // The order of the conditions matters. The screen type is known only after
        // ShouldShowOfferScreen has returned true, and ShowScreen stands last because it acts: a
        // condition placed after it could call onComplete below while the open screen holds it
        // too. If ShowScreen gives null, no screen owns the callback and the step completes at
        // once.
        if (ConfigFallback.GetBool(ConfigKeys.SpecialOfferAutoPopUpEnabled, false) && afterWin
            && SpecialOfferHelper.ShouldShowOfferScreen(SpecialOfferTrackType.Normal, Levels.LevelHelper.GetLevelIndex(), out var type)
            && ScreenManager.ShowScreen(type, new SpecialOfferScreenParameters { onComplete = onComplete, source = "special_offer_popup" }) is not null)
            return;
        onComplete();
    }
}
