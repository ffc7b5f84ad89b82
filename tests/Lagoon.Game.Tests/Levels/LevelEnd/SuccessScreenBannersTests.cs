/*
 * Checks how SuccessScreenBanners picks one banner from those registered. Each entry has a name, a
 * priority, a condition and a template name; Show builds the template of the chosen entry under
 * the given parent and prepares it.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Levels.LevelEnd;

namespace Lagoon.Game.Tests.Levels.LevelEnd;

public class SuccessScreenBannersTests
{
    sealed class Banner : Component, ISuccessScreenBanner
    {
        public int Prepared;

        public void Prepare() => Prepared++;
    }

    /// <summary>
    /// With both wanted, Race at priority 1 beats Balloons at 5. With neither wanted, Choose and
    /// Show both return null.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Race")]
    [InlineData(false, true, "Balloons")]
    [InlineData(false, false, null)]
    public void The_wanted_banner_of_lowest_priority_shows_and_a_throwing_one_is_passed_over(bool race, bool balloons, string? shown)
    {
        using var host = new TestHost();
        SuccessScreenBanners.Add("Balloons", 5, () => balloons, "BalloonsBanner");
        // Priority 0 puts this entry ahead of the others, so its exception must be caught and
        // logged before any other banner can show.
        SuccessScreenBanners.Add("Broken", 0, () => throw new InvalidOperationException("no record"), "BrokenBanner");
        SuccessScreenBanners.Add("Race", 1, () => race, "LevelRaceCompleteBanner");
        foreach (var template in new[] { "BalloonsBanner", "LevelRaceCompleteBanner" })
            host.World.Resources.RegisterTemplate(template, p => { var go = new GameObject(template); go.SetParent(p, false); go.AddComponent<Banner>(); return go; });

        var parent = new GameObject("Screen");
        var built = SuccessScreenBanners.Show(parent);

        Assert.Equal(shown, SuccessScreenBanners.Choose()?.Name);
        Assert.Equal(shown is null ? null : shown == "Race" ? "LevelRaceCompleteBanner" : "BalloonsBanner", built?.Name);
        // Prepare has run exactly once, although Choose was called again after Show.
        if (built is not null) Assert.Equal(1, built.GetComponent<Banner>()!.Prepared);
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("\"Broken\" failed", StringComparison.Ordinal));
    }
}
