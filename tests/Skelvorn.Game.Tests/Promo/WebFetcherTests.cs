/*
 * Runs HttpWebFetcher.GetAsync against scripted replies and checks the body and error it hands
 * back. Serve starts a one-connection listener on a free loopback port and returns its address at
 * once, while a background task plays the reply; Answer builds the common reply of a fixed head
 * and body. Each test picks its time limit and size cap so that only the limit under test can end
 * the request. Failures are read from the error text, not caught as exceptions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Skelvorn.Game.Platform;

namespace Skelvorn.Game.Tests.Promo;

/// <summary>The HTTP client against raw sockets on 127.0.0.1 that answer slowly, too much, or not at all.</summary>
public sealed class WebFetcherTests
{
    /// <summary>A one-connection server that reads the request and answers with <paramref name="reply"/> (or stays silent for null).</summary>
    private static (string url, Task served) Serve(Func<NetworkStream, Task>? reply)
    {
        // Port 0 lets the system choose a free port, which can be read back only after Start.
        // Listening begins before the address is returned, so a client that connects before the
        // accept runs simply waits in the queue.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var served = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer); // the request itself does not matter
            // The 3 s wait outlasts the silent test's 300 ms limit and keeps the connection open,
            // so the fetcher's own deadline ends the request rather than a hang-up.
            if (reply is null) await Task.Delay(3000);
            else await reply(stream);
            listener.Stop();
        });
        return ($"http://127.0.0.1:{port}/doc.xml", served);
    }

    private static Func<NetworkStream, Task> Answer(string head, byte[] body) => async s =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        try { await s.WriteAsync(body); } catch (IOException) { } // the client may hang up once it has seen enough
    };

    [Fact]
    public async Task A_silent_server_times_out()
    {
        using var fetcher = new HttpWebFetcher(TimeSpan.FromMilliseconds(300), 1024);
        var (url, _) = Serve(null);
        var r = await fetcher.GetAsync(url);
        Assert.Null(r.body);
        Assert.StartsWith("Request timeout", r.error);
    }

    [Fact]
    public async Task A_server_that_trickles_its_body_is_given_up_on_at_the_same_deadline()
    {
        // The 1,048,576-byte cap is above the declared 100,000, so size cannot end this request.
        // The trickle would last about 10 s, far past the 600 ms deadline.
        using var fetcher = new HttpWebFetcher(TimeSpan.FromMilliseconds(600), 1 << 20);
        var (url, _) = Serve(async s =>
        {
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n"u8.ToArray());
            try
            {
                // a byte every 50 ms: never silent long enough for a per-read time-out
                for (int i = 0; i < 200; i++)
                {
                    await s.WriteAsync("x"u8.ToArray());
                    await Task.Delay(50);
                }
            }
            catch (IOException) { }
        });
        var r = await fetcher.GetAsync(url);
        Assert.Null(r.body);
        Assert.StartsWith("Request timeout", r.error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_answer_over_the_size_cap_is_refused_whether_or_not_it_says_its_length(bool declared)
    {
        using var fetcher = new HttpWebFetcher(TimeSpan.FromSeconds(5), 1000);
        var body = new byte[5000];
        // Without a Content-Length the body ends only when the connection closes, so the excess
        // shows only as the bytes arrive; 5000 is well past the cap of 1000 either way.
        string head = declared
            ? "HTTP/1.1 200 OK\r\nContent-Length: 5000\r\nConnection: close\r\n\r\n"
            : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n";
        var (url, served) = Serve(Answer(head, body));
        var r = await fetcher.GetAsync(url);
        Assert.Null(r.body);
        Assert.Contains("over the limit of 1000", r.error);
        // Awaiting the server task brings any exception thrown in it into the test.
        await served;
    }

    [Fact]
    public async Task A_small_answer_arrives_whole_and_an_error_status_is_an_error()
    {
        using var fetcher = new HttpWebFetcher(TimeSpan.FromSeconds(5), 1000);
        var (ok, _) = Serve(Answer("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\n", "hello"u8.ToArray()));
        Assert.Equal("hello", Encoding.UTF8.GetString((await fetcher.GetAsync(ok)).body!));
        // Serve accepts a single connection, so the second request needs its own server; the
        // fetcher is reused.
        var (down, _) = Serve(Answer("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", []));
        Assert.Equal("HTTP/1.1 503 Service Unavailable", (await fetcher.GetAsync(down)).error);
    }

    /// <summary>
    /// No server is started: the refusal must come from the address alone. The last two cases have
    /// no scheme at all.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/doc.xml")]
    [InlineData("javascript:alert(1)")]
    [InlineData("s3bucketpath/allcomman.xml")]
    [InlineData("")]
    public async Task Only_http_and_https_addresses_are_fetched(string url)
    {
        using var fetcher = new HttpWebFetcher(TimeSpan.FromSeconds(1), 1000);
        var r = await fetcher.GetAsync(url);
        Assert.StartsWith("Not an http or https address", r.error);
    }
}
