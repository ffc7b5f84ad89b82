using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>Place, tier change and rewards of one place; row i is place i + 1.</summary>
public sealed class EndInfo
{
    [JsonProperty("Rank")] public int Rank { get; set; }
    /// <summary>Positive: move on (or up a tier); 0: stay; negative: down a tier in the Trophy League.</summary>
    [JsonProperty("ChangeStatus")] public int ChangeStatus { get; set; }
    [JsonProperty("CoinRewardAmount")] public int CoinRewardAmount { get; set; }
    [JsonProperty("BoosterRewardAmount")] public int BoosterRewardAmount { get; set; }
}

public abstract class TournamentBotData
{
    [JsonProperty("Id")] public int Id { get; set; }
    [JsonProperty("CompetitiveProgressMaxLevel")] public int CompetitiveProgressMaxLevel { get; set; }
    [JsonProperty("ConstantProgressMinute")] public float ConstantProgressMinute { get; set; } = 1;
    [JsonProperty("ConstantProgressTrophy")] public int ConstantProgressTrophy { get; set; }
    [JsonProperty("CompetitiveProgressRequiredLevelComplete")] public int CompetitiveProgressRequiredLevelComplete { get; set; }
    [JsonProperty("LevelTypeProgressCycle")] public List<int> LevelTypeProgressCycle { get; set; } = [];
}

public sealed class Tournament1Bot : TournamentBotData;

public sealed class Tournament2Bot : TournamentBotData
{
    [JsonProperty("ProgressBuffInterval")] public float ProgressBuffInterval { get; set; } = 1;
    [JsonProperty("ProgressBuffAmount")] public int ProgressBuffAmount { get; set; }
    [JsonProperty("ProgressBuffTimeLimit")] public int ProgressBuffTimeLimit { get; set; }
}

public sealed class Tournament3Bot : TournamentBotData
{
    /// <summary>Monday first; 1: the bot plays that day.</summary>
    [JsonProperty("DailyActivity")] public List<int> DailyActivity { get; set; } = [];
}

/// <summary>The tuning data of one tournament type, difficulty and tier.</summary>
public sealed class TournamentEventData
{
    public List<TournamentBotData> BotInfo { get; set; } = [];
    public List<EndInfo> EndInfo { get; set; } = [];

    /// <summary>The type-name member each bot carries, and the one class it may name.</summary>
    public const string TypeMember = "$type";

    static readonly IReadOnlyDictionary<string, Type> BotTypes = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["Tournament1Bot"] = typeof(Tournament1Bot),
        ["Tournament2Bot"] = typeof(Tournament2Bot),
        ["Tournament3Bot"] = typeof(Tournament3Bot),
    };

    /// <summary>
    /// Reads a data file. Bots name their class in <see cref="TypeMember"/>; only the three bot classes are accepted,
    /// read through a closed map and never by loading a named type, and a bot of the wrong tournament is refused.
    /// A faulty member is reported through <paramref name="warn"/> and skipped.
    /// </summary>
    public static TournamentEventData Parse(string text, TournamentType type, Action<string>? warn = null)
    {
        var root = JObject.Parse(text);
        var expected = "Tournament" + ((int)type + 1) + "Bot";
        var data = new TournamentEventData();
        var settings = new JsonSerializerSettings
        {
            MissingMemberHandling = MissingMemberHandling.Ignore,
            NullValueHandling = NullValueHandling.Ignore,
            Error = (_, e) =>
            {
                warn?.Invoke("JSON parse error: " + e.ErrorContext.Error.Message);
                e.ErrorContext.Handled = true;
            },
        };
        var serializer = JsonSerializer.Create(settings);
        if (root["BotInfo"] is JArray bots)
            foreach (var token in bots)
            {
                if (token is not JObject bot) throw new FormatException("a bot is not an object");
                var name = (string?)bot[TypeMember] ?? expected;
                // An assembly-qualified name is cut to its class name; the class must still be one of the three.
                var shortName = name.Split(',')[0].Trim();
                shortName = shortName[(shortName.LastIndexOf('.') + 1)..];
                if (!BotTypes.TryGetValue(shortName, out var botType) || shortName != expected)
                    throw new FormatException("a bot of type \"" + name + "\" does not belong to " + type);
                bot.Remove(TypeMember);
                data.BotInfo.Add((TournamentBotData)bot.ToObject(botType, serializer)!);
            }
        if (root["EndInfo"] is JArray ends)
            data.EndInfo = ends.ToObject<List<EndInfo>>(serializer) ?? [];
        return data;
    }
}

/// <summary>The starter tournament's head start for its first bots once the player has won enough levels.</summary>
public sealed class TournamentBotsOffsetData
{
    [JsonProperty("DefaultOffsetLimit")] public int DefaultOffsetLimit { get; set; }
    [JsonProperty("Offset")] public int Offset { get; set; }
    [JsonProperty("TournamentOffsets")] public List<TournamentBotOffset> TournamentOffsets { get; set; } = [];
}

public sealed class TournamentBotOffset
{
    [JsonProperty("PassedLevelCount")] public int PassedLevelCount { get; set; }
    [JsonProperty("OffsetLimit")] public int OffsetLimit { get; set; }
}
