namespace Lagoon.Platform;

/// <summary>What the stand-in attribution SDK does with the conversion data once started.</summary>
public enum ConversionOutcome
{
    /// <summary>Answers the conversion data soon after the start.</summary>
    Arrives = 0,

    /// <summary>Answers a failure.</summary>
    Fails = 1,

    /// <summary>Answers the conversion data after <see cref="DesktopAttribution.LateDelay"/>.</summary>
    Late = 2,

    /// <summary>Never answers.</summary>
    Never = 3,
}
