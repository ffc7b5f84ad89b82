/*
 * Turns reward records into text and merges them, without keeping state or changing the records
 * passed in. A reward string holds one summed amount per item type, placed by the type's numeric
 * value.
 */
using System.Globalization;
using Lagoon.Game.Time;

namespace Lagoon.Game.Economy;

/// <summary>Operations every reward presentation uses on reward records.</summary>
public static class RewardDataExtensions
{
    /// <summary>
    /// The number of slots in a reward string; a type value outside 0 to 20 is left out of the
    /// sums.
    /// </summary>
    const int TypeCount = 21;

    public static string EmptyRewardString => string.Join(",", Enumerable.Repeat("0", TypeCount));

    public static string AsRewardString(this RewardData data) => AsRewardString([data]);

    public static string AsRewardString(this RewardData[] data)
    {
        // Sums are long, so adding several large int amounts does not overflow. Amounts 5 and 3 of
        // type value 0 give "8" in the first slot.
        var sums = new long[TypeCount];
        foreach (var r in data)
            if ((int)r.Type is >= 0 and < TypeCount) sums[(int)r.Type] += r.Amount;
        return string.Join(",", sums.Select(s => s.ToString(CultureInfo.InvariantCulture)));
    }

    public static string GetText(this RewardData data)
    {
        // For timed items the amount is a duration in seconds.
        if (InventoryHelper.IsTimedItem(data.Type)) return DateTimeUtils.GetSecondsString(data.Amount);
        return data.Type is InventoryItemType.Booster1 or InventoryItemType.Booster2 or InventoryItemType.Booster3
            or InventoryItemType.SkipAdTicket or InventoryItemType.WheelSpinTicket
            ? string.Format(CultureInfo.InvariantCulture, "x{0}", data.Amount)
            : data.Amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Merged rewards, one record per type, coins first; the given records are never changed.</summary>
    public static RewardData[] Simplify(this RewardData[] data)
    {
        var result = new List<RewardData>();
        foreach (var r in data)
        {
            var same = result.Find(x => x.Type == r.Type);
            if (same is null) result.Add(new RewardData(r.Type, r.Amount));
            else same.Amount += r.Amount;
        }
        // Stable, so the other records keep the order they were met in.
        return [.. result.OrderBy(r => r.Type == InventoryItemType.Currency1 ? 0 : 1)];
    }
}
