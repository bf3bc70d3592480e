using System.Globalization;
using StackExchange.Redis;

namespace Kravel.Backend.Ranking;

/// <summary>The names of the ranks' keys in Redis, all under one prefix.</summary>
internal sealed class RedisKeys(string prefix)
{
    public RedisKey Board(string statistic, int version) => $"{prefix}board:{statistic}:{version}";

    public RedisKey Members(string statistic, int version) => $"{prefix}board:{statistic}:{version}:members";

    public RedisKey TopVersion(string statistic, int version) => $"{prefix}board:{statistic}:{version}:topver";

    public RedisKey Names => prefix + "names";

    public RedisKey NamesVersion => prefix + "namesver";

    public RedisKey Gone => prefix + "gone";

    /// <summary>The last database change applied ("seq"), the feed's counter ("feed") and the epoch of the ranks ("epoch").</summary>
    public RedisKey Meta => prefix + "meta";

    public RedisKey RebuildLock => prefix + "rebuild";

    /// <summary>The stream of changes that every server's copy follows.</summary>
    public RedisKey Feed => prefix + "feed";

    public RedisChannel Retired => RedisChannel.Literal(prefix + "sessions-retired");

    /// <summary>How the feed names a board: statistic and version.</summary>
    public static string FeedBoard(string statistic, int version) => statistic + ":" + version.ToString(CultureInfo.InvariantCulture);

    public static bool TryParseFeedBoard(string text, out string statistic, out int version)
    {
        var colon = text.LastIndexOf(':');
        statistic = colon > 0 ? text[..colon] : "";
        version = 0;
        return colon > 0 && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out version);
    }

    /// <summary>Board members are when the score was reached (16 hex digits), then the player id.</summary>
    public static string Member(long reachedAt, string playerId) => reachedAt.ToString("X16", CultureInfo.InvariantCulture) + playerId;

    public static bool TryParseMember(string member, int negatedScore, out RankKey key)
    {
        key = default;
        if (member.Length != 32 || !long.TryParse(member.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var reachedAt)
            || !PlayerIds.TryParse(member[16..], out var player))
            return false;
        key = new RankKey(-negatedScore, reachedAt, player);
        return true;
    }
}
