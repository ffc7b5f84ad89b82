/*
 * Each factory method allocates a new wait for a routine to yield, while NextFrame is one shared
 * instance.
 */
namespace Lagoon.Engine;

/// <summary>Short names for the waits.</summary>
public static class Wait
{
    public static readonly WaitForFrames NextFrame = new(1);

    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    public static WaitForSecondsRealtime Realtime(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitWhile While(Func<bool> condition) => new(condition);

    /// <summary>
    /// Throws ArgumentOutOfRangeException when frames is below 1.
    /// </summary>
    public static WaitForFrames Frames(int frames) => new(frames);
}
