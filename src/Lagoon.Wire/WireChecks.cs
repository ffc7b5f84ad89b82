namespace Lagoon.Wire;

/// <summary>What both ends accept as an id or a country code, so the stand-in refuses what the game would not keep.</summary>
public static class WireChecks
{
    public const int MaxIdLength = 128;

    /// <summary>1 to 128 characters, none of them white space, a control character or half a surrogate pair.</summary>
    public static bool IsPlainId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (var c in id)
            if (char.IsControl(c) || char.IsWhiteSpace(c) || char.IsSurrogate(c)) return false;
        return true;
    }

    /// <summary>An ISO 3166 code: two or three ASCII letters.</summary>
    public static bool IsCountryCode(string? code)
    {
        if (code is not { Length: 2 or 3 }) return false;
        foreach (var c in code)
            if (!char.IsAsciiLetter(c)) return false;
        return true;
    }
}
