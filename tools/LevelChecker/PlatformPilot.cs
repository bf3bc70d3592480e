using System.Numerics;
using Kravel.Game;
using static Kravel.LevelChecker.FlightBand;

namespace Kravel.LevelChecker;

/// <summary>
/// What a careful player does at the moving platforms, bombs and barrels: lands on a lift or a
/// raft ahead and rides it (off a lift at its top, off a raft when it turns back), passes a
/// balloon bomb from above so its blast throws the owl up, or well under it where above is out
/// of reach, keeps over the leap of diving barrels, and picks a height that the barrels thrown
/// by a spawner will not be at when the owl meets them.
/// </summary>
public sealed class PlatformPilot
{
    // Lift and raft decks are 0.35 above their centres; the owl's feet are 0.64 below its own.
    private const float DeckAbove = 0.35f;
    private const float DeckHalfWidth = 1.7f;
    private const float PerchedAboveDeck = DeckAbove + 0.64f;
    // Aim this far over a deck on the way to it, and this far once over it: the owl drops onto it.
    private const float LandAbove = 1.0f;
    private const float DropAbove = 0.3f;
    private const float ApproachUnits = 4f;
    private const float MaxRideSeconds = 20f;
    // Room for error around the owl's reach; how far the owl strays around its target.
    private const float Safety = 0.3f;
    private const float SwingBelow = 0.45f;
    private const float SwingAbove = 1.35f;
    private static readonly float BombRadius = MathF.Sqrt(10f);
    private const float BarrelRadius = 0.6f;
    // How high a diving barrel's centre may leap over where it floats (measured: about 1 after a 1 s dive).
    private const float DiverLeap = 1.2f;
    private const float DiverHalfLength = 1.0f;

    private readonly EngineRuntime _runtime;
    private readonly List<LiftController> _lifts;
    private readonly List<RaftController> _rafts;
    private readonly List<BalloonBombController> _bombs;
    private readonly List<DivingBarrelController> _divers;
    private readonly Dictionary<DivingBarrelController, float> _diverRest = new();
    private readonly bool _spawners;
    // Flat ground pieces (centre x, grass y), for where a thrown barrel comes down.
    private readonly List<(float X, float Top)> _ground = new();
    private readonly HashSet<Component> _ridden = new();
    private readonly List<GameObject> _obstacles = new();
    // Lifts and rafts in one list, looked through every frame without making garbage.
    private readonly List<Component> _rides = new();
    private Component? _riding;
    private float _rideSince;
    // The way the raft went when the owl boarded: it gets off when the raft turns back from that.
    private float _rideDirection;

    private PlatformPilot(EngineRuntime runtime)
    {
        _runtime = runtime;
        _lifts = runtime.FindObjectsOfType<LiftController>();
        _rafts = runtime.FindObjectsOfType<RaftController>();
        _bombs = runtime.FindObjectsOfType<BalloonBombController>();
        _divers = runtime.FindObjectsOfType<DivingBarrelController>();
        _rides.AddRange(_lifts);
        _rides.AddRange(_rafts);
        foreach (var d in _divers) _diverRest[d] = d.Transform.Position.Y;
        _spawners = runtime.FindObjectsOfType<BarrelSpawnerController>().Count > 0;
        foreach (var g in runtime.FindGameObjectsWithTag("Ground"))
            if (MathF.Abs(g.Transform.Rotation) < 1f && g.GetComponent<RigidBody>() is null) _ground.Add((g.Transform.Position.X, g.Transform.Position.Y));
    }

    /// <summary>The pilot for the loaded level; null when it holds none of these objects.</summary>
    public static PlatformPilot? For(EngineRuntime runtime)
    {
        var pilot = new PlatformPilot(runtime);
        bool any = pilot._lifts.Count + pilot._rafts.Count + pilot._bombs.Count + pilot._divers.Count > 0 || pilot._spawners;
        return any ? pilot : null;
    }

    /// <summary>The lifts and rafts ridden so far.</summary>
    public int RidesTaken => _ridden.Count;

    /// <summary>A perched owl stays on a lift until it is up and on a raft until it turns back; off the ground at once.</summary>
    public bool MayTakeOff(OwlController owl, float t)
    {
        var ride = RideUnder(owl);
        if (ride is null) { _riding = null; return true; }
        if (_riding != ride)
        {
            _riding = ride;
            _rideSince = t;
            _rideDirection = ride is RaftController r ? MathF.Sign(r.Speed) : 0f;
        }
        bool done = t - _rideSince > MaxRideSeconds || ride switch
        {
            LiftController lift => !CanTravel(lift) || lift.Transform.Position.Y >= lift.UpperPosY - 0.25f,
            // A raft heading left carries the owl back (the level's way of making it fly left) until the far bank turns it.
            RaftController raft => raft.rb is not { Simulated: true } || MathF.Sign(raft.Speed) != _rideDirection || _rideDirection == 0f,
            _ => true,
        };
        if (!done) return false;
        _ridden.Add(ride);
        _riding = null;
        return true;
    }

