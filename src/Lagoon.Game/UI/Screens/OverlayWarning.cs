/*
 * Shows a text by activating its object and playing a 1.8-second clip, whose final event calls
 * OnAnimationEnd to deactivate the object again. The clip is static and shared by the instances,
 * so it keeps no state and works only on the object handed to it.
 */
using System.Numerics;
using Lagoon.Engine;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.UI.Screens;

/// <summary>The warning's label and its one clip: pop in, hold, fade out, then hide.</summary>
public sealed class OverlayWarning : Behaviour
{
    public const string ClipName = "OverlayWarning";
    public const float ClipLength = 1.8f;

    public Text? _warningText;
    Animation? _animation;

    static readonly AnimationClip Clip = new AnimationClip(ClipName, ClipLength, static (go, t, _) =>
    {
        var scale = t < 0.2f ? 0.8f + 0.2f * Easing.Evaluate(Ease.OutBack, t / 0.2f) : 1f;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        // Alpha climbs for 0.15 s, holds at 1, then falls from 1.45 s to reach 0 at 1.8 s; at
        // 1.625 s it is 0.5.
        if (go.GetComponent<CanvasGroup>() is { } g) g.Alpha = t < 0.15f ? t / 0.15f : t > ClipLength - 0.35f ? (ClipLength - t) / 0.35f : 1f;
    }).AddEvent(ClipLength, nameof(OnAnimationEnd)).Freeze();

    public string Text => _warningText?.Content ?? "";

    public void ShowTextWarning(string text)
    {
        GameObject.SetActive(true);
        if (_warningText is not null) _warningText.Content = text ?? "";
        _animation ??= GetComponent<Animation>() ?? GameObject.AddComponent<Animation>();
        // Unscaled time lets the warning finish and hide even while the game's time is paused.
        _animation.UseUnscaledTime = true;
        if (_animation.GetClip(ClipName) is null) _animation.AddClip(Clip);
        _animation.Play(ClipName);
    }

    public void OnAnimationEnd() => GameObject.SetActive(false);
}
