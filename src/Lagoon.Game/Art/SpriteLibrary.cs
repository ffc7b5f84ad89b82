using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Economy;
using Newtonsoft.Json;

namespace Lagoon.Game.Art;

/// <summary>The looks an icon comes in; one library per look.</summary>
public enum SpriteStyle
{
    Default = 0,
    Ribbon = 1,
    WhiteBackground = 2,
    Shine = 3,
}

/// <summary>One entry of a library: a sprite type and its sprite.</summary>
public sealed class SpriteData(SpriteType spriteType, Sprite? sprite)
{
    public SpriteType SpriteType { get; } = spriteType;

    public Sprite? Sprite { get; } = sprite;
}

/// <summary>A library as stored: sprite types and the names of the drawings that show them.</summary>
public sealed class SpriteLibraryAsset
{
    [JsonProperty("SpriteData")]
    public List<SpriteLibraryAssetEntry> SpriteData { get; set; } = new();
}

public sealed class SpriteLibraryAssetEntry
{
    [JsonProperty("SpriteType")]
    public SpriteType SpriteType { get; set; }

    /// <summary>The drawing: a sprite type name whose icon art is drawn in the library's look.</summary>
    [JsonProperty("Sprite")]
    public string Sprite { get; set; } = "";
}

/// <summary>A look's sprites by type, drawn into one atlas when the library is loaded.</summary>
public sealed class SpriteLibrary
{
    public SpriteLibrary(SpriteStyle style, List<SpriteData> spriteData, SpriteAtlas? atlas)
    {
        Style = style;
        SpriteData = spriteData;
        Atlas = atlas;
    }

    public SpriteStyle Style { get; }

    public List<SpriteData> SpriteData { get; }

    public SpriteAtlas? Atlas { get; }

    public static bool IsBoosterSpriteType(SpriteType type) =>
        type is >= SpriteType.Booster1 and <= SpriteType.Booster3Timed or >= SpriteType.PreBooster1 and <= SpriteType.PreBooster3;

    /// <summary>Draws one icon in a look into a cell.</summary>
    public static void DrawInStyle(PixelCanvas c, SpriteType type, SpriteStyle style)
    {
        var o = new Vector2(c.Width / 2f, c.Height / 2f);
        var k = c.Width / (float)IconArt.CellSize;
        // Icons that carry a look of their own are not given a second one.
        if (type is >= SpriteType.Currency1Ribbon and <= SpriteType.Booster3WhiteBackground) style = SpriteStyle.Default;
        switch (style)
        {
            case SpriteStyle.Ribbon:
                IconArt.Draw(c, type, o + new Vector2(0, -16) * k, k * 0.74f);
                IconArt.RibbonUnder(c, o + new Vector2(0, 8) * k, k);
                break;
            case SpriteStyle.WhiteBackground:
                IconArt.Card(c, o, k);
                IconArt.Draw(c, type, o, k * 0.76f);
                break;
            case SpriteStyle.Shine:
                IconArt.ShineBehind(c, o, k);
                IconArt.Draw(c, type, o, k * 0.76f);
                break;
            default:
                IconArt.Draw(c, type, o, k * 0.96f);
                break;
        }
    }

    /// <summary>Builds the library an asset describes: every entry whose drawing exists, each drawn once.</summary>
    public static SpriteLibrary FromAsset(SpriteStyle style, SpriteLibraryAsset asset, TextureRegistry textures) =>
        FromDrawn(Draw(style, asset), textures);

    /// <summary>A library's pure half: its entries and its atlas's pixels, with what was wrong in the asset.</summary>
    internal sealed class Drawn
    {
        public required SpriteStyle Style;
        public required List<(SpriteType Type, string Name)> Entries;
        public required SpriteAtlasBuilder Atlas;
        public required SpriteAtlasBuilder.Rendered? Pixels;
        public required List<string> Errors;
    }

    /// <summary>Reads the asset and draws its atlas; touches no world, so it runs on any thread. Errors are kept for the main thread to log.</summary>
    internal static Drawn Draw(SpriteStyle style, SpriteLibraryAsset asset)
    {
        var (drawings, entries, errors) = Read(style, asset);
        var builder = AtlasOf(style, drawings);
        // The shipped libraries are baked at build (see BakedArt), so this mostly reads their pixels.
        var pixels = builder.Count > 0 ? builder.Render(SpriteAtlasBuilder.BakedFolder) : null;
        return new Drawn { Style = style, Entries = entries, Atlas = builder, Pixels = pixels, Errors = errors };
    }

