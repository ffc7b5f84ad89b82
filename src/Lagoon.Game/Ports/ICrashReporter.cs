namespace Lagoon.Game.Ports;

/// <summary>
/// Stands for the crash-reporting SDK that sits beside the second analytics service. The game sets custom keys
/// (the last value of a key wins), writes breadcrumb lines that go with the next report, reports non-fatal
/// exceptions and sets the user id (empty after an account wipe). No call may throw back into the game or block it:
/// the reporter is called from failure paths.
/// </summary>
public interface ICrashReporter
{
    void SetCustomKey(string key, string value);

    void Log(string line);

    void RecordException(Exception exception);

    void SetUserId(string userId);
}
