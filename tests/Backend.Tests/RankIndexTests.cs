/*
 * Runs a RankIndex and a plain dictionary through the same random sets and removals and checks
 * that they agree. The test loads both with 3,000 rows, then changes one player per step.
 * AssertSame sorts the dictionary's keys by RankKey's own order and takes count, rows, positions
 * and windows from that list. The seed fixes the whole run, so a failing case repeats.
 */
using Kravel.Backend.Ranking;

namespace Kravel.Backend.Tests;

public sealed class RankIndexTests
{
    [Theory]
    [InlineData(1, 30_000, 50)]
    [InlineData(2, 30_000, 5_000)]
    public void Positions_and_windows_match_a_sorted_list_through_random_changes(int seed, int operations, int scoreRange)
    {
        var random = new Random(seed);
        var index = new RankIndex();
        var truth = new Dictionary<ulong, RankKey>();
        // Ids are multiples of 7919, so they are spread out and not consecutive.
        var initial = Enumerable.Range(0, 3_000).Select(i => new RankKey(random.Next(scoreRange), random.Next(100), (ulong)i * 7919)).ToList();
        index.Load([.. initial]);
        foreach (var key in initial)
            truth[key.Player] = key;

        for (var step = 0; step < operations; step++)
        {
            // The load held 3,000 of these 6,000 ids, so sets both insert and move rows, and
            // removals also meet absent players.
            var player = (ulong)random.Next(6_000) * 7919;
            if (random.Next(10) == 0)
            {
                index.Remove(player);
                truth.Remove(player);
            }
            else
            {
                // Few distinct scores and times: plenty of ties that only the player id separates.
                var key = new RankKey(random.Next(scoreRange), random.Next(100), player);
                index.Set(key);
                truth[player] = key;
            }
            if (step % 1_000 == 0)
                AssertSame(index, truth, random);
        }
        AssertSame(index, truth, random);
    }

    private static void AssertSame(RankIndex index, Dictionary<ulong, RankKey> truth, Random random)
    {
        var sorted = truth.Values.Order().ToList();
        Assert.Equal(sorted.Count, index.Count);
        Assert.Equal(sorted, index.Window(0, int.MaxValue).Rows);
        for (var probe = 0; probe < 50 && sorted.Count > 0; probe++)
        {
            var at = random.Next(sorted.Count);
            Assert.Equal(at, index.Find(sorted[at].Player)!.Value.Position);
            var (start, rows) = index.Window(0, 7, around: sorted[at].Player);
            // Three rows above the player, shifted at the ends: with 10 rows and at = 9 the start
            // is 6, clamped to 3.
            Assert.Equal(Math.Clamp(at - 3, 0, Math.Max(0, sorted.Count - 7)), start);
            Assert.Equal(sorted.Skip(start).Take(7), rows);
        }
        Assert.Null(index.Find(ulong.MaxValue));
    }
}
