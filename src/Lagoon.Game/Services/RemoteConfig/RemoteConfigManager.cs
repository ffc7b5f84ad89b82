using System.Globalization;
using System.Text;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Wire;
using WireConfigParameter = Lagoon.Wire.ConfigParameter;

namespace Lagoon.Game.Services.RemoteConfig;

/// <summary>
/// The once-per-start configuration fetch at the end of the splash chain: the answer's list fills the configuration
/// (the cached or built-in one when there is none), its A/B test goes on every analytics event, and its forced-update
/// version feeds the splash's check. A version text that does not read is ignored with a log line.
/// </summary>
public static class RemoteConfigManager
{
    public const string ConfigReceiveEvent = "config_receive";

    sealed class State
    {
        public GetConfigResponse? ConfigResponse;
        public Version? ForceUpdateVersion;
        public GetConfigRequest? LastRequest;
        public bool Subscribed;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The last answer, or none when the call failed.</summary>
    public static GetConfigResponse? ConfigResponse => S.ConfigResponse;

    /// <summary>The body of the last request, for tests and the debug dump.</summary>
    public static GetConfigRequest? LastRequest => S.LastRequest;

    public static async Task Initialize()
    {
        var s = S;
        if (!s.Subscribed)
        {
            s.Subscribed = true;
            AnalyticsManager.GatherAnyEventCustomParameters += AnalyticsManagerOnGatherAnyEventCustomParameters;
        }
        await FetchRemoteConfig();
    }

    public static async Task FetchRemoteConfig()
    {
        var s = S;
        var request = BuildRequest();
        s.LastRequest = request;
        s.ConfigResponse = await ZuvoLiveOpsClient.GetConfigAsync(request);
        if (s.ConfigResponse is { ForceUpdateVersion: { Length: > 0 } text })
        {
            if (VersionHelper.TryParseVersion(text, out var version)) s.ForceUpdateVersion = version;
            // The values below must still be filled: every later feature reads them.
            else Log.Error("[RemoteConfig] The forced-update version \"" + text + "\" is not 2 to 4 numbers; it is ignored.");
        }
        ConfigValueManager.Initialize(ToGame(s.ConfigResponse?.ConfigParameters));
        ConfigValueManager.RemoteDebugText = GetDebug().ToString();
        SendConfigReceiveEvent(request, s.ConfigResponse);
    }

    /// <summary>Who the player is, in the request's order.</summary>
    public static GetConfigRequest BuildRequest() => new()
    {
        Bundle = RemoteContentSystem.GetPackageName(),
        UserId = ZuvoIdHelper.GetID(),
        Platform = ZUVOSystemInfo.Platform,
        AppVersion = VersionHelper.GetGameVersion().ToString(),
        Level = LevelHelper.GetLevelIndex(),
        CohortDay = RetentionHelper.GetCohortDay(),
        Campaign = AttributionHelper.GetConversionDataCampaign() ?? "",
        MediaSource = AttributionHelper.GetConversionMediaSource(),
        Payer = SegmentationHelper.GetPlayerSegment(SegmentGroup.IAP).Segment == PlayerSegment.Payer,
    };

    static List<App.Config.ConfigParameter>? ToGame(List<WireConfigParameter>? list)
    {
        if (list is null) return null;
        var converted = new List<App.Config.ConfigParameter>(list.Count);
        foreach (var p in list)
            if (p is not null) converted.Add(new App.Config.ConfigParameter(p.Key ?? "", p.Value ?? ""));
        return converted;
    }

    public static void SendConfigReceiveEvent(GetConfigRequest configRequest, GetConfigResponse? configResponse)
    {
        try
        {
            AnalyticsManager.SendEvent(ConfigReceiveEvent, new Dictionary<string, object>
            {
                ["request"] = WireJson.Serialize(configRequest),
                ["parameters"] = ConfigValueManager.GetValuesJson(),
            }, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Every event's custom parameters get the A/B test and whether a remote answer is in force.</summary>
    public static void AnalyticsManagerOnGatherAnyEventCustomParameters(Dictionary<string, object> custom)
    {
        var response = S.ConfigResponse;
        custom["ab_name"] = response?.ABTest.Name!;
        custom["ab_group"] = response?.ABTest.Variant!;
        custom["ab_version"] = response is null ? null! : response.ABTest.Version.ToString(CultureInfo.InvariantCulture);
        custom["using_remote_config"] = response is not null;
    }

    public static bool TryGetForceUpdateVersion(out Version? version)
    {
        version = S.ForceUpdateVersion;
        return version is not null;
    }

    public static string GetABTestValues()
    {
        var ab = S.ConfigResponse?.ABTest ?? default;
        return ab.Name + " :" + ab.Variant + " :" + (S.ConfigResponse is null ? "" : ab.Version.ToString(CultureInfo.InvariantCulture)) + " ";
    }

    public static StringBuilder GetDebug()
    {
        var response = S.ConfigResponse;
        var sb = new StringBuilder();
        sb.Append("===Overrides===").Append('\n');
        foreach (var o in response?.Overrides ?? []) sb.Append(o).Append('\n');
        sb.Append('\n').Append("===Segments===").Append('\n');
        foreach (var o in response?.Segments ?? []) sb.Append(o).Append('\n');
        sb.Append('\n').Append("===AB Test===").Append('\n');
        var ab = response?.ABTest ?? default;
        sb.Append("AB Name: ").Append(ab.Name).Append(' ').Append('\n');
        sb.Append("AB Variant: ").Append(ab.Variant).Append(' ').Append('\n');
        sb.Append(string.Format(CultureInfo.InvariantCulture, "AB Version: {0} ", response is null ? "" : ab.Version)).Append('\n');
        sb.Append('\n').Append("Force update Version: ").Append(response?.ForceUpdateVersion).Append(' ');
        return sb;
    }
}
