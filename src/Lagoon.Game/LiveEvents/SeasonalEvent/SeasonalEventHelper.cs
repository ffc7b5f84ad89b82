using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Logging;

namespace Lagoon.Game.LiveEvents.SeasonalEvent;

/// <summary>The seasonal event's kind of play.</summary>
public static class SeasonalEventHelper
{
    /// <summary>The configured event type; an unreadable value is logged and read as the time-limited event.</summary>
    public static SeasonalEventGamePlayType GetActiveEventType()
    {
        try
        {
            return (SeasonalEventGamePlayType)ConfigSystem.GetInt(ConfigKeys.SeasonalEventType);
        }
        catch (ZuvoException e)
        {
            Log.Error("SeasonalEventHelper: " + e.Message + " The event counts as time limited.");
            return SeasonalEventGamePlayType.TimeLimited;
        }
    }
}
