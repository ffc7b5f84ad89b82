using Lagoon.Engine;

namespace Lagoon.Game.Economy.Collect;

/// <summary>The callbacks and progress of one run of curved collect 2.</summary>
public sealed class CurvedCollect2OutBucket
{
    public Action? OnSequenceComplete;
    public Action? OnTargetHit;
    public Action? OnForceDestroy;
    public Action? OnSingleComplete;
    public int CompletedCounts;

    internal int Expected;
    internal bool Ended;

    /// <summary>One object finished: the run's own count first, then the caller's callback.</summary>
    internal void SingleComplete()
    {
        if (Ended) return;
        CompletedCounts++;
        if (CompletedCounts >= Expected) End();
        OnSingleComplete?.Invoke();
    }

    internal void End()
    {
        if (Ended) return;
        Ended = true;
        CurvedCollect2Manager.Remove(this);
        OnSequenceComplete?.Invoke();
    }

    /// <summary>The scene went away under the run: it ends here, reporting that once.</summary>
    internal void ForceDestroy()
    {
        if (Ended) return;
        Ended = true;
        OnForceDestroy?.Invoke();
    }
}
