using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Libraries;

/// <summary>The blocks' look per colour, from the data asset "BlockGame/Libraries/BlockPropertiesLibrary".</summary>
public static class BlockPropertiesLibraryHelper
{
    public const string BlockPropertiesLibraryPath = "BlockGame/Libraries/BlockPropertiesLibrary";

    static readonly PropertiesLibrary<BlockPropertiesLibrarySO, BlockProperties> Library = new(BlockPropertiesLibraryPath, nameof(BlockProperties),
        a => (a.blockPropertiesEntries ?? []).Where(e => e is not null).Select(e => (e.colorType, e.blockProperties)));

    /// <summary>The asset, read on every call.</summary>
    public static BlockPropertiesLibrarySO BlockPropertiesLibrary => Library.Load();

    /// <summary>Colour to properties, built on the first read and kept.</summary>
    public static IReadOnlyDictionary<ColorType, BlockProperties> BlockPropertiesMap => Library.Map;

    public static BlockProperties GetBlockProperties(ColorType colorType) => Library.Get(colorType);

    /// <summary>What a block of the colour is drawn with.</summary>
    public static Color GetColor(ColorType colorType) => Library.ColorOf(colorType, p => p.material);
}
