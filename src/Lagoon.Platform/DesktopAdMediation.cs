using Lagoon.Game.Ports;

namespace Lagoon.Platform;

/// <summary>
/// The desktop's stand-in for the ad-mediation SDK's privacy switches: it keeps what it was last told, and every
/// consent value in order, so a tester sees when the game said the player consented.
/// </summary>
public sealed class DesktopAdMediation : IAdMediation
{
    readonly List<bool> consents = new();

    public bool HasUserConsent { get; private set; }

    public bool DoNotSell { get; private set; }

    public string UserId { get; private set; } = "";

    /// <summary>Every has-user-consent value the game set, oldest first.</summary>
    public IReadOnlyList<bool> ConsentHistory => consents;

    /// <summary>Where each change is written as "[ads] ..."; null writes nothing.</summary>
    public TextWriter? Echo { get; set; }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        HasUserConsent = hasUserConsent;
        consents.Add(hasUserConsent);
        Echo?.WriteLine("[ads] has user consent " + hasUserConsent);
    }

    public void SetDoNotSell(bool doNotSell)
    {
        DoNotSell = doNotSell;
        Echo?.WriteLine("[ads] do not sell " + doNotSell);
    }

    public void SetUserId(string userId)
    {
        UserId = userId ?? "";
        Echo?.WriteLine("[ads] user id set");
    }
}
