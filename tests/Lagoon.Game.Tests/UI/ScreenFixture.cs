/*
 * Supplies the world in which the screen manager tests run. The constructor registers screen
 * templates and scene content, wires the scene and screen managers, boots through Initial and then
 * loads the requested scene. From then on its lists record which screens were created, opened and
 * closed, while Events reads the recorded analytics. Tests open screens through Show, change scene
 * through Load, and must dispose the fixture to end its host.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Tests.App;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Tests.UI;

/// <summary>A screen that counts its preparations.</summary>
public sealed class CountingScreen : OnCompleteScreen
{
    public int PrepareOnceCount;
    public int PrepareCount;
    public BaseScreenParameters? LastParameters;

    public override void PrepareOnce() => PrepareOnceCount++;

    /// <summary>
    /// Runs only when the parameters have the completion type, so a refused record leaves
    /// PrepareCount unchanged.
    /// </summary>
    protected override void Prepare(OnCompleteScreenParameters parameters)
    {
        PrepareCount++;
        LastParameters = parameters;
        base.Prepare(parameters);
    }
}

/// <summary>A plain screen that accepts any parameter record.</summary>
public sealed class PlainScreen : BaseScreen
{
}

/// <summary>
/// A world booted into Menu with the screen manager wired, templates for a few screen types, a main canvas
/// (with a nested one) in Menu and Game, and analytics recorded.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    /// <summary>
    /// The types not listed here, such as RewardScreen, act in the tests as screens that are
    /// neither full-screen nor prewarmed by data.
    /// </summary>
    public const string DefaultData = """
        { "Items": [
          { "Name": "ShopScreen", "PrewarmScenes": 0, "IsFullScreen": true },
          { "Name": "ProfileScreen", "PrewarmScenes": 0, "IsFullScreen": true },
          { "Name": "SettingsScreen", "PrewarmScenes": 4, "IsFullScreen": false },
          { "Name": "LifeScreen", "PrewarmScenes": 2, "IsFullScreen": false }
        ] }
        """;

    public static readonly ScreenType[] TemplateTypes =
    [
        ScreenType.ShopScreen, ScreenType.ProfileScreen, ScreenType.SettingsScreen, ScreenType.LifeScreen,
        ScreenType.RewardScreen, ScreenType.QuitScreen, ScreenType.RateUsScreen, ScreenType.SuccessScreen,
    ];

    public ScreenFixture(string screenData = DefaultData, SceneType boot = SceneType.Menu, bool mainCanvas = true)
    {
        var resources = new MemoryResourceSource().Add("ScreenData", screenData);
        Host = Fixtures.Host(resources);
        Analytics = Fixtures.Analytics();
        foreach (var type in TemplateTypes)
        {
            var t = type;
            // The template runs when the manager first needs the type, not here, so Created shows
            // the moment and order of creation.
            Host.World.Resources.RegisterTemplate("Screens/" + t, parent =>
            {
                Created.Add(t);
                var screen = ScreenKit.CreateScreenRoot<CountingScreen>(t.ToString(), parent);
                // A component deriving from the base that lives inside the screen, as nested parts do.
                var inner = EngineUI.CreateObject("Inner", screen.GameObject);
                // The manager never shows this inner screen itself, which lets a test hide it and
                // check that the outer screen's bookkeeping is untouched.
                inner.AddComponent<PlainScreen>();
                return screen.GameObject;
            });
        }
        if (mainCanvas)
            foreach (var scene in new[] { SceneType.Menu, SceneType.Game })
                GameScenes.AddSceneContent(scene, _ =>
                {
                    var main = EngineUI.CreateCanvas("MainCanvas");
                    main.GameObject.Tag = ScreenManager.MainCanvasTag;
                    var nested = EngineUI.CreateObject("Hud", main.GameObject).AddComponent<Canvas>();
                    // Replaced whenever Menu or Game loads, so the properties below look at the
                    // current scene's canvases instead of destroyed ones.
                    MainCanvases = [main, nested];
                });
        GameScenes.Register();
        SceneHandler.Register();
        ScreenManager.Register();
        // Subscribed before the boot, so nothing opened during it would be missed.
        ScreenManager.OnScreenOpened += t => Opened.Add(t);
        ScreenManager.OnScreenClosed += t => Closed.Add(t);
        Host.World.Boot(nameof(SceneType.Initial));
        if (boot != SceneType.Initial) Load(boot);
        // Drops the events sent while booting, so tests count just their own.
        Analytics.Events.Clear();
    }

    public TestHost Host { get; }

    public RecordingPlatform Analytics { get; }

    public List<ScreenType> Created { get; } = new();

    public List<ScreenType> Opened { get; } = new();

    public List<ScreenType> Closed { get; } = new();

    public Canvas[] MainCanvases { get; private set; } = [];

    /// <summary>
    /// Also true when there are no canvases, as in Initial or without mainCanvas; the same holds
    /// for MainCanvasesOff.
    /// </summary>
    public bool MainCanvasesOn => MainCanvases.All(c => c.Enabled);

    public bool MainCanvasesOff => MainCanvases.All(c => !c.Enabled);

    public void Load(SceneType scene)
    {
        SceneHandler.LoadScene(scene, "test", false);
        // LoadScene only starts the change; the frame completes it.
        Host.Step();
    }

    /// <summary>
    /// The cast needs a type from TemplateTypes, whose templates build a CountingScreen; a screen
    /// of another class would throw.
    /// </summary>
    public CountingScreen Show(ScreenType type) => (CountingScreen)ScreenManager.ShowScreen(type)!;

    public List<Dictionary<string, object>> Events(string name) =>
        Analytics.Events.Where(e => e.Name == name).Select(e => e.Parameters).ToList();

    public void Dispose() => Host.Dispose();
}
