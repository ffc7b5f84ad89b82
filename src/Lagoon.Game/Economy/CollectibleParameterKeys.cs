namespace Lagoon.Game.Economy;

/// <summary>Keys the live events put into the success event's dictionary for the collectibles shown after a won level.</summary>
public static class CollectibleParameterKeys
{
    public const string LeagueProgressAmount = "league_progress_amount";
    public const string SeasonalEventActive = "seasonal_event_active";
    public const string SeasonalEventMultipliedAmount = "seasonal_event_collection_multiplied_amount";
    public const string SeasonalEventAmount = "seasonal_event_collection_amount";

    /// <summary>A number some listener put in the dictionary, whatever numeric type it chose.</summary>
    public static bool TryReadNumber(object? value, out float number)
    {
        switch (value)
        {
            case float f when float.IsFinite(f): number = f; return true;
            case double d when double.IsFinite(d): number = (float)d; return true;
            case int i: number = i; return true;
            case long l: number = l; return true;
            default: number = 0f; return false;
        }
    }

    /// <summary>The number under <paramref name="key"/>; false (and 0) when it is missing or not a number.</summary>
    public static bool TryReadNumber(Dictionary<string, object> parameters, string key, out float number)
    {
        number = 0f;
        return parameters.TryGetValue(key, out var value) && TryReadNumber(value, out number);
    }
}
