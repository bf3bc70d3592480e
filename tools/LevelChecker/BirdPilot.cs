using System.Numerics;
using Kravel.Game;
using static Kravel.LevelChecker.FlightBand;

namespace Kravel.LevelChecker;

/// <summary>
/// What a careful player does about enemy birds: looks at every bird that will cross the owl's
/// path within the next couple of seconds, works out at what height it will be when it does, and
/// moves the flight line above or below it, whichever is nearer. A shield that lasts past the
/// meeting makes a bird harmless, so the pilot rides it through. Under inverted gravity the owl
/// swings the other way between flaps, and the clearances turn with it.
/// </summary>
public sealed class BirdPilot
{
    // Half the height of a bird's body.
    private const float BirdHalfHeight = 0.32f;
    private const float Safety = 0.3f;
    // A homing bird bends toward the owl and a falling one speeds up: the further ahead, the
    // less sure the forecast.
    private const float SafetyPerSecond = 0.25f;
    // How far the owl's centre strays from the flap line between flaps: a little past it, then up
    // to a flap's rise beyond it.
    private const float SwingPast = 0.2f;
    private const float SwingRise = 1.1f;
    private const float LookAheadSeconds = 2.4f;
    // The least forward speed the forecast reckons with, so a slowed or perched owl still meets the birds ahead.
    private const float MinOwlSpeed = 1f;
    // The owl climbs (flapping) or drops (not) about this fast when it changes height on purpose.
    private const float ChangeUnitsPerSecond = 4f;
    private const float CrossingMarginSeconds = 0.6f;

    private readonly EngineRuntime _runtime;
    private readonly List<(float Lo, float Hi, float BirdY, float Seconds)> _forbidden = new();
    private readonly List<EnemyBirdController> _birds = new();

    public BirdPilot(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>A pilot for a level with birds or bird spawners; none for a level without.</summary>
    public static BirdPilot? For(EngineRuntime runtime) =>
        runtime.FindObjectOfType<EnemyBirdController>() is not null || runtime.FindObjectOfType<BirdSpawnerController>() is not null
            ? new BirdPilot(runtime) : null;

    /// <summary>The flap line moved clear of the birds ahead, or <paramref name="target"/> when none is in the way.</summary>
    public float Adjust(OwlController owl, float target, bool inverted)
    {
        _forbidden.Clear();
        var owlPos = owl.Transform.Position;
        float owlSpeed = MathF.Max(owl.rb.Velocity.X, MinOwlSpeed);
        float g = _runtime.Physics.Gravity.Y;
        // Normal gravity: the owl sinks a little below the line, then a flap lifts it above.
        float below = inverted ? SwingRise : SwingPast;
        float above = inverted ? SwingPast : SwingRise;

        _runtime.FindObjectsOfType(_birds);
        foreach (var bird in _birds)
        {
            if (!Meets(bird, owlPos, owlSpeed, g, out float t, out float y)) continue;
            if (owl.PowerUpShieldOn && owl.PowerUpShieldTimer > t + 0.5f) continue;
            float clear = BirdHalfHeight + Safety + SafetyPerSecond * t + OwlReach;
            _forbidden.Add((y - clear - above, y + clear + below, y, t));
        }
        return _forbidden.Count == 0 ? target : NearestAllowed(target, owlPos.Y);
    }

    /// <summary>When (seconds from now) the bird reaches the owl's x, and at what height.</summary>
    private static bool Meets(EnemyBirdController bird, Vector3 owl, float owlSpeed, float g, out float t, out float y)
    {
        t = 0;
        var p = bird.Transform.Position;
        y = p.Y;
        float dx = p.X - owl.X;
        // Passed: its body is behind the owl's.
        if (dx < -1f) return false;
        Vector2 v;
        float wait = 0f;
        if (bird.IsDead)
        {
            v = bird.rb?.Velocity ?? Vector2.Zero;
        }
        else
        {
            v = bird.IsHomer ? Tools.CalcVectorFromAngle(bird.MoveAngle, bird.Speed) : new Vector2(-bird.Speed, 0f);
            // Still frozen: it waits until the owl comes within its distance, then flies.
            if (bird.rb is { Simulated: false } && dx > bird.ActivationDistance) wait = (dx - bird.ActivationDistance) / owlSpeed;
        }
        float closing = owlSpeed - v.X;
        if (closing <= 0.1f) return false;
        float flying = MathF.Max(dx - owlSpeed * wait, 0f) / closing;
        t = wait + flying;
        if (t > LookAheadSeconds) return false;
        y = p.Y + v.Y * flying + (bird.IsDead ? 0.5f * g * flying * flying : 0f);
        return true;
    }

    private float NearestAllowed(float target, float owlY)
    {
        // No way past all of them: give up on the latest bird first, the nearest ones matter most.
        _forbidden.Sort(static (a, b) => a.Seconds.CompareTo(b.Seconds));
        for (int count = _forbidden.Count; count > 0; count--)
            if (NearestAllowed(target, owlY, count) is float found) return found;
        return target;
    }

    private float? NearestAllowed(float target, float owlY, int count)
    {
        // Candidates: the target itself and every edge of a forbidden band, within the heights the
        // owl may fly at; the nearest one that no band covers and that the owl can reach without
        // crossing a bird's height just as the bird arrives wins.
        float? best = null;
        float bestDistance = float.PositiveInfinity;
        void Try(float candidate)
        {
            if (candidate < LowestTarget || candidate > HighestTarget) return;
            float crossing = MathF.Abs(candidate - owlY) / ChangeUnitsPerSecond + CrossingMarginSeconds;
            for (int i = 0; i < count; i++)
            {
                var (lo, hi, birdY, seconds) = _forbidden[i];
                if (candidate > lo + 1e-3f && candidate < hi - 1e-3f) return;
                if ((owlY < birdY) != (candidate < birdY) && seconds < crossing) return;
            }
            float d = MathF.Abs(candidate - target);
            if (d < bestDistance) { best = candidate; bestDistance = d; }
        }
        Try(target);
        for (int i = 0; i < count; i++) { Try(_forbidden[i].Lo); Try(_forbidden[i].Hi); }
        return best;
    }
}
