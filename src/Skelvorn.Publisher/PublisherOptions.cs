using Skelvorn.Publisher.Storage;

namespace Skelvorn.Publisher;

/// <summary>How the server keeps its records and who may see the dashboard.</summary>
public sealed class PublisherOptions
{
    /// <summary>Folder of the SQLite database; ignored when <see cref="PostgresConnection"/> is set.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>A PostgreSQL connection string: the records go there instead of the SQLite file.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>Raw hits older than this many whole days are rolled up into daily counts.</summary>
    public int KeepRawDays { get; init; } = 90;

    /// <summary>
    /// The dashboard's token. Unset, only clients on this machine (loopback) see the dashboard; set,
    /// every dashboard request must carry it.
    /// </summary>
    public string? DashboardToken { get; init; }

    /// <summary>Hits the collector keeps in memory for inspection (the store keeps them all).</summary>
    public int RecentHits { get; init; } = Skelvorn.Measurement.MeasurementCollector.DefaultRecentCapacity;

    /// <summary>Bytes of drawn promo pictures kept for re-use; the least recently asked for go first.</summary>
    public long PictureCacheBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>The default data folder: beside the server's own files.</summary>
    public static string DefaultDataDirectory => Path.Combine(AppContext.BaseDirectory, "publisher-data");

    public IPublisherStore OpenStore() =>
        !string.IsNullOrWhiteSpace(PostgresConnection)
            ? new PostgresStore(PostgresConnection)
            : new SqliteStore(DataDirectory ?? DefaultDataDirectory);
}
