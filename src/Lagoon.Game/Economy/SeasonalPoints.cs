namespace Lagoon.Game.Economy;

/// <summary>
/// The seasonal event's points of a won level, read once from the success event's dictionary
/// (<see cref="CollectibleParameterKeys"/>). An amount is null when it is missing or not a number.
/// </summary>
public sealed record SeasonalPoints(bool Active, float? MultipliedAmount, float? Amount)
{
    /// <summary>Null without a dictionary; the event counts as active only for a boxed <c>true</c>.</summary>
    public static SeasonalPoints? From(Dictionary<string, object>? parameters)
    {
        if (parameters is null) return null;
        var active = parameters.TryGetValue(CollectibleParameterKeys.SeasonalEventActive, out var a) && a is true;
        return new SeasonalPoints(active, Read(parameters, CollectibleParameterKeys.SeasonalEventMultipliedAmount), Read(parameters, CollectibleParameterKeys.SeasonalEventAmount));
    }

    static float? Read(Dictionary<string, object> parameters, string key) =>
        CollectibleParameterKeys.TryReadNumber(parameters, key, out var f) ? f : null;
}
