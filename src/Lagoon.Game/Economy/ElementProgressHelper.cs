using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.Levels;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Economy;

/// <summary>How far the player is from the next element's level: the bar's numbers for one success screen.</summary>
public readonly record struct ElementProgressStep(int Index, int Lower, int Upper, int Done, int Of, float From, float To)
{
    /// <summary>The next element's level is reached (or the two levels coincide): the bar shows full.</summary>
    public bool Unlocked => Done >= Of;
}

/// <summary>One element's entry of the element progress data: its pictures, open (entry 0) and locked (entry 1).</summary>
public sealed class ElementProgressItemData
{
    [JsonProperty("elementType")] public Element elementType;

    /// <summary>Sprite names of the map's art.</summary>
    [JsonProperty("sprites")] public List<string> sprites = new();
}

/// <summary>The data asset "ElementProgressData": each element's pictures and the elements that never get a bar.</summary>
public sealed class ElementProgressData
{
    public const string AssetPath = "ElementProgressData";

    [JsonProperty("elementProgressItems")] public List<ElementProgressItemData?> elementProgressItems = new();

    [JsonProperty("elementTypeDoNotShow")] public List<Element> elementTypeDoNotShow = new();

    /// <summary>The entry at <paramref name="index"/>, or the last one past the end; null when there is none.</summary>
    public ElementProgressItemData? GetElementProgressItemDataByIndex(int index) =>
        elementProgressItems.Count == 0 ? null : elementProgressItems[Math.Clamp(index, 0, elementProgressItems.Count - 1)];

    /// <summary>Read from the built-in resources at every use; missing or unreadable, it is logged and there is no bar.</summary>
    public static ElementProgressData? Load()
    {
        try
        {
            var data = World.Current.Resources.LoadJson<ElementProgressData>(AssetPath);
            if (data is null) Log.Error("ElementProgressData: the asset \"" + AssetPath + "\" is missing; no element progress bar shows.");
            return data;
        }
        catch (JsonException e)
        {
            Log.Error("ElementProgressData: the asset \"" + AssetPath + "\" could not be read (" + e.Message + "); no element progress bar shows.");
            return null;
        }
    }
}

/// <summary>
/// Whether the success screen shows the bar towards the next gameplay element, and its numbers: the levels of the
/// element before and after the player's real level, filled by one step per win. Each element's bar shows until
/// its level has been reached once; that is kept in the store.
/// </summary>
public static class ElementProgressHelper
{
    public const string ElementProgressCompletedKey = "_ElementProgressCompleted";


    public static bool ElementProgressEnabled => ConfigFallback.GetBool(ConfigKeys.ElementProgressEnabled, false);

    static int RealLevel => LevelHelper.GetRealLevelIndex(LevelHelper.GetLevelIndex());

    static Dictionary<string, int> OpenLevels => LevelAddressableHelper.LevelsData?.ElementOpenLevels ?? new Dictionary<string, int>();

    /// <summary>The level-folder → open-level map of the configuration; members that are not integers are skipped.</summary>
    public static Dictionary<string, int> OpenLevelConfig()
    {
        var result = new Dictionary<string, int>();
        var text = ConfigFallback.GetString(ConfigKeys.ElementProgressOpenLevel, "");
        if (string.IsNullOrWhiteSpace(text)) return result;
        JObject parsed;
        try
        {
            parsed = JObject.Parse(text);
        }
        catch (Newtonsoft.Json.JsonReaderException e)
        {
            // A bad value must not break the success screen: the bar just stays away.
            Log.Error("ElementProgressHelper: " + ConfigKeys.ElementProgressOpenLevel + " is no JSON object (" + e.Message + "); no bar.");
            return result;
        }
        foreach (var (name, value) in parsed)
            if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) && value is { Type: JTokenType.Integer })
                result[name] = value.Value<int>();
        return result;
    }

    public static int GetActiveFolderOpenLevel() =>
        OpenLevelConfig().GetValueOrDefault(LevelHelper.GetLevelFolderValue().ToString(CultureInfo.InvariantCulture));

    public static bool IsActiveFolderAndOpenLevelValid =>
        OpenLevelConfig().TryGetValue(LevelHelper.GetLevelFolderValue().ToString(CultureInfo.InvariantCulture), out var open) && RealLevel >= open;

    /// <summary>The nearest element levels around <paramref name="target"/>: the last below it and the first at or above it. Zero levels are ignored.</summary>
    public static void FindNearest(Dictionary<string, int> dict, int target, out KeyValuePair<string, int>? lower, out KeyValuePair<string, int>? upper)
    {
        lower = upper = null;
        foreach (var e in dict.Where(e => e.Value != 0).OrderBy(e => e.Value))
        {
            if (e.Value < target) lower = e;
            else
            {
                upper = e;
                return;
            }
        }
    }

    static bool TryElement(string key, out Element element)
    {
        element = default;
        return int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && Enum.IsDefined((Element)n) && (element = (Element)n) == element;
    }

    public static bool IsElementShowable
    {
        get
        {
            FindNearest(OpenLevels, RealLevel, out _, out var upper);
            if (upper is not { } u || !int.TryParse(u.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) return false;
            var data = ElementProgressData.Load();
            return data?.GetElementProgressItemDataByIndex(index) is { } item && !data.elementTypeDoNotShow.Contains(item.elementType);
        }
    }

    public static bool IsIntroPopupShowed
    {
        get
        {
            FindNearest(OpenLevels, RealLevel, out _, out var upper);
            return upper is { } u && TryElement(u.Key, out var e) && GetElementProgressCompleted(e);
        }
    }

    public static bool IsElementProgressionActive => ElementProgressEnabled && IsActiveFolderAndOpenLevelValid && IsElementShowable && !IsIntroPopupShowed;

    public static bool GetElementProgressCompleted(Element e) => World.Current.Store.GetInt(e + ElementProgressCompletedKey, 0) == 1;

    public static void SetElementProgressCompleted(Element e, bool isCompleted) => World.Current.Store.SetInt(e + ElementProgressCompletedKey, isCompleted ? 1 : 0);

    /// <summary>
    /// The bar's numbers at the player's level: k of n levels from the previous element (or the folder's open level)
    /// to the next, filling from one step short. Two elements on one level leave no steps: the bar is simply full.
    /// </summary>
    public static ElementProgressStep Progress()
    {
        var r = RealLevel;
        FindNearest(OpenLevels, r, out var lower, out var upper);
        var l = lower?.Value ?? 0;
        var u = upper?.Value ?? 0;
        var index = upper is { } up && int.TryParse(up.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
        if (l == 0) l = GetActiveFolderOpenLevel();
        return Step(index, r, l, u);
    }

    public static ElementProgressStep Step(int index, int real, int lower, int upper)
    {
        var n = upper - lower;
        var k = real - lower;
        if (n <= 0) return new ElementProgressStep(index, lower, upper, Math.Max(0, n), Math.Max(0, n), 1f, 1f);
        var step = 1f / n;
        var value = Math.Clamp(step * k, 0, 1);
        return new ElementProgressStep(index, lower, upper, k, n, Math.Clamp(value - step, 0, 1), value);
    }

    /// <summary>Marks every element whose level the player has reached; an element the level list does not name is not reached.</summary>
    public static void CheckElementsProgress()
    {
        var r = RealLevel;
        var open = OpenLevels;
        foreach (var e in Enum.GetValues<Element>())
        {
            if (!open.TryGetValue(((int)e).ToString(CultureInfo.InvariantCulture), out var level) || level == 0) continue;
            if (r >= level && !GetElementProgressCompleted(e)) SetElementProgressCompleted(e, true);
        }
    }
}
