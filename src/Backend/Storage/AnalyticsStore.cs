namespace Kravel.Backend.Storage;

internal sealed record StoredEvent(string EventId, string Type, int? LevelNumber, string? Name, string? ValuesJson, long? OccurredAt);

/// <summary>
/// Analytics have a database of their own where the engine takes one writer at a time (SQLite:
/// a second file), so that a flood of events never queues in front of a score post.
/// </summary>
internal sealed class AnalyticsStore(AnalyticsDatabase analytics)
{
    private readonly Database _database = analytics.Database;

    /// <summary>Events already stored (same event id, a batch sent again) are skipped.</summary>
    public async Task AddAsync(string? installId, IReadOnlyList<StoredEvent> events, long now, CancellationToken cancellationToken)
    {
        if (events.Count == 0)
            return;
        using var _ = await _database.EnterWriteAsync(cancellationToken);
        await using var connection = await _database.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        foreach (var e in events)
        {
            await connection.Command("""
                INSERT INTO analytics_events (event_id, install_id, type, level_number, name, values_json, occurred_at, received_at)
                VALUES (@id, @install, @type, @level, @name, @values, @occurred, @now)
                ON CONFLICT (event_id) DO NOTHING
                """, transaction)
                .With("id", e.EventId).With("install", installId).With("type", e.Type).With("level", e.LevelNumber)
                .With("name", e.Name).With("values", e.ValuesJson).With("occurred", e.OccurredAt).With("now", now)
                .ExecuteAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<long> CountAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _database.OpenAsync(cancellationToken);
        return Convert.ToInt64(await connection.Command("SELECT COUNT(*) FROM analytics_events").ScalarAsync(cancellationToken));
    }
}
