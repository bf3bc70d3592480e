namespace Kravel.Backend.Storage;

/// <summary>
/// Clean-up at start and once a day: sessions of players who never came back, and finished jobs
/// (export results, deletion receipts) old enough that nobody asks for them any more. All of
/// them would otherwise only grow.
/// </summary>
internal static class Housekeeping
{
    public static readonly TimeSpan JobRetention = TimeSpan.FromDays(30);

    public static async Task<(int Sessions, int Jobs)> RunAsync(Database database, DateTimeOffset now, CancellationToken cancellationToken)
    {
        using var _ = await database.EnterWriteAsync(cancellationToken);
        await using var connection = await database.OpenAsync(cancellationToken);
        var sessions = await connection.Command("DELETE FROM sessions WHERE expires_at <= @now")
            .With("now", Clock.ToMicros(now)).ExecuteAsync(cancellationToken);
        var jobs = await connection.Command("DELETE FROM jobs WHERE created_at < @before")
            .With("before", Clock.ToMicros(now - JobRetention)).ExecuteAsync(cancellationToken);
        return (sessions, jobs);
    }
}
