/*
 * Covers the configuration store from filling to typed reads, and then the shipped asset that
 * backs it. Each test creates a host first, because the fallback sources come from it: its
 * resources and the current world's player store. ConfigValueManager.Initialize fills the store
 * from a list, or from a stored copy or the built-in asset when given null, and ConfigSystem then
 * parses a value by key and caches the result per type. The last class runs the shipped asset
 * through the same path, so a key that is missing or has the wrong type fails here.
 */
using System.Reflection;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Logging;
using Newtonsoft.Json;

namespace Lagoon.Game.Tests.App;

public class ConfigParseTests
{
    /// <summary>
    /// Turns the pairs into parameters in the order given and fills the store with them. Going
    /// through Initialize means the getters parse the text exactly as it was supplied, including
    /// its spaces.
    /// </summary>
    static void Fill(params (string Key, string Value)[] pairs) =>
        ConfigValueManager.Initialize(pairs.Select(p => new ConfigParameter(p.Key, p.Value)).ToList());

    /// <summary>
    /// Surrounding spaces and a leading sign are allowed. The last row is the largest int, one
    /// below the first value that overflows in the rejection test.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+3", 3)]
    [InlineData("2147483647", int.MaxValue)]
    public void Int_accepts_plain_integers(string text, int expected)
    {
        using var host = Fixtures.Host();
        Fill(("K", text));
        Assert.Equal(expected, ConfigSystem.GetInt("K"));
    }

    /// <summary>
    /// "4.0" is refused although its value is whole, and 2147483648 is int.MaxValue plus one. The
    /// empty text is a stored value, so it must fail as a parse error and not as a missing key.
    /// </summary>
    [Theory]
    [InlineData("4.0")]
    [InlineData("0x10")]
    [InlineData("1,000")]
    [InlineData("2147483648")]
    [InlineData("")]
    public void Int_rejects_everything_else_with_its_message(string text)
    {
        using var host = Fixtures.Host();
        Fill(("K", text));
        var e = Assert.Throws<ZuvoException>(() => ConfigSystem.GetInt("K"));
        // The message quotes the raw text, so a bad value can be recognised from the log alone.
        Assert.Equal("[Config System] K Failed to parse \"" + text + "\" to int!", e.Message);
    }

    /// <summary>
    /// The comma is a thousands separator wherever it stands and is simply skipped, so "0,5" reads
    /// as 05, which is 5 and not one half. A value written with a decimal comma is therefore
    /// accepted with a different meaning.
    /// </summary>
    [Theory]
    [InlineData("1,000.5", 1000.5f)]
    [InlineData("2e3", 2000f)]
    [InlineData("0,5", 5f)]
    [InlineData(" -0.25 ", -0.25f)]
    public void Float_reads_full_stops_exponents_and_thousands_commas(string text, float expected)
    {
        using var host = Fixtures.Host();
        Fill(("K", text));
        Assert.Equal(expected, ConfigSystem.GetFloat("K"));
    }

    /// <summary>
    /// "1e40" is well formed but lies beyond the float range of about 3.4e38. It has to be refused,
    /// because a plain parse can hand back infinity for it.
    /// </summary>
    [Theory]
    [InlineData("1.5.2")]
    [InlineData("abc")]
    [InlineData("1e40")]
    public void Float_rejects_bad_text(string text)
    {
        using var host = Fixtures.Host();
        Fill(("K", text));
        var e = Assert.Throws<ZuvoException>(() => ConfigSystem.GetFloat("K"));
        Assert.EndsWith(" to float!", e.Message);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("FALSE", false)]
    [InlineData("  true ", true)]
    public void Bool_reads_true_and_false_in_any_case(string text, bool expected)
    {
        using var host = Fixtures.Host();
        Fill(("K", text));
        Assert.Equal(expected, ConfigSystem.GetBool("K"));
    }

    /// <summary>
    /// Numbers and words such as "1" or "yes" do not count as true. An empty text throws as well,
    /// so it can't pass silently as false.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("yes")]
    [InlineData("")]
    public void Bool_rejects_anything_else(string text)
    {
        using var host = Fixtures.Host();
        Fill(("K", text));
        var e = Assert.Throws<ZuvoException>(() => ConfigSystem.GetBool("K"));
        // The two spaces after the key belong to the expected message. The int message has one, so
        // the two formats can't be swapped for each other.
        Assert.Equal("[Config System] K  Failed to parse \"" + text + "\" to bool! Expected 'true' or 'false'.", e.Message);
    }
}

