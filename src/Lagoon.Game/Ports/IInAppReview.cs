namespace Lagoon.Game.Ports;

/// <summary>What the store's review service answered to one step of a review.</summary>
public enum ReviewOutcome
{
    /// <summary>The request for a review flow was accepted (the flow may still be dismissed).</summary>
    Accepted = 0,

    /// <summary>The service showed the flow and the player dismissed it.</summary>
    Dismissed = 1,

    /// <summary>The service cannot review here (no store, no account, quota spent): an error code.</summary>
    NotAvailable = 2,
}

/// <summary>The answer to a review-flow request: the outcome and, when it failed, the service's error code name.</summary>
public sealed record ReviewRequestResult(bool IsSuccess, string ErrorCode, object? ReviewInfo);

/// <summary>
/// Stands for the store's in-app review service: ask for a review flow, then launch it with the information the
/// request returned. Both answer later, through their completions, on the main thread.
/// </summary>
public interface IInAppReview
{
    void RequestReviewFlow(Action<ReviewRequestResult> onComplete);

    /// <summary>Launches the flow; the completion gets an error code name, or null when the launch went through.</summary>
    void LaunchReviewFlow(object? reviewInfo, Action<string?> onComplete);
}

/// <summary>A test world's review service: answers at once with <see cref="Answer"/> and counts the requests.</summary>
public sealed class MemoryInAppReview : IInAppReview
{
    public ReviewOutcome Answer { get; set; } = ReviewOutcome.Accepted;

    public int Requests { get; private set; }

    public int Launches { get; private set; }

    public void RequestReviewFlow(Action<ReviewRequestResult> onComplete)
    {
        Requests++;
        onComplete(Answer == ReviewOutcome.NotAvailable
            ? new ReviewRequestResult(false, "PlayStoreNotFound", null)
            : new ReviewRequestResult(true, "NoError", Requests));
    }

    public void LaunchReviewFlow(object? reviewInfo, Action<string?> onComplete)
    {
        Launches++;
        onComplete(null);
    }
}
