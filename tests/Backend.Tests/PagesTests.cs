using System.Net.Http.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

public sealed class PagesTests
{
    [Fact]
    public async Task The_public_page_shows_the_top_100_with_names_escaped()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var players = await Task.WhenAll(Enumerable.Range(0, 105).Select(i => backend.LoginAsync($"page-player-{i:D3}")));
        await Task.WhenAll(players.Select((p, i) => backend.PostScoreAsync(p.SessionTicket, 1000 - i)));
        (await backend.SendAsync(HttpMethod.Put, $"api/v1/players/{players[0].PlayerId}/display-name", players[0].SessionTicket,
            new SetDisplayNameRequest("<script>x</script>"))).Dispose();

        using var response = await backend.Http.GetAsync("/");
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("lang=\"de\"", html);
        Assert.DoesNotContain("<script>", html);
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", html);
        Assert.Equal(100, html.Split("<tr><td>").Length - 1);
        Assert.Contains("<td>1000</td>", html);
        Assert.DoesNotContain("<td>900</td>", html);
    }

    [Fact]
    public async Task Privacy_page_health_and_privacy_address()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);

        var privacy = await backend.Http.GetStringAsync("/privacy");
        using var health = await backend.Http.GetAsync("/healthz");
        var address = await backend.Http.GetFromJsonAsync<PrivacyUrlResult>("api/v1/analytics/privacy-url");
        var empty = await backend.Http.GetStringAsync("/");

        Assert.Contains("Datenschutzerklärung", privacy);
        Assert.Contains("löschen", privacy);
        await TestBackend.EnsureOk(health);
        Assert.Equal(new Uri(backend.BaseUrl, "/privacy"), new Uri(address!.Url));
        Assert.Contains("Noch hat niemand", empty);
    }
}
