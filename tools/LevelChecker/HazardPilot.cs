using Kravel.Game;
using static Kravel.LevelChecker.FlightBand;

namespace Kravel.LevelChecker;

/// <summary>
/// What a careful player does at the machines: keeps clear of a rotor's reach (over it, under it or
/// through the gap between two), and at a steam jet looks at its rhythm and picks a height that its
/// collider will not be at while the owl passes; where no height is safe it perches on the ground
/// before the jet and takes off when the timing works. Storms and rain need nothing of their own:
/// the line-following flaps make up for the wind and the heavier gravity.
/// </summary>
public sealed class HazardPilot
{
    // Room for error around the owl's reach.
    private const float Safety = 0.25f;
    // How far the owl's centre strays below and above the pilot's target height between flaps.
    private const float SwingBelow = 0.2f;
    private const float SwingAbove = 0.9f;
    // Climbing from a perch the owl overshoots its target by more.
    private const float TakeOffSwingAbove = 1.7f;
    private const float LookAheadUnits = 7f;
    // Machines closer together than this are passed as one: the owl cannot change height or wait between them.
    private const float SectionGapUnits = 4.5f;
    private const float ForwardAcceleration = 2f;
    private const float MaxWaitSeconds = 15f;

    private readonly SteamJetForecast _steam;
    private readonly List<Hazard> _hazards = new();
    private readonly List<(float Lo, float Hi)> _forbidden = new();
    private readonly List<(float X0, float X1, float Top)> _ground = new();
    // Static "Obstacle" boxes (bricks): they matter where they stand beside a machine, a roof over a jet say.
    private readonly List<(float X0, float X1, float Y0, float Y1)> _walls = new();
    private bool _landing;
    private float _perchedSince = float.NaN;
    private float _lastTakeOff = float.NegativeInfinity;

    private sealed class Hazard
    {
        public float X0, X1;
        public RotorController? Rotor;
        public float CentreY, Radius;
        public int Jet = -1;
    }

    public HazardPilot(IReadOnlyList<SteamController> jets, IReadOnlyList<RotorController> rotors, IEnumerable<GameObject> ground,
        IEnumerable<GameObject> obstacles)
    {
        _steam = new SteamJetForecast(jets);
        for (int i = 0; i < jets.Count; i++)
        {
            var (x0, x1) = _steam.XRange(i);
            _hazards.Add(new Hazard { X0 = x0, X1 = x1, Jet = i });
        }
        foreach (var rotor in rotors)
        {
            // The reach is the blades' length: the collider on the turning object, at its largest extent.
            float radius = 0f;
            foreach (var box in rotor.GameObject.GetComponents<BoxCollider>())
                radius = MathF.Max(radius, box.Size.Length() * 0.5f * MathF.Abs(rotor.Transform.LossyScale.X));
            var hub = rotor.Transform.Position;
            _hazards.Add(new Hazard { X0 = hub.X - radius, X1 = hub.X + radius, Rotor = rotor, CentreY = hub.Y, Radius = radius });
        }
        _hazards.Sort(static (a, b) => a.X0.CompareTo(b.X0));
        foreach (var o in obstacles)
        {
            if (o.GetComponent<RotorController>() is not null || o.GetComponent<RigidBody>() is not null) continue;
            foreach (var box in o.GetComponents<BoxCollider>())
            {
                if (box.IsTrigger) continue;
                var s = o.Transform.LossyScale;
                var c = o.Transform.Position;
                float hx = MathF.Abs(box.Size.X * s.X) / 2, hy = MathF.Abs(box.Size.Y * s.Y) / 2;
                float cx = c.X + box.Offset.X * s.X, cy = c.Y + box.Offset.Y * s.Y;
                _walls.Add((cx - hx, cx + hx, cy - hy, cy + hy));
            }
        }
        foreach (var g in ground)
        {
            if (MathF.Abs(g.Transform.Rotation % 360f) > 5f) continue;
            foreach (var box in g.GetComponents<BoxCollider>())
            {
                if (box.IsTrigger) continue;
                var s = g.Transform.LossyScale;
                var p = g.Transform.Position;
                _ground.Add((p.X + (box.Offset.X - box.Size.X / 2) * s.X, p.X + (box.Offset.X + box.Size.X / 2) * s.X,
                    p.Y + (box.Offset.Y + box.Size.Y / 2) * s.Y));
            }
        }
    }

    public bool IsEmpty => _hazards.Count == 0;

    /// <summary>The height to aim at instead of <paramref name="lineTarget"/> near a machine.</summary>
    public float Adjust(OwlController owl, float lineTarget, float t)
    {
        if (_landing)
        {
            if (owl.ActualAnim is AnimTypes.LANDING or AnimTypes.SITTING) _landing = false;
            else return LowestTarget - 3f; // no flaps: the owl sinks onto the ground below
        }
        float chosen = Choose(owl, lineTarget, out var blocker);
        if (!float.IsNaN(chosen)) return chosen;
        if (blocker is { Jet: >= 0 } && t - _lastTakeOff > 3f && CanLandBefore(owl, blocker.X0 - OwlReach - 1f))
        {
            _landing = true;
            return LowestTarget - 3f;
        }
        return lineTarget;
    }

