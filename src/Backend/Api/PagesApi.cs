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
        routes.MapRead("/kravel.css", () => TypedResults.Text(StyleSheet, "text/css; charset=utf-8"));
        return routes;
    }

    public static ContentHttpResult GetTopPage(Leaderboards leaderboards, BackendSettings settings, StatisticCatalog catalog)
    {
        var statistic = settings.PublicBoardStatistic;
        var html = new StringBuilder();
        html.Append(PageHead("Kravel – Bestenliste"));
        html.Append("<h1>Kravel – Bestenliste</h1>\n");
        if (!catalog.TryGetCurrentVersion(statistic, out var version))
        {
            html.Append("<p>Keine Bestenliste eingerichtet.</p>\n");
        }
        else
        {
            var (from, rows) = leaderboards.Board(statistic, version).Window(0, LeaderboardsApi.MaxRows);
            var result = LeaderboardsApi.Result(statistic, version, from, rows, leaderboards);
            if (result.Entries.Count == 0)
            {
                html.Append("<p>Noch hat niemand einen Punktestand eingetragen.</p>\n");
            }
            else
            {
                html.Append("<table>\n<thead><tr><th>Platz</th><th>Name</th><th>Punkte</th></tr></thead>\n<tbody>\n");
                foreach (var entry in result.Entries)
                {
                    var name = entry.DisplayName.Length > 0 ? HtmlEncoder.Default.Encode(entry.DisplayName) : "<em>Unbenannt</em>";
                    html.Append($"<tr><td>{entry.Position + 1}</td><td>{name}</td><td>{entry.Score}</td></tr>\n");
                }
                html.Append("</tbody>\n</table>\n");
            }
        }
        html.Append("<p><a href=\"/privacy\">Datenschutz</a></p>\n</body>\n</html>\n");
        return TypedResults.Content(html.ToString(), "text/html; charset=utf-8");
    }

    public static ContentHttpResult GetPrivacyPage() =>
        TypedResults.Content(PageHead("Kravel – Datenschutz") + PrivacyBody, "text/html; charset=utf-8");

    public static async Task<Results<Ok<HealthStatus>, JsonHttpResult<HealthStatus>, JsonHttpResult<ErrorResponse>>> GetHealth(
        Storage.Database database, StorageHealth storage, CancellationToken cancellationToken)
    {
        if (storage.IsFull)
            return TypedResults.Json(new HealthStatus("degraded", database.Kind, "The disk holding the database is full: writes are refused."),
                statusCode: StatusCodes.Status503ServiceUnavailable);
        try
        {
            await using var connection = await database.OpenAsync(cancellationToken);
            await connection.Command("SELECT 1").ScalarAsync(cancellationToken);
            return TypedResults.Ok(new HealthStatus("ok", database.Kind));
        }
        catch (System.Data.Common.DbException)
        {
            return ApiError.Of(BackendErrorCode.ServiceUnavailable, "The database does not answer.");
        }
    }

    internal sealed record HealthStatus(string Status, string Database, string? Problem = null);

    private static string PageHead(string title) => $$"""
        <!DOCTYPE html>
        <html lang="de">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{title}}</title>
        <link rel="stylesheet" href="/kravel.css">
        </head>
        <body>

        """;

    private const string StyleSheet = """
        body { font-family: sans-serif; max-width: 40em; margin: 2em auto; padding: 0 1em; color: #222; }
        table { border-collapse: collapse; width: 100%; }
        th, td { text-align: left; padding: .3em .6em; border-bottom: 1px solid #ddd; }
        td:last-child, th:last-child { text-align: right; }
        """;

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
        </body>
        </html>

        """;
}
