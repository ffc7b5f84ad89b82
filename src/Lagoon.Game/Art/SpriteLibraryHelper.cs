using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Economy;
using Newtonsoft.Json;

namespace Lagoon.Game.Art;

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
