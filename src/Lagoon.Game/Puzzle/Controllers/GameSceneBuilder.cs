/*
 * Assembles the level scene in code. Register runs once before the first scene and hands
 * BuildContent to GameScenes as the content of the Game scene type. Build then creates the camera,
 * light, board, HUD and tutorial overlay, and passes the references to the GameController, which
 * it adds last. BuildContent drops the returned controller; a direct caller of Build receives it.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels.LevelEnd;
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
        // Layer 8 is named only when no layer has this name yet. InputController builds its ray
        // mask from the same name, so without it taps would find no board piece.
        if (LayerMask.NameToLayer(BoardPresenter.ClickableLayerName) < 0) LayerMask.SetLayerName(ClickableLayer, BoardPresenter.ClickableLayerName);
        GameScenes.AddSceneContent(SceneType.Game, BuildContent);
    }

    static void BuildContent(Scene _) => Build();

    static Image Pill(string name, GameObject parent, float x, float y, float w, float h)
    {
        var pill = LevelUi.Box(name, parent, x, y, w, h, Color.White, false);
        pill.Sprite = Lagoon.Game.Art.UiArt.Get(Lagoon.Game.Art.UiArt.BarBack);
        pill.Type = ImageType.Sliced;
        return pill;
    }

    public static GameController Build()
    {
        // The tag is what Camera.Main looks up, and InputController casts its rays from that
        // camera.
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = BoardArt.Background;
        cam.FarClipPlane = 120f;
        // The camera sits about 21.2 units from its target (19 down, 9.4 along Z), well inside the
        // far plane and InputController's 100-unit ray; moving it far back can put the board out
        // of tap range.
        camGo.Transform.Position = new Vector3(0, 19f, 10.6f);
        camGo.Transform.LookAt(new Vector3(0, 0, 1.2f), Vector3.UnitY);
        camGo.AddComponent<CameraFOV>();
        var light = new GameObject("Light").AddComponent<DirectionalLight>();
        // LookAt takes a point, so the wanted direction is added to the light's own position.
        light.Transform.LookAt(light.Transform.Position + new Vector3(-0.35f, -1f, -0.55f), Vector3.UnitY);
        light.Ambient = new Color(0.55f, 0.55f, 0.6f);

        var board = new GameObject("Board").AddComponent<BoardPresenter>();

        var hud = Lagoon.Engine.UI.CreateCanvas(HudName, SortingLayers.UI, 0, 0.5f).GameObject;
        // The screen system switches the scene's main canvas off under full-screen screens and back on after each close.
        hud.Tag = Lagoon.Game.UI.Screens.ScreenManager.MainCanvasTag;
        var top = Lagoon.Engine.UI.CreateObject("Top", hud);
        var topRect = (RectTransform)top.Transform;
        // Anchored to both top corners, the strip takes its parent's width, so SizeDelta.X of 0
        // adds nothing; the top pivot makes its 420 units hang downward.
        topRect.AnchorMin = new Vector2(0, 1);
        topRect.AnchorMax = new Vector2(1, 1);
        topRect.Pivot = new Vector2(0.5f, 1);
        topRect.SizeDelta = new Vector2(0, 420);
        topRect.AnchoredPosition = Vector2.Zero;
        // The header in the bars' style of the map: a dark rounded pill for the level, another for the countdown.
        // The level's pill stays hidden until the controller has written its number.
        var levelPill = Pill("LevelPill", top, 0, 96, 460, 128);
        var levelText = LevelUi.Label("LevelText", levelPill.GameObject, "", 0, 4, 460, 128, 70, Color.White);
        levelPill.GameObject.SetActive(false);
        var timerBg = Pill("TimerBg", top, 0, -64, 360, 132);
        var clock = LevelUi.Box("Clock", timerBg.GameObject, -122, 2, 78, 78, Color.White, false);
        clock.Sprite = Lagoon.Game.Art.UiArt.Get(Lagoon.Game.Art.UiArt.Circle);
        clock.Color = new Color(1f, 0.82f, 0.3f);
        LevelUi.Box("Hand", clock.GameObject, 0, 10, 8, 30, new Color(0.18f, 0.2f, 0.32f), false);
        LevelUi.Box("Hand2", clock.GameObject, 8, 0, 24, 8, new Color(0.18f, 0.2f, 0.32f), false);
        var timerText = LevelUi.Label("TimerText", timerBg.GameObject, "00:00", 42, 4, 250, 132, 80, Color.White);
        var timer = hud.AddComponent<TimerHud>();
        timer.RemainingTimeText = timerText;
        timer.BgImage = timerBg;

        // Made before the tutorial controller, whose Overlay property then finds this instance
        // instead of creating another.
        GenericTutorialManager.Create(cam);

        var controllerGo = new GameObject("GameController");
        controllerGo.AddComponent<InputController>();
        var tutorial = controllerGo.AddComponent<TutorialController>();
        // The references are set before AddComponent, so they are in place when the component
        // wakes.
        var controller = new GameController { Board = board, LevelNumberText = levelText, Timer = timer, Tutorial = tutorial };
        controllerGo.AddComponent(controller);
        return controller;
    }
}
