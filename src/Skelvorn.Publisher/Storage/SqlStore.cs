/*
 * Holds the hit, counter and served-document records in four data tables, and builds the
 * dashboard's figures from them. MigrateAsync must have run before any other query, because it
 * creates the tables and the all_events view. Each public method opens its own connection through
 * OpenAsync and disposes it on return, so calls share only the database. Writes go through
 * InsertRowsAsync in one transaction per batch, and reads stream through QueryAsync. RollUpAsync
 * condenses raw hits into hit_days and client_days, and DaysAsync, EventsAsync and TotalsAsync
 * read both the raw and the condensed rows.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;

namespace Skelvorn.Publisher.Storage;

/// <summary>
/// The store's tables and queries in the SQL both engines speak; an engine supplies its connections,
/// its few words of its own (the id column, the size query) and may write rows its own faster way.
/// Every value from outside travels as a parameter: no text a client sent is ever part of a statement.
/// </summary>
public abstract class SqlStore : IPublisherStore
{
    /// <summary>The schema this build writes; older databases are migrated up to it at start.</summary>
    public const int SchemaVersion = 1;

    /// <summary>
    /// The order is a contract: HitRow returns its values in exactly this order and InsertRowsAsync
    /// pairs them by position, so a column added here needs its value at the same place there.
    /// </summary>
    protected static readonly string[] HitColumns =
        ["at_ms", "day", "cid", "type", "app_view", "cd", "ec", "ea", "el", "ev", "dim1", "dim2", "dim3", "dim4", "dim5", "fields"];
    /// <summary>
    /// Matches by position the arrays built for counters in WriteAsync.
    /// </summary>
    protected static readonly string[] CounterColumns = ["at_ms", "day", "kind", "fields"];
    /// <summary>
    /// Matches by position the arrays built for served documents in WriteAsync.
    /// </summary>
    protected static readonly string[] ServedColumns = ["at_ms", "day", "document", "version"];

    // the columns a daily roll-up keeps apart: everything the dashboard groups by
    private const string RollUpKey = "day, type, cd, ec, ea, el, ev, dim1, dim2, dim3, dim4, dim5";

    public abstract string Engine { get; }

    /// <summary>
    /// Returns an opened connection that the caller owns and disposes; every method here does so
    /// with await using.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>The type of an auto-numbered primary key.</summary>
    protected abstract string IdColumn { get; }

    public abstract Task<long> SizeBytesAsync(CancellationToken cancel = default);

    /// <summary>
    /// There is nothing to release here, since no connection outlives the method that opened it; an
    /// engine that keeps a pool overrides this.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // ---- schema ----

    /// <summary>Each step takes the schema from the version before it to its own; never edit a step that has shipped.</summary>
    private IEnumerable<(int version, string[] statements)> Migrations()
    {
        // Tables precede the indexes and the view that name them, as the statements run in order.
        // client_days is kept apart because hit_days drops cid, so distinct clients could not be
        // counted from it afterwards. In all_events a raw hit counts as n = 1 and a condensed row
        // carries its own n, so SUM(n) counts both kinds alike.
        yield return (1,
        [
            $"CREATE TABLE hits (id {IdColumn}, at_ms BIGINT NOT NULL, day TEXT NOT NULL, cid TEXT, type TEXT NOT NULL, app_view INTEGER NOT NULL, " +
            "cd TEXT, ec TEXT, ea TEXT, el TEXT, ev BIGINT, dim1 TEXT, dim2 TEXT, dim3 TEXT, dim4 TEXT, dim5 TEXT, fields TEXT NOT NULL)",
            "CREATE INDEX hits_day ON hits (day)",
            "CREATE INDEX hits_event ON hits (ec, ea)",
            "CREATE TABLE hit_days (day TEXT NOT NULL, type TEXT NOT NULL, cd TEXT, ec TEXT, ea TEXT, el TEXT, ev BIGINT, " +
            "dim1 TEXT, dim2 TEXT, dim3 TEXT, dim4 TEXT, dim5 TEXT, n BIGINT NOT NULL)",
            "CREATE INDEX hit_days_event ON hit_days (ec, ea)",
            "CREATE TABLE client_days (day TEXT PRIMARY KEY, sessions BIGINT NOT NULL, players BIGINT NOT NULL)",
            $"CREATE TABLE counters (id {IdColumn}, at_ms BIGINT NOT NULL, day TEXT NOT NULL, kind TEXT NOT NULL, fields TEXT NOT NULL)",
            "CREATE INDEX counters_kind ON counters (kind, day)",
            $"CREATE TABLE served (id {IdColumn}, at_ms BIGINT NOT NULL, day TEXT NOT NULL, document TEXT NOT NULL, version TEXT NOT NULL)",
            "CREATE VIEW all_events AS " +
            "SELECT day, ec, ea, el, ev, dim1, dim2, dim3, dim4, dim5, 1 AS n FROM hits WHERE type = 'event' " +
            "UNION ALL SELECT day, ec, ea, el, ev, dim1, dim2, dim3, dim4, dim5, n FROM hit_days WHERE type = 'event'",
        ]);
    }

    /// <summary>
    /// Can run at every start: steps at or below the recorded version are skipped, so an up-to-date
    /// database is left as it is.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using var db = await OpenAsync(cancel);
        await ExecAsync(db, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        // Each applied step adds a row, so the highest version is the current one; an empty table
        // gives 0 and every step runs.
        int current = Convert.ToInt32(await ScalarAsync(db, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancel), CultureInfo.InvariantCulture);
        if (current > SchemaVersion)
            throw new InvalidOperationException($"the database has schema {current}, newer than this server's {SchemaVersion}; use a newer server or another database");
        foreach (var (version, statements) in Migrations())
        {
            if (version <= current) continue;
            // A step's statements and its version row commit together. If one fails, the version
            // is not recorded and the next start tries that step again, while earlier steps stay
            // applied.
            await using var tx = await db.BeginTransactionAsync(cancel);
            foreach (var sql in statements) await ExecAsync(db, tx, sql, cancel);
            await ExecAsync(db, tx, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("v", version));
            await tx.CommitAsync(cancel);
        }
    }

    // ---- writing ----

    public async Task WriteAsync(StoreBatch batch, CancellationToken cancel = default)
    {
        // An empty batch returns before a connection is opened.
        if (batch.Count == 0) return;
        await using var db = await OpenAsync(cancel);
        // All three kinds of record share this transaction, so a failure in any insert leaves none
        // of the batch stored.
        await using var tx = await db.BeginTransactionAsync(cancel);
        if (batch.Hits.Count > 0) await InsertRowsAsync(db, tx, "hits", HitColumns, batch.Hits.Select(HitRow), cancel);
        if (batch.Counters.Count > 0)
            await InsertRowsAsync(db, tx, "counters", CounterColumns,
                batch.Counters.Select(c => new object?[] { c.At.ToUnixTimeMilliseconds(), Day(c.At), c.Kind, FieldsJson(c.Values) }), cancel);
        if (batch.Served.Count > 0)
            await InsertRowsAsync(db, tx, "served", ServedColumns,
                batch.Served.Select(s => new object?[] { s.At.ToUnixTimeMilliseconds(), Day(s.At), s.Document, s.Version }), cancel);
        await tx.CommitAsync(cancel);
    }

    /// <summary>Inserts rows of values in column order; an engine may replace this with a bulk path.</summary>
    protected virtual async Task InsertRowsAsync(DbConnection db, DbTransaction tx, string table, string[] columns, IEnumerable<object?[]> rows, CancellationToken cancel)
    {
        // One command serves all rows: its text and parameters are set up once and only the values
        // change per row.
        await using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select((_, i) => "@p" + i))})";
        var parameters = new DbParameter[columns.Length];
        for (int i = 0; i < columns.Length; i++)
        {
            parameters[i] = cmd.CreateParameter();
            parameters[i].ParameterName = "@p" + i;
            cmd.Parameters.Add(parameters[i]);
        }
        foreach (var row in rows)
        {
            // ADO.NET expects DBNull for an SQL NULL; a plain null counts as a parameter without a
            // value.
            for (int i = 0; i < columns.Length; i++) parameters[i].Value = row[i] ?? DBNull.Value;
            await cmd.ExecuteNonQueryAsync(cancel);
        }
    }

    /// <summary>
    /// Spreads the fields used for grouping over their own columns and also keeps the full field
    /// list as JSON, from which HitsAsync rebuilds the record.
    /// </summary>
    protected static object?[] HitRow(HitRecord h)
    {
        string? type = h["t"];
        // NumberStyles.None takes digits only: "12" gives 12, while "-5", "1.5", " 7", a missing
        // value or one too large for a long all give null.
        long? ev = long.TryParse(h["ev"], NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : null;
        // Only a screenview that also carries sr counts as 1; DaysAsync and RollUpAsync sum this
        // column as sessions.
        int appView = type == "screenview" && h["sr"] is not null ? 1 : 0;
        // uid stands in when cid is absent, and a missing type becomes an empty string because the
        // column is NOT NULL.
        return [h.At.ToUnixTimeMilliseconds(), Day(h.At), h["cid"] ?? h["uid"], type ?? "", appView, h["cd"], h["ec"], h["ea"], h["el"], ev,
            h["cd1"], h["cd2"], h["cd3"], h["cd4"], h["cd5"], FieldsJson(h.Fields)];
    }

    /// <summary>
    /// The day is taken in UTC, so 01:30 at offset +02:00 belongs to the previous day. The
    /// fixed-width form makes text comparison in SQL agree with date order.
    /// </summary>
    protected static string Day(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Pairs are written as an array of arrays, not as an object, so order and repeated keys
    /// survive: [["a","1"],["a","2"]].
    /// </summary>
    private static string FieldsJson(IReadOnlyList<KeyValuePair<string, string>> fields) =>
        JsonSerializer.Serialize(fields.Select(f => new[] { f.Key, f.Value }));

    /// <summary>
    /// A JSON null gives an empty list and entries that are not pairs are dropped; malformed JSON
    /// throws.
    /// </summary>
    private static List<KeyValuePair<string, string>> ParseFields(string json) =>
        (JsonSerializer.Deserialize<string[][]>(json) ?? []).Where(p => p.Length == 2).Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToList();

    // ---- reading ----

    public async Task<StoreTotals> TotalsAsync(CancellationToken cancel = default)
    {
        await using var db = await OpenAsync(cancel);
        // The local function lets the four counts run one after another on the same connection.
        // Raw and condensed hits are reported separately; their sum is the number of hits
        // recorded.
        async Task<long> Count(string sql) => Convert.ToInt64(await ScalarAsync(db, null, sql, cancel), CultureInfo.InvariantCulture);
        return new StoreTotals(
            await Count("SELECT COUNT(*) FROM counters"),
            await Count("SELECT COUNT(*) FROM hits"),
            await Count("SELECT COALESCE(SUM(n), 0) FROM hit_days"),
            await Count("SELECT COUNT(*) FROM served"));
    }

    public async Task<IReadOnlyList<DayCounts>> DaysAsync(int lastDays, CancellationToken cancel = default)
    {
        // The range includes today, so 7 reaches back 6 days; zero or a negative number means
        // today alone.
        string from = Day(DateTimeOffset.UtcNow.AddDays(-Math.Max(0, lastDays - 1)));
        // Ordinal order of these day strings is date order, so the result comes out oldest first.
        // Days without any record are absent, not zero.
        var days = new SortedDictionary<string, (long installs, long sessions, long players)>(StringComparer.Ordinal);
        await using var db = await OpenAsync(cancel);
        // Installs are assigned first, and the next query then adds to these entries, so the two
        // must keep this order.
        await foreach (var r in QueryAsync(db, "SELECT day, COUNT(*) FROM counters WHERE kind = 'install' AND day >= @from GROUP BY day", cancel, ("from", from)))
            days[(string)r[0]!] = (Long(r[1]), 0, 0);
        // A day can appear in both halves of the union, once from raw hits and once from
        // client_days, which is why the loop adds: sessions of 3 and 10 become 13.
        await foreach (var r in QueryAsync(db,
            "SELECT day, SUM(app_view), COUNT(DISTINCT cid) FROM hits WHERE day >= @from GROUP BY day " +
            "UNION ALL SELECT day, sessions, players FROM client_days WHERE day >= @from", cancel, ("from", from)))
        {
            var day = (string)r[0]!;
            var d = days.GetValueOrDefault(day);
            days[day] = (d.installs, d.sessions + Long(r[1]), d.players + Long(r[2]));
        }
        return days.Select(d => new DayCounts(d.Key, d.Value.installs, d.Value.sessions, d.Value.players)).ToList();
    }

    public async Task<IReadOnlyList<EventGroup>> EventsAsync(string category, EventColumns columns, CancellationToken cancel = default)
    {
        // the grouped columns come from a fixed list, never from a request
        var picked = new List<string> { "ea" };
        // A column not asked for is selected as NULL, so positions stay fixed: ea 0, el 1, ev 2,
        // the dims 3 to 7 and the sum 8.
        picked.Add(columns.HasFlag(EventColumns.Label) ? "el" : "NULL");
        picked.Add(columns.HasFlag(EventColumns.Value) ? "ev" : "NULL");
        // The flag for dim1 is 4 and each next one doubles it, so dim5 is 64; the enum's values
        // must keep to this.
        for (int i = 0; i < 5; i++) picked.Add(columns.HasFlag((EventColumns)(4 << i)) ? "dim" + (i + 1) : "NULL");
        // The NULL placeholders are left out of the grouping. With only Label set it is GROUP BY
        // ea, el; ea is always present, so the clause is never empty.
        var grouped = picked.Where(c => c != "NULL").ToList();
        string sql = $"SELECT {string.Join(", ", picked)}, SUM(n) FROM all_events WHERE ec = @ec GROUP BY {string.Join(", ", grouped)}";
        var groups = new List<EventGroup>();
        await using var db = await OpenAsync(cancel);
        await foreach (var r in QueryAsync(db, sql, cancel, ("ec", category)))
        {
            var dims = new string?[5];
            for (int i = 0; i < 5; i++) dims[i] = r[3 + i] as string;
            // An absent ev stays null here, because Long would turn it into 0 and make it look
            // like a real value.
            groups.Add(new EventGroup(r[0] as string ?? "", r[1] as string, r[2] is null ? null : Long(r[2]), dims, Long(r[8])));
        }
        return groups;
    }

    public async Task<IReadOnlyList<CounterRecord>> CountersAsync(string kind, int limit, CancellationToken cancel = default)
    {
        var list = new List<CounterRecord>();
        await using var db = await OpenAsync(cancel);
        // Ids grow with insertion, so this returns the latest stored records first, up to the
        // limit.
        await foreach (var r in QueryAsync(db, "SELECT at_ms, kind, fields FROM counters WHERE kind = @kind ORDER BY id DESC LIMIT @limit", cancel,
                           ("kind", kind), ("limit", limit)))
            list.Add(new CounterRecord(DateTimeOffset.FromUnixTimeMilliseconds(Long(r[0])), (string)r[1]!, ParseFields((string)r[2]!)));
        return list;
    }

    public async Task<IReadOnlyList<(string kind, long count)>> CounterKindsAsync(CancellationToken cancel = default)
    {
        var list = new List<(string, long)>();
        await using var db = await OpenAsync(cancel);
        await foreach (var r in QueryAsync(db, "SELECT kind, COUNT(*) FROM counters GROUP BY kind ORDER BY kind", cancel))
            list.Add(((string)r[0]!, Long(r[1])));
        return list;
    }

    public async Task<IReadOnlyList<HitRecord>> HitsAsync(int limit, CancellationToken cancel = default)
    {
        var list = new List<HitRecord>();
        await using var db = await OpenAsync(cancel);
        // Only raw hits are read; those already rolled up no longer have their fields and do not
        // appear.
        await foreach (var r in QueryAsync(db, "SELECT at_ms, fields FROM hits ORDER BY id DESC LIMIT @limit", cancel, ("limit", limit)))
            list.Add(new HitRecord(DateTimeOffset.FromUnixTimeMilliseconds(Long(r[0])), ParseFields((string)r[1]!)));
        return list;
    }

    public async Task<IReadOnlyList<(string document, string version, long count, DateTimeOffset last)>> ServedAsync(CancellationToken cancel = default)
    {
        var list = new List<(string, string, long, DateTimeOffset)>();
        await using var db = await OpenAsync(cancel);
        // Within a document, the version served most recently comes first.
        await foreach (var r in QueryAsync(db, "SELECT document, version, COUNT(*), MAX(at_ms) FROM served GROUP BY document, version ORDER BY document, MAX(at_ms) DESC", cancel))
            list.Add(((string)r[0]!, (string)r[1]!, Long(r[2]), DateTimeOffset.FromUnixTimeMilliseconds(Long(r[3]))));
        return list;
    }

    /// <summary>
    /// Condenses hits from days strictly before the UTC day of the given moment; that day's own
    /// hits stay raw. Returns the number of hits condensed and the number of hit_days rows they
    /// became.
    /// </summary>
    public async Task<RollUpResult> RollUpAsync(DateTimeOffset before, CancellationToken cancel = default)
    {
        string day = Day(before);
        await using var db = await OpenAsync(cancel);
        await using var tx = await db.BeginTransactionAsync(cancel);
        long raw = Long(await ScalarAsync(db, tx, "SELECT COUNT(*) FROM hits WHERE day < @day", cancel, ("day", day)));
        // Leaving without a commit is enough here, as nothing was written and disposing the
        // transaction ends it.
        if (raw == 0) return new RollUpResult(0, 0);
        // Hits alike in every key column become one row: three identical events give n = 3. GROUP
        // BY treats NULLs as equal, so hits lacking the same columns fall together too. The
        // affected-row count is the number of groups.
        int rows = await ExecAsync(db, tx,
            $"INSERT INTO hit_days ({RollUpKey}, n) SELECT {RollUpKey}, COUNT(*) FROM hits WHERE day < @day GROUP BY {RollUpKey}", cancel, ("day", day));
        // a day is rolled up once, as hits are stamped when they arrive; adding keeps a late second pass whole
        await ExecAsync(db, tx,
            "INSERT INTO client_days (day, sessions, players) SELECT day, SUM(app_view), COUNT(DISTINCT cid) FROM hits WHERE day < @day GROUP BY day " +
            "ON CONFLICT (day) DO UPDATE SET sessions = client_days.sessions + excluded.sessions, players = client_days.players + excluded.players",
            cancel, ("day", day));
        // Comes last because both inserts read these rows. Sharing their transaction means a
        // failure cannot lose hits or leave them counted in both places.
        await ExecAsync(db, tx, "DELETE FROM hits WHERE day < @day", cancel, ("day", day));
        await tx.CommitAsync(cancel);
        return new RollUpResult(raw, rows);
    }

    // ---- helpers ----

    protected static long Long(object? value) => value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Names are passed without the @, which is added here. The caller disposes the command and
    /// passes the transaction open on the connection, if there is one.
    /// </summary>
    protected static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string name, object? value)[] parameters)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the affected-row count, which RollUpAsync relies on for its result.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection db, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(db, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// No row and an SQL NULL both come back as null, which Long then reads as 0.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection db, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(db, tx, sql, parameters);
        var value = await cmd.ExecuteScalarAsync(cancel);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Rows are read as the caller iterates, so the connection must stay open until the loop ends;
    /// leaving the loop early still disposes the reader and command. It runs outside any
    /// transaction.
    /// </summary>
    protected static async IAsyncEnumerable<object?[]> QueryAsync(DbConnection db, string sql,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel, params (string, object?)[] parameters)
    {
        await using var cmd = Command(db, null, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            // A fresh array per row lets a caller keep one after moving on.
            var row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            yield return row;
        }
    }
}
