using System.Text.Json;
using System.Text.Json.Serialization;
using Kravel.Backend.Contracts;

namespace Kravel.Backend.Ranking;

/// <summary>
/// Leaderboard answers written by generated code: the same bytes as the web defaults give (names,
/// order, escaping), without reflection over the records on every own-rank read.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, GenerationMode = JsonSourceGenerationMode.Serialization)]
[JsonSerializable(typeof(LeaderboardResult))]
internal sealed partial class LeaderboardJson : JsonSerializerContext
{
    public static byte[] Body(string statistic, int version, IReadOnlyList<LeaderboardEntry> entries) =>
        JsonSerializer.SerializeToUtf8Bytes(new LeaderboardResult(statistic, version, entries), Default.LeaderboardResult);
}
