/*
 * Checks the progress bar that counts levels towards the next element, and the flags that record
 * which elements were reached. Fixture sets up resources, the level list and configuration before
 * it builds the bar, and its At method plays one success screen at a given level. Completion flags
 * outlive a single At call, so an earlier screen in a test affects which element a later one
 * shows. The cases cover normal counting, empty spans, missing elements and unusable configuration
 * or data.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Economy.Rewards;
using Lagoon.Game.Art;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;

namespace Lagoon.Game.Tests.Economy;

public sealed class ElementProgressTests
{
    sealed class Fixture : IDisposable
    {
        public TestHost Host { get; }
        public ElementProgressManager Bar { get; }

        /// <param name="data">The element progress data asset in place of the shipped one.</param>
        public Fixture(string elements, string openLevels = """{"1":5}""", bool enabled = true, string? data = null)
        {
            // Null keeps the shipped data asset; other text takes its place under the same path.
            Host = new TestHost(resources: Fixtures.ShippedResourcesWithout(data is null ? null : new MemoryResourceSource().Add(ElementProgressData.AssetPath, data)));
            var list = LevelFixtures.List();
            // Maps an element's number to the level at which it opens.
            list.ElementOpenLevels = Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, int>>(elements)!;
            LevelFixtures.UseList(list);
            LevelFixtures.Configure(("ElementProgressEnabled", enabled ? "true" : "false"), ("ElementProgressOpenLevel", openLevels));
            var canvas = Lagoon.Engine.UI.CreateCanvas("Canvas").GameObject;
            Bar = ElementProgressManager.Build(canvas);
        }

        public bool Flag(Element e) => ElementProgressHelper.GetElementProgressCompleted(e);

        /// <summary>The bar on a success screen at real level <paramref name="level"/>: its text before and after the fill.</summary>
        public (bool Shown, string Before, string After, float Fill) At(int level)
        {
            LevelHelper.SetLevelIndex(level);
            // IsActive is asked before the text is read, so the text belongs to this level.
            // Advancing 2 s then lets the fill finish before the second reading.
            var shown = Bar.IsActive();
            var before = Bar.loadingBarText.Content;
            Host.Advance(2f);
            return (shown, before, Bar.loadingBarText.Content, Bar.openImage.FillAmount);
        }

        public void Dispose() => Host.Dispose();
    }

    const string Elements = """{"0":10,"1":25,"2":60}""";

    /// <summary>
    /// The span runs from the previous element's level, or the open level for the first, to the
    /// element's own. At level 7, with open level 5 and the element at 10, the text goes from 7 - 1
    /// - 5 = 1 to 7 - 5 = 2 of 5. Level 5 would start at -1, but the row expects 0. At 11 the next
    /// span starts: 25 - 10 = 15.
    /// </summary>
    public static TheoryData<int, bool, string, string, float, int> Levels => new()
    {
        // real level, shown, text before and after the fill, fill, element pictured
        { 4, false, "", "", 0, 0 },
        { 5, true, "0/5", "0/5", 0, 0 },
        { 7, true, "1/5", "2/5", 2 / 5f, 0 },
        { 9, true, "3/5", "4/5", 4 / 5f, 0 },
        { 10, true, "4/5", "UNLOCKED!", 1, 0 },
        { 11, true, "0/15", "1/15", 1 / 15f, 1 },
        { 12, true, "1/15", "2/15", 2 / 15f, 1 },
        { 25, true, "14/15", "UNLOCKED!", 1, 1 },
        { 26, true, "0/35", "1/35", 1 / 35f, 2 },
        { 60, true, "34/35", "UNLOCKED!", 1, 2 },
        { 61, false, "", "", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bar_counts_the_levels_from_one_element_to_the_next_and_unlocks_at_its_level(int level, bool shown, string before, string after, float fill, int element)
    {
        // The marking below uses levels strictly past an element's own. At level 25 the stop stays
        // unmarked, otherwise the bar would move on and not show its unlock.
        using var f = new Fixture(Elements);
        // Elements already reached were seen on earlier success screens.
        foreach (var (e, at) in new[] { (Element.Switcher, 10), (Element.Stop, 25), (Element.ZodePath, 60) })
            if (level > at) ElementProgressHelper.SetElementProgressCompleted(e, true);
        var (isShown, b, a, fillAmount) = f.At(level);
        Assert.Equal(shown, isShown);
        Assert.Equal(shown, f.Bar.GameObject.ActiveSelf);
        // A hidden bar has no text, fill or picture worth comparing, so those columns are only
        // placeholders in such rows.
        if (!shown) return;
        Assert.Equal((before, after), (b, a));
        Assert.Equal(fill, fillAmount, 3);
        Assert.Equal(element, f.Bar.LastStep.Index);
        // The shipped data asset's pictures: the element's own drawn badge, open over locked.
        Assert.Same(MenuArt.Get(Pictures[element].Open), f.Bar.openImage.Sprite);
        Assert.Same(MenuArt.Get(Pictures[element].Locked), f.Bar.closeImage.Sprite);
    }

    /// <summary>
    /// Ordered by element number, because the test uses the step's index to look up the pair.
    /// </summary>
    static readonly (string Open, string Locked)[] Pictures =
    [
        (MenuArt.ElementSwitcher, MenuArt.ElementSwitcherLocked), (MenuArt.ElementStop, MenuArt.ElementStopLocked),
        (MenuArt.ElementPath, MenuArt.ElementPathLocked),
    ];

    [Fact]
    public void Reaching_an_elements_level_marks_it_so_the_next_screen_shows_the_following_element()
    {
        using var f = new Fixture(Elements);
        // Goes straight to level 25 without a screen at level 10, so one call has to mark both
        // elements passed on the way.
        Assert.Equal("UNLOCKED!", f.At(25).After);
        Assert.True(f.Flag(Element.Switcher));
        Assert.True(f.Flag(Element.Stop));
        Assert.False(f.Flag(Element.ZodePath));
        // The new span starts at the last element reached: 26 - 25 = 1 of 60 - 25 = 35.
        Assert.Equal("1/35", f.At(26).After);
    }

    [Fact]
    public void With_no_levels_between_the_open_level_and_the_element_the_bar_is_full_and_unlocked_without_a_number()
    {
        // The bar opens at level 10 and the first element is reached at 10, so the span is 0
        // levels long.
        using var f = new Fixture("""{"0":10,"1":10,"2":60}""", """{"1":10}""");
        var (shown, before, after, fill) = f.At(10);
        Assert.True(shown);
        Assert.Equal(("UNLOCKED!", "UNLOCKED!"), (before, after));
        Assert.Equal(1f, fill);
        // Dividing 0 by 0 in floating point gives NaN, which would spoil the fill; an empty span
        // has to count as full.
        Assert.False(float.IsNaN(f.Bar.loadingFillBar.normalized));
    }

    [Fact]
    public void An_element_the_level_list_does_not_name_counts_as_not_reached()
    {
        using var f = new Fixture("""{"0":10,"2":60}""");
        var (shown, _, after, _) = f.At(30);
        Assert.True(shown);
        // The unnamed element is skipped as a boundary, so the span runs from 10 to 60: 30 - 10 =
        // 20 of 50.
        Assert.Equal("20/50", after);
        Assert.True(f.Flag(Element.Switcher));
        Assert.False(f.Flag(Element.Stop));
        Assert.False(f.Flag(Element.ZodePath));
    }

    /// <summary>
    /// The rows cover the feature switched off, an open level given only under another key, and
    /// text that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData(false, """{"1":5}""")]
    [InlineData(true, """{"2":5}""")]
    [InlineData(true, "not json")]
    public void Without_progress_for_the_folder_the_bar_hides_and_nothing_is_marked(bool enabled, string openLevels)
    {
        using var f = new Fixture(Elements, openLevels, enabled);
        // Level 25 would unlock an element in a working setup, so a hidden bar and clear flags
        // show that nothing was processed.
        Assert.False(f.At(25).Shown);
        Assert.False(f.Flag(Element.Switcher));
        Assert.False(f.Flag(Element.Stop));
    }

    [Fact]
    public void An_element_the_data_asset_leaves_out_never_gets_a_bar_and_an_index_past_its_list_takes_the_last_entry()
    {
        using var f = new Fixture(Elements, data: """
            {"elementProgressItems":[{"elementType":0,"sprites":["ElementSwitcher","ElementSwitcherLocked"]},
              {"elementType":1,"sprites":["ElementStop","ElementStopLocked"]}],"elementTypeDoNotShow":[1]}
            """);
        // Level 12 is past the switcher, so the next element is the stop, which the asset lists as
        // not to be shown.
        Assert.False(f.At(12).Shown);
        // Element 2 has no entry of its own: the last one (the stop, left out) stands for it.
        Assert.False(f.At(30).Shown);
        // The switcher has its own entry and is not left out, so its bar still appears.
        Assert.True(f.At(7).Shown);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"elementProgressItems\": 5}")]
    public void Without_a_readable_data_asset_there_is_no_bar_and_the_log_says_why(string? data)
    {
        // A null row is passed as the text "null", since a real null would make the fixture use
        // the shipped asset.
        using var f = new Fixture(Elements, data: data ?? "null");
        Assert.False(f.At(12).Shown);
        Assert.Contains(f.Host.LogHandler.Errors, e => e.Contains("ElementProgressData", StringComparison.Ordinal));
    }
}
