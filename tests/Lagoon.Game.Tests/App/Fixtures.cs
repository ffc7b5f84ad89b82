/*
 * Holds the shared set-up of the app tests: an analytics platform that keeps what it receives in
 * lists, resource stores over the built Resources folder, short ways to make a host, and a helper
 * that gets past the consent pop-up. A test usually makes its host, adds the recording platform
 * with Analytics() and later reads that platform's lists.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Tests.App;

/// <summary>Records every analytics event and exception a platform receives.</summary>
public sealed class RecordingPlatform : IAnalyticsPlatform
{
    public List<(string Name, Dictionary<string, object> Parameters, Dictionary<string, object>? Custom)> Events { get; } = new();
    public List<Exception> Exceptions { get; } = new();
    public List<string> UserIds { get; } = new();
    public bool ThrowOnException { get; set; }

    public void Save()
    {
    }

    public void SendEvent(string eventName, Dictionary<string, object> parameters, Dictionary<string, object> customParameters) =>
        Events.Add((eventName, parameters, customParameters));

    public void Update(float deltaTime)
    {
    }

    /// <summary>
    /// Only the events are dropped; recorded exceptions and user ids stay.
    /// </summary>
    public void DeletePlatformData() => Events.Clear();

    public void SetUserId(string id) => UserIds.Add(id);

    public void HandleException(Exception exception)
    {
        // Recorded before the throw below, so a test still sees the exception when
        // ThrowOnException makes the report fail.
        Exceptions.Add(exception);
        if (ThrowOnException) throw new InvalidOperationException("platform is down");
    }
}

public static class Fixtures
{
    /// <summary>The game's built Resources folder (copied next to the tests).</summary>
    public static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static ResourceStore ShippedResources() => new(new FolderResourceSource(ResourcesFolder));

    /// <summary>The shipped assets without those below <paramref name="folders"/>, under <paramref name="overrides"/>.</summary>
    public static ResourceStore ShippedResourcesWithout(MemoryResourceSource? overrides, params string[] folders)
    {
        var shipped = new WithoutFolders(new FolderResourceSource(ResourcesFolder), folders);
        return overrides is null ? new ResourceStore(shipped) : new ResourceStore(overrides, shipped);
    }

    sealed class WithoutFolders(IResourceSource inner, string[] folders) : IResourceSource
    {
        /// <summary>
        /// Hides the folder itself and whatever lies below it. The added slash keeps similar names
        /// apart: "Maps" hides "Maps" and "Maps/a" but not "Maps2/a". The comparison is ordinal, so
        /// case counts.
        /// </summary>
        bool Hidden(string path) => folders.Any(f => path.StartsWith(f + "/", StringComparison.Ordinal) || path == f);

        /// <summary>
        /// A hidden path answers null without the inner source being asked.
        /// </summary>
        public byte[]? Read(string path) => Hidden(path) ? null : inner.Read(path);

        public IEnumerable<string> List(string folder) => Hidden(folder) ? [] : inner.List(folder);
    }

    /// <summary>
    /// Without resources the host gets null instead of an empty store, which leaves the choice of
    /// resources to TestHost.
    /// </summary>
    public static TestHost Host(MemoryResourceSource? resources = null, IPlayerStore? store = null, System.Numerics.Vector2? screen = null) =>
        new(resources: resources is null ? null : new ResourceStore(resources), store: store, screenSize: screen);

    public static RecordingPlatform Analytics()
    {
        var p = new RecordingPlatform();
        Game.Analytics.Analytics.AddPlatform(p);
        return p;
    }

    /// <summary>Waits for the game's own consent pop-up and taps its Accept button where it is drawn.</summary>
    public static void AcceptConsent(this TestHost host)
    {
        // Fails with its own message if the pop-up has not opened within 20 seconds, so the cast
        // below does not run on a missing screen.
        Assert.True(host.StepUntilReal(() => ScreenManager.IsScreenOpen(ScreenType.ConsentScreen), TimeSpan.FromSeconds(20)), "the consent pop-up never opened");
        host.Step(30);
        var screen = (ConsentScreen)ScreenManager.GetPooledScreen(ScreenType.ConsentScreen)!;
        // The tap position is read from the button's rectangle, so the layout has to be current
        // first or the tap could land elsewhere.
        Lagoon.Engine.UI.UpdateLayout();
        // Taps a window position and does not call the button directly, so the button must really
        // be reachable on screen.
        host.Tap(((RectTransform)screen.AcceptButton.Transform).WindowCenter);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.ConsentScreen), "Accept did not close the consent pop-up");
    }

    /// <summary>
    /// Relies on the order of the log levels: Warning and whatever ranks above it pass. The query
    /// is lazy, so the filter runs when the caller enumerates it.
    /// </summary>
    public static IEnumerable<string> ErrorsAndWarnings(this TestHost host) =>
        host.LogHandler.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);
}
