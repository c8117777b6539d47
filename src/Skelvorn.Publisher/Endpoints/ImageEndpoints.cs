/*
 * Serves PNG pictures made from nothing but the requested name: the route checks the name, SizeFor
 * derives the dimensions from its prefix, and the static cache supplies the bytes or has PngMaker
 * draw them.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Skelvorn.Publisher;

/// <summary>Promo pictures, drawn on first request and kept.</summary>
public static partial class ImageEndpoints
{
    private static readonly ConcurrentDictionary<string, byte[]> Drawn = new(StringComparer.Ordinal);

    [GeneratedRegex("^[a-z0-9/_.-]{1,80}$")]
    private static partial Regex SafeName();

    public static IEndpointRouteBuilder MapPromoImages(this IEndpointRouteBuilder app)
    {
        app.MapGet("/images/{*name}", (string name) =>
        {
            // The pattern lets dots and slashes through, so ".." needs its own test; capitals give
            // 404.
            if (!SafeName().IsMatch(name) || name.Contains("..", StringComparison.Ordinal)) return Results.NotFound();
            var (w, h) = SizeFor(name);
            // Simultaneous first requests may both draw, but GetOrAdd keeps one array and hands it
            // to both.
            var png = Drawn.GetOrAdd(name, n => PngMaker.Poster(n, w, h));
            return Results.Bytes(png, "image/png");
        });
        return app;
    }

    /// <summary>Menu adverts are wide posters, the exit promotion is 300 x 160, game icons are square.</summary>
    public static (int w, int h) SizeFor(string name) => name switch
    {
        _ when name.StartsWith("menuad-portrait", StringComparison.Ordinal) => (450, 800),
        _ when name.StartsWith("menuad", StringComparison.Ordinal) => (800, 450),
        _ when name.StartsWith("exitpromo", StringComparison.Ordinal) => (300, 160),
        _ => (256, 256),
    };
}
