/*
 * Tests when the rating prompt is due, what a store review's answer does to it, and how the star
 * screen takes a choice. RateUsManager is a shared instance, but its rated flag is kept through
 * PersistenceManager, and each test starts a new host. The review service is an in-memory one that
 * counts requests and gives a preset answer.
 */
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using Lagoon.Game.Ports;
using Lagoon.Game.Services.RateUs;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Tests.Services.RateUs;

public sealed class RateUsTests
{
    /// <summary>
    /// The due levels are 7 plus a multiple of 30, so 37 and 67 are due, while the neighbours 6, 8
    /// and 36 are not.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    [InlineData(36, false)]
    [InlineData(37, true)]
    [InlineData(67, true)]
    public void Due_at_level_seven_and_every_thirty_levels_after(int level, bool due)
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        Assert.Equal(due, RateUsManager.Instance.ShouldShowRateUs(level));
    }

    [Theory]
    [InlineData(ReviewOutcome.Accepted, true)]
    [InlineData(ReviewOutcome.Dismissed, true)]
    [InlineData(ReviewOutcome.NotAvailable, false)]
    public void A_review_accepted_by_the_service_stops_the_prompt_for_good_and_the_completion_runs_whatever_the_answer(ReviewOutcome answer, bool rated)
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        var review = new MemoryInAppReview { Answer = answer };
        PlatformPorts.Install<IInAppReview>(review);
        var completed = 0;
        RateUsManager.Instance.RequestStoreReview(() => completed++);
        Assert.Equal(1, completed);
        Assert.Equal(1, review.Requests);
        Assert.Equal(rated, PersistenceManager.Get(RateUsManager.PersistedTypes.IsRated));
        // Level 7 is otherwise a due level, so only the stored rated flag can turn the prompt off
        // here. NotAvailable leaves the flag unset, and the prompt stays due.
        Assert.Equal(rated, !RateUsManager.Instance.ShouldShowRateUs(7));
        Assert.Equal(answer == ReviewOutcome.NotAvailable, host.LogHandler.Entries.Any(e => e.Message.Contains("PlayStoreNotFound", StringComparison.Ordinal)));
    }

    [Fact]
    public void Three_stars_send_the_rating_light_three_stars_and_ask_no_review_and_a_reopening_takes_one_choice()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        var analytics = Fixtures.Analytics();
        var review = new MemoryInAppReview();
        PlatformPorts.Install<IInAppReview>(review);
        var screen = RateUsScreen.Build(null).GetComponent<RateUsScreen>()!;
        screen.PrepareOnce();
        for (var opening = 0; opening < 2; opening++)
        {
            screen.Prepare(new OnCompleteScreenParameters(null));
            // Stars are counted from zero, so index 2 is the third star and is sent as "3". The
            // click on index 4 comes after a choice was made and is ignored until Prepare opens
            // the screen again, which leaves one event per opening.
            screen.ClickStar(2);
            screen.ClickStar(4);
        }
        Assert.Equal(["3", "3"], analytics.Events.Where(e => e.Name == RateUsManager.StoreReview).Select(e => (string)e.Parameters[RateUsManager.StarKey]));
        Assert.Equal([1f, 1f, 1f, 0f, 0f], screen.activeStars.Select(s => s.Color.A));
        // With three stars chosen, this shows the thanks and neither asks the service for a review
        // nor marks the game as rated.
        screen.CheckForStoreReview();
        Assert.True(screen.thankYouText.ActiveSelf);
        Assert.Equal(0, review.Requests);
        Assert.False(PersistenceManager.Get(RateUsManager.PersistedTypes.IsRated));
    }
}
