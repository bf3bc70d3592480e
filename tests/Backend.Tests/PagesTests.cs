/*
 * Checks the HTML pages, the health check and the privacy address as a browser or client gets
 * them, on a SQLite backend started for each test. The board is filled through the API, then the
 * pages are searched for exact pieces of markup, so the German texts, class names and row ids
 * asserted here have to change together with the pages. Row ids such as platz-103 count from 1,
 * whereas the positions in the API count from 0.
 */
using System.Net;
using System.Net.Http.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

public sealed class PagesTests
{
    [Fact]
    public async Task The_public_page_shows_100_rows_a_page_with_names_escaped_and_finds_a_name()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var players = await Task.WhenAll(Enumerable.Range(0, 105).Select(i => backend.LoginAsync($"page-player-{i:D3}")));
        // Player i scores 1000 - i and so stands in row i + 1. The two players renamed below are
        // in rows 1 and 103, one on each page.
        await Task.WhenAll(players.Select((p, i) => backend.PostScoreAsync(p.SessionTicket, 1000 - i)));
        (await backend.SendAsync(HttpMethod.Put, $"api/v1/players/{players[0].PlayerId}/display-name", players[0].SessionTicket,
            new SetDisplayNameRequest("<script>x</script>"))).Dispose();
        (await backend.SendAsync(HttpMethod.Put, $"api/v1/players/{players[102].PlayerId}/display-name", players[102].SessionTicket,
            new SetDisplayNameRequest("Straße"))).Dispose();
        // A search that finds a name answers with a redirect to its row. Following it
        // automatically would hide the status and the Location header that are checked below.
        using var noRedirects = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = backend.BaseUrl };

        using var response = await backend.Http.GetAsync("/");
        var html = await response.Content.ReadAsStringAsync();
        var second = await backend.Http.GetStringAsync("/?seite=2");
        // The name is stored as Straße, so the search has to ignore case and treat ß as ss.
        using var search = await noRedirects.GetAsync("/?name=STRASSE");
        // The part after # is not sent to the server, so the page number and the name to highlight
        // must be in the rest of the address.
        var found = await backend.Http.GetStringAsync(search.Headers.Location!.ToString());
        var missing = await backend.Http.GetStringAsync("/?name=Niemand");

        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("lang=\"de\"", html);
        // Covers the whole page: the name with the script tag may appear only in its escaped form,
        // and the page brings no script of its own.
        Assert.DoesNotContain("<script", html);
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", html);
        // Splitting at the start of each row gives one piece more than there are rows, hence the 1
        // taken off. The 105 players make 100 rows here and 5 on page 2.
        Assert.Equal(100, html.Split("<tr id=\"platz-").Length - 1);
        Assert.Contains("<td class=\"punkte\">1.000</td>", html);
        Assert.Contains("Seite 1 von 2", html);
        Assert.Equal(5, second.Split("<tr id=\"platz-").Length - 1);
        Assert.Contains("<tr id=\"platz-101\"", second);
        Assert.Equal(HttpStatusCode.Redirect, search.StatusCode);
        Assert.EndsWith("#platz-103", search.Headers.Location!.ToString());
        Assert.Contains("<tr id=\"platz-103\" class=\"gefunden\"><td class=\"platz\">103</td><td class=\"name\">Straße</td>", found);
        Assert.Contains("Niemand in der Bestenliste heißt „Niemand“", missing);
    }

    [Fact]
    public async Task Privacy_page_health_and_privacy_address()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);

        var privacy = await backend.Http.GetStringAsync("/privacy");
        using var health = await backend.Http.GetAsync("/healthz");
        var address = await backend.Http.GetFromJsonAsync<PrivacyUrlResult>("api/v1/analytics/privacy-url");
        // No score has been posted in this test, so the start page must show its text for an empty
        // board.
        var empty = await backend.Http.GetStringAsync("/");

        Assert.Contains("Datenschutzerklärung", privacy);
        Assert.Contains("löschen", privacy);
        await TestBackend.EnsureOk(health);
        Assert.Equal(new Uri(backend.BaseUrl, "/privacy"), new Uri(address!.Url));
        Assert.Contains("Noch hat niemand", empty);
    }

    [Fact]
    public async Task Get_routes_answer_head_and_pages_carry_their_security_headers()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var me = await backend.LoginAsync("head-tester");

        // Pages and API routes are mixed on purpose. The leaderboard needs a session, so the
        // ticket is sent with each path.
        foreach (var path in new[] { "/", "/privacy", "/healthz", "api/v1/analytics/privacy-url", "api/v1/leaderboards/HighscoreRelease" })
        {
            using var head = await backend.SendAsync(HttpMethod.Head, path, me.SessionTicket);
            Assert.True(head.StatusCode == System.Net.HttpStatusCode.OK, $"HEAD {path}: {(int)head.StatusCode}");
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }
        using var page = await backend.Http.GetAsync("/");
        using var api = await backend.Http.GetAsync("api/v1/analytics/privacy-url");

        Assert.Equal("nosniff", page.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("nosniff", api.Headers.GetValues("X-Content-Type-Options").Single());
        var policy = page.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", policy);
        // Without a script-src directive the browser falls back to default-src, which is 'none',
        // so scripts stay blocked. Adding script-src would open that up.
        Assert.DoesNotContain("script-src", policy);
    }

    /// <summary>
    /// Columns are the configured base address, the allowed hosts, the Host header sent and the
    /// expected address. A configured base wins whatever the Host header says. Without one, a host
    /// from the list is used as sent, and any other host leads to the server's own address, written
    /// as null here.
    /// </summary>
    [Theory]
    [InlineData(null, null, "evil.example", null)]
    [InlineData("https://kravel.example/", null, "evil.example", "https://kravel.example/privacy")]
    [InlineData(null, "kravel.example,www.kravel.example", "www.kravel.example", "http://www.kravel.example/privacy")]
    [InlineData(null, "kravel.example", "evil.example", null)]
    public async Task The_privacy_address_never_echoes_a_host_it_does_not_know(string? publicBase, string? hosts, string host, string? expected)
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite, s =>
        {
            s.PublicBaseUrl = publicBase;
            s.PublicHosts = hosts?.Split(',') ?? [];
        });

        using var response = await backend.SendAsync(HttpMethod.Get, "api/v1/analytics/privacy-url", adjust: r => r.Headers.Host = host);
        var url = (await response.Content.ReadFromJsonAsync<PrivacyUrlResult>())!.Url;

        Assert.DoesNotContain("evil", url);
        // Neither configured nor allowed: the address the request reached, which is this server's own.
        Assert.Equal(expected ?? new Uri(backend.BaseUrl, "/privacy").ToString(), url);
    }
}
