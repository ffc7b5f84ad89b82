using Lagoon.Engine;

namespace Lagoon.Game.Art;

/// <summary>
/// The atlases drawn from code alone, which the build draws once into the application's folder
/// (<see cref="SpriteAtlasBuilder.BakedFolder"/>), so a start loads their pixels instead of rasterising them.
/// The vector drawings stay the source: without a matching bake they are drawn at first use as before.
/// </summary>
public static class BakedArt
{
    public static IReadOnlyList<SpriteAtlasBuilder> Atlases() => Atlases(GameBoot.ShippedResources());

    /// <summary>The atlases, with the sprite libraries the resources describe.</summary>
    public static IReadOnlyList<SpriteAtlasBuilder> Atlases(ResourceStore resources)
    {
        var atlases = new List<SpriteAtlasBuilder> { StartupArt.Build(), UiArt.Build(), MenuArt.Build() };
        foreach (var style in Enum.GetValues<SpriteStyle>())
            if (resources.LoadJson<SpriteLibraryAsset>("SpriteLibrary/" + style) is { } asset && SpriteLibrary.AtlasOf(style, asset) is { } atlas)
                atlases.Add(atlas);
        return atlases;
    }

    /// <summary>Bakes every atlas into <paramref name="folder"/>; answers the files written.</summary>
    public static IReadOnlyList<string> Bake(string folder) => Atlases().Select(a => a.Bake(folder)).ToList();
}
