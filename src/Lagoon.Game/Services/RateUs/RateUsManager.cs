using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using Lagoon.Game.Ports;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Services.RateUs;

/// <summary>
/// When to ask for a rating (from level index <see cref="startLevel"/> + 1, every <see cref="frequency"/> levels,
/// until the review service once accepted a request) and the review itself through the store's review port.
/// </summary>
public sealed class RateUsManager
{
    public const string StoreReview = "store_review";
    public const string StarKey = "star";

    public static class PersistedTypes
    {
        public static readonly PersistedItem<bool> IsRated = new("IsRated", false);
    }

    public int startLevel = 6;
    public int frequency = 30;

    sealed class State
    {
        public readonly RateUsManager Manager = new();
    }

    public static RateUsManager Instance => World.Current.GetState<State>().Manager;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Init()
    {
        World.Current.Resources.RegisterTemplate("Screens/" + ScreenType.RateUsScreen, RateUsScreen.Build);
        // No menu flow lists the prompt: the debug console's step runner reaches it.
        MenuFlowSteps.RegisterUnlisted(RateUsFlowItem.FlowStep, static _ => new RateUsFlowItem());
    }

    public bool ShouldShowRateUs() => ShouldShowRateUs(LevelHelper.GetLevelIndex());

    public bool ShouldShowRateUs(int levelIndex)
    {
        if (frequency <= 0) return false;
        var r = levelIndex - startLevel - 1;
        return r % frequency == 0 && !PersistenceManager.Get(PersistedTypes.IsRated);
    }

    public static void SendStarEvent(int stars) =>
        AnalyticsManager.SendEvent(StoreReview, new Dictionary<string, object> { [StarKey] = stars.ToString(CultureInfo.InvariantCulture) }, null);

    /// <summary>Asks the review service for a flow and launches it; the completion runs once, whatever the outcome.</summary>
    public void RequestStoreReview(Action? onComplete)
    {
        var done = false;
        void Finish()
        {
            if (done) return;
            done = true;
            onComplete?.Invoke();
        }
        IInAppReview review;
        try
        {
            review = PlatformPorts.Get<IInAppReview>();
        }
        catch (MissingPortException e)
        {
            Log.Error("RateUsManager: " + e.Message);
            Finish();
            return;
        }
        review.RequestReviewFlow(result =>
        {
            if (!result.IsSuccess)
            {
                Log.Error("RateUsManager: the review request failed: " + result.ErrorCode);
                Finish();
                return;
            }
            PersistenceManager.Set(PersistedTypes.IsRated, true);
            review.LaunchReviewFlow(result.ReviewInfo, error =>
            {
                if (error is not null) Log.Error("RateUsManager: the review flow failed: " + error);
                Finish();
            });
        });
    }

}

/// <summary>Shows the prompt when the rule says it is due; otherwise completes at once.</summary>
public sealed class RateUsFlowItem : IFlowItem
{
    public const string FlowStep = "RateUs";

    public void Process(Action onComplete)
    {
        if (RateUsManager.Instance.ShouldShowRateUs() && ScreenManager.ShowScreen(ScreenType.RateUsScreen, onComplete) is not null) return;
        onComplete();
    }
}
