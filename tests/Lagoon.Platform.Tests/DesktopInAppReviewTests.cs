/*
 * Plays the two steps of an in-app review, the request that yields the review info and the launch
 * that uses it, and checks the line each leaves in the record.
 */
using Lagoon.Game.Ports;

namespace Lagoon.Platform.Tests;

public class DesktopInAppReviewTests
{
    [Theory]
    [InlineData(ReviewOutcome.Accepted, true, "accepted")]
    [InlineData(ReviewOutcome.Dismissed, true, "dismissed")]
    [InlineData(ReviewOutcome.NotAvailable, false, null)]
    public void Each_answer_is_played_and_every_request_is_one_line_in_the_data_folder(ReviewOutcome answer, bool success, string? launch)
    {
        using var folder = new TempFolder();
        var review = new DesktopInAppReview(folder.Path) { Answer = answer };
        ReviewRequestResult? result = null;
        // Starts as a text, so a null at the end proves that the launch callback ran and reported
        // no error.
        string? launchError = "not launched";
        // The callback must run before this call returns, because the result is read on the next
        // line.
        review.RequestReviewFlow(r => result = r);
        Assert.Equal(success, result!.IsSuccess);
        if (success) review.LaunchReviewFlow(result.ReviewInfo, e => launchError = e);
        else Assert.Equal(DesktopInAppReview.NotAvailableCode, result.ErrorCode);

        var lines = review.Record.ReadAll();
        Assert.Equal(Path.Combine(folder.Path, DesktopInAppReview.FileName), review.Record.Path);
        Assert.Equal(success ? 2 : 1, lines.Count);
        Assert.Equal("RequestReviewFlow", (string?)lines[0]["call"]);
        Assert.Equal(answer.ToString(), (string?)lines[0]["answer"]);
        if (launch is not null)
        {
            Assert.Null(launchError);
            Assert.Equal(launch, (string?)lines[1]["result"]);
            // The launch line names the request it belongs to by number, starting at 1.
            Assert.Equal(1, (int?)lines[1]["request"]);
        }
    }
}
