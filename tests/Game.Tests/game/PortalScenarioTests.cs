/*
 * Plays level 1 to the portal while connected to an in-process score backend, and checks
 * everything that completion must cause. The run has to start and the first login and post have to
 * arrive before the flight, so that the later post can be told apart. After the portal, the test
 * checks the result, the stored values, the menu request and the score board, and then that
 * further reports change nothing.
 */
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

/// <summary>A run of level 1 to the portal, with the score posted to a real in-process backend.</summary>
public class PortalScenarioTests : OnlineTest
{
    private readonly GameRun run;

    public PortalScenarioTests() => run = new GameRun(Host);

    [Fact]
    public async Task Reaching_the_portal_completes_the_level_unlocks_the_next_and_posts_the_new_highscore()
    {
        run.StartLevel(1);
        StoreInt(PrefsKeys.LEVEL_SCORE_EXT, 4, 77); // another level's highscore counts into the posted sum
        PumpUntil(() => Events.Contains("login:True") && Events.Contains("post:True"));
        // Counted after the first post has arrived; otherwise that one could be mistaken for the
        // highscore post.
        int postsBefore = Events.Count(e => e == "post:True");

        Assert.True(run.FlyUntil(() => Globals.GameResult.LevelCompleted, 120), "the owl did not reach the portal at x " + run.OwlPosition.X);
        float arrived = run.Now;
        int score = run.Game.Score;
        Assert.False(run.Game.GameRunning);
        Assert.True(Host.RunUntil(() => run.SceneLoadRequests("UniversalMenu") > 0, 1));
        // The menu follows the portal after a short delay rather than in the same frame.
        Assert.InRange(run.Now - arrived, 0.28f, 0.4f);

        var result = Globals.GameResult;
        Assert.True(result.LevelCompleted);
        Assert.True(result.NewLevelHighscore);
        Assert.Equal(score, result.LevelScore);
        Assert.Equal(score, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, 0));
        Assert.Equal(result.LevelScorePercent, RecallInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, 0));
        // Holds the index of the highest unlocked level, so 1 means level 2.
        Assert.Equal(1, RecallInt(PrefsKeys.MAX_LEVEL_NR));
        Assert.Equal(2, RecallInt(PrefsKeys.LAST_SEND_FUNNEL_STEP));
        Assert.Equal(0, RecallInt(PrefsKeys.LEVEL_FAIL_COUNT, 0));
        Assert.Contains(11, run.Effects);

        PumpUntil(() => Events.Count(e => e == "post:True") > postsBefore);
        var board = await BoardAsync();
        // The board receives the sum over the levels: this run's score plus the 77 stored at index
        // 4.
        Assert.Contains(board, e => e.Score == score + 77);

        // a death or a second report after the portal ends nothing again
        run.Game.onBirdDied();
        run.Game.onPortalReached();
        // Three seconds are well beyond the menu delay, so a second request would have shown up by
        // then.
        Host.RunSeconds(3);
        Assert.Equal(1, run.SceneLoadRequests("UniversalMenu"));
        Assert.Equal(1, RecallInt(PrefsKeys.MAX_LEVEL_NR));
    }
}
