/*
 * Turns each static call into one Write on the handler in force, leaving any filtering by level to
 * that handler.
 */
namespace Lagoon.Engine;

/// <summary>The engine's log, routed to the current world's handler.</summary>
public static class Log
{
    /// <summary>
    /// Looked up again for each entry, so a change of world takes effect at once; with no world, or
    /// a null handler, entries go to the console.
    /// </summary>
    static ILogHandler Handler => World.CurrentOrNull?.LogHandler ?? ConsoleLogHandler.Instance;

    public static void Debug(string message, object? context = null) => Handler.Write(LogLevel.Debug, message, null, context);

    public static void Info(string message, object? context = null) => Handler.Write(LogLevel.Info, message, null, context);

    public static void Warning(string message, object? context = null) => Handler.Write(LogLevel.Warning, message, null, context);

    public static void Error(string message, object? context = null) => Handler.Write(LogLevel.Error, message, null, context);

    public static void Exception(Exception exception, object? context = null) =>
        Handler.Write(LogLevel.Exception, exception.Message, exception, context);
}
