using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Modules.App.Scenes;
using Lagoon.Game.Modules.UI.LevelEnd;
using Lagoon.Game.Puzzle.Presentation;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>Builds the Game scene: camera and light, the board, the level's interface and its controllers.</summary>
public static class GameSceneBuilder
{
    public const int ClickableLayer = 8;
    public const string HudName = "HUD";

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        if (LayerMask.NameToLayer(BoardPresenter.ClickableLayerName) < 0) LayerMask.SetLayerName(ClickableLayer, BoardPresenter.ClickableLayerName);
        GameScenes.AddSceneContent(SceneType.Game, BuildContent);
    }

    static void BuildContent(Scene _) => Build();

    public static GameController Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = BoardArt.Background;
        cam.FarClipPlane = 120f;
        camGo.Transform.Position = new Vector3(0, 19f, 10.6f);
        camGo.Transform.LookAt(new Vector3(0, 0, 1.2f), Vector3.UnitY);
        camGo.AddComponent<CameraFOV>();
        var light = new GameObject("Light").AddComponent<DirectionalLight>();
        light.Transform.LookAt(light.Transform.Position + new Vector3(-0.35f, -1f, -0.55f), Vector3.UnitY);
        light.Ambient = new Color(0.55f, 0.55f, 0.6f);

        var board = new GameObject("Board").AddComponent<BoardPresenter>();

        var hud = Lagoon.Engine.UI.CreateCanvas(HudName, SortingLayers.UI, 0, 0.5f).GameObject;
        // The screen system switches the scene's main canvas off under full-screen screens and back on after each close.
        hud.Tag = Lagoon.Game.Modules.UI.Screens.ScreenManager.MainCanvasTag;
        var top = Lagoon.Engine.UI.CreateObject("Top", hud);
        var topRect = (RectTransform)top.Transform;
        topRect.AnchorMin = new Vector2(0, 1);
        topRect.AnchorMax = new Vector2(1, 1);
        topRect.Pivot = new Vector2(0.5f, 1);
        topRect.SizeDelta = new Vector2(0, 420);
        topRect.AnchoredPosition = Vector2.Zero;
        var levelText = LevelUi.Label("LevelText", top, "LEVEL", 0, 90, 700, 120, 80, Color.White);
        var timerBg = LevelUi.Box("TimerBg", top, 0, -60, 360, 130, new Color(0.15f, 0.22f, 0.38f, 0.85f), false);
        var timerText = LevelUi.Label("TimerText", timerBg.GameObject, "00:00", 0, 0, 360, 130, 84, Color.White);
        var timer = hud.AddComponent<TimerHud>();
        timer.RemainingTimeText = timerText;
        timer.BgImage = timerBg;

        GenericTutorialManager.Create(cam);

        var controllerGo = new GameObject("GameController");
        controllerGo.AddComponent<InputController>();
        var tutorial = controllerGo.AddComponent<TutorialController>();
        var controller = new GameController { Board = board, LevelNumberText = levelText, Timer = timer, Tutorial = tutorial };
        controllerGo.AddComponent(controller);
        return controller;
    }
}
