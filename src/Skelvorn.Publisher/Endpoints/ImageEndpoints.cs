using System.Text.RegularExpressions;

namespace Skelvorn.Publisher;

/// <summary>Promo pictures, drawn on first request and kept in a cache of bounded size.</summary>
public static partial class ImageEndpoints
{
    [GeneratedRegex("^[a-z0-9/_.-]{1,80}$")]
    private static partial Regex SafeName();

    public static IEndpointRouteBuilder MapPromoImages(this IEndpointRouteBuilder app, long cacheBytes)
    {
        var drawn = new PictureCache(cacheBytes);
        app.MapGet("/images/{*name}", (string name) =>
        {
            if (!SafeName().IsMatch(name) || name.Contains("..", StringComparison.Ordinal)) return Results.NotFound();
            var (w, h) = SizeFor(name);
            var png = drawn.GetOrAdd(name, n => PngMaker.Poster(n, w, h));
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

/// <summary>
/// Drawn pictures by name, least recently used dropped first once their bytes pass the cap: a client
/// asking for ever new names costs drawing time, not memory.
/// </summary>
public sealed class PictureCache(long maxBytes)
{
    private readonly Dictionary<string, LinkedListNode<(string name, byte[] png)>> _byName = new(StringComparer.Ordinal);
    private readonly LinkedList<(string name, byte[] png)> _order = new();
    private long _bytes;

    public long Bytes { get { lock (_order) return _bytes; } }
    public int Count { get { lock (_order) return _order.Count; } }

    public byte[] GetOrAdd(string name, Func<string, byte[]> draw)
    {
        lock (_order)
        {
            if (_byName.TryGetValue(name, out var hit))
            {
                _order.Remove(hit);
                _order.AddFirst(hit);
                return hit.Value.png;
            }
        }
        var png = draw(name);
        lock (_order)
        {
            if (_byName.ContainsKey(name) || png.Length > maxBytes) return png;
            _byName[name] = _order.AddFirst((name, png));
            _bytes += png.Length;
            while (_bytes > maxBytes && _order.Last is { } oldest)
            {
                _order.RemoveLast();
                _byName.Remove(oldest.Value.name);
                _bytes -= oldest.Value.png.Length;
            }
        }
        return png;
    }
}
