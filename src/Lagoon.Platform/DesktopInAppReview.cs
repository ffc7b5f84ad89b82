using Lagoon.Game.Ports;
using Newtonsoft.Json.Linq;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-in for the store's review service: nothing is rated, every request and launch becomes a line
/// of <see cref="FileName"/>. <see cref="Answer"/> plays the service: shown and accepted, shown and dismissed (the
/// request goes through, the player closes the flow), or not available (the request fails with an error code).
/// </summary>
public sealed class DesktopInAppReview : IInAppReview
{
    public const string FileName = "store_review.jsonl";
    public const string NotAvailableCode = "PlayStoreNotFound";

    int requests;

    public DesktopInAppReview(string dataFolder) => Record = new JsonLineLog(dataFolder, FileName);

    public JsonLineLog Record { get; }

    public ReviewOutcome Answer { get; set; } = ReviewOutcome.Accepted;

    public int Requests => requests;

    public void RequestReviewFlow(Action<ReviewRequestResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var id = Interlocked.Increment(ref requests);
        var answer = Answer;
        var available = answer != ReviewOutcome.NotAvailable;
        Record.Write("RequestReviewFlow", new JObject { ["request"] = id, ["answer"] = answer.ToString(), ["error"] = available ? null : NotAvailableCode });
        onComplete(available ? new ReviewRequestResult(true, "NoError", id) : new ReviewRequestResult(false, NotAvailableCode, null));
    }

    public void LaunchReviewFlow(object? reviewInfo, Action<string?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var answer = Answer;
        Record.Write("LaunchReviewFlow", new JObject { ["request"] = reviewInfo is int id ? id : null, ["result"] = answer == ReviewOutcome.Dismissed ? "dismissed" : "accepted" });
        onComplete(null);
    }
}
