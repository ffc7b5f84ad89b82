/*
 * Stores each group's segment changes as one JSON text and puts the current segments on analytics
 * events. UpdateSegmentGroupData is the write path: it reads the whole record, appends an entry,
 * refreshes the cache and stores the record again. GetPlayerSegment takes the last entry of a
 * group, or the default when there is none, and the event fields are built from it. Register must
 * run before events are sent, since it attaches the two gather handlers that add those fields.
 * Only TryGetSegmentDataForUser answers from the cache; the other reads parse the stored text each
 * time.
 */
using System.Text;
using Lagoon.Engine;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using Newtonsoft.Json;

namespace Lagoon.Game.Analytics;

/// <summary>One change of a group's segment: the segment, the level index and the UTC seconds of the change.</summary>
public sealed class SegmentData
{
    public PlayerSegment Segment { get; set; }
    public int Level { get; set; }
    public int StartTime { get; set; }
}

/// <summary>The stored record: each group's history of changes, the last one current.</summary>
public sealed class SegmentGroupData
{
    public Dictionary<SegmentGroup, List<SegmentData>>? Segments { get; set; } = new();
}

/// <summary>
/// The player's segment in each group (payer, win-streak stage), its stored history, and the segment fields every
/// analytics event carries: "segment_data" (each group's position, "0,0,-1,") and segment_IAP / segment_WinStreak.
/// </summary>
public static class SegmentationHelper
{
    public const string DebugCategory = "Segment";

    public static class PersistedTypes
    {
        /// <summary>
        /// Null until the first change is stored; GetSegmentData reads null and empty text alike as
        /// a record without groups.
        /// </summary>
        public static readonly PersistedItem<string> PlayerSegmentData = new("PlayerSegmentData", null!);
    }

    public static class AnalyticsKeys
    {
        public const string SegmentData = "segment_data";
    }

    /// <summary>The purchase records of the purchase value tracker; emptied by <see cref="BecomeNonPayer"/>.</summary>
    public static readonly PersistedItem<string> IapRecords = new("iap_records", "[]");

    public static readonly IReadOnlyList<KeyValuePair<SegmentGroup, PlayerSegment>> DefaultValues =
    [
        new(SegmentGroup.IAP, PlayerSegment.NonPayer),
        new(SegmentGroup.WinStreak, PlayerSegment.BeforeWinStreak),
    ];

    /// <summary>
    /// The order is part of what is sent: the groups' order gives the positions in "segment_data",
    /// and a segment's place in its array gives the number there. Append new segments at the end,
    /// or numbers already sent change their meaning.
    /// </summary>
    public static readonly IReadOnlyList<KeyValuePair<SegmentGroup, PlayerSegment[]>> SegmentGroupValues =
    [
        new(SegmentGroup.IAP, [PlayerSegment.NonPayer, PlayerSegment.Payer]),
        new(SegmentGroup.WinStreak, [PlayerSegment.BeforeWinStreak, PlayerSegment.WinStreak]),
    ];

