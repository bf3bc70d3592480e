namespace Kravel.Game;

/// <summary>
/// Tuning values and debug switches, fixed for the whole process. The backend address, the
/// offline mode and the data folder are not here: they come from the app's flags and environment.
/// </summary>
public static class Config
{
    // Debug switches: build-time only, all off in a shipped build. Fields rather than constants
    // so that tests can exercise the paths they guard.
    public static bool DEBUG_ClearSavePrefs;
    public static bool DEBUG_StartWithDefinedLevel;
    public static bool DEBUG_UnlockAllLevels;
    public static bool DEBUG_DisableCheckpoints;
    public static bool DEBUG_UseBetaLeaderboard;
    public static int DEBUG_ForceStartLevelNr = 13;

    public const float AnimInDuration = 0.25f;
    public const float AnimOutDuration = 0.25f;
    public const float ScreenFadeDuration = 0.3f;
    public const int LevelCount = 15;
    public const int ThisVersionSavePrefsId = 5;
    public const float GravityY = -9.81f;

    internal static void Reset()
    {
        DEBUG_ClearSavePrefs = false;
        DEBUG_StartWithDefinedLevel = false;
        DEBUG_UnlockAllLevels = false;
        DEBUG_DisableCheckpoints = false;
        DEBUG_UseBetaLeaderboard = false;
        DEBUG_ForceStartLevelNr = 13;
    }
}
