using System.Collections.Concurrent;

namespace Kravel.Backend.Api;

/// <summary>
/// Valid tickets seen lately, so that a busy player does not cost a database read per request.
/// Keyed by the ticket's hash, like the database. Whatever retires sessions in the database
/// (a login pruning old ones, a deletion) evicts them here; expiry is checked on every hit.
/// Unknown tickets are not cached.
/// </summary>
internal sealed class SessionCache(BackendSettings settings)
{
    private const int MaxEntries = 100_000;

    // Another server may retire a session (a newer login, a deletion) without this one hearing of
    // it; with shared ranks a cached ticket is therefore trusted for a few seconds only.
    private readonly long _maxAgeMicros = settings.RedisEndpoint is null ? long.MaxValue : 10_000_000;

    private readonly ConcurrentDictionary<string, (string PlayerId, long ExpiresAt)> _entries = new(StringComparer.Ordinal);

    public string? Find(string ticketHash, long now) =>
        _entries.TryGetValue(ticketHash, out var entry) && entry.ExpiresAt > now ? entry.PlayerId : null;

    public void Add(string ticketHash, string playerId, long expiresAt, long now)
    {
        if (_maxAgeMicros != long.MaxValue)
            expiresAt = Math.Min(expiresAt, now + _maxAgeMicros);
        // Crude but bounded: start over rather than track recency.
        if (_entries.Count >= MaxEntries)
            _entries.Clear();
        _entries[ticketHash] = (playerId, expiresAt);
    }

    public void Evict(IEnumerable<string> ticketHashes)
    {
        foreach (var hash in ticketHashes)
            _entries.TryRemove(hash, out _);
    }
}
