using System.Globalization;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Levels;

/// <summary>
/// The rules a level list must keep for the progression to find its entries; used by the level tool and
/// the shipped-content check, so a broken list never reaches a player.
/// </summary>
public static class LevelListValidator
{
    /// <summary>Every rule the list breaks, as one line each; empty when it is sound.</summary>
    public static List<string> Validate(LevelSystem.LevelData list, Func<int, bool>? boardExists = null)
    {
        var problems = new List<string>();
        var baseLevels = list.BaseLevels ?? [];
        var loopLevels = list.LoopLevels ?? [];
        if (loopLevels.Count == 0) problems.Add("the loop part is empty");
        var total = baseLevels.Count + loopLevels.Count;

        void CheckEntries(List<LevelInfo> entries, string part)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e is null)
                {
                    problems.Add(LevelSystem.LevelData.EmptyEntry(part, i));
                    continue;
                }
                var at = part + " entry " + (i + 1).ToString(CultureInfo.InvariantCulture);
                if (e.LevelName <= 0) problems.Add(at + " has no level name");
                // No loader serves the survivor type: such a level would play without a board of its kind.
                if (e.LevelType == LevelType.SurvivorMode) problems.Add(at + " (level " + N(e.LevelName) + ") has the type SurvivorMode, which no board loader serves");
                else if (!Enum.IsDefined(e.LevelType)) problems.Add(at + " (level " + N(e.LevelName) + ") has the unknown type " + N((int)e.LevelType));
                if (e.Coin < 0) problems.Add(at + " (level " + N(e.LevelName) + ") grants negative coins");
            }
        }
        CheckEntries(baseLevels, "base");
        CheckEntries(loopLevels, "loop");

        var seen = new HashSet<int>();
        foreach (var e in loopLevels)
            if (e is not null && !seen.Add(e.LevelName)) problems.Add("level " + N(e.LevelName) + " is in the loop part twice");

        if (list.ForcePlay is { IsEnabled: true } f && (f.StartIndex < 1 || f.StartIndex > total))
            problems.Add("the force-play start " + N(f.StartIndex) + " is outside 1.." + N(total));

        foreach (var (key, level) in list.ElementOpenLevels ?? [])
        {
            if (!LevelHelper.TryParseElement(key, out _)) problems.Add("\"" + key + "\" in the element open levels is no element");
            if (level < 1 || level > total) problems.Add("element \"" + key + "\" opens at " + N(level) + ", outside 1.." + N(total));
        }

        if (boardExists is not null)
        {
            var checkedNames = new HashSet<int>();
            foreach (var e in baseLevels.Concat(loopLevels))
                if (e is not null && checkedNames.Add(e.LevelName) && !boardExists(e.LevelName))
                    problems.Add("the board file level" + N(e.LevelName) + ".txt is missing");
        }
        return problems;
    }

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