    static readonly JsonSerializerSettings ReadSettings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
    };

    sealed class State
    {
        /// <summary>
        /// A null value means the history was searched and holds no such segment, which spares
        /// another parse; a missing key means it was not searched yet.
        /// </summary>
        public readonly Dictionary<(SegmentGroup, PlayerSegment), SegmentData?> Cache = new();
    }

    static State S => World.Current.GetState<State>();

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        AnalyticsManager.GatherAnyEventParameters += AddToAnyEventParameters;
        AnalyticsManager.GatherAnyEventCustomParameters += AddToAnyEventCustomParameters;
        DebugConsole.Register(new TextOption(DebugCategory, nameof(IAPSegment), () => IAPSegment.ToString(), null));
        DebugConsole.Register(new TextOption(DebugCategory, nameof(WinStreakSegment), () => WinStreakSegment.ToString(), null));
        DebugConsole.AddButton(DebugCategory, nameof(DebugSegmentationData), DebugSegmentationData);
        DebugConsole.AddButton(DebugCategory, nameof(BecomePayer), BecomePayer);
        DebugConsole.AddButton(DebugCategory, nameof(BecomeNonPayer), BecomeNonPayer);
    }

    public static PlayerSegment IAPSegment => GetPlayerSegment(SegmentGroup.IAP).Segment;

    public static PlayerSegment WinStreakSegment => GetPlayerSegment(SegmentGroup.WinStreak).Segment;

    static PlayerSegment DefaultOf(SegmentGroup group)
    {
        foreach (var kv in DefaultValues)
            if (kv.Key == group) return kv.Value;
        // Groups without segments have no default; the first segment stands in.
        return PlayerSegment.NonPayer;
    }

    /// <summary>The stored record, read anew; damaged elements are skipped, an unreadable text reads as empty.</summary>
    public static SegmentGroupData GetSegmentData()
    {
        var text = PersistenceManager.Get(PersistedTypes.PlayerSegmentData);
        var record = new SegmentGroupData();
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                // The settings add an error handler to the values of ReadSettings.
                var settings = new JsonSerializerSettings
                {
                    MissingMemberHandling = ReadSettings.MissingMemberHandling,
                    NullValueHandling = ReadSettings.NullValueHandling,
                    // Handled where the damaged element sits in its list (or map), so the element is skipped whole;
                    // a failure of the record itself reaches the catch below.
                    Error = (_, args) =>
                    {
                        // The error is raised first on the innermost object and then on each
                        // container around it. For an entry whose Level is "x", the first call has
                        // the SegmentData as current object and returns; the next has the list,
                        // marks the error handled, and the other entries are still read.
                        if (args.CurrentObject is not (System.Collections.IList or System.Collections.IDictionary)) return;
                        if (args.ErrorContext.Error is JsonException je) Log.Warning("JSON parse error: " + je.Message);
                        else Log.Error("Unknown error: " + args.ErrorContext.Error.Message);
                        args.ErrorContext.Handled = true;
                    },
                };
                JsonConvert.PopulateObject(text, record, settings);
            }
            catch (Exception e)
            {
                Log.Error("Unknown error: " + e.Message);
                // The failed read may have filled part of the record, so a new one replaces it.
                record = new SegmentGroupData();
            }
        }
        // Callers use Segments without a null check and rely on this line.
        record.Segments ??= new();
        return record;
    }

    /// <summary>
    /// The last entry wins by its place in the list; StartTime is not compared. A null last entry
    /// gives the default too, even when older entries are readable. Each call parses the stored
    /// text anew.
    /// </summary>
    public static SegmentData GetPlayerSegment(SegmentGroup group)
    {
        var record = GetSegmentData();
        // An empty stored list has no current entry: it reads as the default, as if absent.
        if (record.Segments!.TryGetValue(group, out var list) && list is { Count: > 0 } && list[^1] is { } last) return last;
        return new SegmentData { Segment = DefaultOf(group), Level = 0, StartTime = 0 };
    }

    /// <summary>
    /// Appends without comparing to the current segment, so setting the same segment twice leaves
    /// two entries. The record is written back as it was read: elements skipped as damaged are gone
    /// from the store after this call.
    /// </summary>
    public static void UpdateSegmentGroupData(SegmentGroup segmentGroup, PlayerSegment segment, int level, int time)
    {
        var record = GetSegmentData();
        if (!record.Segments!.TryGetValue(segmentGroup, out var list) || list is null) list = new List<SegmentData>();
        list.Add(new SegmentData { Segment = segment, Level = level, StartTime = time });
        record.Segments[segmentGroup] = list;
        // Replaces a null cached by an earlier failed lookup, so TryGetSegmentDataForUser finds
        // the segment from now on.
        S.Cache[(segmentGroup, segment)] = new SegmentData { Segment = segment, Level = level, StartTime = time };
        // Groups are written by name and segments by number, for example
        // {"Segments":{"IAP":[{"Segment":3,"Level":12,"StartTime":1000}]}}.
        PersistenceManager.Set(PersistedTypes.PlayerSegmentData, JsonConvert.SerializeObject(record));
    }

    /// <summary>
    /// The list starts with the default at level 0 and time 0, followed by the stored entries in
    /// order, so it is never empty. It is a new list, and adding to it does not change the store.
    /// </summary>
    public static List<SegmentData> GetPlayerSegmentList(SegmentGroup group)
    {
        var list = new List<SegmentData> { new() { Segment = DefaultOf(group), Level = 0, StartTime = 0 } };
        if (GetSegmentData().Segments!.TryGetValue(group, out var stored) && stored is not null) list.AddRange(stored.Where(e => e is not null));
        return list;
    }

    /// <summary>
    /// Tells whether the player was ever in the segment, not whether it is the current one: after
    /// Payer and then NonPayer, both are found. When it returns false, segmentData is null.
    /// </summary>
    public static bool TryGetSegmentDataForUser(SegmentGroup group, PlayerSegment segment, out SegmentData? segmentData)
    {
        var cache = S.Cache;
        if (cache.TryGetValue((group, segment), out segmentData)) return segmentData is not null;
        if (!GetSegmentData().Segments!.TryGetValue(group, out var list) || list is null)
        {
            cache[(group, segment)] = null;
            segmentData = null;
            return false;
        }
        // Without a cached answer, the earliest matching entry is taken; its absence is cached as
        // null as well.
        segmentData = list.FirstOrDefault(e => e is not null && e.Segment == segment);
        cache[(group, segment)] = segmentData;
        return segmentData is not null;
    }

    /// <summary>
    /// A payer still before the win streak gives "1,0,-1,": Payer is at index 1 of its array,
    /// BeforeWinStreak at index 0 of its own. A segment outside its group's array would give -1.
    /// </summary>
    public static string ParseSegmentationDataToString()
    {
        var sb = new StringBuilder();
        foreach (var (group, values) in SegmentGroupValues)
            sb.Append(Array.IndexOf(values, GetPlayerSegment(group).Segment)).Append(',');
        // The third position is fixed at -1 and does not come from SegmentGroupValues.
        sb.Append("-1,");
        return sb.ToString();
    }

    /// <summary>
    /// TryAdd keeps a value the event already carries under this key.
    /// </summary>
    public static void AddToAnyEventParameters(Dictionary<string, object> parameters) =>
        parameters.TryAdd(AnalyticsKeys.SegmentData, ParseSegmentationDataToString());

    /// <summary>
    /// Sends the enum names as text, such as "segment_IAP" = "Payer", so renaming a group or a
    /// segment changes what is reported.
    /// </summary>
    public static void AddToAnyEventCustomParameters(Dictionary<string, object> parameters)
    {
        foreach (var (group, _) in SegmentGroupValues)
            parameters.TryAdd("segment_" + group, GetPlayerSegment(group).Segment.ToString());
    }

    public static void DebugSegmentationData() => Log.Info(ParseSegmentationDataToString());

    public static void BecomePayer() =>
        UpdateSegmentGroupData(SegmentGroup.IAP, PlayerSegment.Payer, LevelHelper.GetLevelIndex(), Time.DateTimeUtils.GetSecondsSinceEpochUTC());

    /// <summary>
    /// Empties the purchase records and appends a NonPayer entry; earlier Payer entries stay in the
    /// history.
    /// </summary>
    public static void BecomeNonPayer()
    {
        PersistenceManager.Set(IapRecords, "[]");
        UpdateSegmentGroupData(SegmentGroup.IAP, PlayerSegment.NonPayer, LevelHelper.GetLevelIndex(), Time.DateTimeUtils.GetSecondsSinceEpochUTC());
    }
}
