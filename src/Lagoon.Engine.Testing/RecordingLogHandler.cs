/*
 * Collects log entries in a list guarded by one lock, so threads can log while a test reads.
 * Entries and Errors work on a snapshot, which later writes and Clear leave unchanged.
 */
namespace Lagoon.Engine.Testing;

/// <summary>Keeps every log entry so tests can assert what was reported.</summary>
public sealed class RecordingLogHandler : ILogHandler
{
    readonly object gate = new();
    readonly List<(LogLevel Level, string Message, Exception? Exception)> entries = new();

    public bool EchoToConsole { get; set; }

    public void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        lock (gate) entries.Add((level, message, exception));
        // Runs outside the lock, so slow console output does not hold up other writers.
        if (EchoToConsole) ConsoleLogHandler.Instance.Write(level, message, exception, context);
    }

    public IReadOnlyList<(LogLevel Level, string Message, Exception? Exception)> Entries
    {
        get { lock (gate) return entries.ToList(); }
    }

    /// <summary>
    /// Adds only the exception's type name, as in "Save failed: IOException".
    /// </summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Exception is null ? e.Message : e.Message + ": " + e.Exception.GetType().Name);

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
