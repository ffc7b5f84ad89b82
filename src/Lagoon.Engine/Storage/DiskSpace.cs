using Microsoft.Data.Sqlite;

namespace Lagoon.Engine;

/// <summary>
/// Tells a full disk from other write failures of a SQLite file. SQLite says "database or disk is full" only for
/// some writes that find no room; others (the log or its index growing) come back as a plain "disk I/O error".
/// An I/O error on a disk with no room left is a full disk, and is said so.
/// </summary>
public static class DiskSpace
{
    const int SqliteIoError = 10;
    const int SqliteFull = 13;

    /// <summary>Below this many free bytes a disk counts as full: a page and its log frame do not fit in less.</summary>
    public const long FullBelowBytes = 1024 * 1024;

    /// <summary>What the player and the log are told for a full disk.</summary>
    public const string FullText = "the disk is full";

    public static bool IsFull(SqliteException e, string? file) => IsFull(e.SqliteErrorCode, file is null ? null : FreeBytes(file));

    /// <summary>The rule itself: the error's primary code and the free bytes of the file's disk (null when unknown).</summary>
    public static bool IsFull(int sqliteErrorCode, long? freeBytes) =>
        sqliteErrorCode == SqliteFull || sqliteErrorCode == SqliteIoError && freeBytes is < FullBelowBytes;

    /// <summary>The error as a person reads it: a full disk by name, anything else as SQLite put it.</summary>
    public static string Describe(SqliteException e, string? file) => IsFull(e, file) ? FullText : e.Message;

    /// <summary>Free bytes for an ordinary user on the disk that holds <paramref name="file"/>; null when the system cannot say.</summary>
    public static long? FreeBytes(string file)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            return folder is null ? null : new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
