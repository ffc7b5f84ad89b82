using Lagoon.Engine;

namespace Lagoon.Game.Monetization.Ads;

/// <summary>The ad module's names for the SDKs it drives.</summary>
public static class AdSdks
{
    /// <summary>The attribution SDK's name for the ad-mediation SDK.</summary>
    public const string MediationNetworkName = "ad_mediation";
}
