using System.Runtime.CompilerServices;
using System.Text;
using Skelvorn.Measurement;
using Skelvorn.Publisher.Storage;

namespace Skelvorn.Publisher;

/// <summary>
/// The analytics collector and the social network's stand-in. /collect and /batch take Measurement
/// Protocol v1 hits, check each field by field, store the valid ones and log one line per hit; the
/// answer goes out once they are committed (503 when the store cannot take them, so the sender tries
/// again). Under /social the server
/// answers graph paths in the network's reply format: the player, a few friends who play and a few
/// to invite (pictures are square posters from /images/friends/).
/// </summary>
public static class ServiceRingEndpoints
{
    private static readonly ConditionalWeakTable<PublisherContent, MeasurementCollector> Collectors = new();

    private static readonly (string id, string name)[] Playing = [("1001", "Maren"), ("1002", "Tobias"), ("1003", "Ilse")];
    private static readonly (string id, string name)[] Invitable = [("2001", "Jonas"), ("2002", "Freya"), ("1002", "Tobias")];

    /// <summary>The collector of a server's content: the hits it has read, each with every field's verdict.</summary>
    public static MeasurementCollector CollectorFor(PublisherContent content) => Collectors.GetValue(content, _ => new MeasurementCollector());

    public static IEndpointRouteBuilder MapServiceRing(this IEndpointRouteBuilder app, PublisherContent content, PublisherData data)
    {
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("collector");
        var collector = Collectors.GetValue(content, _ => new MeasurementCollector(line => log.LogInformation("{Line}", line), data.Options.RecentHits));

        async Task Collect(HttpContext context)
        {
            var buffer = new byte[MeasurementCollector.MaxRequestBytes + 1];
            int n = 0, got;
            if (context.Request.ContentLength is null or <= MeasurementCollector.MaxRequestBytes)
                while (n < buffer.Length && (got = await context.Request.Body.ReadAsync(buffer.AsMemory(n), context.RequestAborted)) > 0) n += got;
            if (n > MeasurementCollector.MaxRequestBytes || context.Request.ContentLength > MeasurementCollector.MaxRequestBytes)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            var reply = collector.Check(context.Request.Path.Value ?? "", Encoding.UTF8.GetString(buffer, 0, n));
            if (!await StoreAsync(reply.Hits, context)) return;
            collector.Record(reply.Hits);
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.ContentType;
            await context.Response.Body.WriteAsync(reply.Body, context.RequestAborted);
        }

        async Task<bool> StoreAsync(IReadOnlyList<CheckedHit> hits, HttpContext context)
        {
            var batch = new StoreBatch();
            var now = DateTimeOffset.UtcNow;
            foreach (var hit in hits)
                if (hit.Valid) batch.Hits.Add(Record(hit, now));
            try
            {
                await data.Writer.WriteAsync(batch, context.RequestAborted);
                return true;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("{Count} hits not stored, answered 503: {Why}", batch.Hits.Count, LogText.Escape(e.Message));
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return false;
            }
        }

        app.MapPost("/collect", Collect);
        app.MapPost("/batch", Collect);

        app.MapGet("/social/me", (HttpContext context, string? fields) =>
        {
            var me = new Dictionary<string, object> { ["id"] = "900", ["first_name"] = "Player" };
            if (fields?.Contains("friends", StringComparison.Ordinal) == true)
            {
                string baseUrl = context.Request.Scheme + "://" + context.Request.Host;
                me["friends"] = new { data = Playing.Select(f => Friend(baseUrl, f)) };
                me["invitable_friends"] = new { data = Invitable.Select(f => Friend(baseUrl, f)) };
            }
            return Results.Json(me);
        });
        app.MapGet("/social/{id}/picture", (HttpContext context, string id) =>
        {
            if (!id.All(char.IsAsciiDigit) || id.Length is 0 or > 20) return Results.NotFound();
            return Results.Json(new { data = new { url = PictureUrl(context.Request.Scheme + "://" + context.Request.Host, id), width = 128, height = 128 } });
        });
        return app;
    }

    /// <summary>A checked hit as stored: stamped with when it happened (its arrival less its queue time).</summary>
    public static HitRecord Record(CheckedHit hit, DateTimeOffset arrived)
    {
        long queued = long.TryParse(hit["qt"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long qt) ? qt : 0;
        return new HitRecord(arrived.AddMilliseconds(-queued), hit.Fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList());
    }

    private static object Friend(string baseUrl, (string id, string name) f) =>
        new { id = f.id, first_name = f.name, picture = new { data = new { url = PictureUrl(baseUrl, f.id) } } };

    private static string PictureUrl(string baseUrl, string id) => baseUrl + "/images/friends/" + id + ".png";
}
