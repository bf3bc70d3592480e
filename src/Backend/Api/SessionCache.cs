using System.Collections.Concurrent;

namespace Kravel.Backend.Api;

/// <summary>
/// Valid tickets seen lately, so that a busy player does not cost a database read per request.
/// Keyed by the ticket's hash, like the database. Whatever retires sessions in the database
/// (a login pruning old ones, a deletion) evicts them here and tells the other servers of a
/// scale-out deployment (<see cref="Retired"/>); expiry is checked on every hit. Unknown tickets
/// are not cached.
/// </summary>
internal sealed class SessionCache
{
    private const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<string, (string PlayerId, long ExpiresAt)> _entries;
    private readonly ConcurrentDictionary<string, (string PlayerId, long ExpiresAt)>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

    public SessionCache()
    {
        _entries = new(StringComparer.Ordinal);
        _bySpan = _entries.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Raised with the hashes this server retired, for the servers that cache them too.</summary>
    public event Action<IReadOnlyList<string>>? Retired;

    public string? Find(ReadOnlySpan<char> ticketHash, long now) =>
        _bySpan.TryGetValue(ticketHash, out var entry) && entry.ExpiresAt > now ? entry.PlayerId : null;

    public void Add(string ticketHash, string playerId, long expiresAt)
    {
        // Crude but bounded: start over rather than track recency.
        if (_entries.Count >= MaxEntries)
            _entries.Clear();
        _entries[ticketHash] = (playerId, expiresAt);
    }

    public void Evict(IReadOnlyList<string> ticketHashes)
    {
        if (ticketHashes.Count == 0)
            return;
        EvictHere(ticketHashes);
        Retired?.Invoke(ticketHashes);
    }

    /// <summary>Another server retired these.</summary>
    public void EvictHere(IEnumerable<string> ticketHashes)
    {
        foreach (var hash in ticketHashes)
            _entries.TryRemove(hash, out _);
    }

    /// <summary>When word of retired sessions may have been missed (the channel between servers was down).</summary>
    public void Clear() => _entries.Clear();
}
