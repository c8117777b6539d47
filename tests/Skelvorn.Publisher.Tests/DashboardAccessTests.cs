/*
 * Checks dashboard access at two levels. A table drives the pure decision,
 * DashboardEndpoints.Check, with client address, configured token and presented token; the other
 * tests start a real server and look at status codes, redirect, cookies, recorded requests and
 * page content. Within the token test the order matters, because the cookie gained by opening with
 * the token changes what later requests from the same handler get.
 */
using System.Net;

namespace Skelvorn.Publisher.Tests;

/// <summary>Who may open the dashboard: this machine without a token; with one, only whoever carries it.</summary>
public sealed class DashboardAccessTests
{
    private const string Token = "correct-horse-battery-staple";

    /// <summary>
    /// Columns are client address, configured token, presented token and verdict. With no token
    /// configured the address alone decides, and a presented one does not help. Once one is
    /// configured, being local gives no exemption: null or empty means NeedsToken, while an extra
    /// character or a different case means WrongToken.
    /// </summary>
    public static TheoryData<string, string?, string?, DashboardEndpoints.Verdict> Cases => new()
    {
        { "127.0.0.1", null, null, DashboardEndpoints.Verdict.Allowed },
        { "::1", null, null, DashboardEndpoints.Verdict.Allowed },
        { "192.0.2.7", null, null, DashboardEndpoints.Verdict.NotLocal },
        { "192.0.2.7", null, "anything", DashboardEndpoints.Verdict.NotLocal },
        { "192.0.2.7", Token, Token, DashboardEndpoints.Verdict.Allowed },
        { "127.0.0.1", Token, null, DashboardEndpoints.Verdict.NeedsToken },
        { "127.0.0.1", Token, "", DashboardEndpoints.Verdict.NeedsToken },
        { "127.0.0.1", Token, Token + "x", DashboardEndpoints.Verdict.WrongToken },
        { "192.0.2.7", Token, "Correct-horse-battery-staple", DashboardEndpoints.Verdict.WrongToken },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_verdict_for_each_client(string remote, string? configured, string? presented, DashboardEndpoints.Verdict expected) =>
        Assert.Equal(expected, DashboardEndpoints.Check(IPAddress.Parse(remote), configured, presented));

    [Fact]
    public async Task Over_http_the_token_opens_it_once_and_a_cookie_carries_on_and_the_log_never_shows_it()
    {
        await using var server = await PublisherServer.StartAsync(options: new PublisherOptions { DashboardToken = Token });
        // Redirects are not followed so that the redirect itself can be asserted; the cookie
        // container carries the session to the next request.
        using var handler = new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true };
        using var http = new HttpClient(handler);
        string url = server.Url(DashboardEndpoints.Path);

        // No credentials give 401, wrong ones 403, whether sent in the query or as a bearer
        // header.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(url)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(url + "?token=wrong")).StatusCode);
        using (var bearer = new HttpRequestMessage(HttpMethod.Get, url))
        {
            bearer.Headers.Authorization = new("Bearer", "wrong");
            Assert.Equal(HttpStatusCode.Forbidden, (await http.SendAsync(bearer)).StatusCode);
        }
        // A request message can be sent only once, so the right token needs a new one.
        using (var bearer = new HttpRequestMessage(HttpMethod.Get, url))
        {
            bearer.Headers.Authorization = new("Bearer", Token);
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(bearer)).StatusCode);
        }

        var opened = await http.GetAsync(url + "?token=" + Token);
        Assert.Equal(HttpStatusCode.Redirect, opened.StatusCode);
        // The target is the bare path, so the token drops out of the browser's address.
        Assert.Equal(DashboardEndpoints.Path, opened.Headers.Location?.OriginalString);
        // The same URL that got 401 above, now with only the cookie added.
        var page = await http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("Level funnel", await page.Content.ReadAsStringAsync());
        Assert.DoesNotContain(handler.CookieContainer.GetAllCookies(), c => c.Value.Contains(Token, StringComparison.Ordinal));

        Assert.DoesNotContain(server.Content.Requests, r => r.Query.Contains(Token, StringComparison.Ordinal));
        // Proves the request was recorded with its token masked; the check before it would also
        // pass on an empty record.
        Assert.Contains(server.Content.Requests, r => r.Query == "?token=***");
    }

    [Fact]
    public async Task Without_a_token_this_machine_sees_it_and_outside_values_are_shown_as_text()
    {
        await using var server = await PublisherServer.StartAsync();
        using var http = new HttpClient();
        // Sent through two routes, a level failure's cd3 and an advert's label, and
        // percent-encoded so that it survives form parsing intact.
        const string evil = "<script>alert(1)</script>";
        var body = $"v=1&tid=UA-1234-1&cid=c&t=event&ec=Level&ea=Fail&el=4&cd3={Uri.EscapeDataString(evil)}&cd4=x&cd5=1.0";
        Assert.True((await http.PostAsync(server.Url("/collect"), new StringContent(body))).IsSuccessStatusCode);
        var advert = $"v=1&tid=UA-1234-1&cid=c&t=event&ec=Advert&ea=Shown&el={Uri.EscapeDataString(evil)}";
        Assert.True((await http.PostAsync(server.Url("/collect"), new StringContent(advert))).IsSuccessStatusCode);

        var page = await http.GetAsync(server.Url(DashboardEndpoints.Path));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        string html = await page.Content.ReadAsStringAsync();
        Assert.DoesNotContain(evil, html);
        // The escaped form must be present too, since a page that left the value out would pass
        // the check above.
        Assert.Contains("&lt;script&gt;", html);
        Assert.StartsWith("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
    }
}
