/*
 * Sends hits and counter requests over HTTP to a running publisher server, then reads its store
 * directly to compare what was answered with what was kept. xUnit creates a new instance for each
 * test, so InitializeAsync and DisposeAsync give each one its own server. The clean-stop test
 * starts a second server on a directory it owns, because it must reopen the store after the stop.
 * The last test leaves HTTP out and gives a StoreWriter a store whose writes fail.
 */
using System.Net;
using System.Text;
using Skelvorn.Measurement;
using Skelvorn.Publisher.Storage;

namespace Skelvorn.Publisher.Tests;

/// <summary>The server's collector and counters against a real store: what is answered is what is kept.</summary>
public sealed class CollectorTests : IAsyncLifetime
{
    /// <summary>
    /// Version, property and client id, the part that hits share. It is not a complete hit: a type
    /// and that type's own fields must follow.
    /// </summary>
    private const string Base = "v=1&tid=UA-1234-1&cid=player1";
    private RunningPublisher _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await PublisherServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The client goes first, so that its idle connections are closed before the server stops.
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private IPublisherStore Store => _server.Data.Store;

    private async Task<HttpStatusCode> Post(string path, string body)
    {
        using var response = await _http.PostAsync(_server.Url(path), new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
        return response.StatusCode;
    }

    [Fact]
    public async Task Every_answered_hit_is_already_committed_when_the_answer_arrives()
    {
        for (int i = 1; i <= 30; i++)
        {
            // Every third request is a batch of five hits, one per line; the others carry a single
            // hit.
            var body = i % 3 == 0
                ? string.Join('\n', Enumerable.Range(0, 5).Select(k => $"{Base}&t=event&ec=Level&ea=Start&el={k + 1}"))
                : $"{Base}&t=event&ec=Level&ea=Start&el=1";
            Assert.Equal(HttpStatusCode.OK, await Post(i % 3 == 0 ? "/batch" : "/collect", body));
            // Integer division counts the batches so far: at i = 7 there are 2 batches and 5
            // single hits, so 2 * 5 + 5 = 15. The total is read straight after the answer with no
            // wait, so a hit committed later would make it fall short.
            Assert.Equal(i / 3 * 5 + (i - i / 3), (await Store.TotalsAsync()).RawHits);
        }
    }

    /// <summary>
    /// The last three rows fail on size, each in its own way: 21 short hits are too many, 15 hits
    /// of over 1,200 bytes exceed 18,000 in total, and a value as long as MaxRequestBytes is pushed
    /// over the limit by the fields before it.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Refused => new()
    {
        // read but invalid: answered as the protocol does, never stored
        { "/collect", "v=1&tid=UA-1234-1&t=event&ec=a&ea=b", HttpStatusCode.OK },
        { "/collect", "v=1&tid=not-a-property&cid=c&t=event&ec=a&ea=b", HttpStatusCode.OK },
        { "/collect", "v=2&tid=UA-1234-1&cid=c&t=event&ec=a&ea=b", HttpStatusCode.OK },
        { "/collect", Base + "&t=event&ec=a", HttpStatusCode.OK },
        { "/collect", Base + "&t=event&ec=a&ea=b&ev=-5", HttpStatusCode.OK },
        { "/collect", Base + "&t=event&ec=a&ea=b&ea=c", HttpStatusCode.OK },
        { "/collect", Base + "&t=event&ec=%ZZ&ea=b", HttpStatusCode.OK },
        { "/collect", Base + "&t=warp&ec=a&ea=b", HttpStatusCode.OK },
        { "/collect", Base + "&t=event&ec=a&ea=b&evil=1", HttpStatusCode.OK },
        { "/collect", Base + "&t=event&ec=a&ea=b&el=" + new string('x', 9000), HttpStatusCode.OK },
        { "/collect", "\u0000\u0001garbage&&&===", HttpStatusCode.OK },
        // refused whole
        { "/batch", string.Join('\n', Enumerable.Repeat(Base + "&t=event&ec=a&ea=b", 21)), HttpStatusCode.RequestEntityTooLarge },
        { "/batch", string.Join('\n', Enumerable.Repeat(Base + "&t=event&ec=a&ea=b&el=" + new string('y', 1200), 15)), HttpStatusCode.RequestEntityTooLarge },
        { "/collect", Base + "&t=event&ec=a&ea=b&el=" + new string('z', MeasurementCollector.MaxRequestBytes), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task Malformed_hits_and_oversized_bodies_store_nothing(string path, string body, HttpStatusCode expected)
    {
        Assert.Equal(expected, await Post(path, body));
        // The status cannot show this, since an invalid hit is also answered with OK. For a batch
        // it means that the well-formed hits in it are dropped with the rest.
        Assert.Equal(0, (await Store.TotalsAsync()).RawHits);
    }

    [Fact]
    public async Task Sql_looking_values_in_every_field_arrive_as_data()
    {
        var fields = new[] { "cid", "ec", "ea", "el", "cd1", "cd2", "cd3", "cd4", "cd5", "an", "av", "ul" };
        // Measured in UTF-8 bytes and not characters. Only short values are used because the same
        // one goes into all twelve fields and must come back uncut from each.
        foreach (var evil in StoreTests.SqlLooking.Where(s => Encoding.UTF8.GetByteCount(s) <= 20))
        {
            var body = "v=1&tid=UA-1234-1&t=event&" + string.Join('&', fields.Select(f => f + "=" + Uri.EscapeDataString(evil)));
            Assert.Equal(HttpStatusCode.OK, await Post("/collect", body));
            // Asks for one hit and expects the one just posted, so the store has to return the
            // newest first.
            var stored = (await Store.HitsAsync(1)).Single();
            Assert.All(fields, f => Assert.Equal(evil, stored[f]));

            // The value is used as a parameter name as well as a value, since both are stored.
            using var counted = await _http.GetAsync(_server.Url("/gamedownload/click.php?click_from=" + Uri.EscapeDataString(evil) + "&" + Uri.EscapeDataString(evil) + "=1"));
            Assert.Equal(HttpStatusCode.OK, counted.StatusCode);
            var click = (await Store.CountersAsync("click", 1)).Single();
            Assert.Equal([new("click_from", evil), new(evil, "1")], click.Values);
        }
        // One hit for each value tried; the click requests in the same loop are counters and add
        // nothing to RawHits.
        Assert.Equal(StoreTests.SqlLooking.Count(s => Encoding.UTF8.GetByteCount(s) <= 20), (await Store.TotalsAsync()).RawHits);
    }

    [Fact]
    public async Task Counter_requests_and_the_documents_served_are_kept_with_their_values_and_versions()
    {
        foreach (var path in new[]
                 {
                     "/gamedownload/installcount.php?gamesid=12", "/gamedownload/click.php?click_from=a&click_to=b&click_type=menu",
                     "/gamedownload/download.php?download_from=ref&download_to=com.x", "/apps/parvell_emailid.php?emailid=p%40example.com&gameno=7",
                     "/config/allcomman.xml", "/backup/allcomman.xml", "/remote-config.json", "/remote-config.json",
                 })
        {
            using var r = await _http.GetAsync(_server.Url(path));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        // Each of the four counter requests appears once, sorted by kind; the documents fetched in
        // the same loop are not counted here.
        Assert.Equal([("click", 1L), ("download", 1L), ("email", 1L), ("install", 1L)], await Store.CounterKindsAsync());
        // The address arrives as p%40example.com and is kept decoded.
        Assert.Equal([new("emailid", "p@example.com"), new("gameno", "7")], (await Store.CountersAsync("email", 5)).Single().Values);
        var served = await Store.ServedAsync();
        Assert.Equal(["backup", "config", "switches"], served.Select(s => s.document).Order());
        // Only the start of the version is checked; what follows the # is left open.
        Assert.StartsWith("3 #", served.Single(s => s.document == "config").version);
        // Two requests for an unchanged document share one entry with a count of 2.
        Assert.Equal(2, served.Single(s => s.document == "switches").count);

        // a new document is a new version
        _server.Content.SwitchesJson = "{\"BannerAd\": false}";
        // Only the request matters, so the response is disposed unread.
        using (await _http.GetAsync(_server.Url("/remote-config.json"))) { }
        // The changed text gets an entry of its own beside the old one, so the document is now
        // listed twice.
        Assert.Equal(2, (await Store.ServedAsync()).Count(s => s.document == "switches"));
    }

    [Fact]
    public async Task A_clean_stop_commits_every_accepted_hit_first()
    {
        string dir = Directory.CreateTempSubdirectory("skelvorn-drain-").FullName;
        try
        {
            var options = new PublisherOptions { DataDirectory = dir };
            var server = await PublisherServer.StartAsync(options: options);
            // ToList starts all 200 posts at once without waiting for any. A lazy sequence would
            // send nothing until it was enumerated.
            var posts = Enumerable.Range(0, 200).Select(i => Post2(server, $"{Base}&t=event&ec=Level&ea=Start&el={i % 15 + 1}")).ToList();
            // Gives the server time to take in some of the posts, so that the stop below falls
            // among them.
            await Task.Delay(20);
            var stopping = server.DisposeAsync().AsTask();
            // The answers are gathered while the server is stopping, and the store is opened only
            // after the stop has finished.
            var answers = await Task.WhenAll(posts);
            await stopping;
            await using var store = options.OpenStore();
            // Equality checks both directions: each hit answered with OK is in the store, and none
            // is stored whose sender was told otherwise.
            Assert.Equal(answers.Count(ok => ok), (await store.TotalsAsync()).RawHits);
        }
        finally
        {
            // The reopened store is disposed when the try block ends, so its files are closed
            // before the directory is deleted.
            Directory.Delete(dir, recursive: true);
        }

        // Takes the server as a parameter because the one being stopped is not _server. It returns
        // true only for an OK answer.
        async Task<bool> Post2(RunningPublisher s, string body)
        {
            try
            {
                using var r = await _http.PostAsync(s.Url("/collect"), new StringContent(body));
                return r.StatusCode == HttpStatusCode.OK;
            }
            // a post that meets the stopping server is refused one way or another; it was never answered
            catch (Exception e) when (e is HttpRequestException or System.Net.Sockets.SocketException or IOException or TaskCanceledException) { return false; }
        }
    }

    [Fact]
    public async Task A_store_that_cannot_write_fails_the_request_so_the_sender_tries_again()
    {
        var broken = new BrokenStore();
        await using var writer = new StoreWriter(broken);
        var batch = new StoreBatch();
        batch.Counters.Add(new CounterRecord(DateTimeOffset.UtcNow, "install", []));
        // The store's own exception has to reach whoever awaits the write; if the writer kept it
        // to itself, the request would be answered as a success.
        await Assert.ThrowsAsync<IOException>(() => writer.WriteAsync(batch));
        Assert.Equal(1, writer.Failures);
    }

    /// <summary>
    /// Only WriteAsync fails with an IOException. Most other members throw NotSupportedException,
    /// so a stray call to one of them cannot pass for the expected failure.
    /// </summary>
    private sealed class BrokenStore : IPublisherStore
    {
        public string Engine => "broken";
        public Task WriteAsync(StoreBatch batch, CancellationToken cancel = default) => throw new IOException("disk full");
        /// <summary>
        /// Migrating and disposing succeed, so that neither can be the source of the failure under
        /// test.
        /// </summary>
        public Task MigrateAsync(CancellationToken cancel = default) => Task.CompletedTask;
        public Task<StoreTotals> TotalsAsync(CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<IReadOnlyList<DayCounts>> DaysAsync(int lastDays, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<IReadOnlyList<EventGroup>> EventsAsync(string category, EventColumns columns, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<IReadOnlyList<CounterRecord>> CountersAsync(string kind, int limit, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<IReadOnlyList<(string kind, long count)>> CounterKindsAsync(CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<IReadOnlyList<HitRecord>> HitsAsync(int limit, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<IReadOnlyList<(string document, string version, long count, DateTimeOffset last)>> ServedAsync(CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<RollUpResult> RollUpAsync(DateTimeOffset before, CancellationToken cancel = default) => throw new NotSupportedException();
        public Task<long> SizeBytesAsync(CancellationToken cancel = default) => throw new NotSupportedException();
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
