/*
 * Checks how player segments are stored, read back and attached to events. UpdateSegmentGroupData
 * adds an entry to a group's history and writes the record as JSON through PersistenceManager; the
 * lookups and the segment text are then derived from that record, with a default where a group has
 * no entry. Some tests write the stored text directly to try damaged records. Each test opens its
 * own host, so changes made in one are not carried into the next.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>The player's segments: the stored record, the current segment per group and the fields on every event.</summary>
public sealed class SegmentationTests
{
    /// <summary>
    /// Start time for the changes; tests that make several add small offsets so that later entries
    /// also start later.
    /// </summary>
    const int T = 1_767_225_600;

    static TestHost Host() => new(resources: Fixtures.ShippedResources());

    [Fact]
    public void The_first_change_stores_the_golden_record_and_every_event_carries_the_segments()
    {
        using var host = Host();
        var analytics = Fixtures.Analytics();
        // Registered because this test reads the segment fields on events. The tests that only ask
        // the helper directly do without it.
        SegmentationHelper.Register();
        AnalyticsManager.SendEvent("before", null, null);

        SegmentationHelper.UpdateSegmentGroupData(SegmentGroup.IAP, PlayerSegment.Payer, 57, T);
        AnalyticsManager.SendEvent("after", null, null);

        var golden = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Analytics", "Golden", "segment_record.json")).TrimEnd('\n');
        // Compares the whole text, so a change in member order, spacing or number format fails
        // here even if the record would still read back the same.
        Assert.Equal(golden, PersistenceManager.Get(SegmentationHelper.PersistedTypes.PlayerSegmentData));
        var (_, before, beforeCustom) = analytics.Events[0];
        Assert.Equal("0,0,-1,", before["segment_data"]);
        Assert.Equal("NonPayer", beforeCustom!["segment_IAP"]);
        Assert.Equal("BeforeWinStreak", beforeCustom["segment_WinStreak"]);
        var (_, after, afterCustom) = analytics.Events[1];
        Assert.Equal("1,0,-1,", after["segment_data"]);
        Assert.Equal("Payer", afterCustom!["segment_IAP"]);
        var current = SegmentationHelper.GetPlayerSegment(SegmentGroup.IAP);
        Assert.Equal((PlayerSegment.Payer, 57, T), (current.Segment, current.Level, current.StartTime));
    }

    /// <summary>
    /// The first position is IAP, the second WinStreak, and the third stays -1 in every case here.
    /// Each number is the index of the current segment in its group's list: NonPayer gives 0 and
    /// Payer 1, while a segment the group does not list gives -1.
    /// </summary>
    public static TheoryData<(SegmentGroup, PlayerSegment)[], string> Texts() => new()
    {
        { [], "0,0,-1," },
        { [(SegmentGroup.IAP, PlayerSegment.Payer)], "1,0,-1," },
        { [(SegmentGroup.WinStreak, PlayerSegment.WinStreak)], "0,1,-1," },
        { [(SegmentGroup.IAP, PlayerSegment.Payer), (SegmentGroup.WinStreak, PlayerSegment.WinStreak)], "1,1,-1," },
        { [(SegmentGroup.IAP, PlayerSegment.Payer), (SegmentGroup.IAP, PlayerSegment.NonPayer)], "0,0,-1," },
        // A segment that belongs to another group is in neither list.
        { [(SegmentGroup.IAP, PlayerSegment.WinStreak)], "-1,0,-1," },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Segment_data_gives_each_groups_position_of_its_current_segment(( SegmentGroup, PlayerSegment)[] changes, string expected)
    {
        using var host = Host();
        var level = 1;
        // Arguments are evaluated left to right, so the first change gets level 1 and start time T
        // + 2, the second level 2 and T + 3.
        foreach (var (group, segment) in changes) SegmentationHelper.UpdateSegmentGroupData(group, segment, level++, T + level);
        Assert.Equal(expected, SegmentationHelper.ParseSegmentationDataToString());
    }

    [Fact]
    public void Stored_records_with_unknown_members_damaged_elements_or_no_json_read_without_failing()
    {
        using var host = Host();
        // Extra and Note are unknown to the reader and must be skipped without losing the entry
        // around them.
        PersistenceManager.Set(SegmentationHelper.PersistedTypes.PlayerSegmentData,
            "{\"Extra\":1,\"Segments\":{\"IAP\":[{\"Segment\":3,\"Level\":5,\"StartTime\":9,\"Note\":\"x\"}]}}");
        Assert.Equal(PlayerSegment.Payer, SegmentationHelper.GetPlayerSegment(SegmentGroup.IAP).Segment);

        // The second element has text where a segment belongs. Only that element is dropped, with
        // a warning, so the current entry is the one at level 5 and not 6.
        PersistenceManager.Set(SegmentationHelper.PersistedTypes.PlayerSegmentData,
            "{\"Segments\":{\"IAP\":[{\"Segment\":3,\"Level\":5,\"StartTime\":9},{\"Segment\":\"lots\",\"Level\":6,\"StartTime\":10}]}}");
        Assert.Equal(5, SegmentationHelper.GetPlayerSegment(SegmentGroup.IAP).Level);
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("JSON parse error: ", StringComparison.Ordinal));

        // Unreadable text gives the same answer as no record at all, and an empty group list falls
        // back to NonPayer in the same way.
        PersistenceManager.Set(SegmentationHelper.PersistedTypes.PlayerSegmentData, "not json at all");
        Assert.Equal("0,0,-1,", SegmentationHelper.ParseSegmentationDataToString());
        PersistenceManager.Set(SegmentationHelper.PersistedTypes.PlayerSegmentData, "{\"Segments\":{\"IAP\":[]}}");
        Assert.Equal(PlayerSegment.NonPayer, SegmentationHelper.GetPlayerSegment(SegmentGroup.IAP).Segment);
    }

    [Fact]
    public void The_history_lists_the_default_first_and_the_lookup_answers_the_first_entry_until_a_change_caches_the_newest()
    {
        using var host = Host();
        SegmentationHelper.UpdateSegmentGroupData(SegmentGroup.IAP, PlayerSegment.Payer, 10, T);
        SegmentationHelper.UpdateSegmentGroupData(SegmentGroup.IAP, PlayerSegment.NonPayer, 11, T + 1);

        // The level 0 entry was never stored by a change; it is the group's default, placed ahead
        // of the two real entries.
        Assert.Equal([(PlayerSegment.NonPayer, 0), (PlayerSegment.Payer, 10), (PlayerSegment.NonPayer, 11)],
            SegmentationHelper.GetPlayerSegmentList(SegmentGroup.IAP).Select(e => (e.Segment, e.Level)));
        // WinStreak has had no change, so it holds only its default, BeforeWinStreak, and the
        // lookup fails.
        Assert.False(SegmentationHelper.TryGetSegmentDataForUser(SegmentGroup.WinStreak, PlayerSegment.WinStreak, out _));
        Assert.True(SegmentationHelper.TryGetSegmentDataForUser(SegmentGroup.IAP, PlayerSegment.Payer, out var payer));
        Assert.Equal(10, payer!.Level);
        SegmentationHelper.UpdateSegmentGroupData(SegmentGroup.IAP, PlayerSegment.Payer, 12, T + 2);
        Assert.True(SegmentationHelper.TryGetSegmentDataForUser(SegmentGroup.IAP, PlayerSegment.Payer, out payer));
        // The history now holds Payer at levels 10 and 12. A search from the front would answer
        // 10, so 12 shows that the latest change decides.
        Assert.Equal(12, payer!.Level);

        // Payer was the last change, so this has to override it, and it empties the purchase
        // records as well.
        SegmentationHelper.BecomeNonPayer();
        Assert.Equal("[]", PersistenceManager.Get(SegmentationHelper.IapRecords));
        Assert.Equal(PlayerSegment.NonPayer, SegmentationHelper.IAPSegment);
    }
}
