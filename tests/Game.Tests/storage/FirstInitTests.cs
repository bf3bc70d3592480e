/*
 * Checks what FirstInit does to the saved preferences when it starts from an empty store, from
 * layout 4, from the current layout 5, and from a layout id that is tampered with or unknown. Each
 * test prepares the store, runs FirstInit, then compares the recalled values and the log lines
 * picked out by InitLines; some also count the saves. Store and LogSink are shared with FirstInit,
 * so the tests that call it twice clear the log in between to see the second run alone.
 */
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

public class FirstInitTests : GameTest
{
    private static readonly string[] SummaryPrefixes = { "FIRST_INIT_DONE:", "LOCAL_HIGHSCORE:", "MAX_LEVEL_NR:" };

    /// <summary>
    /// Filters the log anew on each call, so unrelated output cannot upset the exact comparisons.
    /// The lines stay in log order, and the tests compare that order too.
    /// </summary>
    private string[] InitLines() =>
        LogSink.Lines.Where(l => l.StartsWith("SecureSavePrefs:") || SummaryPrefixes.Any(l.StartsWith)).ToArray();

    [Fact]
    public void A_fresh_store_gets_the_defaults()
    {
        FirstInit();

        Assert.Equal(new[] { "SecureSavePrefs: FIRST INIT == 0", "FIRST_INIT_DONE:5", "LOCAL_HIGHSCORE:0", "MAX_LEVEL_NR:0" }, InitLines());
        Assert.Equal(5, RecallInt(PrefsKeys.SAVE_PREFS_ID));
        Assert.Equal(3, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN));
        for (int i = 0; i < Config.LevelCount; i++)
        {
            // RecallInt gives 0 for an absent key as well, so only HasKey proves that the 0 was
            // really written.
            Assert.True(Store.HasKey(IntKey(PrefsKeys.LEVEL_SCORE_EXT, i, 'J')));
            Assert.Equal(0, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, i));
            Assert.Equal(0, RecallInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, i));
        }
        // Never written, still 0.
        Assert.False(Store.HasKey(IntKey(PrefsKeys.MAX_LEVEL_NR, 'J')));
        Assert.Equal(0, RecallInt(PrefsKeys.MAX_LEVEL_NR));
        Assert.Equal("", RecallString(PrefsKeys.RANQO_CUSTOM_ID));
        Assert.True(Store.HasKey(IntKey(PrefsKeys.LAST_SEND_FUNNEL_STEP, 'J')));
        // All 35 values in one save: each save flushes the file to disk.
        Assert.Equal(1, Store.SaveCount);
    }

    [Fact]
    public void Layout_4_with_12_levels_is_migrated_and_keeps_its_other_values()
    {
        // Builds a layout 4 store by hand: the id 4 sends FirstInit into the migration, and the
        // scores lie under the older LEVEL_SCORE keys.
        StoreInt(PrefsKeys.SAVE_PREFS_ID, 4);
        for (int i = 0; i < 12; i++)
        {
            StoreInt(PrefsKeys.LEVEL_SCORE, i, 1000 + i);
            StoreInt(PrefsKeys.LEVEL_SCORE_PERCENT, i, 50 + i);
        }
        // The sum of the twelve scores: 12 * 1000 + (0 + 1 + ... + 11) = 12066.
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, 12_066);
        StoreInt(PrefsKeys.UNSAVED_HIGHSCORE, 1);
        StoreInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN, 1);
        StoreInt(PrefsKeys.MAX_LEVEL_NR, 3);
        StoreInt(PrefsKeys.LAST_SEND_FUNNEL_STEP, 6);
        // The setup has already saved once per StoreInt, so FirstInit is judged by the difference
        // from this count.
        int saves = Store.SaveCount;

        FirstInit();
        Assert.Equal(saves + 1, Store.SaveCount);

        Assert.Equal(new[] { "SecureSavePrefs: FIRST INIT == 4", "FIRST_INIT_DONE:5", "LOCAL_HIGHSCORE:12066", "MAX_LEVEL_NR:3" }, InitLines());
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(1000 + i, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, i));
            Assert.Equal(50 + i, RecallInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, i));
            // Migration copies rather than moves: the old keys still hold their scores.
            Assert.Equal(1000 + i, RecallInt(PrefsKeys.LEVEL_SCORE, i));
        }
        for (int i = 12; i < Config.LevelCount; i++)
            Assert.Equal(0, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, i));
        // The exception among the values set above: the stored 6 goes back to 0.
        Assert.Equal(0, RecallInt(PrefsKeys.LAST_SEND_FUNNEL_STEP));
        Assert.Equal(12_066, RecallInt(PrefsKeys.LOCAL_HIGHSCORE));
        Assert.Equal(1, RecallInt(PrefsKeys.UNSAVED_HIGHSCORE));
        Assert.Equal(1, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN));
        Assert.Equal(5, RecallInt(PrefsKeys.SAVE_PREFS_ID));
    }

    [Fact]
    public void The_current_layout_is_left_alone()
    {
        FirstInit();
        StoreInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN, 0);
        StoreInt(PrefsKeys.LEVEL_SCORE_EXT, 2, 777);
        StoreInt(PrefsKeys.MAX_LEVEL_NR, 3);
        // A copy of the pairs, so that a write by the second FirstInit would show up as a
        // difference.
        var before = Store.IntValues.ToDictionary(p => p.Key, p => p.Value);
        int saves = Store.SaveCount;
        LogSink.Clear();

        FirstInit();

        // Without the "FIRST INIT" line: the branch that writes defaults was skipped, and only the
        // summary is logged.
        Assert.Equal(new[] { "FIRST_INIT_DONE:5", "LOCAL_HIGHSCORE:0", "MAX_LEVEL_NR:3" }, InitLines());
        Assert.Equal(before, Store.IntValues);
        Assert.Equal(saves, Store.SaveCount);
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("other id")]
    public void A_layout_id_that_fails_the_test_or_is_unknown(string how)
    {
        FirstInit();
        StoreInt(PrefsKeys.LEVEL_SCORE_EXT, 0, 900);
        StoreInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN, 0);
        StoreInt(PrefsKeys.MAX_LEVEL_NR, 2);
        StoreInt(PrefsKeys.MUTE_MUSIC, 1);
        StoreInt(PrefsKeys.LEVEL_FAIL_COUNT, 0, 4);
        StoreString(PrefsKeys.RANQO_CUSTOM_ID, "id");
        LogSink.Clear();

        if (how == "tampered")
        {
            // Replaces one copy only: "-J" still encodes 5 while "-O" now holds 7*6 + 413 = 455,
            // so the pair disagrees.
            Store.SetInt(IntKey(PrefsKeys.SAVE_PREFS_ID, 'O'), EncodeO(6));
            FirstInit();
            // The id reads 0, so the first-initialisation branch runs again.
            Assert.Equal("SecureSavePrefs: FIRST INIT == 0", InitLines()[0]);
            Assert.Equal(5, RecallInt(PrefsKeys.SAVE_PREFS_ID));
            Assert.Equal(0, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, 0));
            Assert.Equal(3, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN));
        }
        else
        {
            // StoreInt writes both copies, so 6 is a valid id here; FirstInit reports it and
            // leaves the values as they are.
            StoreInt(PrefsKeys.SAVE_PREFS_ID, 6);
            FirstInit();
            Assert.Equal(new[] { "FIRST_INIT_DONE:6", "LOCAL_HIGHSCORE:0", "MAX_LEVEL_NR:2" }, InitLines());
            Assert.Equal(900, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, 0));
            Assert.Equal(0, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN));
        }
        // Either way these are never reset by FirstInit.
        Assert.Equal(2, RecallInt(PrefsKeys.MAX_LEVEL_NR));
        Assert.Equal(1, RecallInt(PrefsKeys.MUTE_MUSIC));
        Assert.Equal(4, RecallInt(PrefsKeys.LEVEL_FAIL_COUNT, 0));
        Assert.Equal("id", RecallString(PrefsKeys.RANQO_CUSTOM_ID));
    }
}
