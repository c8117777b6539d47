/*
 * Inserts a version row straight through the database driver, bypassing the store, so tests can
 * see how it meets a schema it does not know. A PostgreSQL connection string in the options
 * decides the engine; without one the SQLite file in the data directory is used.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Skelvorn.Publisher.Tests;

/// <summary>Writes a schema version into a test database behind the store's back, as a later build would.</summary>
internal static class SchemaBumper
{
    public static async Task BumpAsync(PublisherOptions options, int version)
    {
        const string sql = "INSERT INTO schema_version (version) VALUES (@v)";
        if (options.PostgresConnection is { } pg)
        {
            await using var db = new NpgsqlConnection(pg);
            await db.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, db);
            cmd.Parameters.AddWithValue("v", version);
            await cmd.ExecuteNonQueryAsync();
            return;
        }
        // Unpooled, so disposing closes the file and the temporary folder can be deleted.
        await using var lite = new SqliteConnection("Data Source=" + Path.Combine(options.DataDirectory!, Storage.SqliteStore.FileName) + ";Pooling=False");
        await lite.OpenAsync();
        await using var c = lite.CreateCommand();
        c.CommandText = sql;
        c.Parameters.AddWithValue("@v", version);
        await c.ExecuteNonQueryAsync();
    }
}
