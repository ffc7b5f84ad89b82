using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Modules.UI.LevelEnd;
using Lagoon.Game.Modules.Utility;
using Lagoon.Game.Modules.Utility.Levels;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Modules.UI.Menu;

/// <summary>
/// The Menu scene until the level map exists: the player's next level and a Play button back into it,
/// so leaving a level never strands the player on an empty screen.
/// </summary>
public static class MenuSceneBuilder
{
    public const string CanvasName = "MenuCanvas";
    public const string PlayButtonName = "PlayButton";

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => GameScenes.AddSceneContent(SceneType.Menu, BuildContent);

    static void BuildContent(Scene _) => Build();

    public static GameObject Build()
    {
        var canvas = EngineUI.CreateCanvas(CanvasName, SortingLayers.UI, 0, 0.5f).GameObject;
        var sky = EngineUI.CreateImage("Sky", canvas, Color.White, UiArt.Get(UiArt.Sky));
        sky.RectTransform.Stretch();
        sky.RaycastTarget = false;

        var title = ScreenKit.CreateLabel(canvas, "Title", "Lagoon", 180, Color.White, TextAnchor.MiddleCenter);
        LevelUi.Rect(title.GameObject, 0, 700, 1100, 260);

        var level = string.Create(CultureInfo.InvariantCulture, $"LEVEL {LevelHelper.GetLevelIndex()}");
        var play = ScreenKit.CreateButton(canvas, PlayButtonName, UiArt.ButtonGreen, level, new Vector2(640, 220), fontSize: 84);
        LevelUi.Rect(play.GameObject, 0, -500, 640, 220);
        play.AddListener(() =>
        {
            if (!SceneHandler.IsSceneLoadInProgress) SceneHandler.LoadScene(SceneType.Game, "Menu", true);
        });
        if (LevelAddressableHelper.FilesDamaged)
        {
            // Play leads back to the same trouble until the files are repaired; the menu says so and stays usable.
            var notice = ScreenKit.CreateLabel(canvas, "DamagedFilesNotice", BrokenLevelScreen.DamagedFilesTitle + ". Reinstall the game to repair them.",
                54, Color.White, TextAnchor.MiddleCenter);
            LevelUi.Rect(notice.GameObject, 0, -200, 1000, 260);
        }
        return canvas;
    }
}
