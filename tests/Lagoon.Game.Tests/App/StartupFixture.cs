/*
 * Gives start-up tests a booted game without a network, and a store whose writes can be made to
 * fail. Constructing `Startup` creates the folder, world and analytics but starts nothing, so a
 * test can script `Backend` first and then call `Boot`. From there it steps frames until a
 * condition holds, taps buttons and reads the recorded events. Disposing it takes down the content
 * system, the world and the folder, in that order.
 */
using System.Net;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle.Controllers;

namespace Lagoon.Game.Tests.App;

/// <summary>A store that fails the writes of one key while told to, as a full disk fails the game's writes.</summary>
public sealed class FailingStore : IPlayerStore
{
    readonly MemoryPlayerStore inner = new();

    /// <summary>
    /// Null fails nothing, and the key can be changed between writes to start or end the failure.
    /// </summary>
    public string? FailKey { get; set; }

    void Check(string key)
    {
        // Called by each setter before it touches `inner`, so a failed write leaves the old value
        // readable.
        if (key == FailKey) throw new IOException("disk full writing " + key);
    }

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Check(key);
        inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Check(key);
        inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        Check(key);
        inner.SetString(key, value);
    }

    /// <summary>
    /// Lookups and deletions skip `Check`; only the three setters can fail.
    /// </summary>
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
}

/// <summary>
/// The whole game booted through its start hooks, with every backend call answered by a scripted
/// <see cref="CannedBackend"/> and the player's data in a temporary folder.
/// </summary>
public sealed class Startup : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The consent flags are written through `PersistenceManager`, which needs the host made above.
    /// Without `consented` the store is left as it was given.
    /// </summary>
    public Startup(IPlayerStore? store = null, bool consented = false)
    {
        DataFolder = Directory.CreateTempSubdirectory("lagoon-startup-").FullName;
        Host = new TestHost(resources: Fixtures.ShippedResources(), store: store);
        Analytics = Fixtures.Analytics();
        if (!consented) return;
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentShowed, true);
        PersistenceManager.Set(ConsentHelper.PersistedTypes.IsConsentAccepted, true);
    }

    public TestHost Host { get; }
    public CannedBackend Backend { get; } = new();
    public RecordingPlatform Analytics { get; }
    public string DataFolder { get; }

    public List<string> Events => Analytics.Events.Select(e => e.Name).ToList();

    public int Count(string eventName) => Analytics.Events.Count(e => e.Name == eventName);

    /// <summary>
    /// A null `first` forces no scene and leaves the choice to the boot. Returns itself so that it
    /// can be chained to the constructor.
    /// </summary>
    public Startup Boot(SceneType? first = null)
    {
        GameBoot.Start(Host.World, new GameBootOptions { Backend = Backend, DataFolder = DataFolder, FirstScene = first });
        return this;
    }

    /// <summary>
    /// Makes a new message per call, because a response and its content are disposable and should
    /// not be shared between requests.
    /// </summary>
    public static HttpResponseMessage Status(HttpStatusCode code) => new(code) { Content = new StringContent("{\"error\":\"down\"}") };

    public void StepUntil(Func<bool> condition, string what) => Assert.True(Host.StepUntilReal(condition, Limit), what);

    public bool InLevel => SceneHandler.GetCurrentScene() == SceneType.Game && !SceneHandler.IsSceneLoadInProgress && GameController.Instance?.Board.Game is not null;

    public bool InMenu => SceneHandler.GetCurrentScene() == SceneType.Menu && !SceneHandler.IsSceneLoadInProgress;

    /// <summary>
    /// `T` must be the class behind `type`, or the cast at the end throws.
    /// </summary>
    public T WaitForScreen<T>(ScreenType type) where T : BaseScreen
    {
        StepUntil(() => ScreenManager.IsScreenOpen(type), type + " never opened");
        // Its entrance plays out before a player taps it.
        Host.Step(30);
        return (T)ScreenManager.GetPooledScreen(type)!;
    }

    public void Tap(ZuvoButton button)
    {
        // The tap goes to window coordinates, so the layout must be current before the button's
        // centre is taken.
        Lagoon.Engine.UI.UpdateLayout();
        Host.Tap(((RectTransform)button.Transform).WindowCenter);
    }

    public void Dispose()
    {
        // The world is made current because `GameContent` is static, and the system must go before
        // its host does.
        using (Host.World.MakeCurrent())
            if (GameContent.HasSystem) GameContent.System.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
