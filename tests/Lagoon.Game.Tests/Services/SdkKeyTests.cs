/*
 * Checks how SDKKeyManager finds the Android value of a key in the "SDKKeyData" JSON resource, and
 * what it logs when there is none. Host puts a small asset, or none, behind a test host, and
 * Errors counts the matching error entries in that host's log. The manager is static and reads
 * through the current host, so a test creates its host before the first call. The last tests cover
 * the debug listing, the asset that ships with the game and the default container.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.Logging;
using Lagoon.Game.Services.SdkKeys;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Services;

public class SdkKeyTests
{
    /// <summary>
    /// Each entry sets up one case: BannerID is flagged but empty, StoreID has a value with its
    /// flag off, and "rewardedid" has both but differs in case from the enum name.
    /// </summary>
    const string Asset = """
        {"Items":[
          {"key":"BannerID","hasAndroidValue":true,"hasIosValue":true,"androidValue":"","iosValue":"ios"},
          {"key":"StoreID","hasAndroidValue":false,"hasIosValue":true,"androidValue":"x","iosValue":"1"},
          {"key":"rewardedid","hasAndroidValue":true,"hasIosValue":false,"androidValue":"r","iosValue":""}
        ]}
        """;

    /// <summary>
    /// Passing null leaves the resource out altogether, which is not the same as an asset with no
    /// items.
    /// </summary>
    static TestHost Host(string? asset = Asset) =>
        new(resources: new ResourceStore(asset is null ? new MemoryResourceSource() : new MemoryResourceSource().Add("SDKKeyData", asset)));

    static int Errors(TestHost host, string text) => host.LogHandler.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(text));

    /// <summary>
    /// An empty string is a real answer here, unlike null: the read returns and caches it, and only
    /// CheckForData reports it.
    /// </summary>
    [Fact]
    public void An_empty_android_value_is_returned_cached_and_reported_at_start()
    {
        using var host = Host();
        Assert.Equal("", SDKKeyManager.GetValueForKey(SDKSettingsKey.BannerID));
        Assert.Equal("", SDKKeyManager.CachedValues[SDKSettingsKey.BannerID]);
        SDKKeyManager.CheckForData();
        Assert.Equal(1, Errors(host, "No Android value found for key: BannerID"));
    }

    /// <summary>
    /// Three ways to have no value: the flag is off although "x" is present, the key's case does
    /// not match, or the key is not listed. The second read must log again, so a miss is not
    /// remembered silently.
    /// </summary>
    [Theory]
    [InlineData(SDKSettingsKey.StoreID)]
    [InlineData(SDKSettingsKey.RewardedID)]
    [InlineData(SDKSettingsKey.AmazonAppID)]
    public void Keys_without_an_android_value_give_none_and_log_every_time(SDKSettingsKey key)
    {
        using var host = Host();
        Assert.Null(SDKKeyManager.GetValueForKey(key));
        Assert.Null(SDKKeyManager.GetValueForKey(key));
        Assert.Equal(2, Errors(host, "Error getting value for key: " + key));
    }

    [Fact]
    public void Without_the_asset_every_read_logs_and_answers_none()
    {
        using var host = Host(null);
        Assert.Null(SDKKeyManager.GetValueForKey(SDKSettingsKey.BannerID));
        Assert.Null(SDKKeyManager.SDKKeyDataContainer);
        Assert.False(SDKKeyManager.ProcessSDKKeys());
        Assert.True(Errors(host, SDKKeyManager.NotFoundMessage) >= 2);
    }

    /// <summary>
    /// Both registrations come before the lookup, since the button is found by its group and method
    /// name. The listing must get past the log filter that normally drops info lines.
    /// </summary>
    [Fact]
    public void The_debug_listing_passes_the_installed_log_filter_to_the_engines_log()
    {
        using var host = Host();
        ZuvoLogHandler.Register();
        DebugOptionSet.Register();
        ((ButtonOption)DebugConsole.Find("Initializer", nameof(SDKKeyManager.DebugSDKKeys))!).Invoke();
        var lines = host.LogHandler.Entries.Where(e => e.Message.StartsWith("Key: ", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.Equal(3, lines.Count);
        // The listing follows the asset's order, and it shows the raw "x" even though the flag
        // makes reads of StoreID answer null.
        Assert.Equal("Key: StoreID, Android: x, iOS: 1, hasAndroid: False, hasIos: True", lines[1]);
        // The filter itself still keeps ordinary info lines out.
        Log.Info("routine chatter");
        Assert.DoesNotContain(host.LogHandler.Entries, e => e.Message == "routine chatter");
    }

    [Fact]
    public void The_shipped_asset_has_all_sixteen_keys_with_values()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        Assert.True(SDKKeyManager.ProcessSDKKeys());
        SDKKeyManager.CheckForData();
        Assert.DoesNotContain(host.LogHandler.Entries, e => e.Level >= LogLevel.Error);
        Assert.Equal(16, SDKKeyManager.SDKKeyDataContainer!.Items.Count);
        // These two values are file paths relative to the application folder, so the files must be
        // shipped along with the asset.
        foreach (var key in new[] { SDKSettingsKey.PrivacyPolicyURL, SDKSettingsKey.TermsOfServiceURL })
        {
            var link = SDKKeyManager.GetValueForKey(key)!;
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, link)), link);
        }
    }

    [Fact]
    public void The_default_container_lists_every_key_in_order_with_empty_values()
    {
        using var host = Host();
        var c = SDKKeyManager.GetDefaultSDKKeyDataContainer();
        // The names come from the enum itself, so a new key is expected in the container without
        // editing this test.
        Assert.Equal(Enum.GetNames<SDKSettingsKey>(), c.Items.Select(i => i.key));
        Assert.All(c.Items, i => Assert.True(i.hasAndroidValue && i.hasIosValue && i.androidValue == "" && i.iosValue == ""));
    }
}
