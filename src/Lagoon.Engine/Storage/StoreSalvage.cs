using System.Numerics;
using Microsoft.Data.Sqlite;

namespace Lagoon.Engine;

/// <summary>
/// Reads every row SQLite can still read from a damaged store file, row by row, skipping what fails. A scan in
/// key order stops at the first page that does not read; the keys past it are reached by seeking into the gap
/// between what was read and what was not, and scanning up and down from there, halving the gap while seeks
/// land on pages that do not read. Only rows that keep the table's rules are taken, so nothing of another table
/// or a broken row reaches the store.
/// </summary>
internal static class StoreSalvage
{
    // Seeks in all; each costs a walk down the tree.
    const int MaxSeeks = 4096;

    // Halvings of a gap whose seeks all fail before it is given up: a run of bad pages, not a way through.
    const int MaxBlindHalvings = 16;

    // Gaps narrower than this many bytes of key are given up.
    const int MaxProbeBytes = 64;

    public static void Read(SqliteConnection conn, string table, Dictionary<string, StoredValue> into)
    {
        try
        {
            using var pragma = conn.CreateCommand();
            // Lets SQLite read a file shorter than its header says (cut off mid-write) instead of refusing it whole.
            // The connection is read-only: nothing can be written through it.
            pragma.CommandText = "PRAGMA writable_schema = ON";
            pragma.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
        }
        // CAST keeps the probe's bytes as they are; compared as text they order exactly as the keys do.
        using var up = Scan(conn, $"SELECT CAST(key AS BLOB), key, kind, value FROM {table} WHERE key >= CAST($at AS TEXT) ORDER BY key");
        using var down = Scan(conn, $"SELECT CAST(key AS BLOB), key, kind, value FROM {table} WHERE key < CAST($at AS TEXT) ORDER BY key DESC");
        if (up is null || down is null) return;

        var (last, failed) = ReadFrom(up, [], bound: null, ascending: true, into);
        if (!failed) return;
        // Keys strictly between Low and High are unknown; High null means up to the end.
        var gaps = new Queue<(byte[] Low, byte[]? High, int Blind)>();
        gaps.Enqueue((last ?? [], null, 0));
        for (var seeks = 0; gaps.Count > 0 && seeks < MaxSeeks; seeks++)
        {
            var (low, high, blind) = gaps.Dequeue();
            if (Between(low, high) is not { } probe) continue;
            var before = into.Count;
            var (above, upFailed) = ReadFrom(up, probe, high, ascending: true, into);
            var (below, downFailed) = ReadFrom(down, probe, low, ascending: false, into);
            var next = into.Count > before || above is not null || below is not null ? 0 : blind + 1;
            if (next > MaxBlindHalvings) continue;
            if (downFailed) gaps.Enqueue((low, below ?? probe, next));
            if (upFailed) gaps.Enqueue((above ?? probe, high, next));
        }
    }

    static SqliteCommand? Scan(SqliteConnection conn, string sql)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.Add("$at", SqliteType.Blob);
        try
        {
            cmd.Prepare();
            return cmd;
        }
        catch (SqliteException)
        {
            // No such table, or its definition does not read: there is nothing of ours to take.
            cmd.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Takes rows from <paramref name="at"/> on (up, inclusive) or below it (down), stopping at
    /// <paramref name="bound"/>; the last key read, and whether the scan broke off on a page that does not read.
    /// </summary>
    static (byte[]? Last, bool Failed) ReadFrom(SqliteCommand cmd, byte[] at, byte[]? bound, bool ascending,
        Dictionary<string, StoredValue> into)
    {
        cmd.Parameters[0].Value = at;
        byte[]? last = null;
        try
        {
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                byte[] key;
                try
                {
                    key = (byte[])reader.GetValue(0);
                }
                catch (Exception e) when (IsUnreadable(e))
                {
                    continue;
                }
                if (bound is not null && (ascending ? Compare(key, bound) >= 0 : Compare(key, bound) <= 0)) break;
                last = key;
                TryTake(reader, into);
            }
            return (last, false);
        }
        catch (SqliteException)
        {
            return (last, true);
        }
    }

    static void TryTake(SqliteDataReader reader, Dictionary<string, StoredValue> into)
    {
        try
        {
            if (reader.GetValue(1) is not string key || key.Length == 0) return;
            var kind = reader.GetValue(2);
            var value = reader.GetValue(3);
            StoredValue? row = (kind, value) switch
            {
                (long k, long v) when k is (long)StoredKind.Int or (long)StoredKind.Float && v is >= int.MinValue and <= int.MaxValue =>
                    new StoredValue((StoredKind)k, (int)v, null),
                (long k, string v) when k == (long)StoredKind.String => StoredValue.OfString(PlayerValues.CheckValue(v)),
                _ => null,
            };
            if (row is { } r) into[PlayerValues.CheckKey(key)] = r;
        }
        catch (Exception e) when (IsUnreadable(e) || e is ArgumentException)
        {
        }
    }

    static bool IsUnreadable(Exception e) => e is SqliteException or InvalidCastException or FormatException or OverflowException;

    static int Compare(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => a.SequenceCompareTo(b);

    /// <summary>
    /// A key strictly between the two in byte order (their midpoint read as base-256 fractions), or null when
    /// the gap is too narrow to be worth a seek. A null <paramref name="high"/> is the end of the key space.
    /// </summary>
    internal static byte[]? Between(byte[] low, byte[]? high)
    {
        for (var length = System.Math.Max(low.Length, high?.Length ?? 0) + 1; length <= MaxProbeBytes; length++)
        {
            var a = Number(low, length);
            var b = high is null ? BigInteger.One << (8 * length) : Number(high, length);
            var mid = (a + b) >> 1;
            if (mid <= a) continue;
            var bytes = new byte[length];
            var big = mid.ToByteArray(isUnsigned: true, isBigEndian: true);
            big.CopyTo(bytes, length - big.Length);
            var end = length;
            while (end > 0 && bytes[end - 1] == 0) end--;
            return bytes[..end];
        }
        return null;
    }

    static BigInteger Number(byte[] key, int length)
    {
        var padded = new byte[length];
        key.AsSpan(0, System.Math.Min(key.Length, length)).CopyTo(padded);
        return new BigInteger(padded, isUnsigned: true, isBigEndian: true);
    }
}
