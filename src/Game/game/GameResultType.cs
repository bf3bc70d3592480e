namespace Kravel.Game;

/// <summary>The record of the current or last run; a value type so that copies never alias.</summary>
public struct GameResultType
{
    public int LevelScore;
    public bool NewLevelHighscore;
    public bool LevelCompleted;
    public int LevelScorePercent;
    /// <summary>Only values above 1 make the next "Game" scene start the owl there.</summary>
    public float LastCheckpointPosX;
    public int LastCheckpointScore;
}
