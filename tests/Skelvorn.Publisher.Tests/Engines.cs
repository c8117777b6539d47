using Npgsql;
using Skelvorn.Publisher;
using Skelvorn.Publisher.Storage;

namespace Skelvorn.Publisher.Tests;

/// <summary>
/// The store engines the tests run against: SQLite always, PostgreSQL when SKELVORN_TEST_POSTGRES names a
/// server (.ci/run starts a throw-away cluster and sets it). Each test gets a database of its own.
/// </summary>
public static class Engines
{
    public const string Sqlite = "sqlite", Postgres = "postgres";

    public static string? PostgresServer => Environment.GetEnvironmentVariable("SKELVORN_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (PostgresServer is not null) data.Add(Postgres);
            return data;
        }
    }

    /// <summary>Fresh, empty, migrated: a temporary SQLite folder or a new PostgreSQL database, both gone on dispose.</summary>
    public static async Task<TestDatabase> CreateAsync(string engine)
    {
        if (engine == Sqlite)
        {
            string dir = Directory.CreateTempSubdirectory("skelvorn-store-").FullName;
            return await TestDatabase.OpenAsync(new PublisherOptions { DataDirectory = dir }, async () =>
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
                await Task.CompletedTask;
            });
        }
        string admin = PostgresServer ?? throw new InvalidOperationException("no PostgreSQL server is set");
        string name = "skelvorn_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var db = new NpgsqlConnection(admin))
        {
            await db.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", db);
            await cmd.ExecuteNonQueryAsync();
        }
        var connection = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = false }.ToString();
        return await TestDatabase.OpenAsync(new PublisherOptions { PostgresConnection = connection }, async () =>
        {
            await using var db = new NpgsqlConnection(admin);
            await db.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", db);
            await cmd.ExecuteNonQueryAsync();
        });
    }
}

public sealed class TestDatabase : IAsyncDisposable
{
    private readonly Func<Task> _drop;

    private TestDatabase(PublisherOptions options, IPublisherStore store, Func<Task> drop)
    {
        Options = options;
        Store = store;
        _drop = drop;
    }

    public PublisherOptions Options { get; }
    public IPublisherStore Store { get; }

    public static async Task<TestDatabase> OpenAsync(PublisherOptions options, Func<Task> drop)
    {
        var store = options.OpenStore();
        await store.MigrateAsync();
        return new TestDatabase(options, store, drop);
    }

    /// <summary>The same database opened again, as a restarted server would.</summary>
    public IPublisherStore Reopen() => Options.OpenStore();

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        await _drop();
    }
}
