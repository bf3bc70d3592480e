using System.Numerics;
using Kravel.Game;

namespace Kravel.LevelChecker;

/// <summary>
/// Decides the taps of a careful player: flap whenever the owl is about to sink below the line
/// through the level's medals and on to its portal. Works on any scene that holds an owl and a
/// level, the checker's own world as well as the real "Game" scene.
/// </summary>
public sealed class Autopilot
{
    // The owl swings about 1.3 units between flaps; aiming this far below a medal centres the swing on it.
    private const float AimBelowLine = 0.5f;
    private const float LookAheadUnits = 0.8f;
    private const float MinSecondsBetweenFlaps = 0.18f;
    private const float MaxRiseSpeedForFlap = 1.5f;
    private const float PredictSeconds = 0.1f;

    private readonly Vector3 _start;
    private readonly IReadOnlyList<OrdenController> _medals;
    private readonly FinishPortalController? _portal;
    private readonly List<Vector2> _line = new();
    private float _lastFlapTime = float.NegativeInfinity;

    public Autopilot(Vector3 start, IReadOnlyList<OrdenController> medals, FinishPortalController? portal)
    {
        _start = start;
        _medals = medals;
        _portal = portal;
    }

    /// <summary>The autopilot for the level loaded in <paramref name="runtime"/>, with the skills its objects ask for.</summary>
    public static Autopilot For(EngineRuntime runtime, Vector3 start, IReadOnlyList<OrdenController> medals, FinishPortalController? portal)
    {
        var pilot = new Autopilot(start, medals, portal) { Platforms = PlatformPilot.For(runtime) };
        var hazards = new HazardPilot(runtime.FindObjectsOfType<SteamController>(), runtime.FindObjectsOfType<RotorController>(),
            runtime.FindGameObjectsWithTag("Ground"), runtime.FindGameObjectsWithTag("Obstacle"));
        if (!hazards.IsEmpty) pilot.Hazards = hazards;
        pilot.Birds = BirdPilot.For(runtime);
        return pilot;
    }

    /// <summary>Aim this far above (or below) the portal's centre on the way in, to try off-centre arrivals.</summary>
    public float PortalAimOffset { get; set; }

    /// <summary>Steers clear of the level's machines; none in a level without them.</summary>
    public HazardPilot? Hazards { get; set; }

    /// <summary>Rides lifts and rafts and keeps clear of bombs and barrels; none in a level without them.</summary>
    public PlatformPilot? Platforms { get; set; }

    /// <summary>Keeps clear of the enemy birds ahead; none in a level without birds.</summary>
    public BirdPilot? Birds { get; set; }

    /// <summary>Added to every target height: a less precise pilot's aim drifts around the line.</summary>
    public float AimOffset { get; set; }

    /// <summary>Whether to tap now, <paramref name="t"/> seconds into the flight; a yes counts as the tap.</summary>
    public bool Flap(OwlController owl, float t)
    {
        if (!ShouldFlap(owl, t)) return false;
        _lastFlapTime = t;
        return true;
    }

    private bool ShouldFlap(OwlController owl, float t)
    {
        if (t - _lastFlapTime < MinSecondsBetweenFlaps) return false;
        var p = owl.Transform.Position;
        // A perched owl takes off at once, the level goes on ahead, unless it rides or waits for a machine.
        if (owl.ActualAnim == AnimTypes.SITTING)
            return (Platforms?.MayTakeOff(owl, t) ?? true) && (Hazards?.MayTakeOff(owl, TargetHeight(p.X + LookAheadUnits), t) ?? true);
        float target = TargetHeight(p.X + LookAheadUnits);
        bool inverted = InvertedFlight.IsOn(owl);
        if (inverted) target = InvertedFlight.Mirror(target, AimBelowLine);
        if (Platforms is not null) target = Platforms.Adjust(owl, target, t);
        if (Hazards is not null) target = Hazards.Adjust(owl, target, t);
        if (Birds is not null) target = Birds.Adjust(owl, target, inverted);
        if (inverted) return InvertedFlight.ShouldFlap(owl, target, PredictSeconds, MaxRiseSpeedForFlap);
        if (owl.rb.Velocity.Y > MaxRiseSpeedForFlap) return false;
        // Judge by where the owl will be a moment from now, so a fast fall is caught before it overshoots.
        float soon = p.Y + owl.rb.Velocity.Y * PredictSeconds;
        return soon < target;
    }

    /// <summary>The flight line: straight between the medals (where they are now) and on to the portal.</summary>
    public float TargetHeight(float x)
    {
        _line.Clear();
        _line.Add(new Vector2(_start.X, _start.Y));
        for (int i = 0; i < _medals.Count; i++)
        {
            var p = _medals[i].Transform.Position;
            _line.Add(new Vector2(p.X, p.Y));
        }
        if (_portal is not null)
        {
            var p = _portal.Transform.Position;
            _line.Add(new Vector2(p.X, p.Y));
        }
        _line.Sort(static (a, b) => a.X.CompareTo(b.X));
        float y = Interpolate(_line, x);
        // Toward the portal aim at its centre: its pull does the rest.
        bool pastLastMedal = _medals.Count == 0 || _line.Count < 2 || x > _line[^2].X;
        return (pastLastMedal && _portal is not null ? y + PortalAimOffset : y - AimBelowLine) + AimOffset;
    }

    private static float Interpolate(List<Vector2> line, float x)
    {
        if (x <= line[0].X) return line[0].Y;
        for (int i = 1; i < line.Count; i++)
        {
            if (x > line[i].X) continue;
            var a = line[i - 1];
            var b = line[i];
            return b.X - a.X < 1e-4f ? b.Y : a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
        }
        return line[^1].Y;
    }
}
