using Kravel.Engine;
using Kravel.Engine.Tweens;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>
/// Covers the screen with black and uncovers it. Every scene change goes through one of these:
/// the game scene fades in when it starts, the menus fade out before they reload it.
/// </summary>
public sealed class ScreenFaderController : Component
{
    public delegate void fadeInFinishedDelegate();
    public delegate void fadeOutFinishedDelegate();

    /// <summary>Topmost image stretched over the window; its colour is forced to black and only its alpha moves.</summary>
    public Image? image;
    public bool StartWithBlackScreen;

    public event fadeInFinishedDelegate? fadeInFinishedHandler;
    public event fadeOutFinishedDelegate? fadeOutFinishedHandler;

    public Tween sequence;

    protected override void OnCreate()
    {
        if (image is null)
        {
            Log.Warning("ScreenFaderController - OnCreate(): no image set on '" + Name + "'");
            return;
        }
        image.Color = new Color(0, 0, 0, StartWithBlackScreen ? 1 : 0);
        image.GameObject.SetActive(StartWithBlackScreen);
    }

    protected override void OnStart()
    {
        if (image is null) return;
        // The image is stretched over the window by its anchors, so it follows every size and
        // resize by itself; a scale on top (by the aspect ratio) would cut it short in landscape.
        var s = image.Transform.LocalScale;
        image.Transform.LocalScale = new System.Numerics.Vector3(1, 1, s.Z);
    }

    public void fadeIn(float Duration_, float Delay_, fadeInFinishedDelegate callback_)
    {
        killRunningFade();
        if (image is null) return;
        image.GameObject.SetActive(true);
        image.Color = new Color(0, 0, 0, 1);
        sequence = Tweens.Sequence()
            .Append(image.FadeTo(1, Delay_))
            .Append(image.FadeTo(0, Duration_))
            .SetTarget(image.GameObject)
            .OnKill(fadeInCompleted);
        fadeInFinishedHandler = null;
        fadeInFinishedHandler += callback_;
    }

    public void fadeOut(float Duration_, float Delay_, fadeOutFinishedDelegate callback_)
    {
        killRunningFade();
        if (image is null) return;
        image.GameObject.SetActive(true);
        image.Color = new Color(0, 0, 0, 0);
        sequence = Tweens.Sequence()
            .Append(image.FadeTo(0, Delay_))
            .Append(image.FadeTo(1, Duration_))
            .SetTarget(image.GameObject)
            .OnKill(fadeOutCompleted);
        fadeOutFinishedHandler = null;
        fadeOutFinishedHandler += callback_;
    }

    public void fadeInCompleted()
    {
        var ended = sequence;
        Log.Info("fadeInCompleted");
        fadeInFinishedHandler?.Invoke();
        // A callback that starts the next fade owns the image from then on: hiding it here
        // would swallow that fade.
        if (sequence != ended) return;
        sequence = default;
        image?.GameObject.SetActive(false);
    }

    public void fadeOutCompleted()
    {
        var ended = sequence;
        Log.Info("fadeOutCompleted");
        fadeOutFinishedHandler?.Invoke();
        if (sequence != ended) return;
        sequence = default;
    }

    // Killing runs the old fade's kill handler at once: its callback fires and, for a fade-in,
    // the image is hidden, before the new fade shows it again.
    private void killRunningFade()
    {
        if (sequence.IsActive) sequence.Kill();
        sequence = default;
    }
}
