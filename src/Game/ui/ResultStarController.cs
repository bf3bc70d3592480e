using Kravel.Engine;
using Kravel.Engine.Tweens;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>One of the five result stars: empty, half gold or gold, with two slow rays behind a gold one.</summary>
public sealed class ResultStarController : Component
{
    public Image? silverStar;
    public Image? goldSilverStar;
    public Image? goldStar;
    public InOutFxPopUp? popFx;
    public Image? shine1;
    public Image? shine2;

    protected override void OnCreate()
    {
        spin(shine1, 15f);
        spin(shine2, 12f);
    }

    /// <summary>0 empty, 1 half gold, 2 gold; anything else changes nothing.</summary>
    public void setStarValue(int StarValue_)
    {
        if (StarValue_ is < 0 or > 2) return;
        setDrawn(silverStar, StarValue_ == 0);
        setDrawn(goldSilverStar, StarValue_ == 1);
        setDrawn(goldStar, StarValue_ == 2);
        setDrawn(shine1, StarValue_ == 2);
        setDrawn(shine2, StarValue_ == 2);
    }

    private static void spin(Image? shine, float seconds)
    {
        if (shine is null) return;
        // Full-turn mode: from an unrotated ray to 360 is one whole turn, not the zero-length short way.
        shine.Transform.LocalRotateTo(360f, seconds, RotateMode.FullTurn).SetEase(Ease.Linear).SetLoops(-1);
    }

    private static void setDrawn(Image? image, bool drawn)
    {
        if (image is not null) image.Enabled = drawn;
    }
}
