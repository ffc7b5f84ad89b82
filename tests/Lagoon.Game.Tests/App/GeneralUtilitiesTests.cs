/*
 * Table tests for three text helpers: names turned into underscore form, a check that a text is
 * one JSON object or array, and dictionaries written as JSON or as joined pairs.
 */
using Lagoon.Game.App.Common;

namespace Lagoon.Game.Tests.App;

public class GeneralUtilitiesTests
{
    /// <summary>
    /// A word starts at each capital and where letters change to digits, while digits stay
    /// together: "Booster1Timed" gives booster, 1, timed, and "Level10" gives level, 10.
    /// </summary>
    [Theory]
    [InlineData("LevelStart", "level_start")]
    [InlineData("Booster1Timed", "booster_1_timed")]
    [InlineData("X2Multiplier", "x_2_multiplier")]
    [InlineData("Level10", "level_10")]
    [InlineData("ABC", "a_b_c")]
    [InlineData("1Up", "1_up")]
    [InlineData("", "")]
    public void Underscore_case(string input, string expected) => Assert.Equal(expected, input.ToUnderscoreCase());

    /// <summary>
    /// A bare number or string is refused although it is valid JSON, and so are two objects in a
    /// row.
    /// </summary>
    [Theory]
    [InlineData("  {\"a\":1}  ", true)]
    [InlineData("[1,2]", true)]
    [InlineData("42", false)]
    [InlineData("\"text\"", false)]
    [InlineData("{\"a:1}", false)]
    [InlineData("{} {}", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Json_plausibility(string? text, bool expected) => Assert.Equal(expected, JsonValidator.IsValidJson(text));

    [Fact]
    public void Dictionary_texts()
    {
        // The helpers are extension methods, so they can be called on null and have to treat it as
        // an empty dictionary.
        Dictionary<string, int>? none = null;
        Assert.Equal("{}", none.DictionaryToJson(false));
        Assert.Equal("{}", new Dictionary<string, int>().DictionaryToJson(false));
        Assert.Equal("{\"a\":1.5}", new Dictionary<string, double> { ["a"] = 1.5 }.DictionaryToJson(false));
        Assert.Equal("a:1,b:2", new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }.DictionaryToString(",", ":"));
        Assert.Equal("", none.DictionaryToString(",", ":"));
    }
}
