using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game;

/// <summary>
/// Small, calm life on the title screen while the owl waits: now and then it blinks and ruffles
/// its feathers, and the logo breathes. Runs on real time, and only on the title (not the result).
/// </summary>
public sealed class TitleLifeController : Component
{
    public InOutFxPopUp? title;
    public Sprite? owlBlinkSprite;
    public float BlinkDuration = 0.14f;
    public float BlinkIntervalMin = 2.5f;
    public float BlinkIntervalMax = 5.5f;
    public float RuffleDuration = 0.45f;
    public float RuffleIntervalMin = 7f;
    public float RuffleIntervalMax = 12f;
    /// <summary>How much the logo grows at the top of a breath, and the breath's length in seconds.</summary>
    public float BreathScale = 0.02f;
    public float BreathSeconds = 3.2f;

    private OwlController? owl;
    private float nextBlinkAt, blinkEndsAt = float.NegativeInfinity;
    private float nextRuffleAt, ruffleStartedAt = float.NegativeInfinity;

    public bool IsBlinking => Now < blinkEndsAt;

    private float Now => Time.RealtimeSinceStartup;

    protected override void OnStart()
    {
        owl = FindWithTag("Player")?.GetComponent<OwlController>();
        nextBlinkAt = Now + Between(BlinkIntervalMin, BlinkIntervalMax);
        nextRuffleAt = Now + Between(RuffleIntervalMin, RuffleIntervalMax);
    }

    // After the owl's own animation of the frame, so the blink's picture is the one drawn.
    protected override void OnLateUpdate()
    {
        if (UniversalMenuController.ShowResultMode) return;
        breathe();
        if (owl is not { IsDead: false, ControlActive: false, ActualAnim: AnimTypes.SITTING } || owl.spriteRenderer is not { } sprite)
        {
            endRuffle();
            return;
        }

        float now = Now;
        if (now >= nextBlinkAt)
        {
            blinkEndsAt = now + BlinkDuration;
            nextBlinkAt = now + Between(BlinkIntervalMin, BlinkIntervalMax);
        }
        if (now < blinkEndsAt && owlBlinkSprite is not null) sprite.Sprite = owlBlinkSprite;

        if (now >= nextRuffleAt)
        {
            ruffleStartedAt = now;
            nextRuffleAt = now + Between(RuffleIntervalMin, RuffleIntervalMax);
        }
        float t = (now - ruffleStartedAt) / RuffleDuration;
        if (t is >= 0f and < 1f)
        {
            // Two quick shakes of the feathers: a little wider and shorter, twice, then still.
            float s = MathF.Sin(t * MathF.PI * 4f) * (1f - t);
            sprite.Transform.LocalScale = new Vector3(1f + 0.05f * s, 1f - 0.035f * s, 1f);
        }
        else endRuffle();
    }

    private void breathe()
    {
        if (title is null) return;
        // Only while the logo stands shown; its pop-in and pop-out own the scale.
        if (!title.Visible || title.sequence.IsActive) return;
        float s = 1f + BreathScale * 0.5f * (1f - MathF.Cos(Now * 2f * MathF.PI / BreathSeconds));
        title.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private void endRuffle()
    {
        if (owl?.spriteRenderer is not { } sprite || float.IsNegativeInfinity(ruffleStartedAt)) return;
        sprite.Transform.LocalScale = Vector3.One;
        ruffleStartedAt = float.NegativeInfinity;
    }

    protected override void OnDestroy() => endRuffle();

    private float Between(float min, float max) => min + (max - min) * Random.Value;
}
