/*
 * Creates the desktop devices for one world, plugs them into the game's ports and puts their
 * switches on the debug console. Install is the way in, as the constructor is private: it makes
 * the devices, makes the world current, adds the consent device, installs the ports, exempts some
 * files from the account wipe and registers the debug options. The ports, the returned object and
 * the console options all hold the same instances, so a property changed through one is seen
 * through the others.
 */
using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.Privacy;
using Lagoon.Game.Analytics;
using Lagoon.Game.Monetization.Ads;
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Game.Ports;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-ins for the phone SDKs, made the devices of one world. Tests steer them through the
/// properties; a tester in the running game through the debug console's "Platform" options.
/// </summary>
public sealed class PlatformStandIns
{
    public const string DebugCategory = "Platform";
    public const string TestReportMessage = "Test report from the debug console";

    /// <summary>
    /// Runs before Install makes the world current, so devices that need the world get it as an
    /// argument. Consent is not made here and stays null until Install sets it.
    /// </summary>
    PlatformStandIns(string dataFolder, World world)
    {
        Haptics = new DesktopHaptics();
        CrashReporter = new DesktopCrashReporter(dataFolder);
        DeviceIds = new DesktopDeviceIds(dataFolder);
        InstallationIds = new DesktopInstallationIds(dataFolder);
        AdMediation = new DesktopAdMediation(world);
        AdQuality = new DesktopAdQuality(world);
        AnalyticsService = new DesktopAnalyticsService(dataFolder);
        Attribution = new DesktopAttribution(dataFolder);
        Notifications = new DesktopNotifications(dataFolder);
        // The sheet starts switched on for each installed world; the "StoreSheet" option or the
        // property turns it off.
        Store = new DesktopStoreBilling(world, dataFolder) { ShowSheet = true };
        InAppReview = new DesktopInAppReview(dataFolder);
    }

    public DesktopStoreBilling Store { get; }

    public DesktopHaptics Haptics { get; }

    public DesktopCrashReporter CrashReporter { get; }

    public DesktopDeviceIds DeviceIds { get; }

    public DesktopInstallationIds InstallationIds { get; }

    /// <summary>
    /// Set by Install inside the world's scope rather than by the constructor, hence the private
    /// setter. It is filled by the time a caller receives the object.
    /// </summary>
    public DesktopConsentManagement Consent { get; private set; } = null!;

    public DesktopAdMediation AdMediation { get; }

    public DesktopAnalyticsService AnalyticsService { get; }

    public DesktopAttribution Attribution { get; }

    public DesktopNotifications Notifications { get; }
    public DesktopAdQuality AdQuality { get; }

    public DesktopInAppReview InAppReview { get; }

    /// <summary>Installs every stand-in into the world, before it boots; the world need not be current.</summary>
    /// <param name="dataFolder">The player's data folder; stand-ins that keep files keep them there.</param>
    public static PlatformStandIns Install(World world, string dataFolder)
    {
        // Checked first, so a null world fails before any device is made or any port replaced.
        ArgumentNullException.ThrowIfNull(world);
        var standIns = new PlatformStandIns(dataFolder, world);
        // The port, wipe and console calls below take no world argument, so they belong inside
        // this block. The using ends the scope even when one of them throws.
        using (world.MakeCurrent())
        {
            standIns.Consent = new DesktopConsentManagement(world);
            // The only place the desktop's stand-ins become the game's ports.
            PlatformPorts.Install<IHaptics>(standIns.Haptics);
            // The type argument is the game's interface, not the desktop class, so each device is
            // registered as the port it serves. A new device needs a line here as well as its
            // property.
            PlatformPorts.Install<ICrashReporter>(standIns.CrashReporter);
            PlatformPorts.Install<IDeviceIdSource>(standIns.DeviceIds);
            PlatformPorts.Install<IInstallationIdSource>(standIns.InstallationIds);
            PlatformPorts.Install<IConsentManagement>(standIns.Consent);
            PlatformPorts.Install<IAdMediation>(standIns.AdMediation);
            PlatformPorts.Install<IAdQuality>(standIns.AdQuality);
            PlatformPorts.Install<IAnalyticsService>(standIns.AnalyticsService);
            PlatformPorts.Install<IAttributionSdk>(standIns.Attribution);
            PlatformPorts.Install<INotificationService>(standIns.Notifications);
            PlatformPorts.Install<IStoreBilling>(standIns.Store);
            PlatformPorts.Install<IInAppReview>(standIns.InAppReview);
            // A phone keeps its device ids outside the game's folder: an account wipe must not make new ones.
            UserBlockManager.KeepOnWipe(standIns.DeviceIds.FilePath);
            // Nor does the store forget what the player paid for.
            UserBlockManager.KeepOnWipe(standIns.Store.QueuePath);
            // KeepOnWipe is given one path at a time, so the queue's ".bak" companion needs its
            // own call; keeping the queue does not cover it.
            UserBlockManager.KeepOnWipe(standIns.Store.QueuePath + ".bak");
            UserBlockManager.KeepOnWipe(standIns.Store.SettingsPath);
            standIns.RegisterDebugOptions();
        }
        return standIns;
    }

