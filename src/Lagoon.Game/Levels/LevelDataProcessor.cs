/*
 * Two separate merges write into the same list file, each reading it whole, changing it in memory
 * and writing it back at the end. UpdateFromLevelsInfo edits the JSON tree in place, so keys it
 * does not touch survive. UpdateFromTxtJson goes through the private Tool and Clp classes, so only
 * keys with a field there are written back. They fill different values and share no state but the
 * file, so run one after the other, not at once. Both return false, with the file untouched, when
 * the handled read or parse errors occur.
 */
using System.Globalization;
using Lagoon.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Levels;

/// <summary>
/// Offline builder of a level list: merges a designer's export and the level files' move counts and times
/// into a list file. A developer tool; nothing in the running game calls it.
/// </summary>
public static class LevelDataProcessor
{
    public const string InvalidFormatMessage = "❌ Invalid level_data.json format!";
    public const string EmptyListMessage = "❌ Failed to parse level_data.json!";

    /// <summary>Copies level types, coin rewards and element open levels from a designer export into the list.</summary>
    public static bool UpdateFromLevelsInfo(string targetPath, string sourcePath)
    {
        JObject target, source;
        try
        {
            target = JObject.Parse(File.ReadAllText(targetPath));
            source = JObject.Parse(File.ReadAllText(sourcePath));
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error("[LevelDataProcessor] Cannot read the list or the export: " + e.Message);
            return false;
        }

        // Replaces the whole "e" object instead of merging key by key; an export without the key
        // leaves the list's own.
        if (source["ElementOpenLevels"] is { } elements) target["e"] = elements.DeepClone();

        // Index by level number for the lookup below. Items without an integer level_index are
        // left out, and the last of two with the same number wins.
        var byIndex = new Dictionary<int, JObject>();
        if (source["LevelsInfo"] is JArray infos)
        {
            foreach (var item in infos.OfType<JObject>())
                if (item["level_index"] is { Type: JTokenType.Integer } index) byIndex[index.Value<int>()] = item;
        }

        // Both entry arrays get the same treatment; a section that is absent or null is passed
        // over.
        foreach (var part in new[] { "b", "l" })
        {
            if (target[part] is not JArray entries) continue;
            foreach (var entry in entries.OfType<JObject>())
            {
                // An entry with no integer number or no match in the export keeps its values.
                if (entry["n"] is not { Type: JTokenType.Integer } n || !byIndex.TryGetValue(n.Value<int>(), out var info)) continue;
                if (info["level_type"] is { } type) entry["t"] = type.Value<int>();
                // Amounts add up across rewards: 50 and 20 give c = 70. An empty array sets 0,
                // while a missing one leaves c alone.
                if (info["reward_data"] is JArray rewards)
                    entry["c"] = rewards.OfType<JObject>().Where(r => r["Amount"] is not null).Sum(r => r["Amount"]!.Value<int>());
            }
        }

        File.WriteAllText(targetPath, target.ToString(Formatting.Indented));
        Log.Info("[LevelDataProcessor] LevelsInfo merge done → " + targetPath);
        return true;
    }

    // The tool's own record: plain fields under the wire names, filled by the JSON reader.
#pragma warning disable CS0649
    sealed class ToolList
    {
        /// <summary>
        /// These names are the JSON keys, so renaming a field changes the file format. A section
        /// missing on reading is written back as null.
        /// </summary>
        public int v;
        public List<ToolEntry>? b;
        public List<ToolEntry>? l;
        public Dictionary<string, int>? e;
        public ToolForcePlay? f;
    }

    sealed class ToolEntry
    {
        public int n;
        public int t;
        public int c;
        public int m;
        public float ti;
    }

    sealed class ToolForcePlay
    {
        public bool e;
        public int i;
    }

    sealed class ClpFile
    {
        public Clp? CLP;
    }

    sealed class Clp
    {
        /// <summary>
        /// Kept as text and parsed in UpdateFromTxtJson, so a malformed number costs one level, not
        /// the run.
        /// </summary>
        public string? P1;
        public string? P2;
    }

#pragma warning restore CS0649

    /// <summary>Copies each level file's move count (P1) and time (P2) into its list entry.</summary>
    public static bool UpdateFromTxtJson(string targetPath, string txtFolderPath)
    {
        string text;
        try
        {
            text = File.ReadAllText(targetPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("❌ Cannot read level_data.json at " + targetPath + ": " + e.Message);
            return false;
        }
        ToolList? list;
        try
        {
            list = JsonConvert.DeserializeObject<ToolList>(text);
        }
        catch (JsonException e)
        {
            // The fixed line is what people search the log for; the reader's detail follows on its own.
            Log.Error(InvalidFormatMessage);
            Log.Error("[LevelDataProcessor] " + e.Message);
            return false;
        }
        // An empty file or a bare JSON null deserializes to null without throwing.
        if (list is null)
        {
            Log.Error(EmptyListMessage);
            return false;
        }

        foreach (var entry in (list.b ?? []).Concat(list.l ?? []))
        {
            // The number is not padded: entry 7 reads level7.txt.
            var path = Path.Combine(txtFolderPath, string.Create(CultureInfo.InvariantCulture, $"level{entry.n}.txt"));
            if (!File.Exists(path))
            {
                Log.Warning("⚠️ TXT not found: " + path);
                continue;
            }
            try
            {
                var clp = JsonConvert.DeserializeObject<ClpFile>(File.ReadAllText(path))?.CLP;
                if (clp is null)
                {
                    Log.Warning(string.Create(CultureInfo.InvariantCulture, $"⚠️ Level {entry.n} TXT missing CLP."));
                    continue;
                }
                // Both values are parsed before either is stored, so a bad P2 cannot leave a new m
                // beside an old ti. A missing value fails to parse and ends in the catch below.
                var moves = int.Parse(clp.P1 ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
                var time = float.Parse(clp.P2 ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
                entry.m = moves;
                entry.ti = time;
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"✅ Level {entry.n} updated → m={entry.m}, ti={entry.ti}"));
            }
            catch (Exception e) when (e is JsonException or FormatException or OverflowException or IOException)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"⚠️ Level {entry.n} TXT parse failed: {path}"));
            }
        }

        // Reached even when levels were skipped: true means the list was written, and the warnings
        // tell which entries kept their old values.
        File.WriteAllText(targetPath, JsonConvert.SerializeObject(list, Formatting.Indented));
        Log.Info("[LevelDataProcessor] TXT merge done → " + targetPath);
        return true;
    }
}
