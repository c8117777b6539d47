namespace Skelvorn.Publisher.Storage;

/// <summary>One counter request: its kind ("install", "click", "download", "email") and its query values.</summary>
public sealed record CounterRecord(DateTimeOffset At, string Kind, IReadOnlyList<KeyValuePair<string, string>> Values);

/// <summary>One analytics hit that passed the checks, with every field in the order it came.</summary>
public sealed record HitRecord(DateTimeOffset At, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    public string? this[string name]
    {
        get
        {
            foreach (var f in Fields)
                if (f.Key == name) return f.Value;
            return null;
        }
    }
}

/// <summary>A document handed out: which one ("config", "backup", "switches") and the version of its content.</summary>
public sealed record ServedRecord(DateTimeOffset At, string Document, string Version);

/// <summary>What one commit writes: any mix of the three kinds of record.</summary>
public sealed class StoreBatch
{
    public List<CounterRecord> Counters { get; } = new();
    public List<HitRecord> Hits { get; } = new();
    public List<ServedRecord> Served { get; } = new();
    public int Count => Counters.Count + Hits.Count + Served.Count;

    public void Clear()
    {
        Counters.Clear();
        Hits.Clear();
        Served.Clear();
    }
}

/// <summary>A day's counts for the dashboard's first chart.</summary>
public sealed record DayCounts(string Day, long Installs, long Sessions, long Players);

/// <summary>
/// Event hits of one category counted together by action, label, value and the custom dimensions that
/// a grouping names; a column not grouped on is null.
/// </summary>
public sealed record EventGroup(string Action, string? Label, long? Value, string?[] Dimensions, long Count);

/// <summary>Which columns an event grouping keeps apart.</summary>
[Flags]
public enum EventColumns
{
    None = 0,
    Label = 1,
    Value = 2,
    /// <summary>Custom dimensions 1 to 5, one flag each.</summary>
    Dim1 = 4, Dim2 = 8, Dim3 = 16, Dim4 = 32, Dim5 = 64,
}

public sealed record StoreTotals(long Counters, long RawHits, long RolledUpHits, long Served);

/// <summary>What one roll-up did: the raw hits it folded into daily rows and the rows it wrote.</summary>
public sealed record RollUpResult(long RawHits, long DailyRows);

/// <summary>
/// The publisher's records: counter requests, accepted analytics hits and the documents served.
/// Two engines implement it (SQLite and PostgreSQL); a write is one transaction, committed when the
/// call returns.
/// </summary>
public interface IPublisherStore : IAsyncDisposable
{
    /// <summary>"SQLite" or "PostgreSQL".</summary>
    string Engine { get; }

    /// <summary>Creates the tables or brings an older schema up to date.</summary>
    Task MigrateAsync(CancellationToken cancel = default);

    /// <summary>Writes everything in <paramref name="batch"/> in one transaction.</summary>
    Task WriteAsync(StoreBatch batch, CancellationToken cancel = default);

    Task<StoreTotals> TotalsAsync(CancellationToken cancel = default);

    /// <summary>Installs, sessions (app views) and players (client ids) per day, raw and rolled up, oldest first.</summary>
    Task<IReadOnlyList<DayCounts>> DaysAsync(int lastDays, CancellationToken cancel = default);

    /// <summary>Event hits of <paramref name="category"/> counted by action and the <paramref name="columns"/> asked for.</summary>
    Task<IReadOnlyList<EventGroup>> EventsAsync(string category, EventColumns columns, CancellationToken cancel = default);

    /// <summary>The counter requests of one kind, newest first (at most <paramref name="limit"/>).</summary>
    Task<IReadOnlyList<CounterRecord>> CountersAsync(string kind, int limit, CancellationToken cancel = default);

    /// <summary>How many counter requests of each kind were kept.</summary>
    Task<IReadOnlyList<(string kind, long count)>> CounterKindsAsync(CancellationToken cancel = default);

    /// <summary>The raw hits kept, newest first (at most <paramref name="limit"/>).</summary>
    Task<IReadOnlyList<HitRecord>> HitsAsync(int limit, CancellationToken cancel = default);

    /// <summary>How often each version of each document was served.</summary>
    Task<IReadOnlyList<(string document, string version, long count, DateTimeOffset last)>> ServedAsync(CancellationToken cancel = default);

    /// <summary>Folds the raw hits of whole days before <paramref name="before"/> into daily counts and deletes them.</summary>
    Task<RollUpResult> RollUpAsync(DateTimeOffset before, CancellationToken cancel = default);

    /// <summary>The database's size on disk, in bytes.</summary>
    Task<long> SizeBytesAsync(CancellationToken cancel = default);
}
