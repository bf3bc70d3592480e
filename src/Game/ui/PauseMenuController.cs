using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Tweens;

namespace Kravel.Game;

/// <summary>
/// Stops the game clock over a run and offers resume or home. Its own elements pop in on real
/// time: with the clock at 0, tweens and timed calls on game time would stand still.
/// </summary>
public sealed class PauseMenuController : MenuController
{
    /// <summary>Elements that pop in when the menu opens, in this order, 0.05 s apart.</summary>
    public List<GameObject?> popInElements = new();

    protected override void OnCreate()
    {
        foreach (var element in popInElements)
            if (element is not null) element.Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnStart()
    {
        Time.TimeScale = 0;
        for (int i = 0; i < popInElements.Count; i++)
        {
            if (popInElements[i] is not { } element) continue;
            Tweens.Sequence()
                .AppendInterval(i * 0.05f)
                .Append(element.Transform.ScaleTo(Vector3.One, 1.5f * Config.AnimInDuration).SetEase(Ease.OutBack))
                .SetUnscaled()
                .SetTarget(element);
        }
    }

    // The start button that paused the run resumes it too.
    protected override void OnUpdate()
    {
        if (PlayerInput.PausePressed(Input)) onPlayButton();
    }

    public void onPlayButton()
    {
        if (LockInput) return;
        LockInput = true;
        // A quick click presses and releases in one frame: with the clock running again, the
        // owl would take the same press for a flap.
        Input.ConsumePointerPress();
        Scenes.UnloadSceneAsync(GameObject.Scene!);
        Time.TimeScale = 1;
    }

    public void onHomeButton()
    {
        if (LockInput) return;
        LockInput = true;
        clearCheckpoint();
        GameController.MainMenuRequested = true;
        Scenes.LoadScene("Game");
        Time.TimeScale = 1;
    }

    // Unloaded any other way (the whole game replaced), the clock must not stay stopped.
    protected override void OnDestroy()
    {
        if (!LockInput) Time.TimeScale = 1;
    }
}
