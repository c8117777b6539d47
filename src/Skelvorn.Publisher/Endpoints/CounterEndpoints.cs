using System.Net;

namespace Skelvorn.Publisher;

/// <summary>The click, install and download counters, the e-mail collection, and the store and share pages the desktop opens.</summary>
public static class CounterEndpoints
{
    public static IEndpointRouteBuilder MapCounters(this IEndpointRouteBuilder app)
    {
        // the game ignores the answers; the request log is the count
        app.MapGet("/gamedownload/click.php", () => Results.Text("ok"));
        app.MapGet("/gamedownload/installcount.php", () => Results.Text("ok"));
        app.MapGet("/gamedownload/download.php", () => Results.Text("ok"));
        app.MapGet("/apps/parvell_emailid.php", () => Results.Text("ok"));
        app.MapGet("/store/details", (string? id) => Page("Store", $"{id ?? "(no game)"} in the store"));
        app.MapGet("/share/{channel}", (string channel, string? text) => Page("Share", $"Shared to {channel}: {text ?? ""}"));
        return app;
    }

    private static IResult Page(string title, string body) => Results.Content(
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head>" +
        $"<body style=\"font-family:sans-serif\"><h1>{WebUtility.HtmlEncode(body)}</h1></body></html>",
        "text/html; charset=utf-8");
}
