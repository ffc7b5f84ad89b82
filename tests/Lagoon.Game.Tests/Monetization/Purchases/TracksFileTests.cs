/*
 * Checks that the saved record of purchase attempts survives rewriting, damage and blank content.
 * Each test gets its own PlayerFolder and builds a PurchaseRig over it before calling the static
 * IAPTrackSaveSystem. Damage is played by overwriting the file on disk between calls, and a
 * restart by building another rig on the same folder. The results are read back through the save
 * system, the raw files, the rig's logged errors and the player's coins.
 */
using Lagoon.Game.Monetization.Purchases;
using Lagoon.Platform;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Tests.Monetization.Purchases;

public sealed class TracksFileTests
{
    static IAPTrack Track(string uuid, string source) => new() { CurrentPurchaseUuid = uuid, PurchaseSource = source, BoughtItem = new IAPDataItem() };

    [Fact]
    public void The_file_holds_the_latest_attempt_per_product_written_whole_with_the_previous_file_kept()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        IAPTrackSaveSystem.SaveIAPTrack("a", Track("u1", "shop"));
        Assert.Contains(rig.Host.LogHandler.Entries, e => e.Message == "No save file found, starting fresh.");
        IAPTrackSaveSystem.SaveIAPTrack("b", Track("u2", "offer"));
        // A second save under "a" has to replace u1 with u3 in place: the list still holds two
        // entries, not three.
        IAPTrackSaveSystem.SaveIAPTrack("a", Track("u3", "end_game"));
        Assert.Contains(rig.Host.LogHandler.Entries, e => e.Message == "IAPTrackData with ID a already exists! Updating...");

        var saved = JObject.Parse(File.ReadAllText(IAPTrackSaveSystem.FilePath));
        Assert.Equal(["a", "b"], saved["savedList"]!.Select(e => (string)e["productId"]!).Order());
        Assert.Equal("u3", IAPTrackSaveSystem.GetIAPTrackDataByProductId("a").currentPurchaseUuid);
        Assert.Equal("{}", IAPTrackSaveSystem.GetIAPTrackDataByProductId("b").additionalParametersJson);
        // An unknown product gives back a record with null fields rather than null, so the member
        // access here does not throw.
        Assert.Null(IAPTrackSaveSystem.GetIAPTrackDataByProductId("never").currentPurchaseUuid);
        // By the third save there is an earlier file to keep as backup. The temporary name must be
        // gone once the write is over.
        Assert.True(File.Exists(IAPTrackSaveSystem.FilePath + IAPTrackSaveSystem.BackupSuffix));
        Assert.False(File.Exists(IAPTrackSaveSystem.FilePath + IAPTrackSaveSystem.TemporarySuffix));
    }

    /// <summary>
    /// The first input is not JSON at all; the second is JSON cut off inside a property name.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001\u0002")]
    [InlineData("{\"savedList\": [{\"productId\": \"a\", \"currentPurchase")]
    public void A_damaged_file_is_logged_and_the_last_good_one_is_read_instead(string damaged)
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        IAPTrackSaveSystem.SaveIAPTrack("a", Track("u1", "shop"));
        // This second save is what creates a useful backup: it keeps the state holding only "a",
        // so "a" is the entry that can be recovered below.
        IAPTrackSaveSystem.SaveIAPTrack("b", Track("u2", "offer"));
        // The backup holds the state before the last write; the file is then ruined (a disk that lost its tail).
        File.WriteAllText(IAPTrackSaveSystem.FilePath, damaged);
        using var next = new PurchaseRig(folder);
        Assert.Equal("u1", IAPTrackSaveSystem.GetIAPTrackDataByProductId("a").currentPurchaseUuid);
        Assert.Contains(next.Errors, e => e.StartsWith("Error loading IAP Track data: ", StringComparison.Ordinal));
        // The next write replaces the damaged file, never the good backup.
        IAPTrackSaveSystem.SaveIAPTrack("c", Track("u4", "shop"));
        Assert.Equal("u4", IAPTrackSaveSystem.GetIAPTrackDataByProductId("c").currentPurchaseUuid);
        Assert.Equal("u1", IAPTrackSaveSystem.GetIAPTrackDataByProductId("a").currentPurchaseUuid);
    }

    [Fact]
    public void With_both_files_unreadable_a_deferred_purchase_is_still_granted_once_as_pending()
    {
        using var folder = new PlayerFolder();
        int coins;
        // The first rig is disposed before the files are ruined, so the second one has only the
        // disk to start from.
        using (var first = new PurchaseRig(folder))
        {
            coins = first.Coins;
            first.Store.NextOutcome = DesktopStoreOutcome.Deferred;
            first.Buy(IAPItemType.coin_1);
            first.Store.DeliverDeferred();
        }
        File.WriteAllText(Path.Combine(folder.Path, IAPTrackSaveSystem.FileName), "{{{");
        File.WriteAllText(Path.Combine(folder.Path, IAPTrackSaveSystem.FileName + IAPTrackSaveSystem.BackupSuffix), "");
        using var second = new PurchaseRig(folder);
        // The balance was read before the purchase, so exactly one grant gives coins + 1000; a
        // repeated grant would show as coins + 2000.
        Assert.Equal(coins + 1000, second.Coins);
        // With no readable record to name the source, the analytics event carries the pending
        // marker instead.
        Assert.Equal(IAPTrack.PendingUuid, second.Last(AnalyticsEventTypes.PurchaseApproved)["purchase_source"]);
    }

    [Fact]
    public void A_blank_file_is_left_alone()
    {
        using var folder = new PlayerFolder();
        using var rig = new PurchaseRig(folder);
        // Whitespace counts as no data: the lookup finds nothing, and reading must not rewrite the
        // file, which is compared character for character.
        File.WriteAllText(IAPTrackSaveSystem.FilePath, "  \n ");
        Assert.Null(IAPTrackSaveSystem.GetIAPTrackDataByProductId("a").productId);
        Assert.Equal("  \n ", File.ReadAllText(IAPTrackSaveSystem.FilePath));
        Assert.Contains(rig.Errors, e => e == "No IAPTrackData found for Product ID: a");
    }
}
