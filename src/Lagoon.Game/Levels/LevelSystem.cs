using Lagoon.Game.App.Common;
using Lagoon.Game.Puzzle.Gameplay;
using Newtonsoft.Json;

namespace Lagoon.Game.Levels;

public static class LevelSystem
{
    /// <summary>
    /// The level list of one folder: a base part played once and a loop part replayed after it.
    /// Only the short wire names take part; unknown members are ignored.
    /// </summary>
    [JsonObject(MemberSerialization.OptIn)]
    public sealed class LevelData
    {
        List<LevelInfo>? allLevelsCache;

        [JsonProperty("v")] public int DataVersion { get; set; }

        [JsonProperty("b")] public List<LevelInfo> BaseLevels { get; set; } = new();

        [JsonProperty("l")] public List<LevelInfo> LoopLevels { get; set; } = new();

        /// <summary>For each element (its number as text, or its name), the real level index of the first level that has it.</summary>
        [JsonProperty("e")] public Dictionary<string, int> ElementOpenLevels { get; set; } = new();

        [JsonProperty("f")] public ForcePlayInfo ForcePlay { get; set; } = new();

        public int TotalLevelCount => (BaseLevels?.Count ?? 0) + (LoopLevels?.Count ?? 0);

        public int LoopStartLevel => (BaseLevels?.Count ?? 0) + 1;

        public int LoopStartLevelIndex => BaseLevels?.Count ?? 0;

        /// <summary>Base entries then loop entries, built on first use and kept.</summary>
        public List<LevelInfo> AllLevels => allLevelsCache ??= [.. BaseLevels ?? [], .. LoopLevels ?? []];

        /// <summary>
        /// Reads a list text; a text that is not a list, repeats a key or has an empty entry throws
        /// <see cref="JsonException"/> saying which.
        /// </summary>
        public static LevelData Parse(string json)
        {
            var list = StrictJson.Deserialize<LevelData>(json, LevelJson.Settings) ?? throw new JsonException("The level list is empty.");
            list.RefuseEmptyEntries();
            return list;
        }

        /// <summary>
        /// Throws <see cref="JsonException"/> naming the first null entry: the progression walks every entry, and one
        /// with no level in it stopped the game at the next level's bookkeeping, on an empty board.
        /// </summary>
        public void RefuseEmptyEntries()
        {
            Check(BaseLevels, "base");
            Check(LoopLevels, "loop");

            static void Check(List<LevelInfo>? entries, string part)
            {
                if (entries is null) return;
                var at = entries.IndexOf(null!);
                if (at >= 0) throw new JsonSerializationException(EmptyEntry(part, at));
            }
        }

        /// <summary>The one wording of an empty entry, for the reader and the list's validator.</summary>
        public static string EmptyEntry(string part, int index) =>
            part + " entry " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " is null";
    }
}
