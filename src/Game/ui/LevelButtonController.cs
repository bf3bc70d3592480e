/*
 * Paints one button of the level selection from saved progress, once, when it is created. The
 * stored highest level decides between the open and the locked look, and the stored percentage for
 * this level picks the star sprites by the same scale the result screen uses. Nothing repaints it
 * later, so LevelNr and the references must be set before OnCreate runs.
 */
using Kravel.Engine;
using Kravel.Engine.Rendering;
using Kravel.Engine.UI;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game;

/// <summary>A button of the level selection: the level's number and stars, or dimmed and locked.</summary>
public sealed class LevelButtonController : Component
{
    public Text? levelNrText;
    public Button? button;
    public List<Image?> allStars = new();
    public Sprite? goldSilverStar;
    public Sprite? goldStar;
    /// <summary>A padlock drawn over a locked level's button, where its stars would be.</summary>
    public Image? lockImage;
    /// <summary>0-based.</summary>
    public int LevelNr;

    protected override void OnCreate()
    {
        if (levelNrText is not null) levelNrText.Value = (LevelNr + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        int percent = RecallInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, LevelNr);
        // Both sides are 0-based: a stored 3 opens LevelNr 0 to 3 and leaves 4 locked.
        bool unlocked = RecallInt(PrefsKeys.MAX_LEVEL_NR) >= LevelNr || Config.DEBUG_UnlockAllLevels;
        if (unlocked)
        {
            if (levelNrText is not null) levelNrText.Color = new Color(1, 1, 1, 1);
            if (button is not null) button.Interactable = true;
            for (int i = 0; i < 5 && i < allStars.Count; i++)
            {
                if (allStars[i] is not { } star) continue;
                // At 75 percent, stars 0 and 1 turn gold and star 2 half gold; stars 3 and 4 yield
                // 0, which has no case, so they keep the sprite they came with.
                switch (UniversalMenuController.StarValue(percent, i))
                {
                    case 2: star.Sprite = goldStar; break;
                    case 1: star.Sprite = goldSilverStar; break;
                }
            }
        }
        else
        {
            if (levelNrText is not null) levelNrText.Color = new Color(1, 1, 1, 0.5f);
            if (button is not null) button.Interactable = false;
            for (int i = 0; i < 5 && i < allStars.Count; i++)
                if (allStars[i] is { } star) star.Enabled = false;
            if (lockImage is not null) lockImage.Enabled = true;
        }
    }
}
