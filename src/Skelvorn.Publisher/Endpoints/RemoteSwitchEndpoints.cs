/*
 * Serves the JSON switch text from the content object, read anew on each request so a changed
 * document needs no restart.
 */
namespace Skelvorn.Publisher;

/// <summary>The remote ad switch document.</summary>
public static class RemoteSwitchEndpoints
{
    public const string Path = "/remote-config.json";

    public static IEndpointRouteBuilder MapRemoteSwitches(this IEndpointRouteBuilder app, PublisherContent content)
    {
        app.MapGet(Path, () => Results.Text(content.SwitchesJson, "application/json; charset=utf-8"));
        return app;
    }
}