public class ConfigStoreTests
{
    [Fact]
    public void Reads_before_the_first_fill_and_missing_keys_fail_clearly()
    {
        using var host = Fixtures.Host();
        // This read has to come before Initialize. An unfilled store and a missing key give
        // different messages, and after the fill below the first one can no longer be produced.
        Assert.Equal(ConfigValueManager.NotInitializedMessage, Assert.Throws<ZuvoException>(() => ConfigSystem.GetInt("A")).Message);
        ConfigValueManager.Initialize([new ConfigParameter("A", "1")]);
        Assert.Equal("[Config System] B couldn't be found!", Assert.Throws<ZuvoException>(() => ConfigSystem.GetString("B")).Message);
    }

    [Fact]
    public void A_duplicate_key_keeps_the_last_value_warns_and_still_marks_the_store_ready()
    {
        using var host = Fixtures.Host();
        // B stands between the two entries for A, so the test also shows that a repeated key does
        // not stop the rest of the list from loading. A ends as 2, the later value.
        ConfigValueManager.Initialize([new("A", "1"), new("B", "x"), new("A", "2")]);
        Assert.True(ConfigValueManager.IsInitialized);
        Assert.Equal(2, ConfigSystem.GetInt("A"));
        Assert.Equal("x", ConfigSystem.GetString("B"));
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("A is listed more than once"));
    }

    [Fact]
    public void Caches_survive_a_refill_per_type()
    {
        using var host = Fixtures.Host();
        ConfigValueManager.Initialize([new("A", "5")]);
        Assert.Equal(5, ConfigSystem.GetInt("A"));
        // The refill replaces the raw value, but the int 5 parsed earlier stays cached, so GetInt
        // still answers 5. A was not read as a float before, so GetFloat parses the new text and
        // gives 9. Code that has read a key once will not see a later fill through the same
        // getter.
        ConfigValueManager.Initialize([new("A", "9")]);
        Assert.Equal(5, ConfigSystem.GetInt("A"));
        Assert.Equal(9f, ConfigSystem.GetFloat("A"));
        Assert.Equal("{\"A\":\"9\"}", ConfigValueManager.GetValuesJson());
    }

    [Fact]
    public void Json_values_are_one_shared_instance()
    {
        using var host = Fixtures.Host();
        ConfigValueManager.Initialize([new("P", "{\"egoPriceList\":[1,2]}")]);
        var a = ConfigSystem.GetJson<EgoPrices>("P");
        // The change is made on the returned object and shows up in the next read, since both
        // reads give the same instance. Callers therefore have to treat the result as shared data:
        // altering it alters it for every later reader of that key and type.
        a.egoPriceList.Add(3);
        Assert.Same(a, ConfigSystem.GetJson<EgoPrices>("P"));
        Assert.Equal([1, 2, 3], ConfigSystem.GetJson<EgoPrices>("P").egoPriceList);
    }

    /// <summary>
    /// Null means that no copy is written at all. The other two rows write a copy that holds
    /// nothing usable.
    /// </summary>
    public static TheoryData<string?> FallbackCaches => new() { null, "", "not json" };

    [Theory]
    [MemberData(nameof(FallbackCaches))]
    public void Without_a_response_or_a_usable_stored_copy_the_built_in_asset_fills_the_store(string? cache)
    {
        using var host = Fixtures.Host(new MemoryResourceSource().Add("Configs", "[{\"key\":\"SagaStartLevel\",\"value\":\"4\"}]"));
        if (cache is not null) World.Current.Store.SetString("ConfigCache", cache);
        // Passing null stands for a missing response. The stored copy is tried first, and when
        // that yields nothing the "Configs" asset supplies the value 4.
        ConfigValueManager.Initialize(null);
        Assert.Equal(4, ConfigSystem.GetInt("SagaStartLevel"));
    }

    [Fact]
    public void A_stored_copy_wins_over_the_built_in_asset()
    {
        using var host = Fixtures.Host(new MemoryResourceSource().Add("Configs", "[{\"key\":\"A\",\"value\":\"1\"}]"));
        // Both sources hold A with different values, 1 in the asset and 2 in the stored copy, so
        // the result shows which one was used.
        World.Current.Store.SetString("ConfigCache", "[{\"key\":\"A\",\"value\":\"2\"}]");
        ConfigValueManager.Initialize(null);
        Assert.Equal(2, ConfigSystem.GetInt("A"));
    }

    sealed class EgoPrices
    {
        /// <summary>
        /// Starts as an empty list, so the Add in the test works on a real list. The property name
        /// matches the key in the JSON text.
        /// </summary>
        public List<int> egoPriceList { get; set; } = new();
    }
}

