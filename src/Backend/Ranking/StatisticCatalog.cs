namespace Kravel.Backend.Ranking;

/// <summary>
/// The statistics this title knows, each with its current version. Posts go to the current
/// version; older versions stay readable.
/// </summary>
internal sealed class StatisticCatalog(IReadOnlyDictionary<string, int> currentVersions)
{
    public bool TryGetCurrentVersion(string name, out int version) => currentVersions.TryGetValue(name, out version);

    public IEnumerable<(string Statistic, int Version)> Boards =>
        currentVersions.SelectMany(s => Enumerable.Range(0, s.Value + 1).Select(v => (s.Key, v)));

    public IEnumerable<string> Names => currentVersions.Keys;
}