    /// <summary>
    /// Each option holds a getter and a setter that work on the live device, so the console shows
    /// changes made by tests too. A null setter leaves an option with nothing to write through, as
    /// for the crash report count and path.
    /// </summary>
    void RegisterDebugOptions()
    {
        DebugConsole.Register(new BoolOption(DebugCategory, "HapticsSupported", () => Haptics.IsSupported, v => Haptics.IsSupported = v));
        DebugConsole.Register(new BoolOption(DebugCategory, "CrashCollection", () => CrashReporter.CollectionEnabled, v => CrashReporter.CollectionEnabled = v));
        // One switch for four devices. It reads only the haptics' writer, so an Echo set directly
        // on another device does not show here.
        DebugConsole.Register(new BoolOption(DebugCategory, "EchoToConsole", () => Haptics.Echo is not null, SetEcho));
        DebugConsole.Register(new BoolOption(DebugCategory, "AdvertisingIdFails", () => DeviceIds.AdvertisingIdFails, v => DeviceIds.AdvertisingIdFails = v));
        DebugConsole.Register(new BoolOption(DebugCategory, "DeviceIdFails", () => DeviceIds.DeviceIdFails, v => DeviceIds.DeviceIdFails = v));
        DebugConsole.Register(new BoolOption(DebugCategory, "InstallationIdFails", () => InstallationIds.InstallationIdFails, v => InstallationIds.InstallationIdFails = v));
        DebugConsole.Register(new BoolOption(DebugCategory, "InstallationIdHangs", () => InstallationIds.InstallationIdHangs, v => InstallationIds.InstallationIdHangs = v));
        DebugConsole.Register(new BoolOption(DebugCategory, "ConsentSdkAvailable", () => Consent.IsAvailable, v => Consent.IsAvailable = v));
        // Enum answers are edited as whole numbers, and the clamp keeps the cast within the listed
        // range: 7 becomes 3 and -1 becomes 0. The upper bound is written by hand, so an enum
        // value added above it cannot be chosen until the bound is raised.
        DebugConsole.Register(new IntOption(DebugCategory, "ConsentSdkAnswer", () => (int)Consent.Answer, v => Consent.Answer = (ConsentInteraction)Math.Clamp(v, 0, 3)));
        DebugConsole.Register(new BoolOption(DebugCategory, "ConsentSdkFails", () => Consent.InitializationFails, v => Consent.InitializationFails = v));
        DebugConsole.Register(new IntOption(DebugCategory, "AnalyticsDependencyStatus", () => (int)AnalyticsService.Status, v => AnalyticsService.Status = (DependencyStatus)Math.Clamp(v, 0, 7)));
        DebugConsole.Register(new IntOption(DebugCategory, "ConversionOutcome", () => (int)Attribution.Outcome, v => Attribution.Outcome = (ConversionOutcome)Math.Clamp(v, 0, 3)));
        DebugConsole.Register(new BoolOption(DebugCategory, "AttributionStartFails", () => Attribution.StartFails, v => Attribution.StartFails = v));
        DebugConsole.Register(new BoolOption(DebugCategory, "NotificationPermission", () => Notifications.PermissionGranted, v => Notifications.PermissionGranted = v));
        DebugConsole.Register(new IntOption(DebugCategory, "ReviewAnswer", () => (int)InAppReview.Answer, v => InAppReview.Answer = (ReviewOutcome)Math.Clamp(v, 0, 2)));
        DebugConsole.Register(new IntOption(DebugCategory, "CrashReports", () => CrashReporter.ReportCount, null));
        DebugConsole.Register(new TextOption(DebugCategory, "CrashReportFile", () => CrashReporter.ReportPath, null));
        DebugConsole.Register(new BoolOption(DebugCategory, "AdFill", () => AdMediation.Fill, v => AdMediation.Fill = v));
        DebugConsole.Register(new IntOption(DebugCategory, "AdShow", () => (int)AdMediation.ShowBehaviour, v => AdMediation.ShowBehaviour = (DesktopAdShow)Math.Clamp(v, 0, 3)));
        // A plain number rather than an enum: 0 becomes 1 and 90 becomes 60, so the console cannot
        // set a countdown of zero or less.
        DebugConsole.Register(new IntOption(DebugCategory, "AdCountdown", () => AdMediation.CountdownSeconds, v => AdMediation.CountdownSeconds = Math.Clamp(v, 1, 60)));
        DebugConsole.Register(new BoolOption(DebugCategory, "AdTablet", () => AdMediation.Tablet, v => AdMediation.Tablet = v));
        RegisterStoreOptions();
        // The exception is created but not thrown, so the report gets its type and message without
        // a stack trace.
        DebugConsole.AddButton(DebugCategory, "RecordTestReport", () => CrashReporter.RecordException(new InvalidOperationException(TestReportMessage)));
    }

