using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.UI;
using Lagoon.Game;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Puzzle.Presentation;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;
using Newtonsoft.Json;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>A booted game with the Game scene open on one level text, and a record of the level events.</summary>
public sealed class PlayHarness : IDisposable
{
    static readonly GameEventType[] Watched =
    [
        GameEventType.LevelStart, GameEventType.OnFirstMove, GameEventType.LevelSuccess, GameEventType.LevelFail,
        GameEventType.LevelRetry, GameEventType.LevelSuccessFlowComplete, GameEventType.LevelSkip,
    ];

    public TestHost Host { get; }
    public RecordingPlatform Analytics { get; }
    public List<(GameEventType Type, Dictionary<string, object> Parameters)> Events { get; } = new();
    public Func<int, string?>? Levels { get; set; }

    readonly bool fromContent;

    /// <summary>
    /// Boots the game as the executable does, through every start hook, with the shipped data assets under
    /// <paramref name="resources"/>. Boards come from <paramref name="levels"/> (by main level index) through the
    /// level loader's text source, or, when it is null, from <paramref name="content"/> as in the game.
    /// </summary>
    PlayHarness(Func<int, string?>? levels, int levelIndex, (string, string)[] config, MemoryResourceSource? resources = null,
        Action? beforeLoad = null, ContentSystem? content = null, IPlayerStore? store = null)
    {
        Levels = levels;
        fromContent = content is not null;
        // The shipped tutorials mark cells of the shipped boards: fixture boards bring their own, when they have any.
        Host = new TestHost(resources: Fixtures.ShippedResourcesWithout(resources, "TutorialData"), store: store);
        Analytics = Fixtures.Analytics();
        LevelHelper.SetLevelIndex(levelIndex);
        if (content is null)
        {
            var list = LevelFixtures.List();
            LevelAddressableHelper.TextSource = key => key.EndsWith(LevelAddressableHelper.LevelListFileName, StringComparison.Ordinal)
                ? JsonConvert.SerializeObject(LevelAddressableHelper.LevelsData ?? list, LevelJson.Settings)
                : Levels?.Invoke(LevelHelper.GetLevelIndex());
        }
        beforeLoad?.Invoke();
        foreach (var type in Watched)
        {
            var t = type;
            GameEventHubHelper.Register(t, null, p => Events.Add((t, new Dictionary<string, object>(p))));
        }
        // A returning player: the start-up chain runs every step, the consent pop-up has been answered before.
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentShowed, true);
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentAccepted, true);
        GameBoot.Start(Host.World, new GameBootOptions
        {
            Content = content,
            Configuration = LevelFixtures.Config([("NoEgoSkipStartAttempt", "2"), ("SRDebugEnabled", "false"), .. config]),
        });
        // The start-up chain and the start-up tasks finish on their own time.
        // The level, or the map once the player has reached its start level.
        Assert.True(Host.StepUntilReal(() => SceneHandler.GetCurrentScene() != SceneType.Initial && !SceneHandler.IsSceneLoadInProgress, TimeSpan.FromSeconds(20)),
            "the boot never left the start-up scene");
        // The game's log handler keeps only errors; the tests read warnings too, so the recording one stands in for it.
        Host.World.LogHandler = Host.LogHandler;
        WaitForScene();
    }

    public static PlayHarness Start(string levelText, int levelIndex = 1, params (string, string)[] config) =>
        new(_ => levelText, levelIndex, config);

    public static PlayHarness Start(Func<int, string?> levels, int levelIndex = 1) => new(levels, levelIndex, []);

    /// <summary>One level text played over the given store (a file store, where writes can fail).</summary>
    public static PlayHarness Start(string levelText, int levelIndex, IPlayerStore store) => new(_ => levelText, levelIndex, [], store: store);

    /// <summary>The level list and every board load through the level loader from <paramref name="content"/>, as in the game.</summary>
    public static PlayHarness FromContent(ContentSystem content, int levelIndex = 1) => new(null, levelIndex, [], content: content);

    public static PlayHarness Start(string levelText, int levelIndex, MemoryResourceSource resources, Action? beforeLoad = null) =>
        new(_ => levelText, levelIndex, [], resources, beforeLoad);

    public static PlayHarness Start(string levelText, int levelIndex, MemoryResourceSource resources, params (string, string)[] config) =>
        new(_ => levelText, levelIndex, config, resources);

    public void LoadGame()
    {
        SceneHandler.LoadScene(SceneType.Game, "test", false);
        WaitForScene();
    }

    public void WaitForScene()
    {
        // Content loads finish on their own time: those count in real time, not frames.
        var done = fromContent
            ? Host.StepUntilReal(() => !SceneHandler.IsSceneLoadInProgress, TimeSpan.FromSeconds(20))
            : Host.StepUntil(() => !SceneHandler.IsSceneLoadInProgress, 600);
        Assert.True(done, "the scene switch never ended");
        Host.Step(2);
    }

    public GameController Controller => GameController.Instance ?? throw new InvalidOperationException("no level controller");

    public BoardPresenter Board => Controller.Board;

    /// <summary>Taps the top of the cell's contents where it is drawn on screen, through the real input path.</summary>
    public void TapCell(int i, int j)
    {
        var cam = Camera.Main!;
        var p = cam.WorldToScreenPoint(Board.TapPoint(i, j));
        Host.Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>Steps until the rules have nothing pending (or the level is decided and handed over).</summary>
    public void Settle(int maxFrames = 2400)
    {
        var game = Board.Game;
        Assert.True(Host.StepUntil(() => Board.Scheduler.IsIdle || game.IsWon || game.IsLost, maxFrames), "the board never settled");
    }

    static readonly ScreenType[] LevelScreens =
    [
        ScreenType.SuccessScreen, ScreenType.FailScreen, ScreenType.SwitcherInfoScreen, ScreenType.StopInfoScreen, ScreenType.ZodePathInfoScreen,
    ];

    /// <summary>The open level screen of that kind: a pooled screen the manager reports open, or the broken-level message.</summary>
    public T? Screen<T>() where T : Behaviour
    {
        foreach (var type in LevelScreens)
            if (ScreenManager.IsScreenOpen(type) && ScreenManager.GetPooledScreen(type) is T s) return s;
        return Host.Find(BrokenLevelScreen.ObjectName)?.GetComponent<T>();
    }

    public T WaitForScreen<T>(int maxFrames = 600) where T : Behaviour
    {
        T? found = null;
        Assert.True(Host.StepUntil(() => (found = Screen<T>()) is not null, maxFrames), typeof(T).Name + " never opened");
        Host.Step(2);
        return found!;
    }

    /// <summary>Taps a button where it is laid out on screen.</summary>
    public void TapButton(Component button)
    {
        Lagoon.Engine.UI.UpdateLayout();
        Host.Tap(((RectTransform)button.Transform).WindowCenter);
    }

    public IEnumerable<GameEventType> EventTypes => Events.Select(e => e.Type);

    public void Dispose() => Host.Dispose();
}
