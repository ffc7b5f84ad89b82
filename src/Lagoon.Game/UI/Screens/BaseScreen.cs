using Lagoon.Engine;

namespace Lagoon.Game.UI.Screens;

/// <summary>The component on every screen template's root.</summary>
public class BaseScreen : Behaviour
{
    /// <summary>The sorting order the manager gave the screen when it was last shown.</summary>
    public int BaseSortingOrder { get; set; }

    public bool isScreenActive;

    /// <summary>The parameter record the screen takes; the manager refuses to open it with another.</summary>
    public virtual Type ParametersType => typeof(BaseScreenParameters);

    /// <summary>Runs on the first show of this instance.</summary>
    public virtual void PrepareOnce() { }

    /// <summary>Runs on every show, after the screen was sorted.</summary>
    public virtual void Prepare(BaseScreenParameters parameters) => isScreenActive = true;

    public virtual void HideScreen() => HideScreen(null);

    public virtual void HideScreen(string? source)
    {
        GameObject.SetActive(false);
        isScreenActive = false;
        ScreenManager.OnScreenHidden(this, source);
    }
}
