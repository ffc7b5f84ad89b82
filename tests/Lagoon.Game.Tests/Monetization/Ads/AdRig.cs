using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Logging;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;
using Lagoon.Platform;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Tests.Monetization.Ads;

/// <summary>An attribution SDK that records the events and paid ads it is told, with the thread each paid ad came on.</summary>
public sealed class RecordingAttribution : IAttributionSdk
{
    public List<string> Events { get; } = new();
    public List<(AdRevenueRecord Record, int Thread)> Revenue { get; } = new();

    public void SendEvent(string name, IReadOnlyDictionary<string, string>? values) => Events.Add(name);

    public void LogAdRevenue(AdRevenueRecord record) => Revenue.Add((record, Environment.CurrentManagedThreadId));

    public void Init(string devKey, IAttributionListener listener)
    {
    }

    public void SetAnonymizeUser(bool anonymize)
    {
    }

    public void Start()
    {
    }

    public void Stop(bool stopped)
    {
    }

    public void SetDebugLog(bool enabled)
    {
    }

    public void SetCustomerUserId(string id)
    {
    }

    public void Log(string tag, string message)
    {
    }
}

/// <summary>
/// The ad module in a bare world: the desktop ad SDK, the start-up tasks of the ad manager and the network chain run by
/// the task runner, a fake clock in quarter-second frames (sums of them are exact), the level index at 10 and the
/// shipped interstitial settings (45 s apart, none up to level index 9, one after a fail).
/// </summary>
public sealed class AdRig : IDisposable
{
    public const string Unit = "desktop-placeholder-android-InterstitialID";

    public AdRig(Action<AdRig>? beforeStart = null, params (string Key, string Value)[] config)
    {
        Host = new TestHost(resources: Fixtures.ShippedResources()) { FrameDelta = 0.25f };
        Analytics = Fixtures.Analytics();
        LevelFixtures.Configure([("InterstitialFrequency", "45"), ("FirstInterLevel", "9"), ("MaxInterCountAfterFailPerLevel", "1"),
            ("AppHarbrEnabled", "false"), ("AmazonAdsEnabled", "false"), ("BidFloorEnabled", "false"), .. config]);
        LevelHelper.SetLevelIndex(10);
        Sdk = new DesktopAdMediation(Host.World) { LoadLatencySeconds = 0.5f, ShowBehaviour = DesktopAdShow.NoCallback };
        Quality = new DesktopAdQuality(Host.World);
        PlatformPorts.Install<IAdMediation>(Sdk);
        PlatformPorts.Install<IAdQuality>(Quality);
        PlatformPorts.Install<IAttributionSdk>(Attribution);
        ZUVOMainThreadDispatcher.Register();
        beforeStart?.Invoke(this);
        AdManager.Register();
        AdManagerExternalNetworksAdapter.Register();
        Initializer.Initialize(null);
        // The SDK answers its start on the next frame; the chain's step then asks for the first interstitial.
        Host.Step(4);
    }

    public TestHost Host { get; }
    public RecordingPlatform Analytics { get; }
    public DesktopAdMediation Sdk { get; }
    public DesktopAdQuality Quality { get; }
    public RecordingAttribution Attribution { get; } = new();

    public InterstitialAdHelper Helper => AdManager.interstitialAdHelper ?? throw new InvalidOperationException("the ad SDK has not started");

    /// <summary>Scaled play time: quarter-second frames, then the rest in one frame.</summary>
    public void Play(float seconds)
    {
        var whole = (int)(seconds / 0.25f);
        Host.Step(whole);
        var rest = seconds - whole * 0.25f;
        if (rest > 1e-4f) Host.Step(rest);
    }

    /// <summary>A loaded ad and the full interval behind it: the next request is let through.</summary>
    public void ReadyToShow()
    {
        Play(1);
        Assert.True(Sdk.IsInterstitialReady(Unit), "no interstitial loaded");
        AdManager.ResetInterstitialInterval();
        Play(45);
    }

    public List<AdShowResult> Request(string trigger = "success")
    {
        var results = new List<AdShowResult>();
        AdManagerAdapter.ShowInterstitialAd(new AdCallerInfo(trigger, ""), results.Add);
        return results;
    }

    public static void Raise(GameEventType type) => GameEventHubHelper.TriggerEvent(type, new Dictionary<string, object>(), null, null, false);

    public IEnumerable<string> EventNames => Analytics.Events.Select(e => e.Name);

    public void Dispose() => Host.Dispose();
}