    /// <summary>An asset's distinct drawings in first-use order, its entries, and the entries that name no drawing.</summary>
    static (List<SpriteType> Drawings, List<(SpriteType Type, string Name)> Entries, List<string> Errors) Read(SpriteStyle style, SpriteLibraryAsset asset)
    {
        var drawings = new List<SpriteType>();
        var entries = new List<(SpriteType Type, string Name)>();
        var errors = new List<string>();
        foreach (var e in asset.SpriteData ?? [])
        {
            if (e is null) continue;
            if (!Enum.TryParse<SpriteType>(e.Sprite, false, out var drawing) || !Enum.IsDefined(drawing) || drawing.ToString() != e.Sprite)
            {
                errors.Add($"SpriteLibrary {style}: no drawing named \"{e.Sprite}\" for {e.SpriteType}; the entry is left out.");
                continue;
            }
            if (!drawings.Contains(drawing)) drawings.Add(drawing);
            entries.Add((e.SpriteType, e.Sprite));
        }
        return (drawings, entries, errors);
    }

    /// <summary>The atlas of a look's distinct drawings, each drawn in the look when the atlas is drawn.</summary>
    static SpriteAtlasBuilder AtlasOf(SpriteStyle style, IReadOnlyList<SpriteType> drawings)
    {
        var builder = new SpriteAtlasBuilder("SpriteLibrary/" + style, padding: 2, maxSize: 4096);
        foreach (var drawing in drawings)
        {
            var d = drawing;
            builder.Add(d.ToString(), IconArt.CellSize, IconArt.CellSize, c => DrawInStyle(c, d, style));
        }
        return builder;
    }

    /// <summary>The atlas the shipped library of a look draws, for the build to bake; null without that library.</summary>
    public static SpriteAtlasBuilder? ShippedAtlas(SpriteStyle style, ResourceStore shipped)
    {
        ArgumentNullException.ThrowIfNull(shipped);
        if (shipped.LoadJson<SpriteLibraryAsset>("SpriteLibrary/" + style) is not { } asset) return null;
        var drawings = Read(style, asset).Drawings;
        return drawings.Count > 0 ? AtlasOf(style, drawings) : null;
    }

    /// <summary>The library from its drawn atlas: logs what was wrong and makes the texture (main thread).</summary>
    internal static SpriteLibrary FromDrawn(Drawn drawn, TextureRegistry textures)
    {
        foreach (var error in drawn.Errors) Log.Error(error);
        var atlas = drawn.Pixels is null ? null : drawn.Atlas.BuildFrom(textures, drawn.Pixels);
        var data = new List<SpriteData>(drawn.Entries.Count);
        foreach (var (type, name) in drawn.Entries) data.Add(new SpriteData(type, atlas?[name]));
        return new SpriteLibrary(drawn.Style, data, atlas);
    }
}

/// <summary>Loads and caches the sprite libraries and answers sprite lookups by sprite type or inventory item.</summary>
public static class SpriteLibraryHelper
{
    sealed class State
    {
        public readonly Dictionary<SpriteStyle, SpriteLibrary> Libraries = new();
    }

    /// <summary>The look the level's screens show first; its icons are drawn ahead at the start (StartPreparation).</summary>
    public const SpriteStyle EarlyStyle = SpriteStyle.Default;

    // Drawn cells by look and asset text, once per process: the drawings are pure, so every world with the same
    // asset gets the same pixels, and each still makes its own atlas from them.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(SpriteStyle, string), Lazy<Task<SpriteLibrary.Drawn?>>> Early = new();

    /// <summary>Starts drawing a look's icons ahead on a thread of its own, unless that asset is drawn or drawing already.</summary>
    public static void DrawEarly(SpriteStyle style)
    {
        if (World.Current.Resources.LoadText(AssetPath(style)) is not { } text) return;
        _ = Early.GetOrAdd((style, text), key => new Lazy<Task<SpriteLibrary.Drawn?>>(() =>
            BackgroundWork.Run("Lagoon icons", () => TryDraw(key.Item1, key.Item2)))).Value;
    }

    // Anything amiss is left to the main thread, which reads the asset again and reports it as always.
    static SpriteLibrary.Drawn? TryDraw(SpriteStyle style, string text) => Ahead.Try("the " + style + " icons", () =>
        JsonConvert.DeserializeObject<SpriteLibraryAsset>(text, ResourceStore.JsonSettings) is { } asset ? SpriteLibrary.Draw(style, asset) : null);

    static string AssetPath(SpriteStyle style) => "SpriteLibrary/" + style;

