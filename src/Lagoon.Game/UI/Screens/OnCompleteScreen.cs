using Lagoon.Engine;

namespace Lagoon.Game.UI.Screens;

/// <summary>A screen whose completion action belongs to one show.</summary>
public class OnCompleteScreen : BaseScreen<OnCompleteScreenParameters>
{
    public Action? OnComplete;

    protected override void Prepare(OnCompleteScreenParameters parameters) => OnComplete = parameters.onComplete;

    /// <summary>Runs the completion at most once per show.</summary>
    public void TriggerOnComplete()
    {
        var c = OnComplete;
        OnComplete = null;
        c?.Invoke();
    }
}
