using System.Collections;
using Lagoon.Engine;

namespace Lagoon.Game.UI.Components;

/// <summary>Loops a fade of its own canvas group and every group below it, for as long as it is enabled.</summary>
public sealed class FadeCanvasMain : Behaviour
{
    CanvasGroup? group;
    readonly List<CanvasGroup> childCanvasGroups = new();

    public float duration = 1f;

    /// <summary>Flat-tangent keys at (0, 0) and (1, 1): 3t² − 2t³.</summary>
    public AnimationCurve alphaCurve = new(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));

    public IReadOnlyList<CanvasGroup> ChildCanvasGroups => childCanvasGroups;

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>();
        if (group is null) Log.Error("CanvasGroup component is missing!", this);
        var all = GameObject.GetComponentsInChildren<CanvasGroup>(includeInactive: true);
        foreach (var g in all)
            if (!ReferenceEquals(g, group)) childCanvasGroups.Add(g);
    }

    protected override void OnEnable() => StartFade();

    // Switching the component off ends its loops, as deactivating the object does.
    protected override void OnDisable() => StopAllRoutines();

    /// <summary>Starts one more fade loop.</summary>
    public void StartFade() => StartRoutine(Fade());

    IEnumerator Fade()
    {
        while (true)
        {
            // A zero or negative duration would spin without waiting; one frame per loop is the floor.
            var length = duration > 0 ? duration : 0f;
            var t = 0f;
            while (t < length)
            {
                SetAlpha(alphaCurve.Evaluate(t / length));
                yield return null;
                t += World.Time.DeltaTime;
            }
            SetAlpha(alphaCurve.Evaluate(1f));
            Log.Info("Fade completed. Looping...");
            if (length <= 0) yield return null;
        }
    }

    void SetAlpha(float a)
    {
        // Without its own group the children still fade, which is the closest to what was asked.
        if (group is not null) group.Alpha = a;
        foreach (var g in childCanvasGroups)
            if (!g.IsDestroyed) g.Alpha = a;
    }
}
