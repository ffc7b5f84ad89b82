/*
 * Looks up SDK settings in a JSON asset that is loaded on first need and then kept, along with the
 * values already handed out, in the current world's state. Reads go through the
 * SDKKeyDataContainer property, which loads and parses, and then Find, which matches an enum
 * member's name against an entry's key. The start hook and ProcessSDKKeys check the same data: the
 * hook logs gaps and goes on, while ProcessSDKKeys stops at the first gap and returns false.
 * Lookups return Android values; iOS values are only checked and printed.
 */
using Lagoon.Engine;
using Lagoon.Game.App.Logging;
using Newtonsoft.Json;

namespace Lagoon.Game.Services.SdkKeys;

/// <summary>Per-platform SDK keys, ad unit ids, store id and policy links from the "SDKKeyData" asset.</summary>
public static class SDKKeyManager
{
    public const string AssetPath = "SDKKeyData";
    public const string NotFoundMessage = "SDK Key Data not found in Resources, check SDK Key window";

    sealed class State
    {
        public SDKKeyDataContainer? Container;
        public readonly Dictionary<SDKSettingsKey, string> CachedValues = new();
    }

    static State S => World.Current.GetState<State>();

    /// <summary>
    /// This is the live dictionary, not a copy: an entry changed here changes what GetValueForKey
    /// returns next.
    /// </summary>
    public static Dictionary<SDKSettingsKey, string> CachedValues => S.CachedValues;

    /// <summary>The parsed asset; null (logged) while it is missing or unreadable, tried again on the next read.</summary>
    public static SDKKeyDataContainer? SDKKeyDataContainer
    {
        get
        {
            var s = S;
            if (s.Container is not null) return s.Container;
            SDKKeyDataContainer? c;
            try
            {
                // Only JSON errors are caught; any other exception from the load reaches the
                // caller.
                c = World.Current.Resources.LoadJson<SDKKeyDataContainer>(AssetPath);
            }
            catch (JsonException e)
            {
                Log.Error("[SDK Key Manager] " + e.Message);
                return null;
            }
            if (c is null)
            {
                Log.Error(NotFoundMessage);
                return null;
            }
            // An asset holding "Items": null overwrites the initializer's empty list. Find and the
            // loops below enumerate Items unchecked, so an empty list is put back.
            c.Items ??= new List<SDKKeyData>();
            return s.Container = c;
        }
    }

    /// <summary>
    /// The match is exact and case-sensitive, null entries are skipped, and the first of two
    /// entries with the same key wins.
    /// </summary>
    static SDKKeyData? Find(SDKKeyDataContainer c, string name)
    {
        foreach (var item in c.Items)
            if (item is not null && item.key == name) return item;
        return null;
    }

    /// <summary>The Android value of a key; null (logged, not cached) when there is none.</summary>
    public static string? GetValueForKey(SDKSettingsKey key)
    {
        var s = S;
        if (s.CachedValues.TryGetValue(key, out var cached)) return cached;
        var c = SDKKeyDataContainer;
        var entry = c is null ? null : Find(c, key.ToString());
        if (entry is { hasAndroidValue: true })
        {
            // A flagged entry with a null or empty value yields "" and is cached like any other. A
            // missing or unflagged entry falls through to the error, so it is searched for and
            // logged again on each call.
            var v = entry.androidValue ?? "";
            s.CachedValues[key] = v;
            return v;
        }
        Log.Error("[SDK Key Manager] Error getting value for key: " + key + ", Android value requested on non-Android platform");
        return null;
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void CheckForData()
    {
        if (FrameworkChecker.IsInFramework()) return;
        var c = SDKKeyDataContainer;
        if (c is null) return;
        foreach (var key in Enum.GetValues<SDKSettingsKey>())
        {
            var entry = Find(c, key.ToString());
            // An absent entry is passed over silently here; ProcessSDKKeys is the check that
            // reports it.
            if (entry is null) continue;
            if (entry.hasIosValue && string.IsNullOrEmpty(entry.iosValue)) Log.Error("[SDK Key Manager] No iOS value found for key: " + key);
            if (entry.hasAndroidValue && string.IsNullOrEmpty(entry.androidValue)) Log.Error("[SDK Key Manager] No Android value found for key: " + key);
        }
    }

    public static void DebugSDKKeys()
    {
        var c = SDKKeyDataContainer;
        if (c is null) return;
        foreach (var e in c.Items)
            ZuvoLogHandler.LogForDeveloper(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Key: {0}, Android: {1}, iOS: {2}, hasAndroid: {3}, hasIos: {4}",
                e.key, e.androidValue, e.iosValue, e.hasAndroidValue, e.hasIosValue));
    }

    /// <summary>
    /// Both flags are set with empty values, so the result has every key but fails the checks in
    /// ProcessSDKKeys until the values are filled in or their flags cleared.
    /// </summary>
    public static SDKKeyDataContainer GetDefaultSDKKeyDataContainer()
    {
        var c = new SDKKeyDataContainer();
        foreach (var key in Enum.GetValues<SDKSettingsKey>())
            c.Items.Add(new SDKKeyData { key = key.ToString(), hasAndroidValue = true, hasIosValue = true, androidValue = "", iosValue = "" });
        return c;
    }

    /// <summary>The key tool's validation: every key present, and every flagged value filled.</summary>
    public static bool ProcessSDKKeys()
    {
        var c = SDKKeyDataContainer;
        if (c is null)
        {
            Log.Error(NotFoundMessage);
            return false;
        }
        foreach (var key in Enum.GetValues<SDKSettingsKey>())
        {
            if (Find(c, key.ToString()) is not null) continue;
            Log.Error("[SDK Key Manager] No data found for key: " + key + ". Save SDK Manager window to fix it");
            return false;
        }
        // This pass walks the entries rather than the enum, so an entry whose key matches no enum
        // member must be filled as well.
        foreach (var e in c.Items)
        {
            if (string.IsNullOrEmpty(e.androidValue) && e.hasAndroidValue)
            {
                Log.Error("[SDK Key Manager] No Android value found for key: " + e.key);
                return false;
            }
            if (string.IsNullOrEmpty(e.iosValue) && e.hasIosValue)
            {
                Log.Error("[SDK Key Manager] No iOS value found for key: " + e.key);
                return false;
            }
        }
        return true;
    }
}
