using System.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Skelvorn.Measurement;

namespace Skelvorn.Publisher;

/// <summary>A running server and the address it listens on.</summary>
public sealed class RunningPublisher(WebApplication app, PublisherContent content, string baseAddress, string? ownedDataDirectory) : IAsyncDisposable
{
    public PublisherContent Content { get; } = content;
    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string BaseAddress { get; } = baseAddress;

    public PublisherData Data => app.Services.GetRequiredService<PublisherData>();

    public string Url(string path) => BaseAddress + path;

    /// <summary>Stops taking requests, commits what was accepted, and removes a data folder made for this run.</summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        if (ownedDataDirectory is not null)
        {
            try { Directory.Delete(ownedDataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>
/// The publisher's web services: the configuration document, promo pictures, remote ad switches,
/// counters, the analytics collector and the dashboard, each request logged. Counter requests, hits
/// and the documents served are kept in the store (<see cref="PublisherData"/>). Each kind of endpoint
/// lives in its own file under Endpoints/ and is mapped by one line here.
/// </summary>
public static class PublisherServer
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public static WebApplication Build(PublisherContent content, string urls, bool quiet = false, PublisherOptions? options = null)
    {
        options ??= new PublisherOptions();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(urls);
        builder.Logging.ClearProviders();
        if (!quiet) builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Services.AddSingleton(sp =>
        {
            var storeLog = sp.GetRequiredService<ILoggerFactory>().CreateLogger("store");
            return new PublisherData(options, line => storeLog.LogWarning("{Line}", line));
        });
        var app = builder.Build();
        var data = app.Services.GetRequiredService<PublisherData>();

        var log = app.Logger;
        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            var path = context.Request.Path.Value ?? "/";
            if (content.FailingPaths.ContainsKey(path)) context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            else await next(context);
            string query = DashboardEndpoints.Redact(context.Request.QueryString.Value ?? "");
            content.Requests.Add(new RequestRecord(context.Request.Method, path, query, context.Response.StatusCode));
            log.LogInformation("{Method} {Path}{Query} -> {Status} ({Ms} ms)", context.Request.Method, LogText.Escape(path),
                LogText.Escape(query), context.Response.StatusCode, watch.ElapsedMilliseconds);
        });

        app.MapConfigDocument(content, data);
        app.MapPromoImages(options.PictureCacheBytes);
        app.MapRemoteSwitches(content, data);
        app.MapCounters(data);
        app.MapServiceRing(content, data);
        app.MapDashboard(data, options);
        return app;
    }

    /// <summary>
    /// Starts a server (port 0 picks a free one) and returns once it listens. Without a data folder or
    /// database in <paramref name="options"/> it keeps its records in a fresh folder removed when it stops.
    /// </summary>
    public static async Task<RunningPublisher> StartAsync(PublisherContent? content = null, string urls = "http://127.0.0.1:0", bool quiet = true, PublisherOptions? options = null)
    {
        content ??= new PublisherContent();
        string? owned = null;
        if (options is null || (options.DataDirectory is null && string.IsNullOrWhiteSpace(options.PostgresConnection)))
        {
            owned = Directory.CreateTempSubdirectory("skelvorn-publisher-").FullName;
            options = new PublisherOptions
            {
                DataDirectory = owned,
                KeepRawDays = options?.KeepRawDays ?? 90,
                DashboardToken = options?.DashboardToken,
                RecentHits = options?.RecentHits ?? MeasurementCollector.DefaultRecentCapacity,
                PictureCacheBytes = options?.PictureCacheBytes ?? 32L * 1024 * 1024,
            };
        }
        var app = Build(content, urls, quiet, options);
        await app.StartAsync();
        return new RunningPublisher(app, content, ListeningAddress(app), owned);
    }

    /// <summary>The first address the started server listens on, without a trailing slash.</summary>
    public static string ListeningAddress(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
}