    /// <summary>
    /// Whether a perched owl should take off now: yes unless a jet ahead would catch it on the way
    /// at the height the pilot will fly (<paramref name="lineTarget"/>), the climb's overshoot included.
    /// </summary>
    public bool MayTakeOff(OwlController owl, float lineTarget, float t)
    {
        if (float.IsNaN(_perchedSince)) _perchedSince = t;
        bool go = Choose(owl, lineTarget, out _, TakeOffSwingAbove) == lineTarget || t - _perchedSince > MaxWaitSeconds;
        if (go)
        {
            _perchedSince = float.NaN;
            _lastTakeOff = t;
        }
        return go;
    }

    // The target nearest the wanted one at which the owl's swing stays clear of the nearest machines
    // ahead (and the bricks beside them) while it passes them; NaN when there is none.
    private float Choose(OwlController owl, float wanted, out Hazard? blocker, float swingAbove = SwingAbove)
    {
        blocker = null;
        var p = owl.Transform.Position;
        float v0 = MathF.Max(owl.rb.Velocity.X, 0f);
        float vMax = MathF.Max(v0, owl.Speed);
        _forbidden.Clear();
        float groupX0 = float.NaN, groupX1 = float.NaN;
        foreach (var h in _hazards)
        {
            if (h.X1 + OwlReach < p.X) continue;
            // The nearest machine and those close after it; one further on is dealt with once these are passed.
            if (float.IsNaN(groupX0))
            {
                if (h.X0 - OwlReach > p.X + LookAheadUnits) break;
                (groupX0, groupX1) = (h.X0, h.X1);
            }
            else if (h.X0 > groupX1 + SectionGapUnits) break;
            groupX1 = MathF.Max(groupX1, h.X1);
            if (blocker is not { Jet: >= 0 }) blocker = h;
            if (h.Rotor is not null)
            {
                _forbidden.Add((h.CentreY - h.Radius - OwlReach - Safety, h.CentreY + h.Radius + OwlReach + Safety));
                continue;
            }
            float t0 = TimeToCover(h.X0 - OwlReach - Safety - p.X, v0, vMax);
            float t1 = TimeToCover(h.X1 + OwlReach + Safety - p.X, v0, vMax);
            if (_steam.Extent(h.Jet, p.X, v0, vMax, t0, t1, out float lo, out float hi))
                _forbidden.Add((lo - OwlReach - Safety, hi + OwlReach + Safety));
        }
        if (float.IsNaN(groupX0)) return wanted;
        foreach (var (x0, x1, y0, y1) in _walls)
            if (x1 + OwlReach > groupX0 && x0 - OwlReach < groupX1)
                _forbidden.Add((y0 - OwlReach - Safety, y1 + OwlReach + Safety));
        if (IsClear(wanted - SwingBelow, wanted + swingAbove)) return wanted;

        float best = float.NaN;
        for (float target = LowestTarget; target <= HighestTarget + 1e-3f; target += 0.1f)
        {
            if (!IsClear(target - SwingBelow, target + swingAbove)) continue;
            if (float.IsNaN(best) || MathF.Abs(target - wanted) < MathF.Abs(best - wanted)) best = target;
        }
        return best;
    }

    private bool IsClear(float lo, float hi)
    {
        foreach (var (flo, fhi) in _forbidden)
            if (hi > flo && lo < fhi) return false;
        return true;
    }

    /// <summary>Seconds until the owl has flown <paramref name="dx"/> further, speeding up to its cruising speed.</summary>
    internal static float TimeToCover(float dx, float v0, float vMax)
    {
        if (dx <= 0f) return 0f;
        if (v0 >= vMax) return dx / MathF.Max(v0, 0.1f);
        float tAcc = (vMax - v0) / ForwardAcceleration;
        float dAcc = v0 * tAcc + 0.5f * ForwardAcceleration * tAcc * tAcc;
        if (dx >= dAcc) return tAcc + (dx - dAcc) / vMax;
        return (-v0 + MathF.Sqrt(v0 * v0 + 2f * ForwardAcceleration * dx)) / ForwardAcceleration;
    }

    internal static float DistanceIn(float t, float v0, float vMax)
    {
        if (v0 >= vMax) return v0 * t;
        float tAcc = (vMax - v0) / ForwardAcceleration;
        if (t <= tAcc) return v0 * t + 0.5f * ForwardAcceleration * t * t;
        return v0 * tAcc + 0.5f * ForwardAcceleration * tAcc * tAcc + vMax * (t - tAcc);
    }

    // Ground under the place where the owl comes down if it stops flapping now, short of the jet.
    private bool CanLandBefore(OwlController owl, float limitX)
    {
        var p = owl.Transform.Position;
        foreach (var (x0, x1, top) in _ground)
        {
            float drop = p.Y - (top + 0.64f);
            if (drop < 0f) continue;
            float vy = owl.rb.Velocity.Y;
            float fall = (vy + MathF.Sqrt(vy * vy + 2f * 9.81f * drop)) / 9.81f;
            float landX = p.X + MathF.Max(owl.rb.Velocity.X, 0f) * fall;
            if (landX >= x0 + 0.3f && landX <= x1 - 0.3f && landX < limitX) return true;
        }
        return false;
    }
}
