/*
 * Serves the configuration document at two addresses, plus a fixed exit page. Each document
 * request picks its text, awaits DocumentVersions.RecordAsync and only then answers through
 * Document, which puts in the server's address. The text recorded is the template before that
 * step, so the host a client used doesn't alter it.
 */
namespace Skelvorn.Publisher;

/// <summary>The configuration document at its primary and backup addresses (each serving and its version kept), and the exit page it names.</summary>
public static class ConfigEndpoints
{
    public const string PrimaryPath = "/config/allcomman.xml";
    public const string BackupPath = "/backup/allcomman.xml";
    public const string ExitPagePath = "/exit.html";

    public static IEndpointRouteBuilder MapConfigDocument(this IEndpointRouteBuilder app, PublisherContent content, PublisherData data)
    {
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("documents");
        app.MapGet(PrimaryPath, async (HttpRequest r) =>
        {
            // Held in a local so that the text recorded and the text sent are the same.
            string xml = content.ConfigXml;
            await DocumentVersions.RecordAsync(data, "config", xml, log, r.HttpContext.RequestAborted);
            return Document(xml, r);
        });
        app.MapGet(BackupPath, async (HttpRequest r) =>
        {
            // Without a backup text the main one is served, still recorded as "backup".
            string xml = content.BackupXml ?? content.ConfigXml;
            await DocumentVersions.RecordAsync(data, "backup", xml, log, r.HttpContext.RequestAborted);
            return Document(xml, r);
        });
        app.MapGet(ExitPagePath, () => Results.Content(
            "<!doctype html><html><head><meta charset=\"utf-8\"><title>More rides</title></head>" +
            "<body style=\"font-family:sans-serif;background:#1c2130;color:#fff;text-align:center\">" +
            "<h1>Thanks for riding Skelvorn!</h1><p>More coaster games from the same makers are on their way.</p></body></html>",
            "text/html; charset=utf-8"));
        return app;
    }

    private static IResult Document(string template, HttpRequest r) =>
        Results.Text(template.Replace(PublisherContent.BasePlaceholder, BaseAddress(r), StringComparison.Ordinal), "application/xml; charset=utf-8");

    /// <summary>This server as the client reached it.</summary>
    public static string BaseAddress(HttpRequest r) => r.Scheme + "://" + r.Host.Value;
}
