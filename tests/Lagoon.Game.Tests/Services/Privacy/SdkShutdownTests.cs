using Lagoon.Engine.Testing;
using Lagoon.Game.Services.Privacy;
using Lagoon.Platform;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Tests.Services.Privacy;

/// <summary>What the SDKs are told after an accepted deletion and after a blocked account's wipe, read from the desktop stand-ins' records.</summary>
public sealed class SdkShutdownTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lagoon-sdks-").FullName;
    readonly TestHost host = new();
    readonly PlatformStandIns sdks;

    /// <summary>
    /// Runs after the field initializers, which have already created the host and the folder it
    /// needs.
    /// </summary>
    public SdkShutdownTests() => sdks = PlatformStandIns.Install(host.World, folder);

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, true);
    }

    // The desktop stand-in answers at once from its file.
    string Installation() => sdks.InstallationIds.GetAnalyticsInstallationIdAsync().Result;

    static IEnumerable<string> Calls(JsonLineLog log, int from) => log.ReadAll().Skip(from).Select(Call);

    /// <summary>
    /// Gives the call name and, if the record has one, the first property other than time and call.
    /// A record with call Stop and a true value reads "Stop=True", one without a further property
    /// is just the name, and an empty value leaves "SetUserId=".
    /// </summary>
    static string Call(JObject l) => (string)l["call"]! + (l.Properties().FirstOrDefault(p => p.Name is not ("time" or "call")) is { } p ? "=" + p.Value : "");

    [Fact]
    public void An_accepted_deletion_stops_every_sdk_that_collects_or_shares()
    {
        sdks.AnalyticsService.SetAnalyticsCollectionEnabled(true);
        sdks.AdMediation.SetHasUserConsent(true);
        // Taken after the two set-up calls, so collection being switched on isn't counted among
        // the shutdown's calls.
        var service = sdks.AnalyticsService.Record.ReadAll().Count;
        var attribution = sdks.Attribution.Record.ReadAll().Count;

        UserBlockManager.StopAllSdksNow();

        Assert.Equal(["SetAnalyticsCollectionEnabled=False"], Calls(sdks.AnalyticsService.Record, service));
        Assert.Equal(["Stop=True", "SetAnonymizeUser=True"], Calls(sdks.Attribution.Record, attribution));
        Assert.False(sdks.AdMediation.HasUserConsent);
        Assert.True(sdks.AdMediation.DoNotSell);
        var (options, country, state) = sdks.AdMediation.DataProcessingOptions!.Value;
        // Joins the options, the country and the state into one text: the single option LDU, then
        // 0 and 0.
        Assert.Equal("LDU 0 0", string.Join(" ", [.. options, country.ToString(), state.ToString()]));
        Assert.Empty(host.LogHandler.Errors);
        // Whatever the frozen game still hands them stays on the device.
        sdks.AnalyticsService.LogEvent("late", []);
        sdks.Attribution.SendEvent("late", null);
        // The late event is still written to the record, but marked as dropped, and it has to be
        // the last entry.
        Assert.True((bool)sdks.AnalyticsService.Record.ReadAll()[^1]["dropped"]!);
        Assert.True((bool)sdks.Attribution.Record.ReadAll()[^1]["dropped"]!);
    }

    [Fact]
    public void A_wipe_resets_every_sdk_identity_in_order()
    {
        sdks.AnalyticsService.SetUserId("old-user");
        sdks.CrashReporter.SetUserId("old-user");
        sdks.Attribution.SetCustomerUserId("old-user");
        sdks.AdMediation.SetUserId("old-user");
        var installation = Installation();
        var service = sdks.AnalyticsService.Record.ReadAll().Count;
        var attribution = sdks.Attribution.Record.ReadAll().Count;

        var reset = UserBlockManager.ResetSDKs();
        // The reset is asynchronous, so the host is stepped until it completes, for at most five
        // seconds.
        Assert.True(host.StepUntilReal(() => reset.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.True(reset.IsCompletedSuccessfully);

        Assert.Equal(["ResetAnalyticsData", "SetUserId="], Calls(sdks.AnalyticsService.Record, service));
        Assert.Equal("", sdks.CrashReporter.UserId);
        // The reset has to give a new installation id; an unchanged one would still tie the device
        // to the old user.
        Assert.NotEqual(installation, Installation());
        Assert.Equal(["SetCustomerUserId="], Calls(sdks.Attribution.Record, attribution));
        Assert.Equal("", sdks.AdMediation.UserId);
        Assert.Empty(host.LogHandler.Errors);
    }
}
