/*
 * Overfills the server's in-memory stores with numbered entries and checks from the numbers which
 * ones survive. The remaining tests check how control characters are escaped, first in LogText
 * alone and then through a hit that the collector logs.
 */
using Skelvorn.Measurement;

namespace Skelvorn.Publisher.Tests;

/// <summary>What the server keeps in memory stays bounded however long it runs; what it logs stays on one line.</summary>
public sealed class BoundsTests
{
    [Fact]
    public void The_collector_keeps_only_its_most_recent_hits()
    {
        var collector = new MeasurementCollector(recentCapacity: 100);
        for (int i = 0; i < 1000; i++) collector.Receive("/collect", $"v=1&tid=UA-1234-1&cid=c&t=event&ec=e&ea=a{i}");
        Assert.Equal(1000, collector.Received);
        // The last 100 of 1000 remain, a900 to a999, oldest first, while Received goes on counting
        // the dropped ones.
        Assert.Equal(Enumerable.Range(900, 100).Select(i => "a" + i), collector.Hits.Select(h => h["ea"]));
    }

    [Fact]
    public void The_request_log_is_a_ring()
    {
        var log = new RequestLog(capacity: 50);
        for (int i = 0; i < 500; i++) log.Add(new RequestRecord("GET", "/p" + i, "", 200));
        Assert.Equal(500, log.Total);
        // Total counts all 500 records, but only /p450 to /p499 are still held, in order of
        // arrival.
        Assert.Equal(Enumerable.Range(450, 50).Select(i => "/p" + i), log.Select(r => r.Path));
    }

    [Fact]
    public void The_picture_cache_drops_the_least_recently_used_past_its_byte_cap()
    {
        var cache = new PictureCache(maxBytes: 10_000);
        int drawn = 0;
        byte[] Draw(string _) { drawn++; return new byte[1000]; }
        for (int i = 0; i < 1000; i++) cache.GetOrAdd("n" + i, Draw);
        Assert.True(cache.Bytes <= 10_000);
        // Ten pictures of 1000 bytes fill the cap exactly, so reaching it is allowed and only
        // passing it evicts.
        Assert.Equal(10, cache.Count);
        cache.GetOrAdd("n999", Draw);
        // The newest entry is still cached and is not drawn again; n0 was evicted long ago, so
        // asking for it raises the count to 1001.
        Assert.Equal(1000, drawn);
        cache.GetOrAdd("n0", Draw);
        Assert.Equal(1001, drawn);
    }

    /// <summary>
    /// A backslash is doubled so that typed text such as \n cannot be mistaken for an escaped line
    /// break.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\rb\nc\td", @"a\rb\nc\td")]
    [InlineData("\u001b[2J\u001b]0;owned\u0007", @"\x1B[2J\x1B]0;owned\x07")]
    [InlineData("nul\0del\u007fc1\u009b", @"nul\x00del\x7Fc1\x9B")]
    [InlineData("back\\slash", @"back\\slash")]
    [InlineData("line\u2028sep", @"line\u2028sep")]
    [InlineData("ünïcødé 🎢", "ünïcødé 🎢")]
    public void Log_text_escapes_every_control_character(string raw, string logged) => Assert.Equal(logged, LogText.Escape(raw));

    [Fact]
    public void A_hit_with_carriage_returns_and_escapes_in_its_values_logs_one_clean_line()
    {
        var lines = new List<string>();
        var collector = new MeasurementCollector(lines.Add);
        // Percent-encoding carries the line break inside the value, so it becomes a real one only
        // when the collector decodes the hit.
        collector.Receive("/collect", "v=1&tid=UA-1234-1&cid=c&t=event&ec=" + Uri.EscapeDataString("x\r\ncollector: hit 99 forged") + "&ea=" + Uri.EscapeDataString("\u001b[31mred"));
        var line = Assert.Single(lines);
        Assert.DoesNotContain(line, c => char.IsControl(c));
        Assert.Contains(@"x\r\ncollector: hit 99 forged", line);
        Assert.Contains(@"\x1B[31mred", line);
    }
}
