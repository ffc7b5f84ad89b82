using System.Collections;
using Lagoon.Engine;

namespace Lagoon.Game.Modules.App.Scenes;

/// <summary>
/// The overlay that covers a switch between Menu and Game. Its look and animation come later; this
/// one "appears" over a fixed span of unscaled time and reports the end through <see cref="OnAppearExit"/>.
/// </summary>
public class SceneTransition : Behaviour
{
    public const string TemplatePath = "SceneTransition";
    public const string AppearState = "Appear";
    public const string DisappearState = "Disappear";

    Action? onComplete;
    bool isActive;
    Routine? appearing;

    /// <summary>Seconds of unscaled time the appear animation lasts.</summary>
    public float AppearDuration { get; set; } = 0.35f;

    public bool IsActive => isActive;

    /// <summary>The animator state last played, for the look to follow.</summary>
    public string? CurrentState { get; private set; }

    public void Appear(Action? complete)
    {
        if (isActive)
        {
            complete?.Invoke();
            return;
        }
        isActive = true;
        onComplete = complete;
        Play(AppearState);
    }

    public void Disappear()
    {
        if (!isActive) return;
        isActive = false;
        Play(DisappearState);
    }

    /// <summary>The hook the appear animation calls when it ends; runs the stored completion once.</summary>
    public void OnAppearExit()
    {
        var c = onComplete;
        onComplete = null;
        c?.Invoke();
    }

    protected virtual void Play(string state)
    {
        CurrentState = state;
        if (appearing is { IsRunning: true }) StopRoutine(appearing);
        appearing = state == AppearState ? StartRoutine(AppearTimer()) : null;
    }

    IEnumerator AppearTimer()
    {
        yield return new WaitForSecondsRealtime(AppearDuration);
        OnAppearExit();
    }

    /// <summary>The default transition; a module may register another in its place after the scene handler's start.</summary>
    public static void RegisterTemplate(ResourceStore resources)
    {
        resources.RegisterTemplate(TemplatePath, parent =>
        {
            var go = new GameObject(TemplatePath, parent);
            go.AddComponent<SceneTransition>();
            return go;
        });
    }
}
