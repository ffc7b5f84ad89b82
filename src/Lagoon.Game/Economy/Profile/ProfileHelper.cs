using System.Globalization;
using System.Text;
using Lagoon.Engine;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Art;
using Newtonsoft.Json;

namespace Lagoon.Game.Economy.Profile;

public enum AvatarElementType
{
    Icon = 0,
    Frame = 1,
}

public sealed class ProfileElement
{
    /// <summary>The drawing's name in the profile atlas.</summary>
    [JsonProperty("sprite")] public string sprite = "";
}

/// <summary>The icon or frame list, in display order; an element is known by its position.</summary>
public sealed class ProfileData
{
    [JsonProperty("elements")] public ProfileElement[] elements = [];
    [JsonProperty("type")] public AvatarElementType type;
}

/// <summary>The names the simulated players wear: a first name, sometimes with a lagoon word and a number.</summary>
public sealed class BotNameList
{
    [JsonProperty("names")] public string[] names = [];
    [JsonProperty("suffixes")] public string[] suffixes = [];
}

/// <summary>A simulated player's face: its name and its icon and frame positions.</summary>
public readonly record struct BotProfile(string Name, int Icon, int Frame);

/// <summary>
/// The player's name, icon and frame, and the one place the live events' simulated players get theirs: drawn from a
/// seed, so the same seed always dresses the same bots. A name only ever holds ASCII letters and digits, at most
/// <see cref="MaxNameLength"/> of them, whether typed, pasted or read back from the store; it is shown in rich-text
/// rows, so no tag can get in.
/// </summary>
public static class ProfileHelper
{
    public const int MaxNameLength = 16;
    public const string ProfileChange = "profile_change";
    public const string IconDataAsset = "IconData";
    public const string FrameDataAsset = "FrameData";
    public const string BotNamesAsset = "BotNames";

    public static class PersistedTypes
    {
        public static readonly PersistedItem<string> PlayerName = new("PlayerName", "");
        public static readonly PersistedItem<int> EquippedAvatar = new("EquippedAvatar", 6);
        public static readonly PersistedItem<int> EquippedFrame = new("EquippedFrame", 2);
    }

    sealed class State
    {
        public ProfileData? Icons, Frames;
        public BotNameList? BotNames;
        public Action? AvatarUpdate;
        public readonly Random Random = new();
    }

    static State S => World.Current.GetState<State>();

    public static ProfileData iconData => S.Icons ??= Load(IconDataAsset, AvatarElementType.Icon);

    public static ProfileData frameData => S.Frames ??= Load(FrameDataAsset, AvatarElementType.Frame);

    static ProfileData Load(string path, AvatarElementType type)
    {
        try
        {
            if (World.Current.Resources.LoadJson<ProfileData>(path) is { elements.Length: > 0 } data) return data;
            Log.Error("ProfileHelper: \"" + path + "\" is missing or empty.");
        }
        catch (JsonException e)
        {
            Log.Error("ProfileHelper: \"" + path + "\" cannot be read: " + e.Message);
        }
        // One drawing keeps every avatar showable rather than throwing in each interface that shows one.
        return new ProfileData { type = type, elements = [new ProfileElement { sprite = type == AvatarElementType.Icon ? ProfileArt.Icons[0] : ProfileArt.Frames[0] }] };
    }

    static BotNameList BotNames => S.BotNames ??= LoadBotNames();

    static BotNameList LoadBotNames()
    {
        try
        {
            if (World.Current.Resources.LoadJson<BotNameList>(BotNamesAsset) is { names.Length: > 0 } list) return list;
            Log.Error("ProfileHelper: \"" + BotNamesAsset + "\" is missing or empty; bots are numbered players.");
        }
        catch (JsonException e)
        {
            Log.Error("ProfileHelper: \"" + BotNamesAsset + "\" cannot be read: " + e.Message);
        }
        return new BotNameList();
    }

    public static string GetPlayerName()
    {
        var stored = SanitizeName(PersistenceManager.Get(PersistedTypes.PlayerName));
        if (stored.Length > 0) return stored;
        var name = GetRandomName();
        PersistenceManager.Set(PersistedTypes.PlayerName, name);
        return name;
    }

