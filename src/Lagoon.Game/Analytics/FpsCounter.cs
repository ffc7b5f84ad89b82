using System.Collections;
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Timers;

namespace Lagoon.Game.Analytics;

/// <summary>
/// Frame rate over a span of game time: the average (frames over seconds) and the minimum (1 over the longest frame
/// seen, sampled every frame from the one it was made in). The two sentinels are given explicitly, since casting
/// infinity or NaN to an integer differs between processors: an infinite quotient is int.MinValue, 0 ÷ 0 is 0.
/// </summary>
public sealed class FpsCounter
{
    readonly double startTime;
    readonly int startFrameCount;
    float maxFrameTime;
    Routine? routine;

    public FpsCounter()
    {
        var clock = World.Current.Time;
        startTime = clock.Time;
        startFrameCount = clock.FrameCount;
        routine = GeneralCoroutineRunner.Run(Sample());
    }

    IEnumerator Sample()
    {
        while (true)
        {
            var dt = World.Current.Time.DeltaTime;
            if (dt > maxFrameTime) maxFrameTime = dt;
            yield return null;
        }
    }

    /// <summary>The figures from creation to now; still readable after <see cref="Stop"/> (the clock is read again).</summary>
    public FpsData Data
    {
        get
        {
            var clock = World.Current.Time;
            var frames = (float)(clock.FrameCount - startFrameCount);
            var seconds = (float)(clock.Time - startTime);
            return new FpsData(Cut(frames / seconds), Cut(1f / maxFrameTime));
        }
    }

    public FpsData Read() => Data;

    /// <summary>Stops sampling and answers the figures at this moment.</summary>
    public FpsData Stop()
    {
        if (routine is not null) GeneralCoroutineRunner.TryStop(routine);
        routine = null;
        return Data;
    }

    /// <summary>Toward zero; NaN is 0 and anything outside the 32-bit range (infinity included) is int.MinValue.</summary>
    public static int Cut(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value is >= 2147483648f or < -2147483648f || float.IsInfinity(value)) return int.MinValue;
        return (int)value;
    }
}
