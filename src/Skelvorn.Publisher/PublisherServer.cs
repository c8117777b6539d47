using System.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Skelvorn.Publisher;

/// <summary>A running server and the address it listens on.</summary>
public sealed class RunningPublisher(WebApplication app, PublisherContent content, string baseAddress) : IAsyncDisposable
{
    public PublisherContent Content { get; } = content;
    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string BaseAddress { get; } = baseAddress;

    public string Url(string path) => BaseAddress + path;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>
/// The publisher's web services for development and demonstration: the configuration document, promo
/// pictures, remote ad switches and counters, each request logged. Each kind of endpoint lives in its
/// own file under Endpoints/ and is mapped by one line here.
/// </summary>
public static class PublisherServer
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public static WebApplication Build(PublisherContent content, string urls, bool quiet = false)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(urls);
        builder.Logging.ClearProviders();
        if (!quiet) builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        var app = builder.Build();

        var log = app.Logger;
        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            var path = context.Request.Path.Value ?? "/";
            if (content.FailingPaths.ContainsKey(path)) context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            else await next(context);
            content.Requests.Enqueue(new RequestRecord(context.Request.Method, path, context.Request.QueryString.Value ?? "", context.Response.StatusCode));
            log.LogInformation("{Method} {Path}{Query} -> {Status} ({Ms} ms)", context.Request.Method, path,
                context.Request.QueryString.Value, context.Response.StatusCode, watch.ElapsedMilliseconds);
        });

        app.MapConfigDocument(content);
        app.MapPromoImages();
        app.MapRemoteSwitches(content);
        app.MapCounters();
        app.MapServiceRing(content);
        return app;
    }

    /// <summary>Starts a server (port 0 picks a free one) and returns once it listens.</summary>
    public static async Task<RunningPublisher> StartAsync(PublisherContent? content = null, string urls = "http://127.0.0.1:0", bool quiet = true)
    {
        content ??= new PublisherContent();
        var app = Build(content, urls, quiet);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new RunningPublisher(app, content, address);
    }
}
