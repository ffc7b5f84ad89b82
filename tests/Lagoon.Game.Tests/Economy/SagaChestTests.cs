/*
 * Checks how SagaChestHelper finds the chest for a level in a JSON table picked by configuration.
 * Host puts up to two tables in memory behind a CountingSource, builds a TestHost on it, then sets
 * the configuration and the player's level, which the lookups read as shared state. The tests then
 * ask GetDataForLevel for levels and look at the chest returned, the number of reads or the logged
 * errors. The first test is different: it reads the shipped SagaChest1 table itself.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Tests.Levels;

namespace Lagoon.Game.Tests.Economy;

public sealed class SagaChestTests
{
    /// <summary>
    /// The chests at 20 and 30 form the repeating part: from loopStart 20 to the last chest at 30,
    /// plus interval 10, gives a period of 20 levels. The chest at 10 lies before the loop and
    /// comes once.
    /// </summary>
    const string Table = """
        {"data":[
          {"level":10,"free_rewards":[{"Type":0,"Amount":100}],"ad_rewards":[]},
          {"level":20,"free_rewards":[{"Type":0,"Amount":200},{"Type":3,"Amount":2}],"ad_rewards":[{"Type":0,"Amount":50}]},
          {"level":30,"free_rewards":[{"Type":1,"Amount":1}],"ad_rewards":[]}
        ],"loopStart":20,"interval":10}
        """;

    /// <summary>Counts reads, so a lookup that went back to the asset shows.</summary>
    sealed class CountingSource(MemoryResourceSource inner) : IResourceSource
    {
        public int Reads;

        public byte[]? Read(string path)
        {
            // Only chest tables count, so other assets read through the same store cannot disturb
            // the expected numbers.
            if (path.StartsWith("SagaChest", StringComparison.Ordinal)) Reads++;
            return inner.Read(path);
        }

        public IEnumerable<string> List(string folder) => inner.List(folder);
    }

    /// <summary>
    /// A null table is not added, so its asset is missing. The caller must dispose the returned
    /// host.
    /// </summary>
    static (TestHost Host, CountingSource Source) Host(string? table1 = Table, string? table2 = null, int level = 20, int openLevel = 5)
    {
        var memory = new MemoryResourceSource();
        if (table1 is not null) memory.Add("SagaChest1", table1);
        if (table2 is not null) memory.Add("SagaChest2", table2);
        var source = new CountingSource(memory);
        // The host comes before Configure, because Configure resets the cached configuration on
        // World.Current.
        var host = new TestHost(resources: new ResourceStore(source));
        LevelFixtures.Configure(("SagaChestEnabled", "true"), ("SagaChestOpenLevel", openLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("SagaChestJson", "1"));
        LevelHelper.SetLevelIndex(level);
        return (host, source);
    }

    // Boosters wait for the pre-booster screens; until then a chest holding one would grant what nothing can use.
    [Fact]
    public void The_shipped_chests_grant_coins_only()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        var table = host.World.Resources.LoadJson<SagaChestData>("SagaChest1")!;
        Assert.NotEmpty(table.data!);
        foreach (var chest in table.data!)
        {
            Assert.NotEmpty(chest!.free_rewards!);
            // A missing ad_rewards list counts as empty, while free_rewards must be present and
            // hold something.
            Assert.All(chest.free_rewards!.Concat(chest.ad_rewards ?? []), r => Assert.Equal(InventoryItemType.Currency1, r.Type));
        }
    }

    /// <summary>
    /// Past level 30 the level is taken back by whole periods of 20: 40, 60 and 80 fall on 20, and
    /// 50 and 70 fall on 30. Level 45 falls on 25, which has no chest, so the result is null.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(20, 20)]
    [InlineData(30, 30)]
    [InlineData(40, 20)]
    [InlineData(60, 20)]
    [InlineData(80, 20)]
    [InlineData(50, 30)]
    [InlineData(70, 30)]
    [InlineData(15, null)]
    [InlineData(25, null)]
    [InlineData(45, null)]
    [InlineData(5, null)]
    public void The_table_repeats_from_its_loop_start_past_its_last_chest(int level, int? chestOf)
    {
        var (host, _) = Host();
        using var _ = host;
        Assert.Equal(chestOf, SagaChestHelper.GetDataForLevel(level)?.level);
    }

    /// <summary>
    /// The gate is the player's own level, not the level asked about. At 12 with an open level of
    /// 15 even level 20 gives null, and reaching exactly 15 opens it, so the earlier null answers
    /// must not stick.
    /// </summary>
    [Fact]
    public void Below_the_open_level_no_level_has_a_chest()
    {
        var (host, _) = Host(level: 12, openLevel: 15);
        using var _ = host;
        Assert.All(Enumerable.Range(1, 100), l => Assert.Null(SagaChestHelper.GetDataForLevel(l)));
        LevelHelper.SetLevelIndex(15);
        Assert.NotNull(SagaChestHelper.GetDataForLevel(20));
    }

    [Fact]
    public void The_table_is_read_once_for_every_lookup_and_again_when_configuration_names_another()
    {
        var other = """{"data":[{"level":7,"free_rewards":[{"Type":0,"Amount":1}],"ad_rewards":[]}],"loopStart":7,"interval":0}""";
        var (host, source) = Host(table2: other);
        using var _ = host;
        for (var l = 1; l <= 60; l++) SagaChestHelper.GetDataForLevel(l);
        // Sixty lookups, with and without a chest, share a single read.
        Assert.Equal(1, source.Reads);
        Assert.Equal(200, SagaChestHelper.GetDataForLevel(20)!.free_rewards![0].Amount);

        LevelFixtures.Configure(("SagaChestEnabled", "true"), ("SagaChestOpenLevel", "5"), ("SagaChestJson", "2"));
        // Table 2 has one chest at 7 and interval 0, so its period is 0 and nothing repeats. Level
        // 20 is null here, which also shows that the first table is no longer used.
        Assert.Null(SagaChestHelper.GetDataForLevel(20));
        Assert.Equal(7, SagaChestHelper.GetDataForLevel(7)?.level);
        Assert.Equal(2, source.Reads);
    }

    /// <summary>
    /// Each row pairs a table text with a fragment of the error it must log; the null row stands
    /// for a missing asset.
    /// </summary>
    public static TheoryData<string?, string> BadTables => new()
    {
        { """{"data":[{"level":10,"free_rewards":[]},{"level":10,"free_rewards":[]}],"loopStart":10,"interval":5}""", "listed twice" },
        { """{"data":[],"loopStart":1,"interval":5}""", "no chests" },
        { """{"loopStart":1,"interval":5}""", "no chests" },
        { """{"data":[{"level":10,"free_rewards":[{"Type":0,"Amount":-3}]}],"loopStart":10,"interval":5}""", "no item or amount" },
        { """{"data":[{"level":10}],"loopStart":40,"interval":5}""", "outside the table" },
        { "{ not json", "not valid" },
        { null, "no chest table" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_or_missing_table_means_no_chests_with_one_error(string? table, string reason)
    {
        var (host, _) = Host(table1: table);
        using var _ = host;
        for (var l = 1; l <= 60; l++) Assert.Null(SagaChestHelper.GetDataForLevel(l));
        // The failure is remembered as well: sixty lookups log one error, not sixty.
        var error = Assert.Single(host.LogHandler.Errors);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
