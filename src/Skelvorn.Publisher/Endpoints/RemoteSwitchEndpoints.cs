/*
 * Answers GET /remote-config.json with the switch document as it stands at that moment, after the
 * attempt to record the serving has ended.
 */
namespace Skelvorn.Publisher;

/// <summary>The remote ad switch document; each serving and its version kept.</summary>
public static class RemoteSwitchEndpoints
{
    public const string Path = "/remote-config.json";

    public static IEndpointRouteBuilder MapRemoteSwitches(this IEndpointRouteBuilder app, PublisherContent content, PublisherData data)
    {
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("documents");
        app.MapGet(Path, async (HttpContext context) =>
        {
            // Read once, so the recorded version matches the text sent even if SwitchesJson is
            // swapped meanwhile.
            string json = content.SwitchesJson;
            await DocumentVersions.RecordAsync(data, "switches", json, log, context.RequestAborted);
            return Results.Text(json, "application/json; charset=utf-8");
        });
        return app;
    }
}
