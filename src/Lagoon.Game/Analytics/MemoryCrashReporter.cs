/*
 * Stores each reporter call in readable properties, where a repeated key or user id overwrites the
 * last and log lines and exceptions accumulate in arrival order.
 */
using Lagoon.Game.Ports;

namespace Lagoon.Game.Analytics;

/// <summary>Keeps what it is told in memory (bounded): the reporter of a world whose host installed none.</summary>
public sealed class MemoryCrashReporter : ICrashReporter
{
    const int MaxLines = 200;

    public Dictionary<string, string> CustomKeys { get; } = new(StringComparer.Ordinal);

    public List<string> Lines { get; } = new();

    public List<Exception> Exceptions { get; } = new();

    public string UserId { get; private set; } = "";

    public void SetCustomKey(string key, string value) => CustomKeys[key] = value;

    public void Log(string line)
    {
        // Drops the oldest entry before adding, so the 201st line pushes out the 1st and the count
        // stays at 200.
        if (Lines.Count == MaxLines) Lines.RemoveAt(0);
        Lines.Add(line);
    }

    public void RecordException(Exception exception)
    {
        if (Exceptions.Count == MaxLines) Exceptions.RemoveAt(0);
        Exceptions.Add(exception);
    }

    public void SetUserId(string userId) => UserId = userId;
}
