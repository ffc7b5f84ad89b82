/*
 * Counts real seconds from its own construction, when the stopwatch field starts running.
 */
using System.Diagnostics;

namespace Lagoon.Engine;

public sealed class StopwatchTimeSource : ITimeSource
{
    readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Now => stopwatch.Elapsed.TotalSeconds;
}
