/*
 * Checks the sender of Measurement Protocol hits and the collector that receives them, against
 * each other and each alone. The sending tests start a local collector, build a sender with short
 * retry delays, initialize it, send hits and flush before they read what arrived. The flush
 * matters because delivery goes on behind Send, and the counters and log are only settled after
 * it. The later tests open no connection: they give endpoint settings, single hit bodies and whole
 * batches straight to the parsing and judging methods.
 */
using Skelvorn.Measurement;

namespace Skelvorn.Game.Tests.Analytics;

public sealed class MeasurementProtocolTests
{
    private const string Tid = "UA-12345678-1";
    /// <summary>
    /// Longest wait for a flush. FlushAsync also gives true when the hits were dropped instead of
    /// delivered, so a true result alone proves no delivery and the tests go on to check posts,
    /// counters or the log.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The endpoint is host and port without a scheme, so the last argument of Initialize picks
    /// http or https, and the tests pass false for plain http. The delays of 20 to 80 ms keep a run
    /// of failed tries far below the flush limit. Log lines are added under a lock on the list
    /// itself; without a list the callback locks a throwaway object and adds nothing.
    /// </summary>
    private static MeasurementSender Sender(LocalCollector c, List<string>? log = null, int attempts = 3, double timeoutSeconds = 5) =>
        new(new SenderOptions
        {
            Endpoint = c.HostAndPort,
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
            MaxAttempts = attempts,
            FirstRetryDelay = TimeSpan.FromMilliseconds(20),
            MaxRetryDelay = TimeSpan.FromMilliseconds(80),
        }, (level, text) => { lock (log ?? new List<string>()) log?.Add(level + " " + text); });

    [Fact]
    public async Task Hits_arrive_in_order_in_batches_within_the_count_and_size_limits_each_valid_field_by_field()
    {
        await using var c = await LocalCollector.StartAsync();
        using var s = Sender(c);
        s.Initialize(Tid, "0123ABCDef012345", "Drennick", "0.0.1", useHttps: false);
        var padding = new string('x', 400);
        for (int i = 0; i < 45; i++) s.Send(Hit.Event("cat", "a" + i, padding, i));
        // Each big hit carries 400 + 18 × 150 = 3100 characters of padding besides its field
        // names, so a few of them fill a batch by size long before they reach the count limit.
        for (int i = 0; i < 8; i++)
        {
            var big = Hit.Event("big", "b" + i, padding);
            for (int d = 1; d <= 18; d++) big.Set("cd" + d, new string('y', 150));
            s.Send(big);
        }
        Assert.True(await s.FlushAsync(Wait));

        var hits = c.Hits;
        Assert.Equal(53, hits.Count);
        Assert.All(hits, h => Assert.True(h.Valid, string.Join("; ", h.AllProblems)));
        // The action names a0 to a44 come back in sending order, which shows that splitting into
        // batches neither reorders nor loses hits.
        Assert.Equal(Enumerable.Range(0, 45).Select(i => "a" + i), hits.Take(45).Select(h => h["ea"]));
        Assert.All(hits, h =>
        {
            Assert.Equal("1", h["v"]);
            Assert.Equal(Tid, h["tid"]);
            Assert.Equal("0123ABCDef012345", h["cid"]);
            Assert.Equal("Drennick", h["an"]);
            Assert.Equal("0.0.1", h["av"]);
            // The values of qt and z are not fixed by the test, so only their presence is checked.
            Assert.NotNull(h["qt"]);
            Assert.NotNull(h["z"]);
        });
        Assert.Equal(padding, hits[3]["el"]);
        Assert.Equal("3", hits[3]["ev"]);
        var posts = c.Posts.ToArray();
        Assert.All(posts, p =>
        {
            Assert.InRange(p.hits, 1, ProtocolLimits.MaxBatchHits);
            Assert.InRange(p.bytes, 1, ProtocolLimits.MaxBatchBytes);
            // A lone hit goes to /collect and two or more go to /batch, so the path has to follow
            // from the number of hits in the post.
            Assert.Equal(p.hits == 1 ? "/collect" : "/batch", p.path);
        });
        // 45 small and 8 big hits make 53; a larger sum would mean that some hit was posted twice.
        Assert.Equal(53, posts.Sum(p => p.hits));
        // both limits bite: full batches of 20 small hits, and batches of big hits cut short by size
        Assert.Contains(posts, p => p.hits == ProtocolLimits.MaxBatchHits);
        // The slack of 3500 bytes is about the size of one big hit: a batch that ends this close
        // to the limit with fewer hits than allowed was closed by its size.
        Assert.Contains(posts, p => p.hits < ProtocolLimits.MaxBatchHits && p.bytes > ProtocolLimits.MaxBatchBytes - 3500);
        Assert.DoesNotContain(c.LogLines, l => l.Contains("refused"));
    }

