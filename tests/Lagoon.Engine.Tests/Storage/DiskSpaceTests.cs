using System.Diagnostics;
using Lagoon.Engine.Testing;
using Microsoft.Data.Sqlite;

namespace Lagoon.Engine.Tests.Storage;

/// <summary>A full disk is called one, whichever of its two errors SQLite gives.</summary>
public sealed class DiskSpaceTests
{
    [Theory]
    [InlineData(13, null, true)]
    [InlineData(13, 50_000_000_000L, true)]
    // "disk I/O error" with no room left: a full disk.
    [InlineData(10, 0L, true)]
    [InlineData(10, 4096L, true)]
    [InlineData(10, 50_000_000_000L, false)]
    [InlineData(10, null, false)]
    [InlineData(8, 0L, false)]
    public void An_io_error_is_a_full_disk_only_when_the_disk_has_no_room(int code, long? free, bool full) =>
        Assert.Equal(full, DiskSpace.IsFull(code, free));

    [Fact]
    public void The_free_space_of_a_files_disk_is_read_even_before_the_file_exists()
    {
        using var folder = new TempFolder();
        Assert.True(DiskSpace.FreeBytes(folder.File("not-yet.db")) > 0);
    }

    /// <summary>
    /// A real full disk: a small memory file system filled by the store itself. Needs the right to mount (root on
    /// Linux); elsewhere the rule above stands for it.
    /// </summary>
    [Fact]
    public void On_a_disk_that_fills_up_the_store_says_the_disk_is_full_when_it_saves_and_when_it_opens()
    {
        using var folder = new TempFolder();
        var mountPoint = folder.File("small");
        Directory.CreateDirectory(mountPoint);
        if (!OperatingSystem.IsLinux() || !Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mountPoint)) return;
        try
        {
            var log = new RecordingLogHandler();
            using (var store = new SqlitePlayerStore(Path.Combine(mountPoint, "player.db"), log))
            {
                var value = new string('x', 4000);
                for (var i = 0; i < 200 && !store.HasUnsavedValues; i++) store.SetString("key" + i, value);
                Assert.True(store.HasUnsavedValues, "the small disk never filled");
                Assert.True(store.TryTakeNotice(out var notice));
                Assert.Equal(PlayerStoreNotice.DiskFull, notice);
                var line = Assert.Single(log.Errors);
                Assert.Contains(DiskSpace.FullText, line);
                Assert.DoesNotContain("SQLite Error", line);
            }
            SqliteConnection.ClearAllPools();
            // A new store on the disk that has no room left at all.
            using (var ballast = File.Create(Path.Combine(mountPoint, "ballast")))
            {
                var block = new byte[4096];
                try
                {
                    while (true) ballast.Write(block);
                }
                catch (IOException)
                {
                }
            }
            var e = Assert.Throws<IOException>(() => new SqlitePlayerStore(Path.Combine(mountPoint, "other.db"), new RecordingLogHandler()));
            Assert.EndsWith("could not be opened: " + DiskSpace.FullText, e.Message);
        }
        finally
        {
            Run("umount", mountPoint);
        }
    }

    static bool Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
