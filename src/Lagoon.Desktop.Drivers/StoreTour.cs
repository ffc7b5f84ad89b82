using Lagoon.Engine;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.UI.Screens;
using Lagoon.Platform;

namespace Lagoon.Desktop.Drivers;

/// <summary>
/// Buys from the debug console's store page through the window's own input, as a tester would: a coin pack confirmed
/// on the store's sheet (the success screen, then the coins in the coin bar), a second one cancelled (the failed
/// screen), then no-ads; each step photographed into the shots folder, then the window closes.
/// Shots: 1-map, 2-sheet, 3-success, 4-coins, 5-cancel-sheet, 6-failed, 7-noads.
/// </summary>
public sealed class StoreTour : Tour
{
    const int MaxFrames = 60 * 60;

    readonly List<(string What, Func<bool> Ready, int Settle, Action Act)> _steps = new();
    int _step, _settle = -1;
    bool _keyDown;

    public StoreTour(World world, Action<string> screenshot, string shots) : base(world, screenshot, shots, "Store tour")
    {
        var coins = 0;
        Add("the map", MapSettled, 40, () =>
        {
            coins = InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false);
            Shot("1-map.png");
        });
        Buy(IAPItemType.coin_2, confirm: true, "2-sheet.png", "3-success.png");
        Add("the coin bar", () => !ScreenManager.IsScreenOpen(ScreenType.PurchaseSuccess), 45, () =>
        {
            Shot("4-coins.png");
            Say($"coins {coins} -> {InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false)}.");
        });
        Buy(IAPItemType.coin_3, confirm: false, "5-cancel-sheet.png", "6-failed.png");
        Buy(IAPItemType.only_noads_offer, confirm: true, null, "7-noads.png");
        Add("the end", () => !ScreenManager.IsScreenOpen(ScreenType.PurchaseSuccess), 20, () =>
        {
            Say("no-ads " + (AdManagerAdapter.IsNoAd ? "owned" : "missing") + ".");
            Say("done.");
            Finish();
        });
    }

    void Add(string what, Func<bool> ready, int settle, Action act) => _steps.Add((what, ready, settle, act));

    void Buy(IAPItemType type, bool confirm, string? sheetShot, string resultShot)
    {
        Add("the console", () => !DebugConsole.IsOpen, 5, PressF12);
        Add("the store tab", () => Find(DebugConsoleOverlay.ObjectName + "/Panel/Tab " + IAPHelper.DebugCategory) is not null, 5,
            () => TapAt(DebugConsoleOverlay.ObjectName + "/Panel/Tab " + IAPHelper.DebugCategory));
        Add("the buy row", () => Find(BuyRow(type)) is not null, 5, () => TapAt(BuyRow(type)));
        // The console goes, as a tester closes it, and the store's sheet comes up over the game.
        Add("the sheet", () => Find(DesktopStoreSheet.CanvasName + "/Sheet/" + DesktopStoreSheet.BuyButtonName) is not null, 2, PressF12);
        Add("the sheet at rest", () => !DebugConsole.IsOpen, 20, () =>
        {
            if (sheetShot is not null) Shot(sheetShot);
        });
        Add("the answer", () => true, 2, () => TapAt(DesktopStoreSheet.CanvasName + "/Sheet/" + (confirm ? DesktopStoreSheet.BuyButtonName : DesktopStoreSheet.CancelButtonName)));
        var screen = confirm ? ScreenType.PurchaseSuccess : ScreenType.PurchaseFail;
        Add("the result", () => ScreenManager.IsScreenOpen(screen), 40, () => Shot(resultShot));
        Add("the result's button", () => true, 2, () => Tap(ScreenManager.GetPooledScreen(screen)!.GameObject.Find("Panel/PrimaryButton")!.Transform));
    }

    static string BuyRow(IAPItemType type) => DebugConsoleOverlay.ObjectName + "/Panel/Options/Row Buy " + type + "/Run";

    GameObject? Find(string path) => GameObject.Find(path, World) is { ActiveInHierarchy: true } go ? go : null;

    static bool MapSettled() =>
        SceneHandler.GetCurrentScene() == SceneType.Menu && !SceneHandler.IsSceneLoadInProgress && !MenuFlowManagerBase.FlowInProgress;

    protected override int StageFrameLimit => MaxFrames;

    protected override string StageTimedOut() => "the tour did not finish in time (waiting for " + _steps[Math.Min(_step, _steps.Count - 1)].What + ").";

    protected override void Step()
    {
        // A key goes down for one frame, as a player's press does.
        if (_keyDown)
        {
            World.Input.SetKey(Key.F12, false);
            _keyDown = false;
        }
        if (_step >= _steps.Count) return;
        var step = _steps[_step];
        if (_settle < 0)
        {
            if (!step.Ready()) return;
            _settle = step.Settle;
        }
        if (--_settle > 0) return;
        _settle = -1;
        _step++;
        NextStage();
        step.Act();
    }

    void PressF12()
    {
        World.Input.SetKey(Key.F12, true);
        _keyDown = true;
    }

    void TapAt(string path)
    {
        if (Find(path) is { } go) Tap(go.Transform);
        else Fail("nothing to tap at " + path + ".");
    }
}
