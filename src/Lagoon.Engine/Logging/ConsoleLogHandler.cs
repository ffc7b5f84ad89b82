namespace Lagoon.Engine;

/// <summary>Writes every entry to standard error; used when no world or handler is set.</summary>
public sealed class ConsoleLogHandler : ILogHandler
{
    public static readonly ConsoleLogHandler Instance = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        if (level < MinimumLevel) return;
        var line = exception is null ? $"[{level}] {message}" : $"[{level}] {message}: {exception}";
        Console.Error.WriteLine(line);
    }
}
