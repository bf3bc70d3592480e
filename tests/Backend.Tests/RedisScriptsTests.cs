/*
 * Runs the ApplyMany script 300 times with random scores and keeps a dictionary model of what
 * Redis should hold. For each row the test predicts whether the score is kept, whether the top 100
 * changed and what the feed gains. The top version is compared after each call; the board, the
 * counters and the feed are compared at the end. Compare and Rank define the order that the model
 * shares with the sorted set.
 */
using System.Globalization;
using Kravel.Backend.Ranking;
using Kravel.Backend.Tests.Support;
using StackExchange.Redis;

namespace Kravel.Backend.Tests;

/// <summary>The score script against a model of the board: what it keeps, counts in the top version and feeds.</summary>
public sealed class RedisScriptsTests
{
    [OnRedis]
    public async Task Scores_applied_in_calls_of_several_keep_the_best_count_top_100_changes_and_feed_in_order()
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(OnScaleOutAttribute.Redis!);
        var db = redis.GetDatabase();
        var keys = new RedisKeys("kravel-test-" + Guid.NewGuid().ToString("N")[..12] + ":");
        RedisKey board = keys.Board("HighscoreRelease", 0), members = keys.Members("HighscoreRelease", 0), top = keys.TopVersion("HighscoreRelease", 0);
        try
        {
            // Both counters must start at 0, as the expected values here do.
            await db.HashSetAsync(keys.Meta, [new HashEntry("seq", 0), new HashEntry("feed", 0)]);
            // A hidden player's scores change nothing, not even the change number.
            var hidden = PlayerIds.Format(999);
            await db.SetAddAsync(keys.Gone, hidden);
            var model = new Dictionary<string, (int Score, string Member)>();
            var random = new Random(17);
            long seq = 0, expectedTop = 0, expectedFeed = 0, expectedSeq = 0;
            var fed = new List<string>();
            for (var call = 0; call < 300; call++)
            {
                // Scores near the hundredth row, so that rows enter, leave and stay just outside the top 100.
                var players = Enumerable.Range(0, random.Next(1, 6)).Select(_ => random.Next(160)).Distinct().ToList();
                // Three shared keys come first, then three per row; likewise one leading argument,
                // then five per row. Both lists must grow in step.
                var redisKeys = new List<RedisKey> { keys.Gone, keys.Meta, keys.Feed };
                var args = new List<RedisValue> { 1_000 };
                foreach (var p in players)
                {
                    var id = p == 159 ? hidden : PlayerIds.Format((ulong)p + 1);
                    var score = random.Next(0, 300);
                    // Only four different times, so equal scores often tie on the time too and the
                    // player id decides.
                    var member = RedisKeys.Member(random.Next(0, 4), id);
                    var change = ++seq;
                    redisKeys.AddRange([board, members, top]);
                    args.AddRange([id, member, -(double)score, change, "HighscoreRelease:0"]);
                    if (id == hidden)
                        continue;
                    // Set before the check for a better score: a row that loses still advances the
                    // change number, and only a hidden player's row does not.
                    expectedSeq = change;
                    var key = (Score: score, Member: member);
                    var had = model.TryGetValue(id, out var old);
                    if (had && Compare(old, key) <= 0)
                        continue;
                    // The old rank must be taken before the model is overwritten. A row moving
                    // from rank 120 to 105 leaves the top version alone; one moving from 105 to 99
                    // raises it.
                    var oldInTop = had && Rank(model, old) < 100;
                    model[id] = key;
                    if (oldInTop || Rank(model, key) < 100)
                        expectedTop++;
                    expectedFeed++;
                    fed.Add($"{expectedFeed}:{member}:{-(double)score}");
                }
                await db.ScriptEvaluateAsync(RedisScripts.ApplyMany, [.. redisKeys], [.. args]);
                Assert.Equal(expectedTop, (long)await db.StringGetAsync(top));
            }
            var rows = await db.SortedSetRangeByRankWithScoresAsync(board);
            // The board stores negated scores, so Redis's ascending order puts the highest first
            // and breaks ties by the member's bytes, as Compare does.
            Assert.Equal(model.Values.OrderBy(v => v, Comparer<(int, string)>.Create(Compare)).Select(v => v.Member), rows.Select(r => (string)r.Element!));
            Assert.Equal(expectedSeq, (long)await db.HashGetAsync(keys.Meta, "seq"));
            Assert.Equal(expectedFeed, (long)await db.HashGetAsync(keys.Meta, "feed"));
            var entries = await db.StreamRangeAsync(keys.Feed);
            // The value is parsed and printed again, so that only the number counts and not how
            // Redis wrote it.
            Assert.Equal(fed, entries.Select(e => $"{e["n"]}:{e["m"]}:{double.Parse((string)e["v"]!, CultureInfo.InvariantCulture)}"));
        }
        finally
        {
            await db.KeyDeleteAsync([board, members, top, keys.Meta, keys.Feed, keys.Gone]);
        }
    }

    // Rank order: higher score first, then the member (when reached, then the player id).
    private static int Compare((int Score, string Member) a, (int Score, string Member) b) =>
        a.Score != b.Score ? b.Score.CompareTo(a.Score) : string.CompareOrdinal(a.Member, b.Member);

    /// <summary>
    /// Zero-based: the number of rows strictly ahead of the key, whether or not the key itself is
    /// in the model.
    /// </summary>
    private static int Rank(Dictionary<string, (int Score, string Member)> model, (int Score, string Member) key) =>
        model.Values.Count(v => Compare(v, key) < 0);
}
