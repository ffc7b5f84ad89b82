using System.Globalization;

namespace Lagoon.Backend;

/// <summary>
/// A data file of the stand-in that it cannot use, moved aside to a free "&lt;file&gt;.corrupt" name (as the player's
/// store does with its own) so the stand-in can start from its defaults and nothing that was there is lost.
/// </summary>
internal static class DamagedFile
{
    /// <summary>Renames <paramref name="path"/> and says so in one line; returns the new name.</summary>
    public static string MoveAside(string path, string what, string reason, Action<string>? notice)
    {
        var target = path + ".corrupt";
        for (var n = 1; File.Exists(target); n++) target = path + ".corrupt" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, target);
        (notice ?? Console.Error.WriteLine)($"Backend: the {what} {path} {OneLine(reason)}; it was moved to {target} and the defaults written.");
        return target;
    }

    /// <summary>The reader's complaint as part of one line, bounded: a file's text may be anything.</summary>
    static string OneLine(string reason)
    {
        const int Max = 300;
        var chars = reason.Select(c => char.IsControl(c) ? ' ' : c).Take(Max + 1).ToArray();
        return chars.Length > Max ? new string(chars, 0, Max) + "…" : new string(chars);
    }
}
