/*
 * Builds the server's web pages as strings and serves their style sheet, images and the health
 * probe. The top page finds the current version of the public board, turns a name search into a
 * redirect or a notice, then fetches one window of rows and writes the table. Page wraps that
 * fragment in the shared head and footer, while the privacy page adds a constant body to the same
 * head. Fragments are joined without further encoding, so names and search texts must pass through
 * Html before they are put in.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Encodings.Web;
using Kravel.Backend.Contracts;
using Kravel.Backend.Ranking;
using Kravel.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Kravel.Backend.Api;

/// <summary>The public web pages (German, like the game) and the health probe.</summary>
internal static class PagesApi
{
    /// <summary>The pages run no script and load nothing from elsewhere; say so, so that an injected tag would do nothing.</summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    public static IEndpointRouteBuilder MapPagesApi(this IEndpointRouteBuilder routes)
    {
        routes.MapRead("/", GetTopPage);
        routes.MapRead("/privacy", GetPrivacyPage);
        routes.MapRead("/healthz", GetHealth);
        // The styles have their own address because the policy above lists only 'self' for styles,
        // which does not cover rules written inline in a page.
        routes.MapRead("/kravel.css", () => TypedResults.Text(StyleSheet, "text/css; charset=utf-8"));
        routes.MapRead("/logo.svg", () => TypedResults.Bytes(Resource("logo.svg"), "image/svg+xml"));
        // Address and resource name differ here: PageHead links to /favicon.svg, while the
        // embedded file is icon.svg.
        routes.MapRead("/favicon.svg", () => TypedResults.Bytes(Resource("icon.svg"), "image/svg+xml"));
        return routes;
    }

    /// <summary>
    /// Also the factor between page numbers and positions: page N starts at position (N - 1) * 100.
    /// The search redirect and the window fetched below must use the same value, or a search lands
    /// on the wrong page.
    /// </summary>
    public const int RowsPerPage = 100;

    /// <summary>
    /// The public board, 100 rows a page (<c>?seite=N</c>). A search (<c>?name=…</c>) sends the
    /// browser to the page holding that player, marked and scrolled to by its anchor: no script.
    /// </summary>
    public static async Task<IResult> GetTopPage(HttpContext context, Leaderboards leaderboards, PlayerStore players, BackendSettings settings,
        StatisticCatalog catalog)
    {
        var query = context.Request.Query;
        var statistic = settings.PublicBoardStatistic;
        if (!catalog.TryGetCurrentVersion(statistic, out var version))
            return Page("<p class=\"hinweis\">Keine Bestenliste eingerichtet.</p>\n");
        string? notice = null;
        // A missing parameter reads as an empty string, which skips the search and just shows the
        // board.
        var sought = query["name"].ToString().Trim();
        if (sought.Length > 0)
        {
            // The cheap checks come first, so an overlong text or one without a usable key never
            // reaches the database. Whichever condition fails, down to an id that does not parse,
            // the visitor gets the same notice that nobody has this name.
            if (sought.Length <= 100 && Validation.NameKey(sought) is { Length: > 0 } key
                && await players.FindByNameKeyAsync(key, context.RequestAborted) is { } found && PlayerIds.TryParse(found, out var player))
            {
                // A window of one row around the player is the player's own row and so gives the
                // position. No row means that the name exists but has no score yet.
                var own = await leaderboards.AroundAsync(statistic, version, player, 1);
                if (own.Entries.Count == 1)
                {
                    // Positions count from 0, page numbers and ranks from 1. Position 99 gives
                    // page 99 / 100 + 1 = 1 and rank 100, the last row of page 1; position 100
                    // gives page 2 and rank 101.
                    var position = own.Entries[0].Position;
                    // The target carries no name, so it does not search again. The query value
                    // platz lets the server mark the row; the fragment makes the browser scroll to
                    // the row with that id.
                    return TypedResults.Redirect($"/?seite={position / RowsPerPage + 1}&platz={position + 1}#platz-{position + 1}");
                }
                // A notice is finished HTML that is appended as it stands below, so the text
                // sought has to be encoded here.
                notice = $"„{Html(sought)}“ hat noch keinen Punktestand eingetragen.";
            }
            else
            {
                notice = $"Niemand in der Bestenliste heißt „{Html(sought)}“.";
            }
        }
        // The return value is not needed, because an unusable page number is not treated as an
        // error. The upper limit is 21474836, so the last rank of the highest page, 2147483600,
        // still fits in an int and the multiplication below cannot overflow.
        Validation.TryInt(query["seite"], 1, 1, int.MaxValue / RowsPerPage, out var pageNumber);
        // Keeps the offset below from going negative, whatever a failed parse left in pageNumber.
        if (pageNumber < 1)
            pageNumber = 1;
        // The default 0 is no rank, so without platz no row is marked.
        Validation.TryInt(query["platz"], 0, 1, int.MaxValue, out var marked);
        var page = await leaderboards.WindowAsync(statistic, version, (pageNumber - 1) * RowsPerPage, RowsPerPage);
        // Rounds up: 250 rows give (250 + 99) / 100 = 3 pages, 200 rows give 2. A total of 0 would
        // give no page and is raised to 1.
        var pages = Math.Max(1, (int)((page.Total + RowsPerPage - 1) / RowsPerPage));
        var html = new StringBuilder();
        html.Append(Search(sought));
        // The search box and the notice stand above the board, which is still shown after a search
        // that found nobody.
        if (notice is not null)
            html.Append("<p class=\"hinweis\" role=\"status\">").Append(notice).Append("</p>\n");
        if (page.Total == 0)
        {
            html.Append("<p class=\"hinweis\">Noch hat niemand einen Punktestand eingetragen.</p>\n");
        }
        else if (page.Entries.Count == 0)
        {
            // The board has rows, but the page asked for lies behind the last one, such as page 5
            // of 3. The paging bar is drawn as if for page 1, which gives the visitor a way back
            // into the board.
            html.Append($"<p class=\"hinweis\">Seite {pageNumber} gibt es nicht; die Bestenliste hat {pages} Seiten.</p>\n");
            html.Append(Paging(1, pages));
        }
        else
        {
            // A rank counts from 1 and Start from 0, hence "greater than" on one side and "at
            // most" on the other. With Start 100 and 100 entries, ranks 101 to 200 pass. A rank
            // that is not on this page gets no notice, since its link would lead nowhere.
            if (marked > page.Start && marked <= page.Start + page.Entries.Count)
                html.Append($"<p class=\"hinweis\" role=\"status\">Gefunden: <a href=\"#platz-{marked}\">Platz {Num(marked)}</a> ist markiert.</p>\n");
            html.Append($"<p class=\"stand\">{Num(page.Total)} Spielerinnen und Spieler · Plätze {Num(page.Start + 1)} bis {Num(page.Start + page.Entries.Count)}</p>\n");
            html.Append("<table>\n<thead><tr><th scope=\"col\">Platz</th><th scope=\"col\">Name</th><th scope=\"col\">Punkte</th></tr></thead>\n<tbody>\n");
            foreach (var entry in page.Entries)
            {
                var rank = entry.Position + 1;
                // Rank 2 when marked gives "podest p2 gefunden". The space before "gefunden"
                // separates it from the podium classes and is trimmed below when it stands alone.
                // In the style sheet the rule for tr.gefunden follows the podium rules with equal
                // weight, so the mark's colours win on a podium row.
                var classes = (rank <= 3 ? $"podest p{rank}" : "") + (rank == marked ? " gefunden" : "");
                // From here on name is finished HTML, either the encoded name or the markup for a
                // player without one, and must not be encoded again.
                var name = entry.DisplayName.Length > 0 ? Html(entry.DisplayName) : "<span class=\"unbenannt\">Unbenannt</span>";
                // The id must match the fragment in the search redirect and in the notice above.
                // It takes the bare rank and not Num, which would turn 1234 into 1.234 and break
                // the anchor.
                html.Append($"<tr id=\"platz-{rank}\"{(classes.Length > 0 ? $" class=\"{classes.Trim()}\"" : "")}>")
                    .Append($"<td class=\"platz\">{Num(rank)}</td><td class=\"name\">{name}</td><td class=\"punkte\">{Num(entry.Score)}</td></tr>\n");
            }
            html.Append("</tbody>\n</table>\n");
            html.Append(Paging(pageNumber, pages));
        }
        return Page(html.ToString());
    }

    private static readonly System.Globalization.CultureInfo German = System.Globalization.CultureInfo.GetCultureInfo("de-DE");

    /// <summary>
    /// Groups digits the German way whatever culture the server runs under: 12345 becomes 12.345.
    /// Use it for text that people read, not for addresses or ids.
    /// </summary>
    private static string Num(long value) => value.ToString("N0", German);

    // Every script stays readable as itself (the page is UTF-8); markup characters are still escaped.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    /// <summary>
    /// The encoder also escapes quotation marks, so the result fits inside a quoted attribute, as
    /// in the value of the search box, as well as in element text.
    /// </summary>
    private static string Html(string text) => Encoder.Encode(text);

    /// <summary>
    /// The field's name, the GET method and the target "/" belong together: GetTopPage reads the
    /// search from the query value called name. The maxlength only limits typing in the browser;
    /// the server applies its own limit of 100 to what arrives.
    /// </summary>
    private static string Search(string sought) => $$"""
        <form class="suche" method="get" action="/" role="search">
        <label for="name">Name suchen</label>
        <input id="name" name="name" type="search" maxlength="25" value="{{Html(sought)}}" placeholder="Anzeigename" autocomplete="off">
        <button type="submit">Suchen</button>
        </form>

        """;

    /// <summary>
    /// At either end the missing neighbour stays as plain text instead of a link, so the bar keeps
    /// its three parts. The links carry only seite, so turning the page drops the mark of an
    /// earlier search.
    /// </summary>
    private static string Paging(int page, int pages)
    {
        var links = new StringBuilder("<nav class=\"seiten\" aria-label=\"Seiten der Bestenliste\">\n");
        links.Append(page > 1 ? $"<a href=\"/?seite={page - 1}\" rel=\"prev\">‹ Vorherige</a>\n" : "<span class=\"aus\">‹ Vorherige</span>\n");
        links.Append($"<span class=\"seite\">Seite {Num(page)} von {Num(pages)}</span>\n");
        links.Append(page < pages ? $"<a href=\"/?seite={page + 1}\" rel=\"next\">Nächste ›</a>\n" : "<span class=\"aus\">Nächste ›</span>\n");
        return links.Append("</nav>\n").ToString();
    }

    /// <summary>
    /// The argument goes in unencoded, so callers must pass finished HTML. This also closes the
    /// body and html elements that PageHead leaves open.
    /// </summary>
    private static ContentHttpResult Page(string main) => TypedResults.Content(
        PageHead("Kravel – Bestenliste")
        + "<header><img class=\"logo\" src=\"/logo.svg\" alt=\"Kravel\" width=\"500\" height=\"210\"><h1>Bestenliste</h1></header>\n<main>\n"
        + main
        + "</main>\n<footer><a href=\"/privacy\">Datenschutz</a></footer>\n</body>\n</html>\n",
        "text/html; charset=utf-8");

    /// <summary>
    /// The main element opened here is closed by PrivacyBody, so the two have to change together.
    /// Its class "text" selects the heading styles meant for running text.
    /// </summary>
    public static ContentHttpResult GetPrivacyPage() =>
        TypedResults.Content(PageHead("Kravel – Datenschutz")
            + "<header><a href=\"/\"><img class=\"logo klein\" src=\"/logo.svg\" alt=\"Kravel – zur Bestenliste\" width=\"250\" height=\"105\"></a></header>\n<main class=\"text\">\n"
            + PrivacyBody, "text/html; charset=utf-8");

    /// <summary>
    /// Answers 200 only when the disk is not reported full and a query has really run; the two
    /// known problems give 503. Exceptions other than DbException, such as a cancellation, are not
    /// caught and leave the method.
    /// </summary>
    public static async Task<Results<Ok<HealthStatus>, JsonHttpResult<HealthStatus>, JsonHttpResult<ErrorResponse>>> GetHealth(
        Storage.Database database, StorageHealth storage, CancellationToken cancellationToken)
    {
        // Checked before the query, because a plain read can still succeed on a full disk and the
        // probe would then report "ok" while writes are refused.
        if (storage.IsFull)
            return TypedResults.Json(new HealthStatus("degraded", database.Kind, "The disk holding the database is full: writes are refused."),
                statusCode: StatusCodes.Status503ServiceUnavailable);
        try
        {
            await using var connection = await database.OpenAsync(cancellationToken);
            // Opening a connection need not prove much, for instance when it comes from a pool, so
            // a trivial query makes the database answer.
            await connection.Command("SELECT 1").ScalarAsync(cancellationToken);
            return TypedResults.Ok(new HealthStatus("ok", database.Kind));
        }
        catch (System.Data.Common.DbException)
        {
            return ApiError.Of(BackendErrorCode.ServiceUnavailable, "The database does not answer.");
        }
    }

    internal sealed record HealthStatus(string Status, string Database, string? Problem = null);

    /// <summary>
    /// The title goes in unencoded; both callers pass fixed text. The result ends inside the open
    /// body element, which the caller has to close.
    /// </summary>
    private static string PageHead(string title) => $$"""
        <!DOCTYPE html>
        <html lang="de">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{title}}</title>
        <link rel="stylesheet" href="/kravel.css">
        <link rel="icon" href="/favicon.svg" type="image/svg+xml">
        </head>
        <body>

        """;

    /// <summary>
    /// Filled on first use and kept for the life of the process. Requests share the arrays, so
    /// nobody may write to them.
    /// </summary>
    private static readonly ConcurrentDictionary<string, byte[]> Resources = new();

    /// <summary>
    /// Two first requests at once may both read the stream, but GetOrAdd keeps one array and
    /// returns it to both.
    /// </summary>
    private static byte[] Resource(string name) => Resources.GetOrAdd(name, static n =>
    {
        // The name must match the embedded resource exactly, prefix included. If it is missing,
        // the exception leaves GetOrAdd before anything is stored, so later requests try again and
        // fail the same way.
        using var stream = typeof(PagesApi).Assembly.GetManifestResourceStream("Kravel.Backend.Pages." + n)
            ?? throw new InvalidOperationException($"The page resource {n} is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    // The game's look: sky gradient, cream panels with a dark outline, gold for the podium, red and blue accents.
    private const string StyleSheet = """
        * { box-sizing: border-box; }
        html { background: #7ec8ff; }
        body { margin: 0; min-height: 100vh; font-family: "DejaVu Sans", "Segoe UI", Roboto, sans-serif; color: #2b1b33;
          background: linear-gradient(#4aa8f0 0%, #8fd3ff 45%, #dff3ff 100%) fixed; line-height: 1.4; }
        header { text-align: center; padding: 1.2rem 1rem .4rem; }
        .logo { display: block; width: min(90vw, 30rem); height: auto; margin: 0 auto; }
        .logo.klein { width: min(60vw, 15rem); }
        h1 { margin: .2rem 0 0; font-size: clamp(1.6rem, 5vw, 2.4rem); color: #fff; letter-spacing: .03em;
          text-shadow: -2px -2px 0 #2b1b33, 2px -2px 0 #2b1b33, -2px 2px 0 #2b1b33, 2px 2px 0 #2b1b33, 0 4px 0 #2b1b33; }
        main { max-width: 44rem; margin: 1rem auto 2rem; padding: 1rem clamp(.6rem, 3vw, 1.6rem) 1.4rem; background: #fff8e6;
          border: 4px solid #2b1b33; border-radius: 1.4rem; box-shadow: 0 .5rem 0 rgba(43, 27, 51, .35); }
        main.text h1 { color: #c4122f; text-shadow: none; font-size: 1.6rem; }
        main.text h2 { color: #1646b8; font-size: 1.15rem; margin-top: 1.4rem; }
        .suche { display: flex; flex-wrap: wrap; gap: .5rem; align-items: center; margin-bottom: .8rem; }
        .suche label { font-weight: bold; width: 100%; }
        .suche input { flex: 1 1 12rem; min-width: 0; font: inherit; padding: .55rem .8rem; border: 3px solid #2b1b33; border-radius: .8rem; background: #fff; }
        .suche button, .seiten a { font: inherit; font-weight: bold; color: #fff; background: linear-gradient(#3d8bff, #1646b8);
          border: 3px solid #2b1b33; border-radius: .8rem; padding: .5rem 1.1rem; text-decoration: none; cursor: pointer; }
        .suche button:focus-visible, .seiten a:focus-visible, .suche input:focus-visible { outline: 3px solid #ffd23f; outline-offset: 2px; }
        .hinweis { background: #fff3b0; border: 3px solid #e49b0f; border-radius: .8rem; padding: .6rem .9rem; }
        .stand { margin: .4rem 0 .6rem; color: #5a4a60; font-size: .95rem; }
        table { width: 100%; border-collapse: separate; border-spacing: 0 .3rem; }
        th { text-align: left; font-size: .85rem; text-transform: uppercase; letter-spacing: .05em; color: #5a4a60; padding: 0 .7rem; }
        td { background: #fff; padding: .55rem .7rem; border-top: 2px solid #2b1b33; border-bottom: 2px solid #2b1b33; }
        td:first-child { border-left: 2px solid #2b1b33; border-radius: .8rem 0 0 .8rem; }
        td:last-child { border-right: 2px solid #2b1b33; border-radius: 0 .8rem .8rem 0; }
        th:last-child, td.punkte { text-align: right; font-variant-numeric: tabular-nums; font-weight: bold; }
        td.platz { width: 4.5rem; font-weight: bold; font-variant-numeric: tabular-nums; }
        td.name { overflow-wrap: anywhere; }
        tr.podest td { background: linear-gradient(#fff6b0, #ffd23f); }
        tr.p2 td { background: linear-gradient(#ffffff, #d9dde6); }
        tr.p3 td { background: linear-gradient(#ffe3c4, #e9a05c); }
        tr.podest td.platz::before { content: "★ "; color: #c4122f; }
        tr.gefunden td { background: linear-gradient(#fff3b0, #ffd76a); border-color: #c4122f; }
        .unbenannt { color: #8a7a90; font-style: italic; }
        .seiten { display: flex; flex-wrap: wrap; justify-content: space-between; align-items: center; gap: .5rem; margin-top: 1rem; }
        .seiten .aus { color: #a59aa9; padding: .5rem 1.1rem; border: 3px dashed #cfc4d2; border-radius: .8rem; }
        .seiten .seite { font-weight: bold; }
        footer { text-align: center; padding: 0 1rem 2rem; }
        footer a { color: #2b1b33; font-weight: bold; }
        @media (max-width: 30rem) {
          td, th { padding-left: .45rem; padding-right: .45rem; }
          td.platz { width: 3.2rem; }
          .seiten { justify-content: center; }
        }
        """;

    /// <summary>
    /// This text describes what the server stores and what a deletion removes, so a change to
    /// either has to be reflected here. It also ends the document by closing main, body and html.
    /// </summary>
    private const string PrivacyBody = """
        <h1>Datenschutzerklärung</h1>
        <p>Diese Seite beschreibt, welche Daten der Kravel-Server speichert, wenn du online spielst.</p>
        <h2>Online-Bestenliste</h2>
        <p>Beim ersten Start erzeugt das Spiel eine zufällige Kennung für dein Gerät. Mit ihr legt der Server
        ein Spielerkonto an. Gespeichert werden: diese Kennung, eine Spieler-ID, der Zeitpunkt der Anmeldung,
        dein Gesamtpunktestand mit dem Zeitpunkt, zu dem du ihn erreicht hast, und – nur wenn du ihn selbst
        wählst – dein Anzeigename. Anzeigename und Punktestand sind in der Bestenliste für alle sichtbar.
        Name, E-Mail-Adresse oder Standort werden nicht erhoben.</p>
        <h2>Nutzungsstatistik</h2>
        <p>Das Spiel meldet, wann ein Level begonnen und abgeschlossen wurde (mit der Zahl der Fehlversuche),
        welche Menüs aufgerufen und welche Schaltflächen in den Einstellungen gedrückt wurden. Diese Meldungen
        tragen eine zufällige Installationskennung und sind nicht mit deinem Spielerkonto verknüpft. Sie dienen
        allein dazu, das Spiel zu verbessern.</p>
        <h2>Auskunft und Löschung</h2>
        <p>In den Einstellungen des Spiels kannst du dein Online-Konto löschen. Dabei werden das Konto, dein
        Punktestand, dein Anzeigename und alle Anmeldungen sofort vom Server entfernt; dein Eintrag verschwindet
        aus der Bestenliste. Auf Anfrage erhältst du vom Betreiber des Servers eine Auskunft über alle zu
        deinem Konto gespeicherten Daten.</p>
        <h2>Speicherort</h2>
        <p>Spielst du mit dem eingebauten Server, bleiben alle Daten auf deinem eigenen Rechner. Spielst du mit
        einem öffentlichen Server, liegen sie bei dessen Betreiber und werden nicht an Dritte weitergegeben.</p>
        <p><a href="/">Zur Bestenliste</a></p>
        </main>
        </body>
        </html>

        """;
}
