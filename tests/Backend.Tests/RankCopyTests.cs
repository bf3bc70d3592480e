using Kravel.Backend.Ranking;

namespace Kravel.Backend.Tests;

public sealed class RankCopyTests
{
    private abstract record Change(ulong Player);

    private sealed record Score(ulong Player, RankKey Key) : Change(Player);

    private sealed record Name(ulong Player, string Text, long Seq) : Change(Player);

    private sealed record Removal(ulong Player) : Change(Player);

    /// <summary>A score the copy holds already, or beats, need not go to Redis: the copy only has what Redis gave it.</summary>
    [Theory]
    [InlineData(50, 10, true)]  // the same row
    [InlineData(40, 10, true)]  // a lower score
    [InlineData(50, 20, true)]  // the same score reached later
    [InlineData(50, 5, false)]  // the same score reached earlier
    [InlineData(60, 30, false)] // a higher score
    public void A_copy_holds_a_key_when_the_player_has_it_or_a_better_one(int score, long reachedAt, bool held)
    {
        var copy = new RankCopy([("HighscoreRelease", 0)], new TopListCache());
        copy.Raise("HighscoreRelease", 0, new RankKey(50, 10, 7));
        Assert.Equal(held, copy.Holds("HighscoreRelease", 0, new RankKey(score, reachedAt, 7)));
        Assert.False(copy.Holds("HighscoreRelease", 0, new RankKey(1, 1, 8)));
        Assert.False(copy.Holds("HighscoreBeta", 0, new RankKey(1, 1, 7)));
    }

    /// <summary>
    /// A copy loads its boards in chunks while writes go on, so each player's row may be from any
    /// moment after the feed position it noted; replaying the feed from there must still end exactly
    /// where the ranks are.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Replaying_the_feed_over_a_load_taken_while_writes_ran_ends_exact(int seed)
    {
        var random = new Random(seed);
        var history = new List<Change>();
        var truth = new Dictionary<ulong, (RankKey? Key, (string, long)? Name)>();
        long nameSeq = 0;
        for (var step = 0; step < 4_000; step++)
        {
            var player = (ulong)random.Next(60);
            var held = truth.GetValueOrDefault(player);
            Change change = random.Next(10) switch
            {
                0 => new Removal(player),
                < 3 => new Name(player, $"Eule {step}", ++nameSeq),
                _ => new Score(player, held.Key is { } key && random.Next(2) == 0
                    ? key with { Score = key.Score + random.Next(1, 3), ReachedAt = step }
                    : new RankKey(random.Next(40), step, player)),
            };
            // What Redis's scripts let through, and therefore what the feed holds.
            if (change is Score s && held.Key is { } better && better.CompareTo(s.Key) <= 0)
                continue;
            truth[player] = change switch
            {
                Removal => (null, null),
                Score sc => (sc.Key, held.Name),
                Name n => (held.Key, (n.Text, n.Seq)),
                _ => held,
            };
            history.Add(change);
        }

        // Noted at a feed position, then each player's row read at some later moment.
        var noted = history.Count / 3;
        var copy = new RankCopy([("HighscoreRelease", 0)], new TopListCache());
        var loaded = new Dictionary<ulong, RankKey>();
        var state = new Dictionary<ulong, (RankKey? Key, (string, long)? Name)>();
        var readAt = Enumerable.Range(0, 60).ToDictionary(p => (ulong)p, _ => random.Next(noted, history.Count + 1));
        for (var at = 0; at <= history.Count; at++)
        {
            foreach (var (player, _) in readAt.Where(r => r.Value == at))
            {
                var (key, name) = state.GetValueOrDefault(player);
                if (key is { } k)
                    loaded[player] = k;
                if (name is var (text, seq))
                    copy.SetName(player, text, seq);
            }
            if (at == history.Count)
                break;
            var change = history[at];
            var held = state.GetValueOrDefault(change.Player);
            state[change.Player] = change switch
            {
                Removal => (null, null),
                Score sc => (sc.Key, held.Name),
                Name n => (held.Key, (n.Text, n.Seq)),
                _ => held,
            };
        }
        copy.Load("HighscoreRelease", 0, [.. loaded.Values]);
        foreach (var change in history.Skip(noted))
        {
            switch (change)
            {
                case Score s:
                    copy.Raise("HighscoreRelease", 0, s.Key);
                    break;
                case Name n:
                    copy.SetName(n.Player, n.Text, n.Seq);
                    break;
                case Removal r:
                    copy.Remove(r.Player);
                    break;
            }
        }

        var expected = truth.Where(t => t.Value.Key is not null).Select(t => t.Value.Key!.Value).Order().ToList();
        var page = copy.Window("HighscoreRelease", 0, 0, 100);
        Assert.Equal(expected.Select(k => (k.Player, k.Score)), page.Entries.Select(e => (PlayerIds.TryParse(e.PlayerId, out var id) ? id : 0, e.Score)));
        Assert.Equal(expected.Select(k => truth[k.Player].Name?.Item1 ?? ""), page.Entries.Select(e => e.DisplayName));
    }
}
