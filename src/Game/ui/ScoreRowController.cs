using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>A row of a per-level score list: level, dots and score, highlighted for the current level, greyed when locked.</summary>
public sealed class ScoreRowController : Component
{
    public const float GrayValue = 0.8f;
    public const float AlphaValue = 0.8f;

    public GameObject? highlight;
    public Text? levelNr;
    public Text? dots;
    public Text? score;
    public InOutFxPopUp? popFx;

    public void updateScore(int Score_, bool IsActualLevel_, bool IsLevelUnlocked_)
    {
        if (score is not null) score.Value = Score_.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (IsActualLevel_) highlight?.SetActive(true);
        if (IsLevelUnlocked_) return;
        var grey = new Color(GrayValue, GrayValue, GrayValue, AlphaValue);
        foreach (var label in new[] { levelNr, dots, score })
            if (label is not null) label.Color = grey;
    }
}
