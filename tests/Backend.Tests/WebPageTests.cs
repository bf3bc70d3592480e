/*
 * Checks the public leaderboard page through the DOM that headless Chromium builds from it, so
 * escaping is judged as a browser parses it. The test seeds 130 ranked players, gives some of them
 * awkward names, dumps three addresses and takes two screenshots, and only then asserts. Ranks and
 * the two generated patterns depend on the exact markup of the table cells.
 */
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

/// <summary>The public page as a player's browser shows it: real headless Chromium against a seeded server.</summary>
public sealed partial class WebPageTests
{
    /// <summary>
    /// One name tries to open an element with a script handler, the other first closes an attribute
    /// and a tag.
    /// </summary>
    private const string Hostile = "<img src=x onerror=f()>";
    private const string Quoted = "\"><b>fett</b>";

    [Theory, InChromium]
    public async Task A_browser_shows_the_ranks_pages_through_them_finds_a_name_and_escapes_hostile_ones(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        // WhenAll keeps the order of its inputs, so players[i] is account i although the logins
        // overlap.
        var players = await Task.WhenAll(Enumerable.Range(0, 130).Select(i => backend.LoginAsync($"web-player-{i:D3}")));
        // Each player scores 300 less than the one before, so player i holds rank i + 1: player 0
        // has 50,000 points, player 117 has 14,900 and rank 118.
        await Task.WhenAll(players.Select((p, i) => backend.PostScoreAsync(p.SessionTicket, 50_000 - i * 300)));
        string[] names = ["Nachteule", Hostile, Quoted, "Konfetti", "Kauz Karl"];
        for (var i = 0; i < names.Length; i++)
            await Rename(backend, players[i], names[i]);
        // Rank 118 lies on the second page, and the search for STRASSE must match ß with SS in any
        // case.
        await Rename(backend, players[117], "Straße");

        var first = await Chromium.DumpDomAsync(backend.BaseUrl);
        var second = await Chromium.DumpDomAsync(new Uri(backend.BaseUrl, "/?seite=2"));
        var found = await Chromium.DumpDomAsync(new Uri(backend.BaseUrl, "/?name=STRASSE"));
        var folder = ScreenshotFolder();
        var phone = Path.Combine(folder, "web-page-phone.png");
        var desktop = Path.Combine(folder, "web-page-desktop.png");
        await Chromium.ScreenshotAsync(backend.BaseUrl, phone, 412, 915);
        // Where the search sends the browser (a headless screenshot neither follows the redirect nor paints at an anchor).
        await Chromium.ScreenshotAsync(new Uri(backend.BaseUrl, "/?seite=2&platz=118"), desktop, 1280, 1500);

        // A page holds 100 ranks, which leaves 101 to 130 for the second.
        Assert.Equal(Enumerable.Range(1, 100), Ranks(first));
        Assert.Equal(Enumerable.Range(101, 30), Ranks(second));
        Assert.Contains("Seite 1 von 2", first);
        Assert.Contains("href=\"/?seite=2\"", first);
        Assert.Contains("href=\"/?seite=1\"", second);
        Assert.Contains("<td class=\"punkte\">50.000</td>", first);
        // The search lands on the second page with the row marked.
        Assert.Equal(Enumerable.Range(101, 30), Ranks(found));
        Assert.Matches("<tr id=\"platz-118\" class=\"gefunden\"><td class=\"platz\">118</td><td class=\"name\">Straße</td>", found);
        // Hostile names are text, not markup: no element came of them.
        Assert.Contains("&lt;img src=x onerror=f()&gt;", first);
        // Chromium writes a quote in text unescaped when it dumps the DOM, so only the angle
        // brackets appear as entities.
        Assert.Contains("\"&gt;&lt;b&gt;fett&lt;/b&gt;", first);
        Assert.DoesNotContain("<b>fett</b>", first);
        // Exactly one image is expected; a second would have come from the hostile name.
        Assert.Single(Regex.Matches(first, "<img "));
        Assert.Contains("Bestenliste", first);
        Assert.True(new FileInfo(phone).Length > 10_000 && new FileInfo(desktop).Length > 10_000, "the screenshots came out empty");
    }

    private static async Task Rename(TestBackend backend, LoginResult player, string name)
    {
        using var response = await backend.SendAsync(HttpMethod.Put, $"api/v1/players/{player.PlayerId}/display-name", player.SessionTicket,
            new SetDisplayNameRequest(name));
        await TestBackend.EnsureOk(response);
    }

    /// <summary>
    /// Ranks may carry German thousands dots, so "1.000" is read as 1000.
    /// </summary>
    private static IEnumerable<int> Ranks(string dom) => RankCell().Matches(dom).Select(m => int.Parse(m.Groups[1].Value.Replace(".", "")));

    /// <summary>TestResults/web beside the solution, kept after the run for a person to look at.</summary>
    private static string ScreenshotFolder()
    {
        // Climbs from the test output to the folder holding Kravel.sln; if the root is passed
        // without finding it, the temp folder serves.
        var at = new DirectoryInfo(AppContext.BaseDirectory);
        while (at is not null && !File.Exists(Path.Combine(at.FullName, "Kravel.sln")))
            at = at.Parent;
        var folder = Path.Combine(at?.FullName ?? Path.GetTempPath(), "TestResults", "web");
        Directory.CreateDirectory(folder);
        return folder;
    }

    [GeneratedRegex("<td class=\"platz\">([0-9.]+)</td>")]
    private static partial Regex RankCell();
}
