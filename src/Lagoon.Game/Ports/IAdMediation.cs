namespace Lagoon.Game.Ports;

/// <summary>
/// Stands for the ad-mediation SDK's privacy switches: whether the player consented to personalised ads, the CCPA
/// do-not-sell flag and the user id it reports with. Calls come on the main thread and return at once.
/// </summary>
public interface IAdMediation
{
    void SetHasUserConsent(bool hasUserConsent);

    void SetDoNotSell(bool doNotSell);

    void SetUserId(string userId);
}
