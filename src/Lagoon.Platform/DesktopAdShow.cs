using Lagoon.Engine;

namespace Lagoon.Platform;

/// <summary>What a shown interstitial does on the desktop.</summary>
public enum DesktopAdShow
{
    /// <summary>The overlay counts down, then its close button appears; the player's tap on it hides the ad.</summary>
    CloseButton = 0,

    /// <summary>The overlay closes by itself once the countdown is over.</summary>
    HiddenAfterCountdown = 1,

    /// <summary>The show fails at once with a display-failed callback.</summary>
    DisplayFailed = 2,

    /// <summary>The overlay appears and closes as usual, but no callback ever comes (an SDK that lost the ad).</summary>
    NoCallback = 3,
}
