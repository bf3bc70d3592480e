/*
 * Pins two formats that clients see: the leaderboard body from LeaderboardJson, compared byte for
 * byte with JsonSerializer, and the text form of player ids, checked in both directions.
 */
using System.Text.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Ranking;

namespace Kravel.Backend.Tests;

public sealed class LeaderboardJsonTests
{
    /// <summary>The generated writer must give the bytes the web defaults gave before it, escaping included: clients and cached top lists compare them.</summary>
    [Theory]
    [InlineData("Eule7")]
    [InlineData("Straße Üben")]
    [InlineData("<script>alert(\"x\")</script>&'")]
    [InlineData("😀 Eule\u0001\t")]
    [InlineData("")]
    public void Answers_are_the_bytes_of_the_web_defaults(string name)
    {
        // The two rows carry the extremes, the lowest and highest id, int.MaxValue and a negative
        // score, so the writing of numbers and ids is compared along with the escaping of the
        // name.
        LeaderboardEntry[] entries = [new(PlayerIds.Format(0), name, 0, int.MaxValue), new(PlayerIds.Format(ulong.MaxValue), "B", 1, -5)];
        var expected = JsonSerializer.SerializeToUtf8Bytes(new LeaderboardResult("HighscoreRelease", 3, entries), JsonSerializerOptions.Web);

        Assert.Equal(expected, LeaderboardJson.Body("HighscoreRelease", 3, entries));
    }

    /// <summary>
    /// The middle value starts with a zero digit, so lost padding would show there as well as for
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0UL, "0000000000000000")]
    [InlineData(0x0579CB9510C4F9B6UL, "0579CB9510C4F9B6")]
    [InlineData(ulong.MaxValue, "FFFFFFFFFFFFFFFF")]
    public void Player_ids_are_sixteen_upper_case_hex_digits(ulong value, string text)
    {
        Assert.Equal(text, PlayerIds.Format(value));
        Assert.True(PlayerIds.TryParse(text, out var back));
        Assert.Equal(value, back);
    }
}