    [Fact]
    public async Task A_failed_post_is_retried_with_back_off_and_a_refused_or_hopeless_one_is_dropped_after_a_bounded_number_of_tries()
    {
        await using var c = await LocalCollector.StartAsync();
        var log = new List<string>();
        using var s = Sender(c, log, attempts: 3);
        s.Initialize(Tid, "client-1", "Drennick", "0.0.1", false);

        // Two answers of 503 use up two of the three tries and the third succeeds, so one hit
        // costs three posts and still arrives once.
        c.FailNext(2, 503);
        s.Send(Hit.ScreenView("one"));
        Assert.True(await s.FlushAsync(Wait));
        Assert.Equal(["one"], c.Hits.Select(h => h["cd"]));
        Assert.Equal(3, s.Posts);

        // Ten planned failures are more than the three tries allowed, so the hit is given up and
        // the post count goes from 3 to 6. The flush still succeeds, since a dropped hit no longer
        // waits in the queue.
        c.FailNext(10, 500);
        s.Send(Hit.ScreenView("two"));
        Assert.True(await s.FlushAsync(Wait));
        Assert.Equal(6, s.Posts);
        Assert.Contains(log, l => l.Contains("1 hit(s) dropped after 3 failed tries"));

        // A 400 is final: the hit is dropped after a single post, which makes 7. This plan has to
        // take over from the earlier one, of whose ten failures only three were used.
        c.FailNext(1, 400);
        s.Send(Hit.ScreenView("three"));
        Assert.True(await s.FlushAsync(Wait));
        Assert.Equal(7, s.Posts);
        Assert.Contains(log, l => l.Contains("refused 1 hit(s)"));
        Assert.Equal(["one"], c.Hits.Select(h => h["cd"]));
        Assert.Equal(1, s.SentHits);
        // The two dropped hits are "two", which ran out of tries, and "three", which was refused.
        Assert.Equal(2, s.DroppedHits);
    }

    [Fact]
    public async Task A_collector_that_does_not_answer_within_the_time_out_costs_bounded_tries()
    {
        await using var c = await LocalCollector.StartAsync();
        // The answer takes 3 s and the sender waits 0.2 s, so both tries time out. Posts counts
        // tries, answered or not: 2 posts and 2 log lines, but only 1 dropped hit.
        c.Delay = TimeSpan.FromSeconds(3);
        var log = new List<string>();
        using var s = Sender(c, log, attempts: 2, timeoutSeconds: 0.2);
        s.Initialize(Tid, "client-1", "Drennick", "0.0.1", false);
        s.Send(Hit.Event("c", "a"));
        Assert.True(await s.FlushAsync(Wait));
        Assert.Equal(2, s.Posts);
        Assert.Equal(2, log.Count(l => l.Contains("did not answer within 0.2 s")));
        Assert.Equal(1, s.DroppedHits);
    }

    /// <summary>
    /// A missing id and an id of the wrong form are told apart in the log, but both leave the
    /// sender inactive and make Send return false.
    /// </summary>
    [Theory]
    [InlineData("", "no tracking id")]
    [InlineData("G-ABC123", "is not a tracking id")]
    public async Task Without_a_usable_tracking_id_nothing_is_sent(string trackingId, string logged)
    {
        await using var c = await LocalCollector.StartAsync();
        var log = new List<string>();
        using var s = Sender(c, log);
        s.Initialize(trackingId, "client-1", "Drennick", "0.0.1", false);
        Assert.False(s.Send(Hit.ScreenView("x")));
        Assert.False(s.IsActive);
        Assert.Contains(log, l => l.Contains(logged));
        // Nothing can signal that a request did not come, so the test leaves a wrongly sent hit 50
        // ms to show up before it counts.
        await Task.Delay(50);
        Assert.Equal(0, c.Collector.Requests);
    }

    [Fact]
    public async Task Opting_out_drops_new_and_queued_hits_and_an_oversized_hit_is_never_queued()
    {
        await using var c = await LocalCollector.StartAsync();
        var log = new List<string>();
        using var s = Sender(c, log);
        s.Initialize(Tid, "client-1", "Drennick", "0.0.1", false);
        s.analyticsDisabled = true;
        Assert.False(s.Send(Hit.ScreenView("x")));
        // Sending is switched on again so that the next refusal can only come from the size of the
        // hit.
        s.analyticsDisabled = false;
        // The screen name alone is as long as the limit, so the other fields push the encoded hit
        // over it.
        Assert.False(s.Send(Hit.ScreenView(new string('z', ProtocolLimits.MaxHitBytes))));
        Assert.Contains(log, l => l.Contains("over the 8 KB limit"));
        // With nothing queued, the flush succeeds without a request.
        Assert.True(await s.FlushAsync(Wait));
        Assert.Equal(0, c.Collector.Requests);
    }

