using Lagoon.Wire;
using Newtonsoft.Json;

namespace Lagoon.Backend;

/// <summary>
/// The stand-in's user-configuration file ("config.json" in its data folder): the parameters, overrides and segments
/// every player gets, an A/B test whose variant is picked per user id, and the forced-update version. Read on every
/// request, so a tester can edit it while the stand-in runs.
/// </summary>
public sealed class StandInConfig
{
    public const string FileName = "config.json";

    /// <summary>Null sends no list, which keeps the game on its own values.</summary>
    [JsonProperty("parameters", Order = 1)] public List<ConfigParameter>? Parameters { get; set; }
    [JsonProperty("overrides", Order = 2)] public List<string>? Overrides { get; set; } = new();
    [JsonProperty("segments", Order = 3)] public List<string>? Segments { get; set; } = new() { "all_players" };

    /// <summary>Added to the segments of a request that says the player paid.</summary>
    [JsonProperty("payer_segment", Order = 4)] public string? PayerSegment { get; set; } = "payers";
    [JsonProperty("ab_test", Order = 5)] public StandInAbTest? AbTest { get; set; } = new();
    [JsonProperty("force_update_version", Order = 6)] public string? ForceUpdateVersion { get; set; } = "";

    /// <summary>
    /// Reads the file, or writes the defaults when there is none. A file that does not read is <see cref="InvalidDataException"/>,
    /// unless <paramref name="moveAsideWith"/> is given (the start): then it is moved aside with one line there saying so,
    /// and the defaults are written. A request leaves it be: a tester may be halfway through editing it.
    /// </summary>
    public static StandInConfig LoadOrCreate(string path, Action<string>? moveAsideWith = null)
    {
        if (File.Exists(path))
        {
            try
            {
                return WireJson.Deserialize<StandInConfig>(File.ReadAllText(path)) ?? new StandInConfig();
            }
            catch (JsonException e) when (moveAsideWith is not null)
            {
                DamagedFile.MoveAside(path, "configuration file", "does not read: " + PlainJsonErrors.Describe(e), moveAsideWith);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"The configuration file {path} does not read: {PlainJsonErrors.Describe(e)}", e);
            }
        }
        var made = new StandInConfig();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonConvert.SerializeObject(made, Formatting.Indented, WireJson.Settings) + "\n");
        return made;
    }

    public GetConfigResponse AnswerFor(GetConfigRequest request)
    {
        var segments = Segments is null ? null : new List<string>(Segments);
        if (request.Payer && !string.IsNullOrEmpty(PayerSegment)) (segments ??= new List<string>()).Add(PayerSegment);
        return new GetConfigResponse
        {
            ConfigParameters = Parameters,
            Overrides = Overrides,
            Segments = segments,
            ABTest = AbTest?.For(request.UserId ?? "") ?? default,
            ForceUpdateVersion = ForceUpdateVersion,
        };
    }
}
