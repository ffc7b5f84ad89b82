using System.Collections;
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>Fires its confetti effects while enabled: one routine per entry, in list order, each restarting its particles on its own beat.</summary>
public sealed class ConfettiPlayer : Behaviour
{
    public List<ConfettiData> confettiParticles = new();

    readonly List<Routine> confettiAnimation = new();

    /// <summary>The routines started by the last enable.</summary>
    public IReadOnlyList<Routine> ConfettiAnimation => confettiAnimation;

    protected override void OnEnable()
    {
        // Switching the object off stopped the previous routines; start afresh.
        StopAll();
        for (var i = 0; i < confettiParticles.Count; i++)
        {
            var data = confettiParticles[i];
            if (data?.ParticleSystem is null)
            {
                Log.Error($"ConfettiPlayer on '{GameObject.Path}': entry {i} has no particle system; it is skipped.", this);
                continue;
            }
            confettiAnimation.Add(StartRoutine(Play(data, data.ParticleSystem)));
        }
    }

    protected override void OnDestroy() => StopAll();

    void StopAll()
    {
        for (var i = 0; i < confettiAnimation.Count; i++) StopRoutine(confettiAnimation[i]);
        confettiAnimation.Clear();
    }

    static IEnumerator Play(ConfettiData data, ParticleSystem particles)
    {
        // Data from a template: a negative or non-finite time would either never fire or never stop.
        var delay = Seconds(data.StartDelay);
        if (delay > 0) yield return new WaitForSeconds(delay);
        var gap = new WaitForSeconds(Seconds(data.Duration));
        var played = 0;
        while (true)
        {
            if (particles.IsDestroying || particles.IsDestroyed) yield break;
            particles.Stop();
            particles.Play();
            played++;
            yield return gap;
            if (played >= data.MaximumPlayCount) yield break;
        }
    }

    static float Seconds(float value) => float.IsFinite(value) && value > 0 ? value : 0f;
}
