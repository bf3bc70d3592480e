/*
 * Turns linear progress into eased progress; the curves start at 0 and end at 1.
 */
namespace Kravel.Engine.Tweens;

public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for t in [0, 1].</summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => -t * (t - 2f),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        Ease.OutBack => OutBack(t),
        _ => t,
    };

    private static float OutBack(float t)
    {
        // With t moved to [-1, 0], the product is 0 at the end, so the result lands on 1 after
        // overshooting it.
        t -= 1f;
        return t * t * ((BackOvershoot + 1f) * t + BackOvershoot) + 1f;
    }
}
