using System.Diagnostics;

namespace Lagoon.Engine;

/// <summary>
/// The world's clock. It is fixed once at the start of every frame, so every reader in one frame
/// sees the same time.
/// </summary>
public sealed class Clock
{
    readonly ITimeSource source;
    float timeScale = 1f;

    public Clock(ITimeSource source) => this.source = source;

    /// <summary>Scaled seconds of this frame: 0 while the time scale is 0 or the application is in the background.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started, as of this frame.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Longest scaled step of one frame, so a stall does not teleport gameplay.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            timeScale = value;
        }
    }

    /// <summary>While the application is paused (minimised), scaled time stands still.</summary>
    public bool InBackground { get; internal set; }

    /// <summary>Real seconds since start, read live from the time source.</summary>
    public double RealtimeSinceStartup => source.Now;

    internal void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = InBackground ? 0f : System.Math.Min(unscaledDelta, MaximumDeltaTime) * timeScale;
        Time += DeltaTime;
    }
}
