using Lagoon.Engine;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Services.Consent;

/// <summary>Where no ad SDK is installed: it keeps what it was told.</summary>
public sealed class MemoryAdMediation : IAdMediation
{
    public bool? HasUserConsent { get; private set; }

    public bool? DoNotSell { get; private set; }

    public string UserId { get; private set; } = "";

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    public void SetUserId(string userId) => UserId = userId ?? "";
}
