using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.App.Settings;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI;

namespace Lagoon.Game.Menu;

/// <summary>The map's step of the menu entry flow: its progress after a short delay, with the won coins landing at the same time.</summary>
public static class FlowItemInventory
{
    public const string MapProgressStep = "MapProgress";
    public const float DelayAfterWin = 0f;
    public const float DelayOtherwise = 0.2f;

    public static IFlowItem MapProgress(bool isAfterWin) =>
        new MultipleFlowItem([new DelayedFlowItem(new SagaProgressFlowItem(), isAfterWin ? DelayAfterWin : DelayOtherwise), new CoinLandingFlowItem()]);
}

/// <summary>
/// The Menu scene between levels: the level map over the lagoon, the coin counter and the settings button at the
/// top, and the play button of the current level at the bottom.
/// </summary>
public static class MenuSceneBuilder
{
    public const string CanvasName = "MenuCanvas";
    public const string PlayButtonName = "PlayButton";
    public const string MapName = "Map";
    public const string CoinBarName = "CoinBar";
    public const string SettingsButtonName = "SettingsButton";
    public const float MapEndPadding = 1200f;

    /// <summary>Where won coins take off, in the menu canvas: over the middle of the map.</summary>
    public static readonly Vector2 CoinLaunchPoint = new(0, -150);

    sealed class State
    {
        public CoinBar? CoinBar;
    }

    public static CoinBar? CurrentCoinBar =>
        World.Current.GetState<State>().CoinBar is { IsDestroying: false } bar ? bar : null;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        GameScenes.AddSceneContent(SceneType.Menu, BuildContent);
        MenuFlowSteps.Register(FlowItemInventory.MapProgressStep, MenuFlowOrder.MapProgress, FlowItemInventory.MapProgress);
        World.Current.Resources.RegisterTemplate("Screens/" + ScreenType.ConnectionProblems, ConnectionProblemsScreen.Build);
    }

    static void BuildContent(Scene _) => Build();

    public static GameObject Build()
    {
        var canvas = EngineUI.CreateCanvas(CanvasName, SortingLayers.UI, 0, 0.5f).GameObject;
        // Full-screen pop-ups switch the map's canvas off while they cover it.
        canvas.Tag = ScreenManager.MainCanvasTag;
        var water = EngineUI.CreateImage("Water", canvas, Color.White, MenuArt.Get(MenuArt.Water));
        water.RectTransform.Stretch();
        water.RaycastTarget = false;
        // On a window of another shape the sea, and the islands past the map's sides, go on into the bars.
        water.FillsWindow = true;

        var mapGo = EngineUI.CreateObject(MapName, canvas);
        ((RectTransform)mapGo.Transform).Stretch();
        // The list takes drags anywhere over the water, not only over its cells.
        var catcher = mapGo.AddComponent<Image>();
        catcher.Color = Color.White.WithAlpha(0);
        var list = mapGo.AddComponent<RecyclingList>();
        list.LookAhead = Track.CellHeight * 0.5f;
        // Open water past both ends, so the first and the last level can rest where the current one does.
        list.PaddingTop = MapEndPadding;
        list.PaddingBottom = MapEndPadding;
        list.ScrollRect.MovementType = MovementType.Elastic;

        Shade(canvas, "TopShade", top: true);
        Shade(canvas, "BottomShade", top: false);

        var topBar = EngineUI.CreateObject("TopBar", canvas);
        var trt = (RectTransform)topBar.Transform;
        trt.AnchorMin = new Vector2(0, 1);
        trt.AnchorMax = new Vector2(1, 1);
        trt.Pivot = new Vector2(0.5f, 1);
        trt.SizeDelta = new Vector2(0, 260);
        var coins = CoinBar.Build(topBar, CoinBarName);
        var crt = (RectTransform)coins.Transform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0, 0.5f);
        crt.AnchoredPosition = new Vector2(330, -10);
        World.Current.GetState<State>().CoinBar = coins;
        // Coins a won level brought are not counted until they have flown in.
        if (MenuFlowManagerBase.IsAfterWin() && SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.LevelSuccessCoins, 0) is > 0 and var won)
            coins.HoldBack(won);
        var settings = SettingsButton.Build(topBar, SettingsButtonName, SettingsScreenOpenSource.Menu);
        var srt = (RectTransform)settings.Transform;
        srt.AnchorMin = srt.AnchorMax = new Vector2(1, 0.5f);
        srt.AnchoredPosition = new Vector2(-120, -10);

        MapEventButtons.Build(canvas);

        // Low and compact: the level before the current one rests a cell under it, and neither the button nor its
        // level-type tag may cover that node.
        var play = MenuPlayButton.Build(canvas, PlayButtonName, new Vector2(640, 200));
        var prt = (RectTransform)play.Transform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0);
        prt.AnchoredPosition = new Vector2(0, 160);

        Economy.Rewards.MenuRewardTargets.Attach(coins, play);

        var map = mapGo.AddComponent<SagaController>();
        map.scroller = list;
        map.playButton = play;
        map.tooltipParent = (RectTransform)canvas.Transform;
        // Built before the scene reports it has loaded, so the entry flow always finds its cells.
        map.CreateTracks();
        if (LevelAddressableHelper.FilesDamaged)
        {
            // Play leads back to the same trouble until the files are repaired; the menu says so and stays usable.
            var notice = ScreenKit.CreateLabel(canvas, "DamagedFilesNotice", BrokenLevelScreen.DamagedFilesTitle + ". Reinstall the game to repair them.",
                54, Color.White, TextAnchor.MiddleCenter);
            LevelUi.Rect(notice.GameObject, 0, -200, 1000, 260);
        }
        return canvas;
    }

    /// <summary>A soft darkening behind the bars, so they read over bright islands.</summary>
    static void Shade(GameObject canvas, string name, bool top)
    {
        var shade = EngineUI.CreateImage(name, canvas, ArtKit.Hex("#0B3A5C").WithAlpha(0.45f), MenuArt.Get(MenuArt.Fade));
        shade.RaycastTarget = false;
        shade.FillsWindow = true;
        var rt = shade.RectTransform;
        var height = top ? 360f : 520f;
        rt.AnchorMin = new Vector2(0, top ? 1 : 0);
        rt.AnchorMax = new Vector2(1, top ? 1 : 0);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, top ? -height / 2 : height / 2);
        // The fade runs opaque at its top; the lower shade is the same sprite turned over about its middle.
        if (!top) rt.LocalScale = new Vector3(1, -1, 1);
    }
}
