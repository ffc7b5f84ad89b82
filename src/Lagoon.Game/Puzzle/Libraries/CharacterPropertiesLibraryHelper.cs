using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Libraries;

/// <summary>The passengers' look per colour, from the data asset "JamGame/Libraries/CharacterPropertiesLibrary".</summary>
public static class CharacterPropertiesLibraryHelper
{
    public const string CharacterPropertiesLibraryPath = "JamGame/Libraries/CharacterPropertiesLibrary";

    static readonly PropertiesLibrary<CharacterPropertiesLibrarySO, CharacterProperties> Library = new(CharacterPropertiesLibraryPath, nameof(CharacterProperties),
        a => (a.entries ?? []).Where(e => e is not null).Select(e => (e.colorType, e.properties)));

    public static CharacterProperties GetCharacterProperties(ColorType colorType) => Library.Get(colorType);

    /// <summary>What a passenger of the colour is drawn with.</summary>
    public static Color GetColor(ColorType colorType) => Library.ColorOf(colorType, p => p.material);
}
