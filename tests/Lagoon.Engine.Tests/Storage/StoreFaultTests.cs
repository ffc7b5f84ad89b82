/*
 * These tests run SqlitePlayerStore against real files and check what it keeps, what it reports
 * and what it refuses when storage fails. A typical test opens the store at StorePath, brings on a
 * fault through StoreFaults, a rival connection or damaged bytes, and then compares three views:
 * the store's own getters, the rows FileRows reads past it, and the notices and logged errors.
 * With grouped writes a background thread does the saving, so those tests poll with Eventually
 * before they assert on the file. The folder and the log are shared by all steps of a test, and
 * xUnit builds a new instance for each case.
 */
using System.Diagnostics;
using System.Text;
using Lagoon.Engine.Testing;
using Microsoft.Data.Sqlite;

namespace Lagoon.Engine.Tests.Storage;

/// <summary>The store under a full disk, a read-only file, other holders of its lock, damage and a folder in its place.</summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each case, so no store file or log line carries over
    /// from one test to the next.
    /// </summary>
    readonly TempFolder folder = new();
    readonly RecordingLogHandler log = new();

    string StorePath => folder.File("player.db");

    public void Dispose() => folder.Dispose();

    /// <summary>The store file as an independent reader sees it, key by key.</summary>
    Dictionary<string, object> FileRows()
    {
        // Without Pooling=False the disposed connection would stay open in the pool and keep its
        // hold on the file, which could disturb the locking and closing under test.
        using var reader = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var cmd = reader.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM player_values";
        using var rows = cmd.ExecuteReader();
        // SQLite integers come back as long, so callers compare with 10L and not 10.
        var found = new Dictionary<string, object>(StringComparer.Ordinal);
        while (rows.Read()) found[rows.GetString(0)] = rows.GetValue(1);
        return found;
    }

    /// <summary>
    /// Taking a notice removes it, so a second call returns only what was raised since the first.
    /// Tests use this to show that a later step raised nothing new.
    /// </summary>
    static List<PlayerStoreNotice> Notices(IDurablePlayerStore store)
    {
        var all = new List<PlayerStoreNotice>();
        while (store.TryTakeNotice(out var n)) all.Add(n);
        return all;
    }

    /// <summary>
    /// A successful write ends a run of failures. The sets to 1 and 2 fail in one run and give one
    /// notice, the set of "b" succeeds, and the set to 3 starts a second run: two notices and two
    /// errors for three failed writes.
    /// </summary>
    [Fact]
    public void A_full_disk_again_after_space_returned_is_told_again()
    {
        using var store = new SqlitePlayerStore(StorePath, log);
        StoreFaults.FillDisk(store);
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        StoreFaults.FreeDisk(store);
        store.SetInt("b", 1);
        StoreFaults.FillDisk(store);
        store.SetInt("a", 3);
        Assert.Equal([PlayerStoreNotice.DiskFull, PlayerStoreNotice.DiskFull], Notices(store));
        Assert.Equal(2, log.Errors.Count());
    }

    /// <summary>Waits for the store's writer thread to bring the file where the check says.</summary>
    static void Eventually(Func<bool> check)
    {
        // The check runs at least once and then about every 5 ms, so it may be called many times.
        // The 20 seconds only bound a hang; a passing test goes on as soon as the check holds.
        var clock = Stopwatch.StartNew();
        while (!check())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the writer thread did not get there");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Grouped_writes_reach_the_file_together_after_the_frames_end_and_at_focus_loss_and_close()
    {
        // Not a using local, because the last assertions need the store closed while the test is
        // still running.
        var store = new SqlitePlayerStore(StorePath, log) { GroupsWrites = true };
        try
        {
            store.SetInt("coins", 10);
            store.SetString("name", "Mara");
            // Set and deleted within the same frame, so "name" must never show up in the file;
            // that is why exactly one row is expected below.
            store.DeleteKey("name");
            Assert.Equal(10, store.GetInt("coins"));
            Assert.True(store.HasUnsavedValues);
            // The getter already answers 10 while the file has no rows: before the frame ends,
            // values live in memory only.
            Assert.Empty(FileRows());

            store.EndFrame();
            Eventually(() => FileRows().Count == 1);
            Assert.Equal(new Dictionary<string, object> { ["coins"] = 10L }, FileRows());
            // The rows can become visible a moment before the store marks them as saved, so this
            // is polled too.
            Eventually(() => !store.HasUnsavedValues);

            store.SetInt("coins", 11);
            // Flush returns only once the values are in the file, so the next line reads it
            // without polling.
            Assert.True(store.Flush());
            Assert.Equal(11L, FileRows()["coins"]);

            // No EndFrame or Flush follows, which leaves Dispose as the only thing that can save
            // this value.
            store.SetInt("level", 3);
        }
        finally
        {
            store.Dispose();
        }
        Assert.Equal(3L, FileRows()["level"]);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_full_disk_under_grouped_writes_keeps_them_and_tries_again_only_when_a_frame_sets_something()
    {
        using var store = new SqlitePlayerStore(StorePath, log) { GroupsWrites = true };
        store.SetInt("coins", 10);
        // Puts a known 10 in the file, so that a later 10 proves that 250 has not been written.
        Assert.True(store.Flush());
        StoreFaults.FillDisk(store);
        store.SetInt("coins", 250);
        store.EndFrame();
        var notices = new List<PlayerStoreNotice>();
        // The notice comes from the writer thread at an unknown moment. Since Notices empties the
        // queue, each poll adds its catch to the list; otherwise the notice would be lost before
        // the assertion.
        Eventually(() =>
        {
            notices.AddRange(Notices(store));
            return notices.Count > 0;
        });
        Assert.Equal([PlayerStoreNotice.DiskFull], notices);
        Assert.True(store.HasUnsavedValues);
        StoreFaults.FreeDisk(store);
        // A frame that set nothing does not touch the file; the next one that sets something writes both.
        store.EndFrame();
        Assert.Equal(10L, FileRows()["coins"]);
        store.SetInt("level", 2);
        store.EndFrame();
        // Once "level" is visible, "coins" must be as well, because the kept value and the new one
        // are written together. The next line therefore needs no polling.
        Eventually(() => FileRows().TryGetValue("level", out var level) && (long)level == 2L);
        Assert.Equal(250L, FileRows()["coins"]);
        Eventually(() => !store.HasUnsavedValues);
        // The writer's lines reach the log on the game's thread.
        store.EndFrame();
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// The first event after space returns that gives the store a chance to write what it kept.
    /// </summary>
    public enum SpaceReturns
    {
        NextWrite = 0,
        Flush = 1,
        Close = 2,
    }

    [Theory]
    [InlineData(SpaceReturns.NextWrite)]
    [InlineData(SpaceReturns.Flush)]
    [InlineData(SpaceReturns.Close)]
    public void Writes_on_a_full_disk_stay_in_memory_and_reach_the_file_once_space_returns(SpaceReturns when)
    {
        // Closed by hand because the Close case disposes it midway and then reads the file. In
        // that case the finally block disposes it a second time, so Dispose has to accept a
        // repeated call.
        var store = new SqlitePlayerStore(StorePath, log);
        try
        {
            store.SetInt("coins", 10);
            store.SetString("gone", "soon");
            StoreFaults.FillDisk(store);

            store.SetInt("coins", 250);
            store.SetFloat("volume", 0.5f);
            store.DeleteKey("gone");
            store.SetInt("level", 2);
            // Reads are answered from memory, including the deletion, while the file still holds
            // the old 10.
            Assert.Equal((250, 0.5f, false), (store.GetInt("coins"), store.GetFloat("volume"), store.HasKey("gone")));
            Assert.Equal(10L, FileRows()["coins"]);
            var error = Assert.Single(log.Errors);
            Assert.Contains(StorePath, error);
            Assert.Contains("full", error);
            Assert.True(store.HasUnsavedValues);
            // One notice for the run of failures, not one per write.
            Assert.Equal([PlayerStoreNotice.DiskFull], Notices(store));

            StoreFaults.FreeDisk(store);
            switch (when)
            {
                case SpaceReturns.NextWrite:
                    // Writing one key must also carry out the earlier failed sets and the
                    // deletion, not just this value.
                    store.SetInt("level", 3);
                    break;
                case SpaceReturns.Flush:
                    Assert.True(store.Flush());
                    break;
                case SpaceReturns.Close:
                    store.Dispose();
                    break;
            }
            var rows = FileRows();
            Assert.Equal(250L, rows["coins"]);
            // A float is stored as the integer with the same 32 bits: 0.5f is 0x3F000000, so the
            // row holds 1056964608.
            Assert.Equal((long)BitConverter.SingleToInt32Bits(0.5f), rows["volume"]);
            Assert.Equal(when == SpaceReturns.NextWrite ? 3L : 2L, rows["level"]);
            Assert.False(rows.ContainsKey("gone"));
            Assert.Single(log.Errors);
            // In the Close case this and the notice check run on a disposed store, so both must
            // still answer.
            Assert.False(store.HasUnsavedValues);
            Assert.Empty(Notices(store));
        }
        finally
        {
            store.Dispose();
        }
    }

    /// <summary>
    /// The order of pending work matters: the deletion must reach the file before "c". In the other
    /// order "c" would be wiped too, and without the deletion "a" and "b" would survive.
    /// </summary>
    [Fact]
    public void Deleting_everything_on_a_full_disk_reaches_the_file_with_what_was_set_after_it()
    {
        using var store = new SqlitePlayerStore(StorePath, log);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        StoreFaults.FillDisk(store);
        store.DeleteAll();
        store.SetInt("c", 3);
        Assert.Equal(1, store.Count);
        StoreFaults.FreeDisk(store);
        Assert.True(store.Flush());
        Assert.Equal(["c"], FileRows().Keys);
    }

    [Fact]
    public void A_read_only_store_file_opens_with_its_values_and_keeps_new_ones_in_memory()
    {
        // The first store is closed before the file turns read-only, so its two values are already
        // saved.
        using (var sound = new SqlitePlayerStore(StorePath, log))
        {
            sound.SetInt("level", 7);
            sound.SetString("name", "Mara");
        }
        // Using locals are disposed in reverse order, so the store declared after this one closes
        // before the read-only state is lifted.
        using var readOnly = StoreFaults.ReadOnlyFile(StorePath);
        using var store = new SqlitePlayerStore(StorePath, log);
        Assert.Equal((7, "Mara"), (store.GetInt("level"), store.GetString("name")));
        store.SetInt("level", 8);
        store.SetInt("coins", 40);
        Assert.Equal((8, 40), (store.GetInt("level"), store.GetInt("coins")));
        // The file keeps 7 although the store answers 8: new values last only as long as this
        // store is open.
        Assert.Equal(7L, FileRows()["level"]);
        Assert.True(store.IsReadOnly);
        Assert.Contains(log.Errors, e => e.Contains("read-only", StringComparison.Ordinal) && e.Contains(StorePath, StringComparison.Ordinal));
        Assert.Equal([PlayerStoreNotice.ReadOnly], Notices(store));
    }

    [Fact]
    public void A_store_another_program_is_writing_to_is_refused_at_open_with_a_message_that_says_so()
    {
        using (var sound = new SqlitePlayerStore(StorePath, log)) sound.SetInt("k", 1);
        using var holder = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        holder.Open();
        using (var cmd = holder.CreateCommand())
        {
            // BEGIN IMMEDIATE takes SQLite's write lock at once without changing a row, and the
            // transaction stays open until the holder is disposed.
            cmd.CommandText = "BEGIN IMMEDIATE;";
            cmd.ExecuteNonQuery();
        }
        // The one-second timeout keeps the wait for the lock short.
        var e = Assert.Throws<IOException>(() => new SqlitePlayerStore(StorePath, log, busyTimeoutSeconds: 1));
        Assert.Contains(StorePath, e.Message);
        Assert.Contains("in use by another program", e.Message);
        // A locked file must not be mistaken for a damaged one, which would be moved to this name.
        Assert.False(File.Exists(StorePath + ".corrupt"));
    }

    [Fact]
    public void A_folder_where_the_store_file_should_be_is_named_as_a_folder()
    {
        Directory.CreateDirectory(StorePath);
        var e = Assert.Throws<IOException>(() => new SqlitePlayerStore(StorePath, log));
        Assert.Contains(StorePath, e.Message);
        Assert.Contains("is a folder", e.Message);
        Assert.DoesNotContain("SQLite Error", e.Message);
    }

    [Fact]
    public async Task A_second_process_on_the_same_data_folder_is_refused_until_the_first_is_killed()
    {
        var data = new PlayerDataFolder(folder.File("data"));
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add("--hold");
        start.ArgumentList.Add(data.Root);
        using var holder = Process.Start(start)!;
        try
        {
            // Reading stderr in the background keeps a full pipe from blocking the child.
            var stderr = holder.StandardError.ReadToEndAsync();
            using var silence = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var line = await holder.StandardOutput.ReadLineAsync(silence.Token);
            // The child prints this line once it holds the store, so the refused open below cannot
            // come too early. If the child ends first, the line is null and the test fails here.
            Assert.True(line == "holding", "the holder never opened the store: " + line);

            var e = Assert.Throws<PlayerDataFolderInUseException>(() => SqlitePlayerStore.Open(data, log));
            Assert.Contains(data.Root, e.Message);
        }
        finally
        {
            // SIGKILL: nothing of the holder runs, the kernel alone lets go of its lock.
            holder.Kill(entireProcessTree: true);
            // Killing only sends the signal; the lock is gone for certain once the process has
            // exited.
            await holder.WaitForExitAsync();
        }
        using var store = SqlitePlayerStore.Open(data, log);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Within_one_process_a_second_open_of_the_folder_is_refused_and_closing_frees_it()
    {
        var data = new PlayerDataFolder(folder.File("data"));
        var first = SqlitePlayerStore.Open(data, log);
        Assert.Throws<PlayerDataFolderInUseException>(() => SqlitePlayerStore.Open(data, log));
        // Only this call lies between the refused open and the successful one, so it must be what
        // releases the folder.
        first.Dispose();
        using var second = SqlitePlayerStore.Open(data, log);
    }

    /// <summary>Rows "key/i" spread over many pages; each value names its key so a wrong row cannot pass.</summary>
    static string ValueOf(int i) => new string('x', 50) + i;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Corrupted_pages_in_the_middle_of_many_rows_lose_only_the_rows_on_those_pages(int damaged)
    {
        const int rows = 1000;
        using (var sound = new SqlitePlayerStore(StorePath, log))
            for (var i = 0; i < rows; i++) sound.SetString("key/" + i, ValueOf(i));

        var bytes = File.ReadAllBytes(StorePath);
        // The SQLite header keeps the page size in bytes 16 and 17, high byte first: 0x10 0x00
        // gives 4096.
        var pageSize = (bytes[16] << 8) | bytes[17];
        var pages = bytes.Length / pageSize;
        // Leaves of the table's tree (0x0A) spread over the file, with rows on both sides of each.
        var onPage = new HashSet<int>();
        for (var d = 1; d <= damaged; d++)
        {
            // Starting points divide the file evenly: with three damaged pages out of 40, the
            // searches begin at pages 10, 20 and 30 and take the first leaf found.
            var page = Enumerable.Range(pages * d / (damaged + 1), pages).First(p => bytes[p * pageSize] == 0x0A);
            var content = new ArraySegment<byte>(bytes, page * pageSize, pageSize);
            // Must run before the page is overwritten. The bytes after the number stop "key/1"
            // from matching inside "key/12".
            var lost = Enumerable.Range(0, rows).Where(i => content.AsSpan().IndexOf(Encoding.ASCII.GetBytes("key/" + i + "\u0003x")) >= 0).ToList();
            Assert.InRange(lost.Count, 10, rows / 4);
            onPage.UnionWith(lost);
            // The segment is a view of the bytes array, so this overwrites the page in place.
            // Seeding with d makes the damage the same on each run.
            new Random(d).NextBytes(content);
        }
        File.WriteAllBytes(StorePath, bytes);

        using var store = new SqlitePlayerStore(StorePath, log);
        Assert.Equal(StorePath + ".corrupt", store.MovedAsidePath);
        for (var i = 0; i < rows; i++)
        {
            if (onPage.Contains(i)) continue;
            Assert.Equal(ValueOf(i), store.GetString("key/" + i, "lost"));
        }
        // Rows from a damaged page may or may not be salvaged, so the count is a range; the next
        // line demands that whatever is present has its right value.
        Assert.InRange(store.Count, rows - onPage.Count, rows);
        Assert.All(Enumerable.Range(0, rows).Where(i => store.HasKey("key/" + i)), i => Assert.Equal(ValueOf(i), store.GetString("key/" + i)));
        // The damaged file must be set aside byte for byte, with no repair done to it.
        Assert.Equal(File.ReadAllBytes(StorePath + ".corrupt"), bytes);
        Assert.Equal([PlayerStoreNotice.ProgressMayBeLost], Notices(store));
    }
}
