/*
 * Names the reporting slots with explicit numbers, so reordering the names changes no value; none
 * is 0 and is therefore what an unset field of this type holds.
 */
namespace Lagoon.Game.Economy;

/// <summary>The analytics slot an item's count is reported in.</summary>
public enum AnalyticsMappingEnum
{
    none = 0, currency_1 = 1, currency_2 = 2, currency_3 = 3, booster_1 = 4, booster_2 = 5, booster_3 = 6, booster_4 = 7,
    Life = 8, free_booster_1 = 9, free_booster_2 = 10, free_booster_3 = 11, free_booster_4 = 12, UnlimitedLifeTimed = 13,
    no_ads = 14, wheel_of_luck_ticket = 15, skip_ad_ticket = 16, x2_multiplier = 17, pre_booster_1 = 18, pre_booster_2 = 19,
    pre_booster_3 = 20, pre_booster_1_timed = 21, pre_booster_2_timed = 22, pre_booster_3_timed = 23,
}
