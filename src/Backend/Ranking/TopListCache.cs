using System.Collections.Concurrent;

namespace Kravel.Backend.Ranking;

/// <summary>
/// The serialised answers of top lists (start 0, at most <see cref="RankIndex.TopSize"/> rows):
/// every player reads the same few, and they change far less often than they are read.
/// An entry is good while neither the board's top nor any name has moved since it was made.
/// </summary>
internal sealed class TopListCache
{
    private sealed record Entry(long TopVersion, long NamesVersion, byte[] Body);

    private readonly ConcurrentDictionary<(string Statistic, int Version, int Max), Entry> _entries = new();

    public byte[]? Find(string statistic, int version, int max, long topVersion, long namesVersion) =>
        _entries.TryGetValue((statistic, version, max), out var entry) && entry.TopVersion == topVersion && entry.NamesVersion == namesVersion
            ? entry.Body
            : null;

    public void Store(string statistic, int version, int max, long topVersion, long namesVersion, byte[] body) =>
        _entries[(statistic, version, max)] = new Entry(topVersion, namesVersion, body);
}