    public static SpriteLibrary? GetSpriteLibrary(SpriteStyle spriteStyle)
    {
        var libraries = World.Current.GetState<State>().Libraries;
        if (libraries.TryGetValue(spriteStyle, out var cached)) return cached;
        if (World.Current.Resources.LoadText(AssetPath(spriteStyle)) is { } text && Early.TryGetValue((spriteStyle, text), out var early)
            && early.Value.GetAwaiter().GetResult() is { } drawn)
            return libraries[spriteStyle] = SpriteLibrary.FromDrawn(drawn, World.Current.Textures);
        SpriteLibraryAsset? asset;
        try
        {
            asset = World.Current.Resources.LoadJson<SpriteLibraryAsset>(AssetPath(spriteStyle));
        }
        catch (JsonException e)
        {
            Log.Error(e.Message);
            asset = null;
        }
        if (asset is null)
        {
            // Not cached, so the next lookup tries again.
            Log.Error($"SpriteLibrary {spriteStyle} not found");
            return null;
        }
        var library = SpriteLibrary.FromAsset(spriteStyle, asset, World.Current.Textures);
        libraries[spriteStyle] = library;
        return library;
    }

    public static Sprite? GetSprite(SpriteType spriteType, SpriteStyle spriteStyle)
    {
        var library = GetSpriteLibrary(spriteStyle);
        if (library is not null)
            foreach (var d in library.SpriteData)
                if (d.SpriteType == spriteType) return d.Sprite;
        Log.Error($"Sprite {spriteType} not found in {spriteStyle} SpriteLibrary");
        return null;
    }

    public static Sprite? GetSprite(InventoryItemType itemType, SpriteStyle spriteStyle)
    {
        var type = GetSpriteType(itemType);
        var library = GetSpriteLibrary(spriteStyle);
        if (library is null) return null;
        foreach (var d in library.SpriteData)
            if (d.SpriteType == type) return d.Sprite;
        return null;
    }

    /// <summary>The icon of an inventory item; an item outside the table is the caller's error.</summary>
    public static SpriteType GetSpriteType(InventoryItemType itemType) => itemType switch
    {
        >= InventoryItemType.Currency1 and <= InventoryItemType.UnlimitedLifeTimed => (SpriteType)(int)itemType,
        InventoryItemType.SkipAdTicket => SpriteType.SkipAdTicketPack,
        InventoryItemType.PreBooster1 or InventoryItemType.PreBooster1Timed => SpriteType.PreBooster1,
        InventoryItemType.PreBooster2 or InventoryItemType.PreBooster2Timed => SpriteType.PreBooster2,
        InventoryItemType.PreBooster3 or InventoryItemType.PreBooster3Timed => SpriteType.PreBooster3,
        InventoryItemType.WheelSpinTicket => SpriteType.WheelSpinTicket,
        InventoryItemType.Booster4 => SpriteType.Booster4,
        InventoryItemType.Booster4Timed => SpriteType.Booster4Timed,
        _ => throw new ArgumentOutOfRangeException(nameof(itemType), itemType, "Unknown inventory item type " + (int)itemType + "."),
    };
}

/// <summary>An image that shows a library sprite.</summary>
public sealed class SpriteUpdater : Behaviour
{
    Image? image;

    public SpriteType spriteType;
    public SpriteStyle spriteStyle;

    public bool isBoosterSprite => SpriteLibrary.IsBoosterSpriteType(spriteType);

    protected override void Awake() => UpdateSprite();

    public void UpdateSprite(SpriteType type, SpriteStyle style)
    {
        spriteType = type;
        spriteStyle = style;
        UpdateSprite();
    }

    public void UpdateSprite()
    {
        image ??= GetComponent<Image>();
        if (image is null)
        {
            Log.Error("SpriteUpdater requires an Image component", this);
            return;
        }
        image.Sprite = SpriteLibraryHelper.GetSprite(spriteType, spriteStyle);
    }
}

/// <summary>Refills the booster icons of a group from a reward list.</summary>
public sealed class SpriteUpdaterContainer : Behaviour
{
    readonly List<SpriteUpdater> _items = new();

    public IReadOnlyList<SpriteUpdater> Items => _items;

    protected override void Awake() => CollectSpriteUpdaterItems();

    public void CollectSpriteUpdaterItems()
    {
        _items.Clear();
        GameObject.GetComponentsInChildren(_items);
    }

    /// <summary>
    /// Gives each booster reward, in order, the next updater that shows a booster. More booster rewards than
    /// such updaters stop at the last updater rather than running past the list.
    /// </summary>
    public void UpdateSprites(List<RewardData> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var next = 0;
        foreach (var reward in rewards)
        {
            if (reward is null || !InventoryHelper.IsBoosterType(reward.Type)) continue;
            while (next < _items.Count && !_items[next].isBoosterSprite) next++;
            if (next >= _items.Count)
            {
                Log.Warning($"SpriteUpdaterContainer '{Name}': more booster rewards than booster icons; the rest are not shown.", this);
                return;
            }
            _items[next++].UpdateSprite(SpriteLibraryHelper.GetSpriteType(reward.Type), SpriteStyle.Default);
        }
    }
}
