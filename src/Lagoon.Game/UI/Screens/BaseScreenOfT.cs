using Lagoon.Engine;

namespace Lagoon.Game.UI.Screens;

/// <summary>
/// A screen that takes its own parameter record. The screen manager opens it only with that record (any other is one
/// logged error and no screen), so the screen reads its record typed and never casts.
/// </summary>
public abstract class BaseScreen<TParameters> : BaseScreen where TParameters : BaseScreenParameters
{
    public sealed override Type ParametersType => typeof(TParameters);

    public sealed override void Prepare(BaseScreenParameters parameters)
    {
        // Shown past the manager (a test, a screen inside another): the same refusal, logged, nothing prepared.
        if (parameters is not TParameters typed)
        {
            Log.Error(ScreenManager.WrongParametersMessage(GetType().Name, typeof(TParameters), parameters));
            return;
        }
        base.Prepare(parameters);
        Prepare(typed);
    }

    /// <summary>Runs on every show with the screen's own record, after the screen was marked active.</summary>
    protected virtual void Prepare(TParameters parameters)
    {
    }
}
