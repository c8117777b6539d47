using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Skelvorn.Publisher;

/// <summary>
/// The dashboard at /dashboard. Without a token only this machine's own clients (loopback) see it; with
/// a token (<c>--dashboard-token</c>) every request must carry it: once as <c>?token=…</c>, which sets a
/// cookie and leads on to the bare address, or as <c>Authorization: Bearer …</c>. The token never
/// reaches the log.
/// </summary>
public static partial class DashboardEndpoints
{
    public const string Path = "/dashboard";
    public const string CookieName = "skelvorn_dashboard";

    public enum Verdict { Allowed, NeedsToken, WrongToken, NotLocal }

    [GeneratedRegex("(?i)(^|[?&])(token=)[^&]*")]
    private static partial Regex TokenInQuery();

    /// <summary>A query string with any token's value blanked out, for the log.</summary>
    public static string Redact(string query) => query.Length == 0 ? query : TokenInQuery().Replace(query, "$1$2***");

    /// <summary>Who may see the dashboard: the token when one is set, else only a loopback client.</summary>
    public static Verdict Check(IPAddress? remote, string? configuredToken, string? presented)
    {
        if (!string.IsNullOrEmpty(configuredToken))
        {
            if (string.IsNullOrEmpty(presented)) return Verdict.NeedsToken;
            return CryptographicOperations.FixedTimeEquals(Hash(presented), Hash(configuredToken)) ? Verdict.Allowed : Verdict.WrongToken;
        }
        return remote is not null && IPAddress.IsLoopback(remote) ? Verdict.Allowed : Verdict.NotLocal;
    }

    // the cookie holds the token's hash, so the browser never stores the token itself
    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static string CookieValue(string token) => Convert.ToHexStringLower(Hash(token));

    public static IEndpointRouteBuilder MapDashboard(this IEndpointRouteBuilder app, PublisherData data, PublisherOptions options)
    {
        var log = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("dashboard");
        var page = new DashboardPage(data);
        string? token = string.IsNullOrEmpty(options.DashboardToken) ? null : options.DashboardToken;

        app.MapGet(Path, async (HttpContext context) =>
        {
            var headers = context.Response.Headers;
            headers.CacheControl = "no-store";
            headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; frame-ancestors 'none'";
            headers["X-Content-Type-Options"] = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";

            string? fromQuery = context.Request.Query["token"].FirstOrDefault();
            var verdict = Check(context.Connection.RemoteIpAddress, token, fromQuery ?? Presented(context, token));
            if (verdict == Verdict.Allowed && fromQuery is not null)
            {
                context.Response.Cookies.Append(CookieName, CookieValue(fromQuery), new CookieOptions
                {
                    HttpOnly = true, SameSite = SameSiteMode.Strict, Path = Path, Secure = context.Request.IsHttps,
                });
                return Results.Redirect(Path);
            }
            switch (verdict)
            {
                case Verdict.NeedsToken:
                    return Results.Text("The dashboard needs its token: open /dashboard?token=TOKEN or send 'Authorization: Bearer TOKEN'.", statusCode: 401);
                case Verdict.WrongToken:
                    log.LogWarning("dashboard refused to {Remote}: wrong token", context.Connection.RemoteIpAddress);
                    return Results.Text("Wrong dashboard token.", statusCode: 403);
                case Verdict.NotLocal:
                    log.LogWarning("dashboard refused to {Remote}: not this machine and no token set", context.Connection.RemoteIpAddress);
                    return Results.Text("The dashboard is open only to this machine; start the server with --dashboard-token TOKEN to open it to others.", statusCode: 403);
            }
            string html = await page.RenderAsync(context.RequestAborted);
            return Results.Content(html, "text/html; charset=utf-8");
        });
        return app;
    }

    /// <summary>The token a request carries in its Authorization header, or the cookie that stands for it.</summary>
    private static string? Presented(HttpContext context, string? token)
    {
        string auth = context.Request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return auth[7..].Trim();
        if (token is not null && context.Request.Cookies.TryGetValue(CookieName, out var cookie)
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(cookie), Encoding.ASCII.GetBytes(CookieValue(token))))
            return token;
        return context.Request.Cookies.ContainsKey(CookieName) ? "(a stale cookie)" : null;
    }
}
