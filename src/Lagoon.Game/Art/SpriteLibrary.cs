using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Economy;
using Newtonsoft.Json;

namespace Lagoon.Game.Art;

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
