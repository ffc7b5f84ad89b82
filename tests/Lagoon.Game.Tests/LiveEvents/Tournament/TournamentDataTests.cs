/*
 * Tests the tournament's data files and the texts and row positions of its screen. The first class
 * covers parsing with its limit on bot types, and the bot names, which depend on a seeded Random;
 * the second covers the place ordinals and the first row the standings show.
 */
using Lagoon.Game.LiveEvents.Tournament;

namespace Lagoon.Game.Tests.LiveEvents.Tournament;

public class TournamentDataTests
{
    [Fact]
    public void Bots_are_read_only_as_the_three_bot_classes_of_their_own_tournament()
    {
        // The type is given here with namespace and assembly, and further down as a bare class
        // name; both are accepted.
        const string ok = "{\"BotInfo\":[{\"$type\":\"Lagoon.Game.Tournament3Bot, Lagoon.Game\",\"Id\":7,\"DailyActivity\":[1,0,1,0,1,0,1]}],\"EndInfo\":[{\"Rank\":1,\"ChangeStatus\":1}]}";
        var data = TournamentEventData.Parse(ok, TournamentType.Tournament3);
        Assert.Equal(7, Assert.IsType<Tournament3Bot>(data.BotInfo[0]).Id);
        Assert.Equal(1, data.EndInfo[0].ChangeStatus);

        // The three refused names are a framework type, a bot class of another tournament and a
        // bot class that doesn't exist.
        foreach (var type in new[] { "System.IO.FileInfo, System.IO", "Tournament2Bot", "Tournament9Bot" })
            Assert.Throws<FormatException>(() => TournamentEventData.Parse("{\"BotInfo\":[{\"$type\":\"" + type + "\"}]}", TournamentType.Tournament3));

        var warnings = new List<string>();
        // A text in the numeric Id costs only that field: it is reported through the callback,
        // while the trophies after it are still read as 3.
        var faulty = TournamentEventData.Parse("{\"BotInfo\":[{\"$type\":\"Tournament1Bot\",\"Id\":\"x\",\"ConstantProgressTrophy\":3}]}", TournamentType.Tournament1, warnings.Add);
        Assert.Equal(3, faulty.BotInfo[0].ConstantProgressTrophy);
        Assert.Single(warnings, w => w.StartsWith("JSON parse error: ", StringComparison.Ordinal));
    }

    [Theory]
    // a list with blanks, padding and repeats, fewer names than bots: every bot still gets a distinct, non-blank name
    [InlineData("Mira\n\n  Mira \nTobin\r\n\n", LeagueType.Legend, 25)]
    [InlineData("", LeagueType.Ruby, 30)]
    [InlineData("A\nB\nC\nD\nE\nF", LeagueType.Gold, 4)]
    public void Bot_names_are_always_as_many_as_the_bots_distinct_and_never_blank(string list, LeagueType tier, int count)
    {
        for (var seed = 0; seed < 20; seed++)
        {
            // "Tobin" is passed as the player's own name. It also stands in the first list, so a
            // bot that took it would fail the check below.
            var names = TournamentBotNames.GetFakeNames(tier, count, list, "Tobin", new Random(seed));
            Assert.Equal(count, names.Length);
            Assert.Equal(count, names.Distinct().Count());
            Assert.All(names, n => Assert.True(n.Trim().Length == n.Length && n.Length > 0 && n != "Tobin"));
        }
        // Equal seeds must give equal names in equal order, so the names can be made again from
        // the same inputs.
        Assert.Equal(TournamentBotNames.GetFakeNames(tier, count, list, "", new Random(5)), TournamentBotNames.GetFakeNames(tier, count, list, "", new Random(5)));
    }

    [Fact]
    public void In_bronze_every_name_can_be_generic_and_the_name_list_follows_the_league_id()
    {
        var names = TournamentBotNames.GetFakeNames(LeagueType.Bronze, 10, "Mira\nTobin", "", new Random(1));
        Assert.All(names, n => Assert.StartsWith("Player", n));
        // League id 13 leads to list 1, so the id is not simply put into the path.
        Assert.Equal("LeagueBotNames/league_1", TournamentBotNames.ListPath(13));
    }
}

public class TournamentScreenHelperTests
{
    /// <summary>
    /// The last digit alone is not enough: 11 and 111 end in 1 but take "th", while 21 takes "st".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(111, "111th")]
    public void Places_read_as_ordinals_with_the_teens_in_th(int place, string text) => Assert.Equal(text, TournamentScreenHelper.Ordinal(place));

    /// <summary>
    /// Row 15 of 31 with 9 visible is centred: 15 - 4 = 11. Row 30 would give 26, but the last full
    /// page starts at 31 - 9 = 22. Five rows fit on one page, so that starts at 0.
    /// </summary>
    [Theory]
    // the player's row, rows, visible rows: the first row shown keeps the player's row in view
    [InlineData(0, 31, 9, 0)]
    [InlineData(15, 31, 9, 11)]
    [InlineData(30, 31, 9, 22)]
    [InlineData(3, 5, 9, 0)]
    public void The_standings_open_on_the_players_row(int user, int count, int visible, int first)
    {
        var shown = TournamentScreenHelper.FirstVisibleRow(user, count, visible);
        Assert.Equal(first, shown);
        Assert.InRange(user, shown, shown + visible - 1);
    }
}
