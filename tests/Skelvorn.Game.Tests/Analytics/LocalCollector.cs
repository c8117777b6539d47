/*
 * Runs a small web server inside the test process that receives analytics posts and serves
 * prepared pages. StartAsync builds the server, learns its port and returns the instance; a single
 * handler then applies the delay, the scripted failures, the collector or a page lookup, in that
 * order. Requests run on server threads while the test reads, so the shared collections are
 * concurrent and the failure counter is changed atomically.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Skelvorn.Measurement;

namespace Skelvorn.Game.Tests.Analytics;

/// <summary>
/// A collector and publisher stand-in on 127.0.0.1 with a free port: /collect and /batch check every
/// hit field by field (<see cref="MeasurementCollector"/>); other paths answer from <see cref="Pages"/>.
/// Failures can be scripted: the next N posts answer a status, or every answer waits.
/// </summary>
internal sealed class LocalCollector : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Posts still to be failed. Each post lowers it, so it drops below zero once the failures are
    /// used up.
    /// </summary>
    private int _failNext;
    private int _failStatus = 500;

    public MeasurementCollector Collector { get; }
    public ConcurrentQueue<string> LogLines { get; } = new();
    /// <summary>Path and query → (content type, body) for GET requests.</summary>
    public ConcurrentDictionary<string, (string type, byte[] body)> Pages { get; } = new();
    public TimeSpan Delay { get; set; }
    /// <summary>Path, hit count and bytes of every post read.</summary>
    public ConcurrentQueue<(string path, int hits, int bytes)> Posts { get; } = new();
    public string BaseAddress { get; }

    private LocalCollector(WebApplication app, MeasurementCollector collector, string address)
    {
        _app = app;
        Collector = collector;
        BaseAddress = address;
    }

    /// <summary>"127.0.0.1:PORT", as the endpoint setting holds it.</summary>
    public string HostAndPort => new Uri(BaseAddress).Authority;

    public IReadOnlyList<CheckedHit> Hits => Collector.Hits;

    public void FailNext(int posts, int status = 500)
    {
        // The status is written before the counter. A request that sees the new count then also
        // sees the new status.
        _failStatus = status;
        Volatile.Write(ref _failNext, posts);
    }

    public static async Task<LocalCollector> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so test runs do not collide. The real number
        // is known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // The handler needs the instance, but the instance needs the address that exists only
        // after the start. The variable is filled last; until then log lines are dropped, and
        // clients have not yet been given the address.
        LocalCollector? self = null;
        var collector = new MeasurementCollector(line => self?.LogLines.Enqueue(line));
        app.Run(async ctx =>
        {
            var me = self!;
            // Comes before everything else, so failures and pages wait too. The wait ends early if
            // the client gives up.
            if (me.Delay > TimeSpan.Zero) await Task.Delay(me.Delay, ctx.RequestAborted);
            if (HttpMethods.IsPost(ctx.Request.Method))
            {
                // After FailNext(2) the counter goes to 1 and 0 for the two failing posts; the
                // third brings it to -1 and is handled normally.
                if (Interlocked.Decrement(ref me._failNext) >= 0)
                {
                    ctx.Response.StatusCode = me._failStatus;
                    return;
                }
                using var reader = new StreamReader(ctx.Request.Body);
                string body = await reader.ReadToEndAsync();
                // Counts hits as lines, so two hits joined by a newline give 2, while a trailing
                // newline would add one. Failed posts returned earlier and are not recorded.
                me.Posts.Enqueue((ctx.Request.Path.Value ?? "", body.Split('\n').Length, System.Text.Encoding.UTF8.GetByteCount(body)));
                var reply = collector.Receive(ctx.Request.Path.Value ?? "", body);
                ctx.Response.StatusCode = reply.Status;
                ctx.Response.ContentType = reply.ContentType;
                await ctx.Response.Body.WriteAsync(reply.Body);
                return;
            }
            // The query value keeps its question mark, so keys in Pages must be written the same
            // way, such as "/list?id=1", with matching case.
            string key = ctx.Request.Path.Value + ctx.Request.QueryString.Value;
            if (me.Pages.TryGetValue(key, out var page))
            {
                ctx.Response.ContentType = page.type;
                await ctx.Response.Body.WriteAsync(page.body);
                return;
            }
            ctx.Response.StatusCode = 404;
        });
        await app.StartAsync();
        // Read after StartAsync, when the server reports the port it was really given.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new LocalCollector(app, collector, address.TrimEnd('/'));
        return self;
    }

    public void Page(string pathAndQuery, string json) => Pages[pathAndQuery] = ("application/json", System.Text.Encoding.UTF8.GetBytes(json));

    public async ValueTask DisposeAsync()
    {
        // Allows requests in progress two seconds to finish, so that a long scripted delay cannot
        // hold up the end of a test.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
