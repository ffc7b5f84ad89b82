using Lagoon.Engine;

namespace Lagoon.Game.Art;

/// <summary>
/// The atlases drawn from code (and the icon libraries' shipped lists), which the build draws once into the application's folder
/// (<see cref="SpriteAtlasBuilder.BakedFolder"/>), so a start loads their pixels instead of rasterising them.
/// The vector drawings stay the source: without a matching bake they are drawn at first use as before.
/// </summary>
public static class BakedArt
{
    public static IReadOnlyList<SpriteAtlasBuilder> Atlases() =>
    [
        StartupArt.Build(), UiArt.Build(), MenuArt.Build(), ProfileArt.Build(),
        // The icon libraries depend on their shipped asset too, whose drawing names are in the stamp.
        .. Enum.GetValues<SpriteStyle>().Select(style => SpriteLibrary.ShippedAtlas(style, GameBoot.ShippedResources())).OfType<SpriteAtlasBuilder>(),
    ];

    /// <summary>Bakes every atlas into <paramref name="folder"/>; answers the files written.</summary>
    public static IReadOnlyList<string> Bake(string folder) => Atlases().Select(a => a.Bake(folder)).ToList();
}