    /// <summary>The target height for the owl at its current place, given the one the flight line asks for.</summary>
    public float Adjust(OwlController owl, float target, float t)
    {
        var p = owl.Transform.Position;
        if (RideAhead(p.X) is var (deckTop, over)) target = deckTop + (over ? DropAbove : LandAbove);
        target = ClearBombs(p, target);
        target = ClearDivers(p.X, target);
        if (_spawners) target = ClearBarrels(owl, target);
        return target;
    }

    private static bool CanTravel(LiftController lift) => lift.Speed > 0f && MathF.Abs(lift.UpperPosY - lift.DefaultPosY) > 0.5f;

    private static float DeckTop(Component ride) => ride.Transform.Position.Y + DeckAbove;

    private Component? RideUnder(OwlController owl)
    {
        var p = owl.Transform.Position;
        foreach (var ride in _rides)
        {
            var r = ride.Transform.Position;
            if (MathF.Abs(p.X - r.X) <= DeckHalfWidth + 0.2f && MathF.Abs(p.Y - (r.Y + PerchedAboveDeck)) < 0.3f) return ride;
        }
        return null;
    }

    /// <summary>The deck top of the next lift or raft worth riding just ahead, if any, and whether the owl is over it.</summary>
    private (float DeckTop, bool Over)? RideAhead(float x)
    {
        foreach (var ride in _rides)
        {
            if (_ridden.Contains(ride) || !ride.GameObject.ActiveInHierarchy) continue;
            if (ride is LiftController lift && !(lift.Active && CanTravel(lift))) continue;
            // A raft out of the simulation has no colliders yet: nothing to land on.
            if (ride is RaftController raft && raft.rb is not { Simulated: true }) continue;
            float rx = ride.Transform.Position.X;
            float ahead = rx - DeckHalfWidth - x;
            if (ahead <= ApproachUnits && rx + DeckHalfWidth - 0.5f > x) return (DeckTop(ride), ahead < -0.3f);
        }
        return null;
    }

    private float ClearBombs(Vector3 owl, float target)
    {
        foreach (var bomb in _bombs)
        {
            if (bomb.IsExploded || !bomb.GameObject.ActiveInHierarchy) continue;
            var b = bomb.Transform.Position;
            float ahead = b.X - owl.X;
            if (ahead < -1f || ahead > BombRadius + 3f) continue;
            // From above the blast throws the owl up; from below it throws it down, so below means well clear.
            float above = b.Y + 0.5f + SwingBelow;
            float below = b.Y - BombRadius - OwlReach - SwingAbove - Safety;
            target = above + SwingAbove <= HighestTarget + 1.2f ? MathF.Max(target, above) : MathF.Min(target, below);
        }
        return target;
    }

    private float ClearDivers(float x, float target)
    {
        foreach (var diver in _divers)
        {
            if (!diver.GameObject.ActiveInHierarchy) continue;
            float dx = diver.Transform.Position.X - x;
            if (dx < -DiverHalfLength - OwlReach || dx > DiverHalfLength + 4f) continue;
            float top = _diverRest[diver] + DiverLeap + 0.5f;
            target = MathF.Max(target, top + OwlReach + Safety + SwingBelow);
        }
        return target;
    }

    /// <summary>Where each thrown barrel will be when the owl meets it, and a height clear of all of them.</summary>
    private float ClearBarrels(OwlController owl, float target)
    {
        var p = owl.Transform.Position;
        float owlVx = MathF.Max(1f, owl.rb.Velocity.X);
        _runtime.FindGameObjectsWithTag("Obstacle", _obstacles);
        foreach (var go in _obstacles)
        {
            if (go.GetComponent<RigidBody>() is not { BodyType: RigidBodyType.Dynamic } rb || go.GetComponent<DivingBarrelController>() is not null) continue;
            var b = go.Transform.Position;
            if (b.X < p.X - 1.5f || b.X > p.X + 9f) continue;
            float closing = owlVx - rb.Velocity.X;
            float meet = closing > 0.5f ? MathF.Max(0f, (b.X - p.X) / closing) : 0f;
            if (meet > 2f) continue;
            // The owl passes the barrel in about a third of a second: its heights over that while.
            float lo = float.MaxValue, hi = float.MinValue, ground = GroundUnder(b.X);
            for (float tau = MathF.Max(0f, meet - 0.2f); tau <= meet + 0.2f; tau += 0.1f)
            {
                // Rolling barrels keep their height; flying ones fall until they meet the ground.
                float y = MathF.Max(b.Y + rb.Velocity.Y * tau - (MathF.Abs(rb.Velocity.Y) < 0.3f ? 0f : 4.9f * tau * tau), ground);
                lo = MathF.Min(lo, y - BarrelRadius - OwlReach - Safety);
                hi = MathF.Max(hi, y + BarrelRadius + OwlReach + Safety);
            }
            if (target + SwingAbove < lo || target - SwingBelow > hi) continue;
            float up = hi + SwingBelow, down = lo - SwingAbove;
            bool upOk = up <= HighestTarget, downOk = down >= LowestTarget;
            if (upOk && (!downOk || up - target <= target - down)) target = up;
            else if (downOk) target = down;
        }
        return target;
    }

    private float GroundUnder(float x)
    {
        float best = -3.65f + BarrelRadius;
        foreach (var (gx, top) in _ground)
            if (MathF.Abs(gx - x) <= 2f) best = MathF.Max(best, top + BarrelRadius);
        return best;
    }
}
