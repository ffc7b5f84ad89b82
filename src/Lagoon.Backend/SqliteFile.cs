using Microsoft.Data.Sqlite;

namespace Lagoon.Backend;

/// <summary>How the stand-in opens its SQLite files: pooled, one connection per call, WAL without waiting for the disk.</summary>
internal static class SqliteFile
{
    public static string ConnectionText(string path) => new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 10 }.ToString();

    public static SqliteConnection Open(string connectionText)
    {
        var connection = new SqliteConnection(connectionText);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // With WAL a commit need not wait for the disk to stay sound; a stand-in may lose its last write.
        pragma.CommandText = "PRAGMA synchronous = NORMAL";
        pragma.ExecuteNonQuery();
        return connection;
    }
}
