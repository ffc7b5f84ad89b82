using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Ports;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Time;
using Lagoon.Platform;

namespace Lagoon.Game.Tests.Monetization.Purchases;

/// <summary>A folder standing for the player's data folder, shared by the runs of one test.</summary>
public sealed class PlayerFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("lagoon-purchases-").FullName;

    public MemoryPlayerStore Store { get; } = new();

    public void Dispose() => Directory.Delete(Path, true);
}

/// <summary>
/// One run of the game's purchasing in a bare world: the shipped catalogues, the desktop store (no sheet) over the
/// player's folder, the purchase and ad start-up tasks run by the task runner, and a manual UTC clock. A second rig on
/// the same folder is the next start of the game.
/// </summary>
public sealed class PurchaseRig : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);

    public PurchaseRig(PlayerFolder folder, Action<PurchaseRig>? beforeStart = null, int level = 10, MemoryResourceSource? resources = null,
        IStoreBilling? billing = null, DateTime? now = null)
    {
        Folder = folder;
        var shipped = new FolderResourceSource(Fixtures.ResourcesFolder);
        Host = new TestHost(store: folder.Store, resources: resources is null ? new ResourceStore(shipped) : new ResourceStore(resources, shipped));
        Now = now ?? Start;
        DateTimeUtils.SetClock(() => Now);
        GameContent.PersistentDataPath = folder.Path;
        Analytics = Fixtures.Analytics();
        LevelFixtures.Configure(("IAPDataJson", "1"));
        LevelHelper.SetLevelIndex(level);
        Store = new DesktopStoreBilling(Host.World, folder.Path);
        PlatformPorts.Install(billing ?? Store);
        beforeStart?.Invoke(this);
        LTVTracker.Register();
        AdManager.Register();
        IAPHelper.Register();
        Initializer.Initialize(null);
        Host.Step(3);
    }

    public PlayerFolder Folder { get; }

    public TestHost Host { get; }

    public RecordingPlatform Analytics { get; }

    public DesktopStoreBilling Store { get; }

    public DateTime Now { get; set; }

    public BaseIAPPlatform Platform => IAPHelper.Platform ?? throw new InvalidOperationException("the purchase task has not run");

    public int Coins => InventoryHelper.GetInventoryItem(InventoryItemType.Currency1, false);

    public int NoAds => InventoryHelper.GetInventoryItem(InventoryItemType.NoAds, false);

    /// <summary>Starts a purchase and lets the store answer; the results the caller's completion received.</summary>
    public List<IAPResultType> Buy(IAPItemType type, string source = "shop", int frames = 3)
    {
        var results = new List<IAPResultType>();
        IAPHelper.StartPurchase(type, source, results.Add);
        Host.Step(frames);
        return results;
    }

    public IEnumerable<string> EventNames => Analytics.Events.Select(e => e.Name);

    public Dictionary<string, object> Last(string eventName) => Analytics.Events.Last(e => e.Name == eventName).Parameters;

    public IEnumerable<string> Errors => Host.LogHandler.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);

    public static string Id(string name) => "com.lagoon.puzzle." + name;

    public void Dispose() => Host.Dispose();
}
