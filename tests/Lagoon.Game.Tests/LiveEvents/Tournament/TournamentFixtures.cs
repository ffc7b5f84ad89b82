/*
 * Supplies the tournament tests with data, names and times that can be worked out by hand.
 * FakeData.With builds a table of bots and places and files it by type, difficulty and tier, where
 * GetEventData finds it; FakeDressing gives predictable names and avatars. Times holds the Monday
 * from which At counts days and hours, and the shared settings.
 */
using Lagoon.Game.LiveEvents;
using Lagoon.Game.LiveEvents.Tournament;

namespace Lagoon.Game.Tests.LiveEvents.Tournament;

/// <summary>Small tournament data in memory, by type and tier, and plain clock readings.</summary>
sealed class FakeData : ITournamentData
{
    public readonly Dictionary<(TournamentType, int, LeagueType), TournamentEventData> Files = new();
    public TournamentBotsOffsetData? Offsets { get; set; }

    /// <summary>
    /// A combination that With was not called for gives null, which lets a test play out missing
    /// data.
    /// </summary>
    public TournamentEventData? GetEventData(TournamentType type, int difficulty, LeagueType tier) =>
        Files.TryGetValue((type, difficulty, tier), out var d) ? d : null;

    public TournamentBotsOffsetData? GetOffsetData(TournamentType type, int difficulty) => Offsets;

    /// <summary>
    /// <paramref name="bots"/> bots that each earn <paramref name="perHour"/>[i] trophies an hour from the clock,
    /// and places whose first <paramref name="up"/> move on and last <paramref name="down"/> move down.
    /// </summary>
    public FakeData With(TournamentType type, LeagueType tier, int[] perHour, int up, int down = 0, int difficulty = 1)
    {
        // Trophy League bots earn on active days only, so they get seven active days to make their
        // hourly rate hold all week.
        var bots = perHour.Select((h, i) => (TournamentBotData)(type switch
        {
            TournamentType.Tournament1 => new Tournament1Bot(),
            TournamentType.Tournament2 => new Tournament2Bot(),
            _ => new Tournament3Bot { DailyActivity = [1, 1, 1, 1, 1, 1, 1] },
        })).ToList();
        for (var i = 0; i < bots.Count; i++)
        {
            bots[i].Id = 100 * ((int)tier + 1) + i;
            // The rate becomes one trophy per interval: 2 an hour is one every 30 minutes. Max
            // avoids a division by zero for a rate of 0, and the next line then sets the trophies
            // to 0.
            bots[i].ConstantProgressMinute = 60f / Math.Max(1, perHour[i]);
            bots[i].ConstantProgressTrophy = perHour[i] == 0 ? 0 : 1;
        }
        // The player takes a place too, so three bots make four places.
        var places = bots.Count + 1;
        // With four places, one up and one down, the changes are 1, 0, 0, -1 and the coins 40, 30,
        // 20, 10. Moving up is tested first, so it wins where the two ranges overlap.
        var ends = Enumerable.Range(1, places).Select(p => new EndInfo
        {
            Rank = p,
            ChangeStatus = p <= up ? 1 : p > places - down ? -1 : 0,
            CoinRewardAmount = (places - p + 1) * 10,
            BoosterRewardAmount = p <= up ? 1 : 0,
        }).ToList();
        Files[(type, difficulty, tier)] = new TournamentEventData { BotInfo = bots, EndInfo = ends };
        return this;
    }
}

sealed class FakeDressing : ITournamentDressing
{
    /// <summary>
    /// As many names as asked for, so the length of the stored names tells how many bots the
    /// tournament was started with.
    /// </summary>
    public string[] BotNames(int leagueId, LeagueType tier, int count) => Enumerable.Range(0, count).Select(i => "Bot" + i).ToArray();

    public int[] Avatars(int count, bool frames) => new int[count];
}

static class Times
{
    /// <summary>Monday 2026-12-28 00:00 UTC.</summary>
    public static readonly EventTime Monday = new(new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds());

    public static EventTime At(int day, double hours = 0) => Monday.AddSeconds(day * EventTime.DaySeconds + (long)(hours * 3600));

    public static readonly TournamentSettings Settings = new(15, true, true, 1, 1, 1);
}
