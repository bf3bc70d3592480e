using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kravel.Engine;

/// <summary>
/// Turns Aether's contact list into begin/stay/end callbacks per collider pair. It reads the list
/// after the step rather than listening to Aether's events, so no game code runs while the world
/// is locked, and a pair made of several fixtures (capsules, concave polygons) reports once.
/// Ends go first, so leaving one zone and entering the next in the same step reads in that order.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<long, ContactPair> _byKey = new();
    private readonly List<ContactPair> _pairs = new();
    private readonly List<ContactPair> _pendingEnds = new();
    private readonly Stack<ContactPair> _pool = new();
    private readonly PhysicsWorld _world;
    private long _step;
    private bool _dispatching;

    public ContactTracker(PhysicsWorld world) => _world = world;

    /// <summary>Pairs touching now.</summary>
    public int Count => _byKey.Count;

    /// <summary>Reads the touching contacts of the step that just ran and calls the components.</summary>
    public void Update(World world)
    {
        _step++;
        Collect(world);
        _dispatching = true;
        try
        {
            // Pairs no longer touching.
            for (int i = 0; i < _pairs.Count; i++)
            {
                var p = _pairs[i];
                if (p.Dead || p.LastSeenStep == _step) continue;
                Kill(p);
            }
            for (int i = 0; i < _pairs.Count; i++)
            {
                var p = _pairs[i];
                if (p.Dead || p.LastSeenStep != _step) continue;
                if (!p.Begun)
                {
                    p.Begun = true;
                    Deliver(p, Kind.Begin);
                }
                else Deliver(p, Kind.Stay);
            }
        }
        finally
        {
            _dispatching = false;
        }
        FlushEnds();
        Compact();
    }

    /// <summary>The collider left the simulation: its pairs end now (or right after the callbacks under way).</summary>
    public void EndPairsOf(Collider c)
    {
        if (c.PairCount == 0) return;
        for (int i = 0; i < _pairs.Count && c.PairCount > 0; i++)
        {
            var p = _pairs[i];
            if (!p.Dead && (p.A == c || p.B == c)) Kill(p);
        }
        if (!_dispatching) FlushEnds();
    }

    public bool AreTouching(Collider a, Collider b) =>
        _byKey.TryGetValue(KeyOf(a, b), out var p) && !p.Dead && p.Begun;

    private void Collect(World world)
    {
        var head = world.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching) continue;
            var fa = contact.FixtureA;
            var fb = contact.FixtureB;
            if (fa.Tag is not Collider ca || fb.Tag is not Collider cb || ca == cb) continue;
            bool trigger = fa.IsSensor || fb.IsSensor;
            long key = KeyOf(ca, cb);
            if (!_byKey.TryGetValue(key, out var pair))
            {
                pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
                if (ca.Id < cb.Id) pair.Reset(ca, cb, key, trigger);
                else pair.Reset(cb, ca, key, trigger);
                _byKey.Add(key, pair);
                _pairs.Add(pair);
                ca.PairCount++;
                cb.PairCount++;
            }
            if (pair.LastSeenStep != _step)
            {
                pair.LastSeenStep = _step;
                pair.Points.Clear();
            }
            if (trigger || contact.Manifold.PointCount == 0) continue;
            contact.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
            int n = contact.Manifold.PointCount;
            for (int k = 0; k < n; k++) pair.Points.Add(points[k].ToNumerics());
            // Aether's normal points from fixture A to fixture B.
            var nA = ca == pair.A ? normal.ToNumerics() : -normal.ToNumerics();
            pair.ViewA!.Normal = nA;
            pair.ViewB!.Normal = -nA;
        }
    }

    private void Kill(ContactPair p)
    {
        p.Dead = true;
        _byKey.Remove(p.Key);
        p.A.PairCount--;
        p.B.PairCount--;
        if (p.Begun) _pendingEnds.Add(p);
    }

    private void FlushEnds()
    {
        if (_dispatching || _pendingEnds.Count == 0) return;
        _dispatching = true;
        try
        {
            // Callbacks may end further pairs; they join the list and are delivered by this loop.
            for (int i = 0; i < _pendingEnds.Count; i++)
            {
                var p = _pendingEnds[i];
                p.Points.Clear();
                Deliver(p, Kind.End);
            }
        }
        finally
        {
            _pendingEnds.Clear();
            _dispatching = false;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _pairs.Count; r++)
        {
            var p = _pairs[r];
            if (p.Dead)
            {
                p.Clear();
                _pool.Push(p);
                continue;
            }
            _pairs[w++] = p;
        }
        _pairs.RemoveRange(w, _pairs.Count - w);
    }

    private enum Kind { Begin, Stay, End }

    private void Deliver(ContactPair p, Kind kind)
    {
        DeliverSide(p.ObjectA, p, kind, sideA: true);
        if (p.BodyObjectA != p.ObjectA) DeliverSide(p.BodyObjectA, p, kind, sideA: true);
        DeliverSide(p.ObjectB, p, kind, sideA: false);
        if (p.BodyObjectB != p.ObjectB) DeliverSide(p.BodyObjectB, p, kind, sideA: false);
    }

    private void DeliverSide(GameObject go, ContactPair p, Kind kind, bool sideA)
    {
        if (go.DestroyPending || !go.ActiveInHierarchy) return;
        var components = go.Components;
        var other = sideA ? p.B : p.A;
        var view = sideA ? p.ViewA : p.ViewB;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            try
            {
                if (p.IsTrigger)
                {
                    if (kind == Kind.Begin) c.OnTriggerBegin(other);
                    else if (kind == Kind.Stay) c.OnTriggerStay(other);
                    else c.OnTriggerEnd(other);
                }
                else
                {
                    if (kind == Kind.Begin) c.OnCollisionBegin(view!);
                    else if (kind == Kind.Stay) c.OnCollisionStay(view!);
                    else c.OnCollisionEnd(view!);
                }
            }
            catch (Exception ex)
            {
                if (_world.Log is { } log) ComponentLifecycle.LogFailure(log, c, "On" + (p.IsTrigger ? "Trigger" : "Collision") + kind, ex);
            }
        }
    }

    private static long KeyOf(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
}