/// <summary>The shipped "Configs" asset: every key a module reads, in the type its reader uses.</summary>
public class BuiltInConfigsTests
{
    /// <summary>
    /// Pairs each key with the getter its reader calls, and the second text picks the case in the
    /// switch below. Go by the reader and not by the key's name: "SagaChestJson" and "ShopData" are
    /// read as Int, while "EgoEnabled" is read as String. When a module changes the getter it uses,
    /// its row has to change too.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        {"FirstInterLevel", "Int"},
        {"InterstitialFrequency", "Float"},
        {"MaxInterCountAfterFailPerLevel", "Int"},
        {"BannerEnabled", "Bool"},
        {"NoAdsStructureEnabled", "Bool"},
        {"BidFloorEnabled", "Bool"},
        {"AmazonAdsEnabled", "Bool"},
        {"AppHarbrEnabled", "Bool"},
        {"SkipAdEnabled", "Bool"},
        {"SagaStartLevel", "Int"},
        {"LevelFolder", "Int"},
        {"LevelDataConfig", "String"},
        {"CatalogVersion", "Json:RemoteCatalogData"},
        {"MoveCountOverrides", "String"},
        {"LevelTimeOverrides", "String"},
        {"SagaChestEnabled", "Bool"},
        {"SagaChestOpenLevel", "Int"},
        {"SagaChestJson", "Int"},
        {"SagaChestAdStepEnabled", "Bool"},
        {"SagaCoinIconsEnabled", "Bool"},
        {"LevelTypeMultiplierEnabled", "Bool"},
        {"LevelTypeMultiplierOpenLevel", "Int"},
        {"ElementProgressEnabled", "Bool"},
        {"ElementProgressOpenLevel", "String"},
        {"InGameRestartButtonEnabled", "String"},
        {"EgoEnabled", "String"},
        {"EgoRewardedStartAttempt", "Int"},
        {"SideSkipStartAttempt", "String"},
        {"FailSkipStartAttempt", "Int"},
        {"NoEgoSkipStartAttempt", "Int"},
        {"LevelFailEgoPriceValues", "Json:LevelFailEgoPriceValues"},
        {"EndGameSpecialOffer1Enabled", "Bool"},
        {"EndGameSpecialOffer2Enabled", "String"},
        {"EndGameSpecialOffer3Enabled", "String"},
        {"EndGameSpecialOfferData", "Int"},
        {"IsNoThanksButtonEnabled", "Bool"},
        {"ConsecutiveFailEnabled", "Bool"},
        {"LevelSuccessCoinMultiplierEnabled", "Bool"},
        {"LevelSuccessCoinMultiplierOpenLevel", "Int"},
        {"Tournament1Enabled", "Bool"},
        {"Tournament2Enabled", "Bool"},
        {"Tournament1Difficulty", "Int"},
        {"Tournament2Difficulty", "Int"},
        {"Tournament3Difficulty", "Int"},
        {"TournamentOpenLevel", "Int"},
        {"LevelRaceEnabled", "Bool"},
        {"LevelRaceOpenLevel", "Int"},
        {"LevelRaceJson", "Int"},
        {"X2AndLevelRaceAutoPopUpEnabled", "Bool"},
        {"WinStreakEventOpenLevel", "Int"},
        {"WinStreakEventDayEnabled", "String"},
        {"WinStreakEventNightEnabled", "Bool"},
        {"WSBExtraBotDropEnabled", "Bool"},
        {"RewardedWSBEnabled", "Bool"},
        {"WinStreakMultiplierOpenLevel", "Int"},
        {"WinStreakMultiplierEnabled", "Bool"},
        {"WinStreakPreBoosterEnabled", "String"},
        {"WinStreakPreBoosterOpenLevel", "String"},
        {"WinStreakPreBoosterEventData", "String"},
        {"HyperchargeEnabled", "Bool"},
        {"HyperchargeOpenLevel", "Int"},
        {"HyperstrikeEnabled", "String"},
        {"HyperstrikeOpenLevel", "String"},
        {"HyperstrikeTargetStreak", "String"},
        {"SeasonalEventEnabled", "Bool"},
        {"SeasonalEventOpenLevel", "Int"},
        {"SeasonalEventType", "Int"},
        {"SeasonalEventEndTime", "Int"},
        {"SeasonalEventDuration", "Int"},
        {"SeasonalEventStage1Points", "Int"},
        {"SeasonalEventStage2Points", "Int"},
        {"SeasonalEventGamePlayDurations", "Json:SeasonalEventLevelData"},
        {"SeasonalEventConstantProgress", "Float"},
        {"SeasonalEventLevelDuration", "Float"},
        {"StarCollectionEnabled", "String"},
        {"StarCollectionOpenLevel", "String"},
        {"StarCollectionDifficulty", "String"},
        {"ShopEnabled", "Bool"},
        {"ShopData", "Int"},
        {"IAPDataJson", "Int"},
        {"SubscriptionEnabled", "Bool"},
        {"SpecialOfferAutoPopUpEnabled", "Bool"},
        {"LimitedTimeOfferEnabled", "String"},
        {"LimitedTimeOfferOpenLevel", "String"},
        {"LimitedTimeOfferStartTime", "String"},
        {"LimitedTimeOfferEndTime", "String"},
        {"LimitedTimeOfferReward", "String"},
        {"FreeChestEnabled", "Bool"},
        {"FreeChestOpenLevel", "Int"},
        {"GoldenPass_IsEnabled", "String"},
        {"GoldenPass_OpenLevel", "String"},
        {"GoldenPass_StartTime", "String"},
        {"GoldenPass_EndTime", "String"},
        {"GoldenPass_RewardData", "String"},
        {"PreBoosterEnabled", "Bool"},
        {"PreBoosterOpenLevel", "Int"},
        {"IsPreBoosterTutorialForced", "Bool"},
        {"InGameBoosterEnabled", "String"},
        {"InGameBoosterOpenLevel", "String"},
        {"DailyRewardEnabled", "Bool"},
        {"DailyRewardJson", "Int"},
        {"DailyQuestEnabled", "String"},
        {"FortuneWheel_IsEnabled", "String"},
        {"FortuneWheel_OpenLevel", "String"},
        {"FortuneWheel_StartTime", "String"},
        {"FortuneWheel_EndTime", "String"},
        {"FortuneWheel_RewardedSpinProbabilities", "String"},
        {"FortuneWheel_TicketedSpinProbabilities", "String"},
        {"X2Multiplier_IsEnabled", "String"},
        {"X2Multiplier_OpenLevel", "String"},
        {"X2Multiplier_StartTime", "String"},
        {"X2Multiplier_EndTime", "String"},
        {"LifeEnabled", "String"},
        {"LifeOpenLevel", "String"},
        {"LifeScreenUnlimitedLifeEnabled", "String"},
        {"LifeCoinCost", "String"},
        {"ChallengeModeEnabled", "String"},
        {"ChallengeModeEgoRewardedStartAttempt", "String"},
        {"ChallengeModeSideSkipStartAttempt", "String"},
        {"ChallengeModeFailSkipStartAttempt", "String"},
        {"ChallengeModeExtremeMoveCountOverrides", "String"},
        {"ChallengeModeNightmareMoveCountOverrides", "String"},
        {"ChallengeModeBoosterRewardedStartAttempt", "String"},
        {"SRDebugEnabled", "Bool"},
        {"MemoryAnalyticsEnabled", "Bool"},
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_read_key_is_present_and_parses_as_its_readers_type(string key, string reader)
    {
        using var host = new Lagoon.Engine.Testing.TestHost(resources: Fixtures.ShippedResources());
        // With no response, the values come from the fallback, and this host's resources are the
        // shipped ones.
        ConfigValueManager.Initialize(null);
        switch (reader)
        {
            // The results of the plain getters are dropped on purpose. They throw when the key is
            // missing or the text does not parse, and that alone fails the test.
            case "Int": ConfigSystem.GetInt(key); break;
            case "Float": ConfigSystem.GetFloat(key); break;
            case "Bool": ConfigSystem.GetBool(key); break;
            // Text has no format to violate, so this case shows that the key is present but says
            // nothing about its content.
            case "String": ConfigSystem.GetString(key); break;
            case "Json:RemoteCatalogData": Assert.NotNull(ConfigSystem.GetJson<RemoteCatalogData>(key).CatalogDictionary); break;
            // The list property starts out empty and not null, so a null check would pass even if
            // the JSON lacked it. That is why this case asks for at least one entry, while its
            // neighbours test for null.
            case "Json:LevelFailEgoPriceValues": Assert.NotEmpty(ConfigSystem.GetJson<LevelFailEgoPriceValues>(key).egoPriceList); break;
            case "Json:SeasonalEventLevelData": Assert.NotNull(ConfigSystem.GetJson<SeasonalEventLevelData>(key).LevelData); break;
            // Catches a misspelt reader name in the table, which would otherwise pass without
            // reading anything.
            default: Assert.Fail("unknown reader " + reader); break;
        }
        // A key that is listed twice still reads correctly but logs a warning, so the log has to
        // be checked as well.
        Assert.Empty(host.ErrorsAndWarnings());
    }

