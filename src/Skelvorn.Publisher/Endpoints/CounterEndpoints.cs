using System.Net;
using Skelvorn.Measurement;
using Skelvorn.Publisher.Storage;

namespace Skelvorn.Publisher;

/// <summary>
/// The click, install and download counters and the e-mail collection, each request kept in the store
/// with its time and values (answered once it is committed), and the store and share pages the desktop opens.
/// </summary>
public static class CounterEndpoints
{
    /// <summary>Counter path → the kind it is stored as.</summary>
    public static readonly IReadOnlyDictionary<string, string> Kinds = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["/gamedownload/installcount.php"] = "install",
        ["/gamedownload/click.php"] = "click",
        // the install referrer is reported here
        ["/gamedownload/download.php"] = "download",
        ["/apps/parvell_emailid.php"] = "email",
    };

    /// <summary>Values kept of one counter request at most; a query past this is cut, not refused.</summary>
    public const int MaxValues = 20;
    public const int MaxValueChars = 500;

    public static IEndpointRouteBuilder MapCounters(this IEndpointRouteBuilder app, PublisherData data)
    {
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("counters");
        foreach (var (path, kind) in Kinds)
        {
            app.MapGet(path, async (HttpContext context) =>
            {
                var values = context.Request.Query
                    .Take(MaxValues)
                    .Select(q => new KeyValuePair<string, string>(Cut(q.Key), Cut(q.Value.ToString())))
                    .ToList();
                var batch = new StoreBatch();
                batch.Counters.Add(new CounterRecord(DateTimeOffset.UtcNow, kind, values));
                try
                {
                    await data.Writer.WriteAsync(batch, context.RequestAborted);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning("{Kind} count not stored: {Why}", kind, LogText.Escape(e.Message));
                    return Results.Text("not counted", statusCode: StatusCodes.Status503ServiceUnavailable);
                }
                return Results.Text("ok");
            });
        }
        app.MapGet("/store/details", (string? id) => Page("Store", $"{id ?? "(no game)"} in the store"));
        app.MapGet("/share/{channel}", (string channel, string? text) => Page("Share", $"Shared to {channel}: {text ?? ""}"));
        return app;
    }

    private static string Cut(string s) => s.Length <= MaxValueChars ? s : s[..MaxValueChars];

    private static IResult Page(string title, string body) => Results.Content(
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head>" +
        $"<body style=\"font-family:sans-serif\"><h1>{WebUtility.HtmlEncode(body)}</h1></body></html>",
        "text/html; charset=utf-8");
}
