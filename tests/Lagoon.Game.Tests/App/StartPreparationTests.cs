using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Lagoon.Game.Art;
using Lagoon.Game.Levels;
using Lagoon.Wire;
using Newtonsoft.Json;

namespace Lagoon.Game.Tests.App;

// The preparations whose value a real read takes are checked against that read beside their owners: the atlases
// (BakedArtTests), the first look's icons (SpriteLibraryTests), both sound tables (SoundRenderingTests), the next
// board (LevelPreparationTests), the next scene's level files (LevelLoaderTests) and the data asset contracts
// (JsonContractWarmupTests). Here: the ones that prepare code rather than a value, and what a failure ahead does.
public class StartPreparationTests
{
    [Fact]
    public void The_list_reader_sample_fills_every_part_of_a_level_list_so_the_warm_up_meets_each_member_the_real_read_does()
    {
        var sample = LevelSystem.LevelData.Parse(StartPreparation.ListReaderSample);
        var members = typeof(LevelSystem.LevelData).GetProperties().Where(p => p.IsDefined(typeof(JsonPropertyAttribute), false)).ToList();
        Assert.NotEmpty(members);
        Assert.All(members, p => Assert.False(IsEmpty(p.GetValue(sample)), p.Name));
        // Read again as the level load reads a list, the sample is the same list.
        Assert.Equal(JsonConvert.SerializeObject(sample), JsonConvert.SerializeObject(LevelSystem.LevelData.Parse(JsonConvert.SerializeObject(sample))));
        var entry = sample.BaseLevels.Single();
        Assert.All(typeof(LevelInfo).GetProperties().Where(p => p.IsDefined(typeof(JsonPropertyAttribute), false)), p => Assert.False(IsEmpty(p.GetValue(entry)), p.Name));
    }

    static bool IsEmpty(object? value) => value switch
    {
        null => true,
        System.Collections.ICollection c => c.Count == 0,
        int i => i == 0,
        float f => f == 0,
        _ => false,
    };

    [Fact]
    public void Every_wire_record_is_prepared_and_the_start_records_all_read_as_data_assets()
    {
        var failed = new List<string>();
        WireJson.WarmUp((type, e) => failed.Add(type.Name + ": " + e.Message));
        Assert.Empty(failed);
        // A start record the asset reader cannot describe would be a warm-up that only ever fails.
        var resolver = JsonSerializer.CreateDefault(ResourceStore.JsonSettings).ContractResolver;
        Assert.All(StartPreparation.StartRecords.Types, t => Assert.NotNull(resolver.ResolveContract(t)));
    }

    [Fact]
    public void A_preparation_that_fails_is_one_debug_line_and_no_error_and_the_real_read_does_the_work()
    {
        var name = "Failing-ahead-" + Guid.NewGuid().ToString("N");
        var calls = 0;
        SpriteAtlasBuilder Build()
        {
            if (Interlocked.Increment(ref calls) == 1) throw new InvalidOperationException("not yet");
            return new SpriteAtlasBuilder(name, padding: 2, maxSize: 64).Add("dot", 8, 8, c => c.SetPixel(1, 1, Color.White));
        }

        ArtKit.RenderAhead(name, Build);
        using var host = new TestHost();
        var atlas = ArtKit.PerWorld(name, Build);

        Assert.True(atlas.TryGet("dot", out _));
        Assert.Empty(host.LogHandler.Errors);
        var line = Assert.Single(host.LogHandler.Entries, e => e.Message.Contains(name, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Debug, line.Level);
        Assert.Contains("not yet", line.Message, StringComparison.Ordinal);
    }
}
