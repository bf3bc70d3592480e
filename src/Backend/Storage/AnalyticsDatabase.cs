namespace Kravel.Backend.Storage;

/// <summary>
/// Where analytics events go. SQLite lets one writer at a time into a file, so events get a file
/// of their own beside the main one; PostgreSQL runs writers side by side and keeps them in the
/// main database.
/// </summary>
internal sealed class AnalyticsDatabase : IAsyncDisposable
{
    public const string SqliteFileName = "kravel-analytics.db";

    private readonly bool _owned;

    private AnalyticsDatabase(Database database, bool owned)
    {
        Database = database;
        _owned = owned;
    }

    public Database Database { get; }

    public static AnalyticsDatabase For(BackendSettings settings, Database main) => main is SqliteDatabase
        ? new AnalyticsDatabase(new SqliteDatabase(Path.Combine(settings.DataDirectory, SqliteFileName), Schema.ForAnalytics()), owned: true)
        : new AnalyticsDatabase(main, owned: false);

    /// <summary>A connection of its own to the events of a server's settings (for tools and tests).</summary>
    public static AnalyticsDatabase Open(BackendSettings settings) => settings.PostgresConnectionString is { } postgres
        ? new AnalyticsDatabase(new PostgresDatabase(postgres), owned: true)
        : new AnalyticsDatabase(new SqliteDatabase(Path.Combine(settings.DataDirectory, SqliteFileName), Schema.ForAnalytics()), owned: true);

    public ValueTask DisposeAsync() => _owned ? Database.DisposeAsync() : ValueTask.CompletedTask;
}
