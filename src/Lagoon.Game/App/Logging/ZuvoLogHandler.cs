using Lagoon.Engine;
using AnalyticsCore = Lagoon.Game.Analytics.Analytics;

namespace Lagoon.Game.App.Logging;

/// <summary>
/// Sits in front of the engine's log: only errors and exceptions pass, and every exception is also
/// reported to the analytics platforms.
/// </summary>
public sealed class ZuvoLogHandler : ILogHandler
{
    public const string LoopGuardMessage = "Exception caught while logging exception (to avoid infinite loop):\n ";

    sealed class State
    {
        public ILogHandler? EngineLogHandler;
    }

    readonly ILogHandler engineLogHandler;

    ZuvoLogHandler(ILogHandler engine) => engineLogHandler = engine;

    /// <summary>The handler the engine had before the first install; every instance forwards to it.</summary>
    public static ILogHandler? EngineLogHandler => World.Current.GetState<State>().EngineLogHandler;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var world = World.Current;
        var s = world.GetState<State>();
        // Capture once: a second install (the loading controller's) must not wrap our own handler.
        s.EngineLogHandler ??= world.LogHandler is ZuvoLogHandler z ? z.engineLogHandler : world.LogHandler;
        world.LogHandler = new ZuvoLogHandler(s.EngineLogHandler);
    }

    /// <summary>
    /// A line a developer asked for (a debug-console listing): written to the engine's log at info level past the
    /// filter, which would otherwise keep it from the person who pressed the option.
    /// </summary>
    public static void LogForDeveloper(string message)
    {
        var world = World.Current;
        var target = world.GetState<State>().EngineLogHandler ?? world.LogHandler;
        target.Write(LogLevel.Info, message, null, null);
    }

    public void Write(LogLevel level, string message, Exception? exception, object? context)
    {
        // The filter: info and warnings never reach the engine's log once we are installed.
        if (level < LogLevel.Error) return;
        if (level == LogLevel.Exception && exception is not null) LogException(exception, context);
        else LogFormat(level, message, context);
    }

    public void LogFormat(LogLevel level, string message, object? context) => engineLogHandler.Write(level, message, null, context);

    public void LogException(Exception exception, object? context)
    {
        try
        {
            engineLogHandler.Write(LogLevel.Exception, exception.Message, exception, context);
            AnalyticsCore.OnExceptionCaught(exception);
        }
        catch (Exception e)
        {
            LogFormat(LogLevel.Error, LoopGuardMessage + e.Message, context);
        }
    }
}
