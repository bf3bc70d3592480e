namespace Kravel.Backend.Storage;

/// <summary>Everything the server keeps about one player, as handed out by an export job.</summary>
internal sealed record PlayerExport(
    string PlayerId,
    string CustomId,
    string DisplayName,
    DateTimeOffset CreatedAt,
    DateTimeOffset LastLoginAt,
    IReadOnlyList<ExportedStatistic> Statistics,
    int OpenSessions);

internal sealed record ExportedStatistic(string Name, int Version, int Value, DateTimeOffset ReachedAt);
