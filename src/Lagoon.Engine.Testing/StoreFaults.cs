using System.Diagnostics;

namespace Lagoon.Engine.Testing;

/// <summary>
/// Faults of a player store's file for tests. A full disk is made at the SQLite layer on the store's own
/// connection: every insert, update and delete first needs room in a temporary table that has none, so SQLite
/// answers "database or disk is full" (SQLITE_FULL) as it does on a full disk, and the store file is untouched.
/// </summary>
public static class StoreFaults
{
    const string Ballast = "temp.lagoon_ballast";
    static readonly string[] Statements = ["INSERT", "UPDATE", "DELETE"];

    public static void FillDisk(SqlitePlayerStore store)
    {
        store.RunSql($"CREATE TABLE IF NOT EXISTS {Ballast} (b)");
        // The limit cannot go below the pages the temporary database already holds: it stops any growth.
        store.RunSql("PRAGMA temp.max_page_count = 1");
        foreach (var statement in Statements)
            store.RunSql($"CREATE TEMP TRIGGER IF NOT EXISTS lagoon_full_{statement.ToLowerInvariant()} BEFORE {statement} ON main.player_values " +
                         $"BEGIN INSERT INTO {Ballast} VALUES (zeroblob(100000)); END");
    }

    public static void FreeDisk(SqlitePlayerStore store)
    {
        foreach (var statement in Statements)
            store.RunSql($"DROP TRIGGER IF EXISTS temp.lagoon_full_{statement.ToLowerInvariant()}");
    }

    /// <summary>
    /// Makes a file unwritable until disposed: its mode for an ordinary user, the immutable attribute for root
    /// (whom modes do not stop). Throws when neither takes, so a test never passes on a writable file.
    /// </summary>
    public static IDisposable ReadOnlyFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, File.GetAttributes(path) | FileAttributes.ReadOnly);
            return new Restore(() => File.SetAttributes(path, File.GetAttributes(path) & ~FileAttributes.ReadOnly));
        }
        var mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var immutable = false;
        if (CanWrite(path))
        {
            immutable = RunTool("chattr", "+i", path);
            if (!immutable || CanWrite(path))
            {
                if (immutable) RunTool("chattr", "-i", path);
                File.SetUnixFileMode(path, mode);
                throw new InvalidOperationException($"Could not make {path} read-only for this user (chattr +i needs root and a file system that has it).");
            }
        }
        return new Restore(() =>
        {
            if (immutable) RunTool("chattr", "-i", path);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
        });
    }

    static bool CanWrite(string path)
    {
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    static bool RunTool(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    sealed class Restore(Action undo) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            undo();
        }
    }
}
