namespace Kravel.Backend.Storage;

/// <summary>
/// Clean-up at start: sessions of players who never came back, and export results old enough
/// that their player has long fetched them. Both would otherwise only grow.
/// </summary>
internal static class Housekeeping
{
    public static readonly TimeSpan ExportRetention = TimeSpan.FromDays(30);

    public static async Task<(int Sessions, int Exports)> RunAsync(Database database, DateTimeOffset now, CancellationToken cancellationToken)
    {
        using var _ = await database.EnterWriteAsync(cancellationToken);
        await using var connection = await database.OpenAsync(cancellationToken);
        var sessions = await connection.Command("DELETE FROM sessions WHERE expires_at <= @now")
            .With("now", Clock.ToMicros(now)).ExecuteAsync(cancellationToken);
        var exports = await connection.Command("DELETE FROM jobs WHERE kind = @kind AND created_at < @before")
            .With("kind", JobStore.ExportKind).With("before", Clock.ToMicros(now - ExportRetention)).ExecuteAsync(cancellationToken);
        return (sessions, exports);
    }
}
