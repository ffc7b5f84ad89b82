using Lagoon.Engine;

namespace Lagoon.Game.Services.SdkKeys;

/// <summary>The SDK keys; the asset names an entry by the key's name.</summary>
public enum SDKSettingsKey
{
    AppsFlyerSDKKey = 1,
    AppsFlyerAppID = 2,
    AmazonAppID = 3,
    AmazonRewardedAdID = 4,
    AmazonBannerAdID = 5,
    AmazonBigBannerAdID = 6,
    AmazonInterAdID = 7,
    BidFloorLowID = 8,
    BidFloorMediumID = 9,
    BidFloorHighID = 10,
    BannerID = 11,
    InterstitialID = 12,
    RewardedID = 13,
    StoreID = 14,
    PrivacyPolicyURL = 15,
    TermsOfServiceURL = 16,
}
