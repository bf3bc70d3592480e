namespace Kravel.Game;

public static partial class SecureSavePrefs
{
    /// <summary>The stored values. The numbers are part of the key strings on players' disks: never renumber.</summary>
    public enum PrefsKeys
    {
        SAVE_PREFS_ID = 0,
        RANQO_CUSTOM_ID = 1,
        RANQO_DISABLED = 2,
        LOCAL_HIGHSCORE = 3,
        UNSAVED_HIGHSCORE = 4,
        LEVEL_SCORE = 5,
        LEVEL_SCORE_PERCENT = 6,
        MAX_LEVEL_NR = 7,
        HOW_TO_PLAY_COUNTDOWN = 8,
        MUTE_SOUND = 9,
        MUTE_MUSIC = 10,
        ACTUAL_BANNER_NR = 11,
        // The custom ID of a deleted account until the backend has confirmed its deletion.
        RANQO_PENDING_DELETION = 12,
        LEVEL_SCORE_EXT = 100,
        LEVEL_SCORE_PERCENT_EXT = 101,
        LEVEL_FAIL_COUNT = 102,
        LAST_SEND_FUNNEL_STEP = 110,
    }
}
