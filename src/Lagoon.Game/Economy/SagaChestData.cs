/*
 * Holds the chest table read from JSON and checks it before use: SagaChestHelper indexes the
 * entries by level only when Validate returns an empty list, so a single problem discards the
 * whole table.
 */
using System.Globalization;
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Economy;

/// <summary>The chest table as shipped: the chests, the level the repeating part starts at, and the gap between repetitions.</summary>
public sealed class SagaChestData
{
    [JsonProperty("data")]
    public List<SagaChestItemData?>? data;

    [JsonProperty("loopStart")]
    public int loopStart;

    /// <summary>
    /// Distance from the last chest to the repeat of the loopStart chest: with the last at 50,
    /// loopStart 20 and interval 10, level 60 maps back to 20.
    /// </summary>
    [JsonProperty("interval")]
    public int interval;

    /// <summary>What makes the table unusable; empty when it is sound.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (data is null || data.Count == 0)
        {
            problems.Add("it lists no chests");
            return problems;
        }
        var seen = new HashSet<int>();
        var max = int.MinValue;
        foreach (var entry in data)
        {
            if (entry is null)
            {
                problems.Add("an entry is empty");
                continue;
            }
            if (entry.level < 1) problems.Add("level " + entry.level.ToString(CultureInfo.InvariantCulture) + " is not a level");
            else if (!seen.Add(entry.level)) problems.Add("level " + entry.level.ToString(CultureInfo.InvariantCulture) + " is listed twice");
            max = Math.Max(max, entry.level);
            // A missing reward set counts as empty, so a chest without rewards passes.
            foreach (var r in (entry.free_rewards ?? []).Concat(entry.ad_rewards ?? []))
                if (r is null || r.Amount <= 0 || !Enum.IsDefined(r.Type))
                    problems.Add("level " + entry.level.ToString(CultureInfo.InvariantCulture) + " has a reward that is no item or amount");
        }
        // A loopStart equal to max + interval passes; the period is then 0, which the lookup
        // treats as no repetition. With only null entries, max is still int.MinValue and the range
        // check is skipped.
        if (interval < 0) problems.Add("the interval is negative");
        else if (max != int.MinValue && (loopStart < 1 || loopStart > max + interval))
            problems.Add("the loop start " + loopStart.ToString(CultureInfo.InvariantCulture) + " lies outside the table");
        return problems;
    }
}
