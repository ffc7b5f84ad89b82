/*
 * Tests how StoredRecord keeps a JSON record in the host's key-value store. One test follows a
 * record from absent to written and read back; the other plants unreadable text and checks that
 * the reader logs it, copies it under a second key and starts afresh.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.LiveEvents;
using Newtonsoft.Json;

namespace Lagoon.Game.Tests.LiveEvents;

public class StoredRecordTests
{
    const string Key = "test_event_record";

    sealed class RunRecord
    {
        [JsonProperty("week")] public long Week;
        [JsonProperty("wins")] public int Wins;
        [JsonProperty("bots")] public List<int> Bots = [];
    }

    [Fact]
    public void A_record_is_fresh_when_absent_and_reads_back_whole_after_a_write()
    {
        using var host = new TestHost();
        Assert.Equal(0, StoredRecord.Read<RunRecord>(Key).Wins);
        // Checked after the Read above: reading an absent record hands out a fresh one without
        // storing it.
        Assert.False(StoredRecord.Exists(Key));

        StoredRecord.Write(Key, new RunRecord { Week = 2973, Wins = 3, Bots = [1, 2] });
        // Compares the exact stored text, so a renamed JSON property or a changed field order
        // fails here even if the record still reads back.
        Assert.Equal("{\"week\":2973,\"wins\":3,\"bots\":[1,2]}", host.World.Store.GetString(Key));
        var read = StoredRecord.Read<RunRecord>(Key);
        Assert.Equal((2973L, 3), (read.Week, read.Wins));
        Assert.Equal([1, 2], read.Bots);
        Assert.Empty(host.LogHandler.Errors);
    }

    /// <summary>
    /// The rows are cut-off JSON, a JSON null, an array in place of an object, and a word in a
    /// number field.
    /// </summary>
    [Theory]
    [InlineData("{\"wins\":")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"wins\":\"many\"}")]
    public void A_record_that_cannot_be_read_is_logged_kept_aside_and_reset_without_a_throw(string stored)
    {
        using var host = new TestHost();
        host.World.Store.SetString(Key, stored);

        var read = StoredRecord.Read<RunRecord>(Key);

        Assert.Equal(0, read.Wins);
        Assert.Contains(host.LogHandler.Errors, e => e.Contains(Key, StringComparison.Ordinal));
        // The suffix key must hold the text exactly as it was, since the record's own key is
        // reset.
        Assert.Equal(stored, host.World.Store.GetString(Key + StoredRecord.CorruptSuffix));
        // Reset: the next read is clean and says nothing.
        var errors = host.LogHandler.Errors.Count();
        Assert.Equal(0, StoredRecord.Read<RunRecord>(Key).Wins);
        Assert.Equal(errors, host.LogHandler.Errors.Count());
    }
}
