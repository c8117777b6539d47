/*
 * Runs the same store checks on each available engine, each test in a fresh database that is
 * already migrated and is dropped on dispose. Tests fill a StoreBatch, write it in one call and
 * read it back through the query methods. They cover hostile-looking text, grouping and daily
 * counts, the roll-up of old hits, and migration. Event and AppView build the hits, and Grouped
 * turns event counts into text that can be compared before and after a change.
 */
using Skelvorn.Publisher.Storage;

namespace Skelvorn.Publisher.Tests;

/// <summary>The repository's contract, the same on both engines.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// Inside this class the name hides the Engines class, which is why the tests write
    /// Tests.Engines.
    /// </summary>
    public static TheoryData<string> Engines => Tests.Engines.All;

    /// <summary>Values that would change a statement if one were ever pasted into it.</summary>
    public static readonly string[] SqlLooking =
    [
        "'); DROP TABLE hits; --", "\" OR \"1\"=\"1", "1; DELETE FROM counters", "x' UNION SELECT fields FROM hits --",
        "$1", "@p0", "?", "\\'", "NULL", "Robert'); DROP TABLE served;--", "ünïcødé 🎢", "line\r\nbreak\u001b[31m",
    ];

    /// <summary>
    /// Read once, so hits written with it share one timestamp and fall on the same day.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    /// <summary>
    /// A null label or value leaves its field out altogether rather than storing an empty one.
    /// </summary>
    private static HitRecord Event(DateTimeOffset at, string cid, string ec, string ea, string? el = null, long? ev = null, params (string, string)[] extra)
    {
        var f = new List<KeyValuePair<string, string>> { new("v", "1"), new("tid", "UA-1234-1"), new("cid", cid), new("t", "event"), new("ec", ec), new("ea", ea) };
        if (el is not null) f.Add(new("el", el));
        if (ev is not null) f.Add(new("ev", ev.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        foreach (var (k, v) in extra) f.Add(new(k, v));
        return new HitRecord(at, f);
    }

    /// <summary>
    /// The hit that counts as a session in DaysAsync: three of these from two client ids give 3
    /// sessions and 2 players.
    /// </summary>
    private static HitRecord AppView(DateTimeOffset at, string cid) => new(at,
        [new("v", "1"), new("tid", "UA-1234-1"), new("cid", cid), new("t", "screenview"), new("cd", "mylevel-Loader"), new("an", "Drennick"), new("sr", "1280x720")]);

    [Theory, MemberData(nameof(Engines))]
    public async Task Values_that_look_like_sql_are_kept_as_data_in_every_field_and_the_tables_survive(string engine)
    {
        await using var db = await Tests.Engines.CreateAsync(engine);
        var batch = new StoreBatch();
        foreach (var s in SqlLooking)
        {
            // The string is also the first field's key, so a hit read back tells which value to
            // expect in its other fields.
            batch.Hits.Add(new HitRecord(Now, [new(s, s), new("t", "event"), new("cid", s), new("ec", s), new("ea", s), new("el", s), new("cd1", s), new("cd", s)]));
            batch.Counters.Add(new CounterRecord(Now, s, [new(s, s)]));
            batch.Served.Add(new ServedRecord(Now, s, s));
        }
        await db.Store.WriteAsync(batch);

        var hits = await db.Store.HitsAsync(100);
        // Hits come back newest first. The timestamps are equal here, so insertion order has to
        // break the tie.
        Assert.Equal(SqlLooking.Reverse(), hits.Select(h => h.Fields[0].Key));
        // The t field is left out because it holds the fixed word event.
        Assert.All(hits, h => Assert.All(h.Fields.Where(f => f.Key != "t"), f => Assert.Equal(h.Fields[0].Key, f.Value)));
        foreach (var s in SqlLooking)
        {
            var counters = await db.Store.CountersAsync(s, 10);
            Assert.Equal(s, Assert.Single(counters).Values.Single().Value);
            var events = await db.Store.EventsAsync(s, EventColumns.Label | EventColumns.Dim1);
            // Single also proves that the filter matched one category only; a string acting as SQL
            // could return more rows or none.
            Assert.Equal((s, s, s, 1L), events.Select(e => (e.Action, e.Label, e.Dimensions[0], e.Count)).Single());
        }
        Assert.Equal(new StoreTotals(SqlLooking.Length, SqlLooking.Length, 0, SqlLooking.Length), await db.Store.TotalsAsync());
        Assert.Equal(SqlLooking.Length, (await db.Store.ServedAsync()).Count);
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task Events_are_counted_by_the_columns_asked_for_and_days_count_installs_sessions_and_players(string engine)
    {
        await using var db = await Tests.Engines.CreateAsync(engine);
        var batch = new StoreBatch();
        batch.Hits.AddRange([
            Event(Now, "a", "Level", "Start", "3", extra: ("cd1", "2")),
            Event(Now, "b", "Level", "Start", "3", extra: ("cd1", "1")),
            Event(Now, "a", "Level", "Fail", "3", 12000, ("cd3", "speedCheck"), ("cd4", "Marked Curve"), ("cd5", "12.5")),
            Event(Now, "b", "Level", "Fail", "3", 15000, ("cd3", "speedCheck"), ("cd4", "Marked Curve"), ("cd5", "12.5")),
            Event(Now, "b", "Level", "Complete", "3", 41000, ("cd2", "gold")),
            Event(Now, "b", "Other", "Start", "3"),
            AppView(Now, "a"), AppView(Now, "a"), AppView(Now, "b"),
        ]);
        batch.Counters.Add(new CounterRecord(Now, "install", [new("gamesid", "12")]));
        batch.Counters.Add(new CounterRecord(Now, "click", [new("click_from", "x")]));
        await db.Store.WriteAsync(batch);

        var byAction = await db.Store.EventsAsync("Level", EventColumns.None);
        // The Start from category Other is not counted, so Start is 2 and not 3. Sorting here
        // makes the check independent of the order the engine returns.
        Assert.Equal([("Complete", 1L), ("Fail", 2L), ("Start", 2L)], byAction.Select(g => (g.Action, g.Count)).Order());
        var places = await db.Store.EventsAsync("Level", EventColumns.Label | EventColumns.Dim3 | EventColumns.Dim4 | EventColumns.Dim5);
        var fail = Assert.Single(places, g => g.Action == "Fail");
        // The two failures carry 12000 and 15000 as values. Value was not among the columns asked
        // for, so they fall into one group of 2 and its Value is null.
        Assert.Equal(("3", "speedCheck", "Marked Curve", "12.5", 2L), (fail.Label, fail.Dimensions[2], fail.Dimensions[3], fail.Dimensions[4], fail.Count));
        Assert.Null(fail.Value);

        var today = Assert.Single(await db.Store.DaysAsync(30));
        Assert.Equal((1L, 3L, 2L), (today.Installs, today.Sessions, today.Players));
        // Compared unsorted, so the kinds must come back in name order.
        Assert.Equal([("click", 1L), ("install", 1L)], await db.Store.CounterKindsAsync());
        Assert.True(await db.Store.SizeBytesAsync() > 0);
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task Old_raw_hits_roll_up_by_day_and_every_count_stays_the_same(string engine)
    {
        await using var db = await Tests.Engines.CreateAsync(engine);
        // Ten days past the 30-day cutoff used below, yet inside the 60 days that DaysAsync is
        // asked for.
        var old = Now.AddDays(-40);
        var batch = new StoreBatch();
        for (int i = 0; i < 5; i++) batch.Hits.Add(Event(old, "p" + i % 2, "Level", "Fail", "2", 9000, ("cd3", "speedCheck"), ("cd4", "Marked Curve"), ("cd5", "3.0")));
        batch.Hits.Add(Event(old, "p0", "Level", "Complete", "2", 50000));
        batch.Hits.Add(AppView(old, "p0"));
        batch.Hits.Add(AppView(old.AddDays(1), "p1"));
        batch.Hits.Add(Event(Now, "p2", "Level", "Fail", "2", 9000, ("cd3", "speedCheck"), ("cd4", "Marked Curve"), ("cd5", "3.0")));
        await db.Store.WriteAsync(batch);
        var eventsBefore = await Grouped(db.Store);
        var daysBefore = await db.Store.DaysAsync(60);

        var rolled = await db.Store.RollUpAsync(Now.AddDays(-30));
        // Five failures, one completion and two app views are old enough; today's failure stays
        // raw.
        Assert.Equal(8, rolled.RawHits);
        // Rows are not split by client: the five failures from p0 and p1 become one row, the
        // completion another, and the app views one for each of their two days.
        Assert.Equal(4, rolled.DailyRows);
        // The third number counts the hits folded away, 8, not the 4 rows that hold them.
        Assert.Equal(new StoreTotals(0, 1, 8, 0), await db.Store.TotalsAsync());
        // Queries have to add folded and raw hits together: the failure group is 6 both times,
        // first as six raw hits, then as 5 folded and 1 raw.
        Assert.Equal(eventsBefore, await Grouped(db.Store));
        Assert.Equal(daysBefore, await db.Store.DaysAsync(60));

        // a second pass finds nothing left to fold, and a restarted server reads the same
        Assert.Equal(new RollUpResult(0, 0), await db.Store.RollUpAsync(Now.AddDays(-30)));
        await using var again = db.Reopen();
        await again.MigrateAsync();
        Assert.Equal(eventsBefore, await Grouped(again));
    }

    /// <summary>
    /// Value is among the columns, so the text also shows whether a roll-up kept it. Ordinal
    /// sorting removes any dependence on row order.
    /// </summary>
    private static async Task<List<string>> Grouped(IPublisherStore store) =>
        (await store.EventsAsync("Level", EventColumns.Label | EventColumns.Value | EventColumns.Dim3 | EventColumns.Dim4 | EventColumns.Dim5))
        .Select(g => $"{g.Action} {g.Label} {g.Value} {string.Join("/", g.Dimensions)} {g.Count}").Order(StringComparer.Ordinal).ToList();

    [Theory, MemberData(nameof(Engines))]
    public async Task Migrating_again_changes_nothing_and_a_newer_schema_is_refused(string engine)
    {
        await using var db = await Tests.Engines.CreateAsync(engine);
        var batch = new StoreBatch();
        batch.Served.Add(new ServedRecord(Now, "config", "3 #abc"));
        await db.Store.WriteAsync(batch);
        // Creating the database has already migrated it, so this is the second pass, now with a
        // row that has to survive.
        await db.Store.MigrateAsync();
        Assert.Equal(1, (await db.Store.TotalsAsync()).Served);

        // a server of a later build has been here
        await SchemaBumper.BumpAsync(db.Options, SqlStore.SchemaVersion + 1);
        // Opening succeeds even on the newer schema; the refusal comes from MigrateAsync.
        await using var newer = db.Reopen();
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => newer.MigrateAsync());
        Assert.Contains("newer than this server's", e.Message);
    }
}
