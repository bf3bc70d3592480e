/*
 * Derives height, tilt and wing frame from the running clock, with the height found at the first
 * update as the middle of the bob.
 */
using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.App;

/// <summary>Plays the owl's wing frames and lets it bob gently on the start screen.</summary>
public sealed class StartScreenFlap : Component
{
    public List<Sprite> Frames { get; } = new();
    public float FramesPerSecond { get; set; } = 14f;

    private float _baseY;
    private bool _based;

    protected override void OnUpdate()
    {
        if (!_based) { _baseY = Transform.LocalPosition.Y; _based = true; }
        float t = Time.Time;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = _baseY + MathF.Sin(t * 2.2f) * 0.35f };
        Transform.LocalRotation = MathF.Sin(t * 2.2f + 0.8f) * 6f;
        // At 14 frames a second, t = 1 picks 14 % 6 = index 2 of six; the count check avoids a
        // remainder by zero.
        if (Frames.Count > 0 && GetComponent<SpriteRenderer>() is { } sr)
            sr.Sprite = Frames[(int)(t * FramesPerSecond) % Frames.Count];
    }
}
