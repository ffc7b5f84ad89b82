/*
 * Receives each entry that Log routes, with its level and optional exception.
 */
namespace Lagoon.Engine;

public interface ILogHandler
{
    void Write(LogLevel level, string message, Exception? exception, object? context);
}
