namespace Kravel.Game;

/// <summary>State that has to outlive the scene loads of a run (every run reloads "Game").</summary>
public static partial class Globals
{
    public static GameResultType GameResult;

    /// <summary>Level index from 0; -1 until the first game scene has chosen one.</summary>
    public static int ActualLevelNr = -1;

    /// <summary>1 = muted, 0 = on.</summary>
    public static int MuteSound;
    public static int MuteMusic;

    internal static void Reset()
    {
        GameResult = default;
        ActualLevelNr = -1;
        MuteSound = 0;
        MuteMusic = 0;
    }
}
