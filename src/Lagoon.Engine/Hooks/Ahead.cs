namespace Lagoon.Engine;

/// <summary>
/// Work done ahead of the read that needs it (a warm-up, a read-ahead). Its failure is no failure of the game: it is
/// one line at debug level, and the real read meets the same fault and reports it as it always does.
/// </summary>
public static class Ahead
{
    public static void Failed(string what, Exception e) =>
        Log.Debug($"[ahead] {what} was not prepared ahead ({e.GetType().Name}: {e.Message}); its real read does the work.");

    /// <summary>Runs the work; when it throws, that is logged once, at debug level.</summary>
    public static void Run(string what, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Failed(what, e);
        }
    }

    /// <summary>The work's value, or null (logged once, at debug level) when it throws.</summary>
    public static T? Try<T>(string what, Func<T?> work) where T : class
    {
        try
        {
            return work();
        }
        catch (Exception e)
        {
            Failed(what, e);
            return null;
        }
    }
}
