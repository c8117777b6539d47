using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Skelvorn.Publisher.Storage;

/// <summary>
/// The embedded engine: one database file in the server's data folder, written ahead (WAL) and synced
/// on every commit, so a hit that was answered survives a crash of the server or of the machine.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    public const string FileName = "publisher.db";

    private readonly string _connection;

    public SqliteStore(string directory)
    {
        Directory.CreateDirectory(directory);
        Path = System.IO.Path.Combine(directory, FileName);
        _connection = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        using var db = new SqliteConnection(_connection);
        db.Open();
        using var cmd = db.CreateCommand();
        // WAL lets the dashboard read while the collector writes; the mode is kept in the file
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        cmd.ExecuteNonQuery();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Engine => "SQLite";

    protected override string IdColumn => "INTEGER PRIMARY KEY";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var db = new SqliteConnection(_connection);
        await db.OpenAsync(cancel);
        await using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON";
        await cmd.ExecuteNonQueryAsync(cancel);
        return db;
    }

    public override Task<long> SizeBytesAsync(CancellationToken cancel = default)
    {
        long size = 0;
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var file = new FileInfo(Path + suffix);
            if (file.Exists) size += file.Length;
        }
        return Task.FromResult(size);
    }

    public override ValueTask DisposeAsync()
    {
        // the pool keeps the file open otherwise, which a test's clean-up or a copy would trip over
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