    [Fact]
    public void The_asset_lists_every_declared_key_once_and_nothing_else()
    {
        // Collects the values of the public static fields by reflection. The cast means that a
        // public static field of another type in ConfigKeys would make this test throw.
        var declared = typeof(ConfigKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!).ToList();
        // Reads the file directly and not through the store, because the store folds repeated keys
        // into one and would hide them.
        var text = File.ReadAllText(Path.Combine(Fixtures.ResourcesFolder, "Configs.json"));
        var listed = JsonConvert.DeserializeObject<List<ConfigParameter>>(text)!.Select(p => p.Key).ToList();
        // Both sides are sorted, so the order in the file does not matter. A key missing on either
        // side breaks the equality.
        Assert.Equal(declared.Order(), listed.Order());
        Assert.Equal(listed.Count, listed.Distinct().Count());
        // Each field must be named exactly like the key it holds, so searching for a key's text
        // also finds its constant.
        Assert.All(typeof(ConfigKeys).GetFields(BindingFlags.Public | BindingFlags.Static), f => Assert.Equal(f.Name, f.GetValue(null)));
    }

    [Fact]
    public void Text_values_that_hold_json_read_as_their_records()
    {
        using var host = new Lagoon.Engine.Testing.TestHost(resources: Fixtures.ShippedResources());
        ConfigValueManager.Initialize(null);
        var openLevels = JsonConvert.DeserializeObject<Dictionary<string, int>>(ConfigSystem.GetString(ConfigKeys.ElementProgressOpenLevel))!;
        // JSON object keys are text, so the dictionary accepts any key. This checks separately
        // that each one is a number.
        Assert.All(openLevels.Keys, k => Assert.True(int.TryParse(k, out _)));
        // The second stage has to need strictly more points than the first; equal values fail too.
        Assert.True(ConfigSystem.GetInt(ConfigKeys.SeasonalEventStage1Points) < ConfigSystem.GetInt(ConfigKeys.SeasonalEventStage2Points));
        Assert.False(ConfigSystem.GetBool(ConfigKeys.SRDebugEnabled));
    }

    sealed class RemoteCatalogData
    {
        /// <summary>
        /// Nullable with no default, so a property absent from the JSON stays null and the NotNull
        /// check can see it.
        /// </summary>
        public Dictionary<string, string>? CatalogDictionary { get; set; }
    }

    sealed class LevelFailEgoPriceValues
    {
        public List<int> egoPriceList { get; set; } = new();
    }

    sealed class SeasonalEventLevelData
    {
        /// <summary>
        /// Left null until the JSON supplies it, so the test can tell a missing list from an empty
        /// one.
        /// </summary>
        public List<Entry>? LevelData { get; set; }

        public sealed class Entry
        {
            public int Level { get; set; }
            public int Duration { get; set; }
        }
    }
}