    // Beside the game's own buttons of the page: they steer the store, never grant anything themselves.
    void RegisterStoreOptions()
    {
        // Purchase controls go on the purchase helper's own page; the sheet, receipt and open
        // purchase options further down go on the "Platform" page instead.
        const string page = IAPHelper.DebugCategory;
        DebugConsole.Register(new IntOption(page, "NextOutcome", () => (int)Store.NextOutcome, v => Store.NextOutcome = (DesktopStoreOutcome)Math.Clamp(v, 0, 4)));
        DebugConsole.Register(new BoolOption(page, "DeferPurchases", () => Store.DeferPurchases, v => Store.DeferPurchases = v));
        DebugConsole.AddButton(page, "DeliverDeferred", Store.DeliverDeferred);
        // A two-way view of Store.Start: on only for Fails, off for any other value. Switching it
        // off writes Initialized, whatever the value was before.
        DebugConsole.Register(new BoolOption(page, "FailInitialize", () => Store.Start == DesktopStoreStart.Fails,
            v => Store.Start = v ? DesktopStoreStart.Fails : DesktopStoreStart.Initialized));
        DebugConsole.AddButton(page, "ExpireSubscriptions", () => Store.ExpireSubscription());
        DebugConsole.Register(new BoolOption(DebugCategory, "StoreSheet", () => Store.ShowSheet, v => Store.ShowSheet = v));
        DebugConsole.Register(new BoolOption(DebugCategory, "StoreMalformedReceipts", () => Store.MalformedReceipts, v => Store.MalformedReceipts = v));
        // Counted afresh at each read and, with no setter, for display only.
        DebugConsole.Register(new IntOption(DebugCategory, "StoreOpenPurchases", () => Store.OpenPurchases.Count, null));
    }

    /// <summary>
    /// Gives all four devices the same writer, or null to silence them; null is also what the
    /// "EchoToConsole" getter tests for. Console.Error is read at the moment of switching, so a
    /// later redirect is picked up only when echo is switched on again.
    /// </summary>
    void SetEcho(bool on)
    {
        var writer = on ? Console.Error : null;
        Haptics.Echo = writer;
        CrashReporter.Echo = writer;
        AdMediation.Echo = writer;
        Store.Echo = writer;
    }
}