    /// <summary>
    /// A scheme written in the setting wins over the https flag, which only decides when there is
    /// none. A query is cut off and the path is made to end in a slash, because a relative address
    /// resolved against a base without one would replace its last segment. Other schemes and blank
    /// text are rejected.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5080", false, "http://127.0.0.1:5080/")]
    [InlineData("collect.example.net/mp", true, "https://collect.example.net/mp/")]
    [InlineData("https://collect.example.net/", false, "https://collect.example.net/")]
    [InlineData("http://10.0.0.2:81/a/b?x=1", true, "http://10.0.0.2:81/a/b/")]
    [InlineData("ftp://collect.example.net", false, null)]
    [InlineData("  ", false, null)]
    public void The_endpoint_setting_gives_the_base_address_or_none(string endpoint, bool https, string? expected)
    {
        bool ok = MeasurementSender.TryEndpoint(endpoint, https, out var uri);
        Assert.Equal(expected is not null, ok);
        if (ok) Assert.Equal(expected, uri.AbsoluteUri);
    }

    /// <summary>
    /// A null problem means the body must be valid. Otherwise the text must occur in one of the
    /// reported problems, and further problems do not matter. The last row shows that a field's
    /// value is checked even when the hit type does not need that field.
    /// </summary>
    [Theory]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=event&ec=c&ea=a&ev=3", null)]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=screenview&an=App&cd=Main%20Menu&sr=1280x720&ul=English", null)]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=timing&utc=load&utv=menu&utt=250", null)]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=exception&exd=boom&exf=1", null)]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=pageview&dp=%2Fmenu", null)]
    [InlineData("v=2&tid=UA-1234-5&cid=abc&t=event&ec=c&ea=a", "v: protocol version must be 1")]
    [InlineData("v=1&cid=abc&t=event&ec=c&ea=a", "tid (tracking id) is missing")]
    [InlineData("v=1&tid=UA-1234-5&t=event&ec=c&ea=a", "cid (client id) or uid is missing")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=appview&cd=x", "t: not a hit type")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=event&ec=c", "ea is required for a event hit")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=event&ec=c&ea=a&ev=-1", "ev: not a non-negative integer")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=screenview&an=A", "cd is required for a screenview hit")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=screenview&cd=x", "an (application name) is required")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=screenview&an=A&cd=x&sr=wide", "sr: not WIDTHxHEIGHT")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=timing&utc=c&utv=v", "utt is required for a timing hit")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=pageview", "a pageview hit needs dl")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&cid=def&t=event&ec=c&ea=a", "cid: given more than once")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=event&ec=c&ea=a&score=9", "score: not a Measurement Protocol parameter")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=event&ec=c&ea=a%2", "ea: badly encoded value")]
    [InlineData("v=1&tid=UA-1234-5&cid=abc&t=event&ec=c&ea=a&exf=yes", "exf: must be 0 or 1")]
    public void The_collector_judges_each_field_of_a_hit(string body, string? problem)
    {
        var hit = HitValidator.Check(body);
        if (problem is null) Assert.True(hit.Valid, string.Join("; ", hit.AllProblems));
        else Assert.Contains(hit.AllProblems, p => p.Contains(problem));
    }

    [Fact]
    public void The_collector_refuses_a_batch_past_the_limits_and_logs_each_hit_it_reads()
    {
        var log = new List<string>();
        var collector = new MeasurementCollector(log.Add);
        string hit = Hit.Event("c", "a").Set("an", "A").Encode(Tid, "abc");
        // 21 hits are one more than a batch may hold.
        Assert.Equal(413, collector.Receive("/batch", string.Join("\n", Enumerable.Repeat(hit, 21))).Status);
        // The count of 20 is allowed here, but the additions alone make 20 × 454 + 8000 = 17080
        // characters, so it is the size that gets this batch refused.
        Assert.Equal(413, collector.Receive("/batch", string.Join("\n", Enumerable.Repeat(hit + "&el=" + new string('x', 450), 20)) + new string('y', 8000)).Status);
        Assert.Empty(collector.Hits);
        Assert.Equal(200, collector.Receive("/batch", hit + "\n" + hit).Status);
        Assert.Equal(404, collector.Receive("/other", hit).Status);
        // Only the accepted batch left hits behind; the refused batches and the unknown path added
        // none.
        Assert.Equal(2, collector.Hits.Count);
        // The second accepted hit is logged as number 2, so hits in refused batches do not use up
        // numbers.
        Assert.Contains(log, l => l.StartsWith("collector: hit 2 t=event valid: v=1 ok, tid=UA-12345678-1 ok, cid=abc ok, t=event ok"));
    }
}
