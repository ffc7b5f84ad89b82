/*
 * Runs a scripted walk through the shop as a queue of steps. The constructor only fills the queue;
 * the actions run later from Step, which waits for a step's Ready test, lets its settle frames
 * pass, moves on and then calls its Act. Two actions bend that flow: Drag takes over Step until
 * the pointer is lifted, and TapCard inserts an extra step at the front of what remains. Screen
 * paths are looked up inside the actions, when the screens are expected to exist.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Menu;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Monetization.Shop;
using Lagoon.Game.UI.Screens;
using Lagoon.Platform;

namespace Lagoon.Desktop.Drivers;

/// <summary>
/// Walks the shop through the window's own input: opens it from the map's shop button, photographs its top, middle
/// and bottom (scrolled by drag and by wheel), opens the free chest, buys a pack on the store's sheet (success screen,
/// reward screen, coins in the coin bar), buys no-ads from its card, then photographs a special offer and the
/// subscription pop-up; then closes. The player is put at level 40 first, past every gate of the shop.
/// </summary>
public sealed class ShopTour : Tour
{
    const int MaxFrames = 60 * 60;
    public const int Level = 40;

    /// <summary>
    /// Ready is asked until it first returns true and not again while the step settles. What
    /// appears only in the timeout message.
    /// </summary>
    readonly List<(string What, Func<bool> Ready, int Settle, Action Act)> _steps = new();
    /// <summary>
    /// _step is the next step to run. _settle is -1 while that step's Ready has not yet passed, and
    /// otherwise the calls left before it acts.
    /// </summary>
    int _step, _settle = -1;
    /// <summary>
    /// -1 when no drag is under way, otherwise the pointer moves still to make.
    /// </summary>
    int _dragFrames = -1;
    Vector2 _dragAt;

    public ShopTour(World world, Action<string> screenshot, string shots) : base(world, screenshot, shots, "Shop tour")
    {
        // Captured by two of the actions below: one stores the balance before the pack is bought,
        // the other reports it against the balance afterwards.
        var coins = 0;
        Add("the map", MapSettled, 20, () => LevelHelper.SetLevelIndex(Level));
        Add("the map again", () => true, 5, () => SceneHandler.LoadScene(SceneType.Menu, "shop_tour", false));
        // A player this far along is greeted by the tournament's intro first; close it as a player would.
        Add("the map's greeting", () => MapSettled() || TournamentIntroOpen(), 30, () =>
        {
            // Ready also passes when the map settles without a greeting, so the screen is checked
            // again and nothing is tapped if it is not there. The next step's MapSettled holds the
            // queue until the menu flow is over.
            if (TournamentIntroOpen()) TapAt(Pooled(ScreenType.TournamentIntroScreen) + "/Panel/CloseButton");
        });
        Add("the map at level " + Level, MapSettled, 40, () =>
        {
            Shot("map.png");
            TapAt(MenuSceneBuilder.CanvasName + "/" + MapEventButtons.ColumnName + "/" + ShopScreen.ShopButtonName);
        });
        Add("the shop", () => ScreenManager.IsScreenOpen(ScreenType.ShopScreen), 40, () => Shot("shop-top.png"));
        Add("the drag", () => true, 2, () => Drag(-500));
        // Step leaves the queue alone during a drag, so these 60 frames start after the pointer is
        // lifted and give the list time to come to rest.
        Add("the drag's end", () => _dragFrames < 0, 60, () => Shot("shop-middle.png"));
        Add("the wheel", () => true, 2, () => World.Input.Scroll = new Vector2(0, -60));
        Add("the wheel's end", () => true, 60, () => Shot("shop-bottom.png"));
        // Turns back much further than the 60 sent down, since the drag moved the list as well and
        // the next tap needs the free chest at the top.
        Add("the wheel back", () => true, 2, () => World.Input.Scroll = new Vector2(0, 200));
        Add("the top again", () => true, 40, () => TapAt(Shop + "/ItemsScroll/ItemsRoot/FreeChest/FreeClaimButton"));
        Add("the free chest", () => ScreenManager.IsScreenOpen(ScreenType.FreeChestScreen), 40, () =>
        {
            Shot("free-chest.png");
            TapAt(Pooled(ScreenType.FreeChestScreen) + "/Panel/PrimaryButton");
        });
        Add("the starter pack", () => !ScreenManager.IsScreenOpen(ScreenType.FreeChestScreen), 40, () =>
        {
            // Read after the free chest has closed and before the purchase, so the later
            // comparison starts from this point.
            coins = InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false);
            Shot("free-chest-claimed.png");
            TapCard(ShopItemType.StarterPack);
        });
        // Queued now, yet it runs after the card is tapped, because TapCard puts its own step
        // ahead of this one when it runs.
        Sheet("pack-sheet.png");
        Add("the success", () => ScreenManager.IsScreenOpen(ScreenType.PurchaseSuccess), 40, () =>
        {
            Shot("pack-success.png");
            TapAt(Pooled(ScreenType.PurchaseSuccess) + "/Panel/PrimaryButton");
        });
        Add("the reward screen", () => ScreenManager.IsScreenOpen(ScreenType.RewardScreen), 60, () =>
        {
            Shot("pack-rewards.png");
            // If no button is found nothing is tapped, and the next step goes on waiting for the
            // screen to close until the frame limit ends the tour.
            if (FindButton(Pooled(ScreenType.RewardScreen)) is { } b) Tap(b.Transform);
        });
        Add("the rewards landing", () => !ScreenManager.IsScreenOpen(ScreenType.RewardScreen), 90, () =>
        {
            Say($"coins {coins} -> {InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false)}.");
            Shot("pack-landed.png");
            TapCard(ShopItemType.OnlyNoAds);
        });
        Sheet(null);
        Add("the no-ads success", () => ScreenManager.IsScreenOpen(ScreenType.PurchaseSuccess), 30, () => TapAt(Pooled(ScreenType.PurchaseSuccess) + "/Panel/PrimaryButton"));
        Add("the shop after no-ads", () => !ScreenManager.IsScreenOpen(ScreenType.PurchaseSuccess), 30, () =>
        {
            // Ownership and the card's absence are only reported; neither result stops the tour. A
            // card that is present but inactive also reads as gone, because Find returns null for
            // it.
            Say("no-ads " + (AdManagerAdapter.IsNoAd ? "owned" : "missing") + "; no-ads card " + (Find(Shop + "/ItemsScroll/ItemsRoot/SubLayoutVertical/" + ShopItemType.OnlyNoAds) is null ? "gone" : "still shown") + ".");
            TapAt(Shop + "/Header/ExitButton");
        });
        Add("the map after no-ads", () => !ScreenManager.IsScreenOpen(ScreenType.ShopScreen), 30, () =>
        {
            Say("no-ads button " + (Find(MenuSceneBuilder.CanvasName + "/" + MapEventButtons.ColumnName + "/" + ShopScreen.NoAdsButtonName) is null ? "gone" : "still shown") + ".");
            Shot("map-no-ads.png");
            ScreenManager.ShowScreen(ScreenType.SpecialOffer2, new Lagoon.Game.Monetization.Offers.SpecialOfferScreenParameters { source = "shop_tour" });
        });
        Add("the special offer", () => ScreenManager.IsScreenOpen(ScreenType.SpecialOffer2), 40, () =>
        {
            Shot("special-offer.png");
            TapAt(Pooled(ScreenType.SpecialOffer2) + "/Panel/CloseButton");
        });
        Add("the subscriptions", () => !ScreenManager.IsScreenOpen(ScreenType.SpecialOffer2), 10,
            () => ScreenManager.ShowScreen(ScreenType.SubscriptionScreen, new OnCompleteScreenParameters()));
        Add("the subscription slide", () => ScreenManager.IsScreenOpen(ScreenType.SubscriptionScreen), 40, () =>
        {
            Shot("subscription.png");
            TapAt(Pooled(ScreenType.SubscriptionScreen) + "/Panel/Content/RightButton");
        });
        // The slide change has no state tested here, so the 40 settle frames alone give it time to
        // finish.
        Add("the lifetime stage", () => true, 40, () =>
        {
            Shot("subscription-lifetime.png");
            Say("done.");
            Finish();
        });
    }

    static string Shop => Pooled(ScreenType.ShopScreen);

    /// <summary>
    /// Without a pooled screen this falls back to the type's name, which matches no real path but
    /// lets the failure message from TapAt say which screen was missing.
    /// </summary>
    static string Pooled(ScreenType type) => ScreenManager.GetPooledScreen(type) is { } s ? Path(s.GameObject) : type.ToString();


    static GameObject? FindButton(string root) => GameObject.Find(root + "/Panel/PrimaryButton") ?? GameObject.Find(root + "/Button");

    void Sheet(string? shot)
    {
        // Waits for the sheet's buy button to exist and be active, then presses it; a null shot
        // buys without taking a picture.
        Add("the sheet", () => Find(DesktopStoreSheet.CanvasName + "/Sheet/" + DesktopStoreSheet.BuyButtonName) is not null, 20, () =>
        {
            if (shot is not null) Shot(shot);
            TapAt(DesktopStoreSheet.CanvasName + "/Sheet/" + DesktopStoreSheet.BuyButtonName);
        });
    }

    /// <summary>Scrolls the card into the middle of the list, then taps its price button.</summary>
    void TapCard(ShopItemType type)
    {
        var screen = ScreenManager.GetPooledScreen(ScreenType.ShopScreen) as ShopScreen;
        var card = screen?.Items.FirstOrDefault(i => i.Type == type).Card;
        if (screen is null || card is null)
        {
            Fail("no card " + type + " in the shop.");
            return;
        }
        // Speed left over from earlier scrolling would carry the list away from the position set
        // below.
        screen.itemsScroll.StopMovement();
        // Moved as a finger would leave it, the card a little below the list's top: the list clamps itself after.
        var crt = (RectTransform)card.Transform;
        // The card's position is relative to its layout, so the layout's own offset is added to
        // get its place in the list. A card at -400 in a layout at -1000 gives -1400, and the root
        // is then set to 1400 - 300 = 1100, leaving 300 units above the card. This expects the
        // layout to sit directly under itemsRoot.
        var top = crt.AnchoredPosition.Y + (crt.Parent is RectTransform layout ? layout.AnchoredPosition.Y : 0);
        screen.itemsRoot.AnchoredPosition = new Vector2(screen.itemsRoot.AnchoredPosition.X, -top - 300);
        Add("the card " + type, () => true, 20, () => Tap(card.tapButton.Transform));
        // The inserted step runs next.
        var last = _steps[^1];
        // Step has already advanced _step when an action runs, so it points at the following step.
        // If step 10 calls this, the tap goes in at 11 and the sheet step moves to 12.
        _steps.RemoveAt(_steps.Count - 1);
        _steps.Insert(_step, last);
    }

    void Drag(float dy)
    {
        // The view's centre is read next, so the layout must be current.
        UI.UpdateLayout();
        var view = ((ShopScreen)ScreenManager.GetPooledScreen(ScreenType.ShopScreen)!).itemsScroll.ViewRect;
        // Started over the offers, away from the subscription slide, whose swipe keeps the drags that start on it.
        _dragAt = view.WindowCenter + new Vector2(0, -100);
        World.Input.MovePointer(_dragAt);
        World.Input.SetPointer(PointerButton.Left, true);
        // Twenty equal moves: a dy of -500 becomes -25 a frame.
        _dragFrames = 20;
        _dragStep = dy / 20;
    }

    float _dragStep;

    void Add(string what, Func<bool> ready, int settle, Action act) => _steps.Add((what, ready, settle, act));

    /// <summary>
    /// An inactive object counts as missing, so Ready tests and taps treat hidden buttons as
    /// absent.
    /// </summary>
    GameObject? Find(string path) => GameObject.Find(path, World) is { ActiveInHierarchy: true } go ? go : null;

    static bool TournamentIntroOpen() =>
        SceneHandler.GetCurrentScene() == SceneType.Menu && !SceneHandler.IsSceneLoadInProgress && ScreenManager.IsScreenOpen(ScreenType.TournamentIntroScreen);

    static bool MapSettled() =>
        SceneHandler.GetCurrentScene() == SceneType.Menu && !SceneHandler.IsSceneLoadInProgress && !MenuFlowManagerBase.FlowInProgress;

    protected override int StageFrameLimit => MaxFrames;

    /// <summary>
    /// After the last step _step equals the count, so the index is held to the last entry.
    /// </summary>
    protected override string StageTimedOut() => "the tour did not finish in time (waiting for " + _steps[Math.Min(_step, _steps.Count - 1)].What + ").";

    protected override void Step()
    {
        // Comes before the queue so that no step can act while the pointer is down. Starting from
        // 20, twenty calls move the pointer and the 21st lifts it.
        if (_dragFrames >= 0)
        {
            // A finger moving up the list a little every frame, then lifted where it stopped.
            if (_dragFrames-- > 0)
            {
                _dragAt += new Vector2(0, _dragStep);
                World.Input.MovePointer(_dragAt);
                World.Input.KeepHeld(PointerButton.Left);
                return;
            }
            // Lifted where it stopped: the device reports the button up, as a finger leaving the glass.
            World.Input.MovePointer(_dragAt);
            World.Input.SetPointer(PointerButton.Left, false);
            _dragFrames = -1;
            return;
        }
        if (_step >= _steps.Count) return;
        var step = _steps[_step];
        if (_settle < 0)
        {
            if (!step.Ready()) return;
            _settle = step.Settle;
        }
        // A settle of 40 acts on the 40th call, counting the one on which Ready passed.
        if (--_settle > 0) return;
        _settle = -1;
        // Advanced before Act, because TapCard inserts at _step; inserting before the advance
        // would put the new step in the running step's own place.
        _step++;
        NextStage();
        step.Act();
    }

    void TapAt(string path)
    {
        if (Find(path) is { } go) Tap(go.Transform);
        else Fail("nothing to tap at " + path + ".");
    }
}
