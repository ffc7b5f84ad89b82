using System.Collections;
using Lagoon.Engine;

namespace Lagoon.Game.App.Scenes;

/// <summary>
/// The overlay that covers a switch between Menu and Game: a full-screen shade over every canvas that fades in
/// over <see cref="AppearDuration"/> of unscaled time, reports the end through <see cref="OnAppearExit"/>, stays
/// opaque for the new scene's first frames (so no half-built screen shows) and then fades out.
/// </summary>
public class SceneTransition : Behaviour
{
    public const string TemplatePath = "SceneTransition";
    public const string AppearState = "Appear";
    public const string DisappearState = "Disappear";

    Action? onComplete;
    bool isActive;
    Routine? appearing, fading;

    /// <summary>Seconds of unscaled time the appear animation lasts.</summary>
    public float AppearDuration { get; set; } = 0.35f;

    /// <summary>Seconds of unscaled time the shade takes to clear once the new scene is in.</summary>
    public float DisappearDuration { get; set; } = 0.3f;

    /// <summary>Frames the shade stays opaque over the new scene before it clears: its objects start on the first.</summary>
    public const int HoldFrames = 2;

    /// <summary>The shade; none draws nothing and only keeps the timing.</summary>
    public CanvasGroup? Shade { get; set; }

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
        if (fading is { IsRunning: true }) StopRoutine(fading);
        fading = Shade is null ? null : StartRoutine(state == AppearState ? Fade(0f, 1f, AppearDuration, 0) : Fade(1f, 0f, DisappearDuration, HoldFrames));
    }

    IEnumerator AppearTimer()
    {
        yield return new WaitForSecondsRealtime(AppearDuration);
        OnAppearExit();
    }

    IEnumerator Fade(float from, float to, float seconds, int hold)
    {
        var shade = Shade!;
        shade.GameObject.SetActive(true);
        // A fade-in starts from wherever a fade-out left it.
        if (to > from) from = shade.Alpha;
        shade.Alpha = from;
        for (var k = 0; k < hold; k++) yield return null;
        var start = World.Time.UnscaledTime;
        while (true)
        {
            var t = seconds <= 0 ? 1f : (float)Math.Clamp((World.Time.UnscaledTime - start) / seconds, 0.0, 1.0);
            var eased = t * t * (3f - 2f * t);
            shade.Alpha = from + (to - from) * eased;
            if (t >= 1f) break;
            yield return null;
        }
        if (to <= 0f) shade.GameObject.SetActive(false);
    }

    /// <summary>The default transition; a module may register another in its place after the scene handler's start.</summary>
    public static void RegisterTemplate(ResourceStore resources)
    {
        resources.RegisterTemplate(TemplatePath, parent =>
        {
            var go = new GameObject(TemplatePath, parent);
            var transition = go.AddComponent<SceneTransition>();
            // Above every other canvas, screens and flying rewards included.
            var canvas = Lagoon.Engine.UI.CreateCanvas("Shade", SortingLayers.Collect, short.MaxValue, 0.5f);
            canvas.GameObject.SetParent(go, false);
            // It only covers: the scene handler holds the buttons during a switch, and the new scene takes taps as
            // soon as it shows through.
            var group = canvas.GameObject.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            var image = Lagoon.Engine.UI.CreateImage("Colour", canvas.GameObject, new Color(0.07f, 0.22f, 0.36f));
            image.RaycastTarget = false;
            image.RectTransform.Stretch();
            group.Alpha = 0f;
            canvas.GameObject.SetActive(false);
            transition.Shade = group;
            return go;
        });
    }
}
