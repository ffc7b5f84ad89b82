using System.Globalization;
using Lagoon.Engine;

namespace Lagoon.Fixtures;

/// <summary>
/// Write n: a key of its own whose type cycles int, float, string, and the shared key "last" set to n in
/// that same type, so a reopened store shows both that nothing reported was lost and that a key's type
/// follows its latest write.
/// </summary>
public static class StoreWriterSequence
{
    public const string LastKey = "last";

    public static string Key(int n) => "value/" + n.ToString(CultureInfo.InvariantCulture);

    public static int IntValue(int n) => n * 7 - 1000;

    // A fraction with no short decimal form: only an exact round trip compares equal.
    public static float FloatValue(int n) => n / 3f + 0.1f;

    public static string StringValue(int n) => "écrit n°" + n.ToString(CultureInfo.InvariantCulture) + " \U0001F30A";

    public static void Write(IPlayerStore store, int n)
    {
        switch (n % 3)
        {
            case 0:
                store.SetInt(Key(n), IntValue(n));
                store.SetInt(LastKey, n);
                break;
            case 1:
                store.SetFloat(Key(n), FloatValue(n));
                store.SetFloat(LastKey, n);
                break;
            default:
                store.SetString(Key(n), StringValue(n));
                store.SetString(LastKey, n.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>The n of the last write whose "last" survived, or null if the stored type and value do not fit any write.</summary>
    public static int? LastWritten(IPlayerStore store)
    {
        var i = store.GetInt(LastKey, -1);
        if (i >= 0 && i % 3 == 0) return i;
        var f = store.GetFloat(LastKey, -1f);
        if (f >= 0 && (int)f == f && (int)f % 3 == 1) return (int)f;
        var s = store.GetString(LastKey, "");
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n % 3 == 2) return n;
        return null;
    }
}
