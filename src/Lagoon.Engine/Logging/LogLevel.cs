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
