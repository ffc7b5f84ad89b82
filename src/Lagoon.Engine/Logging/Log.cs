namespace Lagoon.Engine;

public enum LogLevel
{
    /// <summary>For whoever chases a slow start: below every handler's default, so nothing shows it unless asked.</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

public interface ILogHandler
{
    void Write(LogLevel level, string message, Exception? exception, object? context);
}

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

/// <summary>The engine's log, routed to the current world's handler.</summary>
public static class Log
{
    static ILogHandler Handler => World.CurrentOrNull?.LogHandler ?? ConsoleLogHandler.Instance;

    public static void Debug(string message, object? context = null) => Handler.Write(LogLevel.Debug, message, null, context);

    public static void Info(string message, object? context = null) => Handler.Write(LogLevel.Info, message, null, context);

    public static void Warning(string message, object? context = null) => Handler.Write(LogLevel.Warning, message, null, context);

    public static void Error(string message, object? context = null) => Handler.Write(LogLevel.Error, message, null, context);

    public static void Exception(Exception exception, object? context = null) =>
        Handler.Write(LogLevel.Exception, exception.Message, exception, context);
}
