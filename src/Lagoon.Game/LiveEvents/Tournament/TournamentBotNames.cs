using System.Globalization;

namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>
/// The bots' names: a share of generic "Player" names by tier, the rest drawn from the week's name list. The list is
/// trimmed and its blank lines skipped; when it runs short, numbered names fill the field, so the draw always ends.
/// </summary>
public static class TournamentBotNames
{
    public const int NameLists = 12;

    public static readonly IReadOnlyDictionary<LeagueType, (int Min, int Max)> GenericUsernameByLeagueRatio = new Dictionary<LeagueType, (int, int)>
    {
        [LeagueType.Bronze] = (15, 30),
        [LeagueType.Silver] = (10, 20),
        [LeagueType.Gold] = (0, 10),
        [LeagueType.Platinum] = (0, 10),
        [LeagueType.Ruby] = (0, 5),
        [LeagueType.Legend] = (0, 5),
    };

    public static string ListPath(int leagueId) => "LeagueBotNames/league_" + ((leagueId % NameLists + NameLists) % NameLists).ToString(CultureInfo.InvariantCulture);

    /// <summary>A generic name: "Player" and a number.</summary>
    public static string GenericName(Random random) => "Player" + random.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);

    /// <summary>Exactly <paramref name="count"/> distinct names in random order, none equal to the player's.</summary>
    public static string[] GetFakeNames(LeagueType tier, int count, string listText, string playerName, Random random)
    {
        if (count <= 0) return [];
        var names = new HashSet<string>(StringComparer.Ordinal);
        var (min, max) = GenericUsernameByLeagueRatio.TryGetValue(tier, out var range) ? range : (0, 0);
        var generic = Math.Min(random.Next(min, max + 1), count);
        // The numbers run 1000 to 9999; ten times the wanted count bounds the draws however unlucky they are.
        for (var draws = 0; names.Count < generic && draws < generic * 10; draws++)
        {
            var name = GenericName(random);
            if (name != playerName) names.Add(name);
        }
        var pool = listText.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && l != playerName && !names.Contains(l))
            .Distinct(StringComparer.Ordinal).ToList();
        while (names.Count < count && pool.Count > 0)
        {
            var i = random.Next(pool.Count);
            names.Add(pool[i]);
            pool.RemoveAt(i);
        }
        for (var n = 1; names.Count < count; n++)
        {
            var name = "Player " + n.ToString(CultureInfo.InvariantCulture);
            if (name != playerName) names.Add(name);
        }
        return names.Select(n => (n, k: random.NextDouble())).OrderBy(x => x.k).Select(x => x.n).ToArray();
    }
}
