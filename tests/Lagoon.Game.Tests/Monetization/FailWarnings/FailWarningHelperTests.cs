/*
 * Checks the two lists of FailWarningHelper: fail warnings, which a caller walks one at a time,
 * and quit warnings, which are joined into one sentence. It covers their order, their wording, and
 * what happens when a template is missing or a check throws. The lists are static, and the tests
 * rely on a new TestHost to start with them empty, so the host is created before anything is
 * registered. Register fills both lists for most cases and WalkFailWarnings reads the fail list to
 * its end.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Monetization.FailWarnings;

namespace Lagoon.Game.Tests.Monetization.FailWarnings;

public class FailWarningHelperTests
{
    /// <summary>The three features of the game, registered out of order, each holding as the case says.</summary>
    static TestHost Register(bool multiplier, bool balloons, bool hypercharge, bool multiplierTemplate = true)
    {
        var host = new TestHost();
        // HyperCharge has the highest priority number among the fail warnings and the lowest among
        // the quit warnings. The two lists therefore come out in different orders, which shows
        // that each is sorted by its own numbers.
        FailWarningHelper.AddFailWarningCheck("HyperCharge", () => hypercharge, "Hypercharge", 300000);
        FailWarningHelper.AddQuitWarningCheck("HyperCharge", () => hypercharge, "Hypercharge", 1);
        FailWarningHelper.AddFailWarningCheck("WinStreakMultiplier", () => multiplier, "Win Streak Multiplier", 10);
        FailWarningHelper.AddQuitWarningCheck("WinStreakMultiplier", () => multiplier, "Win Streak Multiplier", 10);
        FailWarningHelper.AddFailWarningCheck("WinStreakEvent", () => balloons, "Win Streak Balloons", 100000);
        FailWarningHelper.AddQuitWarningCheck("WinStreakEvent", () => balloons, "Win Streak Balloons", 100000);
        foreach (var type in new[] { "HyperCharge", "WinStreakEvent", "WinStreakMultiplier" })
        {
            // Leaves the check registered but its template missing, so the helper meets a warning
            // that holds and can't be shown.
            if (type == "WinStreakMultiplier" && !multiplierTemplate) continue;
            host.World.Resources.RegisterTemplate(FailWarningHelper.FailTemplatePrefix + type, p => new GameObject(type));
        }
        return host;
    }

    /// <summary>
    /// Collects the templates in the order a player would meet them. Each call moves index past the
    /// warning it returns and past those it skips, so the loop ends, and index then equals the
    /// number of checks, whether they held or not.
    /// </summary>
    static List<string?> WalkFailWarnings()
    {
        var shown = new List<string?>();
        var index = 0;
        while (FailWarningHelper.FailWarningExists(ref index, out var template)) shown.Add(template);
        Assert.Equal(FailWarningHelper.FailWarningChecks.Count, index);
        return shown;
    }

    [Fact]
    public void Each_list_keeps_ascending_priority_whatever_order_the_features_registered_in()
    {
        using var host = Register(true, true, true);
        Assert.Equal([10, 100000, 300000], FailWarningHelper.FailWarningChecks.Select(c => c.Value.priority));
        Assert.Equal(["HyperCharge", "WinStreakMultiplier", "WinStreakEvent"], FailWarningHelper.QuitWarningChecks.Select(c => c.Value.type));
        Assert.Equal(["FailWarningPrefabs/FailWarningWinStreakMultiplier", "FailWarningPrefabs/FailWarningWinStreakEvent", "FailWarningPrefabs/FailWarningHyperCharge"],
            WalkFailWarnings());
    }

    /// <summary>
    /// Names are read from the highest priority number down: 100000, 10, 1 gives Balloons,
    /// Multiplier, Hypercharge. The last two are joined by "and", earlier ones by commas. With
    /// nothing holding the text still comes back, with a gap for the names, so callers have to ask
    /// ShouldShowQuitWarning first.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, "You will lose your progress in !")]
    [InlineData(true, true, true, true, "You will lose your progress in Win Streak Balloons, Win Streak Multiplier and Hypercharge!")]
    [InlineData(false, false, true, true, "You will lose your progress in Hypercharge!")]
    [InlineData(true, true, false, true, "You will lose your progress in Win Streak Balloons and Win Streak Multiplier!")]
    [InlineData(true, false, true, true, "You will lose your progress in Win Streak Multiplier and Hypercharge!")]
    public void The_quit_answer_and_text_name_the_holding_warnings_highest_priority_first(bool multiplier, bool balloons, bool hypercharge, bool warns, string text)
    {
        using var host = Register(multiplier, balloons, hypercharge);
        Assert.Equal(warns, FailWarningHelper.ShouldShowQuitWarning());
        Assert.Equal(text, FailWarningHelper.GetQuitWarningString());
    }

    [Fact]
    public void Equal_priorities_keep_the_order_they_were_added_in()
    {
        using var host = new TestHost();
        // All three share priority 7, so only the order of adding can place them. Low comes last
        // but goes to the front with its 1, and the sentence reads the list backwards: B, A, C and
        // Low.
        foreach (var type in new[] { "C", "A", "B" }) FailWarningHelper.AddQuitWarningCheck(type, () => true, type, 7);
        FailWarningHelper.AddQuitWarningCheck("Low", () => true, "Low", 1);
        Assert.Equal(["Low", "C", "A", "B"], FailWarningHelper.QuitWarningChecks.Select(c => c.Value.type));
        Assert.Equal("You will lose your progress in B, A, C and Low!", FailWarningHelper.GetQuitWarningString());
    }

    [Fact]
    public void A_holding_warning_without_its_template_is_logged_and_a_throwing_check_is_passed_over()
    {
        // The walk meets the multiplier at 10 with no template, Broken at 50, the balloons at
        // 100000 and Hypercharge at 300000, which doesn't hold. Only the balloons are returned,
        // and the two failures before them are logged without ending the walk.
        using var host = Register(true, true, false, multiplierTemplate: false);
        FailWarningHelper.AddFailWarningCheck("Broken", () => throw new InvalidOperationException("no record"), "Broken", 50);
        FailWarningHelper.AddQuitWarningCheck("Broken", () => throw new InvalidOperationException("no record"), "Broken", 0);

        Assert.Equal(["FailWarningPrefabs/FailWarningWinStreakEvent"], WalkFailWarnings());
        Assert.Contains(host.LogHandler.Errors, e => e == "FailWarning prefab not found: FailWarningWinStreakMultiplier");
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("\"Broken\" failed", StringComparison.Ordinal));
        // The broken quit check comes first and counts as not holding; the multiplier's still does.
        Assert.True(FailWarningHelper.ShouldShowQuitWarning());
    }

    [Fact]
    public void With_nothing_registered_nothing_warns()
    {
        using var host = new TestHost();
        var index = 0;
        // An empty list answers false on the first call and sets the template to null.
        Assert.False(FailWarningHelper.FailWarningExists(ref index, out var template));
        Assert.Null(template);
        Assert.False(FailWarningHelper.ShouldShowQuitWarning());
        Assert.Empty(FailWarningHelper.GetQuitWarningTemplates());
    }
}