    /// <summary>Stores a name the player gave, through the name rule; an empty result is stored too (the next read draws one).</summary>
    public static string SetPlayerName(string? name)
    {
        var clean = SanitizeName(name);
        PersistenceManager.Set(PersistedTypes.PlayerName, clean);
        return clean;
    }

    public static string GetRandomName() => GetRandomName(S.Random);

    public static string GetRandomName(Random random) => "Player" + random.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);

    public static int GetRandomIcon() => S.Random.Next(iconData.elements.Length);

    public static int GetRandomFrame() => S.Random.Next(frameData.elements.Length);

    public static bool IsCharAllowedInName(char c) => c is >= '0' and <= '9' or >= 'A' and <= 'Z' or >= 'a' and <= 'z';

    /// <summary>The name rule on a whole text: only allowed characters, cut at <see cref="MaxNameLength"/>.</summary>
    public static string SanitizeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var c in name)
        {
            if (!IsCharAllowedInName(c)) continue;
            sb.Append(c);
            if (sb.Length == MaxNameLength) break;
        }
        return sb.ToString();
    }

    /// <summary>
    /// <paramref name="count"/> bots for a seed: a bundled name each (drawn again on the player's name or one already
    /// taken), an icon and a frame; the same seed gives the same bots.
    /// </summary>
    public static List<BotProfile> CreateBots(int seed, int count)
    {
        var random = new Random(seed);
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { GetPlayerName() };
        var bots = new List<BotProfile>(Math.Max(0, count));
        for (var i = 0; i < count; i++)
        {
            var name = GetBotName(random);
            for (var attempt = 0; !taken.Add(name); attempt++)
                name = attempt < 20 ? GetBotName(random) : name + (i + 1).ToString(CultureInfo.InvariantCulture);
            bots.Add(new BotProfile(name, random.Next(iconData.elements.Length), random.Next(frameData.elements.Length)));
        }
        return bots;
    }

    public static string GetBotName(Random random)
    {
        var list = BotNames;
        if (list.names.Length == 0) return GetRandomName(random);
        var name = list.names[random.Next(list.names.Length)];
        var style = random.Next(4);
        var suffix = list.suffixes.Length > 0 ? list.suffixes[random.Next(list.suffixes.Length)] : "";
        var number = random.Next(10, 100).ToString(CultureInfo.InvariantCulture);
        return SanitizeName(style switch
        {
            0 => name,
            1 => name + number,
            2 => name + suffix,
            _ => suffix + name,
        });
    }

    public static Sprite? GetProfileElementSpriteForIndex(AvatarElementType type, int index)
    {
        var data = type switch
        {
            AvatarElementType.Icon => iconData,
            AvatarElementType.Frame => frameData,
            _ => null,
        };
        if (data is null) return null;
        if ((uint)index >= (uint)data.elements.Length)
        {
            Log.Error("ProfileHelper: no " + type + " at " + index.ToString(CultureInfo.InvariantCulture) + " of " + data.elements.Length.ToString(CultureInfo.InvariantCulture) + "; showing the first.");
            index = 0;
        }
        var atlas = ProfileArt.Atlas;
        return atlas.TryGet(data.elements[index].sprite, out var sprite) ? sprite : null;
    }

    public static int GetActiveProfileElementIndex(AvatarElementType type) => type switch
    {
        AvatarElementType.Icon => PersistenceManager.Get(PersistedTypes.EquippedAvatar),
        AvatarElementType.Frame => PersistenceManager.Get(PersistedTypes.EquippedFrame),
        _ => -1,
    };

    public static Sprite? GetSpriteForEquippedProfileElement(AvatarElementType type) =>
        type is AvatarElementType.Icon or AvatarElementType.Frame ? GetProfileElementSpriteForIndex(type, GetActiveProfileElementIndex(type)) : null;

    public static void SetEquippedProfileElement(AvatarElementType type, int id)
    {
        if (type == AvatarElementType.Frame) PersistenceManager.Set(PersistedTypes.EquippedFrame, id);
        else if (type == AvatarElementType.Icon) PersistenceManager.Set(PersistedTypes.EquippedAvatar, id);
        S.AvatarUpdate?.Invoke();
    }

    public static void RegisterToAvatarUpdate(Action action) => S.AvatarUpdate += action;

    public static void UnregisterToAvatarUpdate(Action action) => S.AvatarUpdate -= action;
}
