using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kravel.Engine.Physics;

/// <summary>
/// Turns Aether's contacts into begin/stay/end callbacks per collider pair. Aether reports when
/// fixtures start and stop touching; this only records that (no game code runs while the world
/// is locked) and decides after the step: a pair with touching contacts has begun or stays, one
/// without has ended. So a pair made of several fixtures (capsules, concave polygons) reports
/// once, and shapes rebuilt before a step (a change of scale) do not end and restart a contact.
/// Ends go first, so leaving one zone and entering the next in the same step reads in that order.
/// Pairs that nobody listens to cost no calls and no contact points.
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

    public ContactTracker(PhysicsWorld world, ContactManager contacts)
    {
        _world = world;
        contacts.BeginContact = OnBeginContact;
        contacts.EndContact = OnEndContact;
    }

    /// <summary>Pairs tracked now (touching, or parted in the step under way).</summary>
    public int Count => _byKey.Count;

    public bool AreTouching(Collider a, Collider b) =>
        _byKey.TryGetValue(KeyOf(a, b), out var p) && !p.Dead && p.Begun && p.Touching(_step);

    // Called by Aether, inside its step (locked) or while fixtures are removed.
    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider ca || fb.Tag is not Collider cb || ca == cb) return true;
        PairOf(ca, cb, ca.BuiltAsTrigger || cb.BuiltAsTrigger).Contacts.Add(contact);
        return true;
    }

    /// <summary>An overlap the bridge found itself for the step about to be reported (always a trigger).</summary>
    public void Overlap(Collider a, Collider b)
    {
        if (a == b) return;
        PairOf(a, b, isTrigger: true).OverlapStep = _step + 1;
    }

    private ContactPair PairOf(Collider ca, Collider cb, bool isTrigger)
    {
        long key = KeyOf(ca, cb);
        if (_byKey.TryGetValue(key, out var pair)) return pair;
        pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
        if (ca.Id < cb.Id) pair.Reset(ca, cb, key, isTrigger);
        else pair.Reset(cb, ca, key, isTrigger);
        _byKey.Add(key, pair);
        _pairs.Add(pair);
        ca.PairCount++;
        cb.PairCount++;
        return pair;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider ca || contact.FixtureB.Tag is not Collider cb) return;
        if (_byKey.TryGetValue(KeyOf(ca, cb), out var pair)) pair.Contacts.Remove(contact);
    }

    /// <summary>After the step: calls the components about every pair that began, stays or ended.</summary>
    public void Update()
    {
        _step++;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _pairs.Count; i++)
            {
                var p = _pairs[i];
                if (!p.Dead && !p.Touching(_step)) Kill(p);
            }
            FlushEndsWhileDispatching();
            for (int i = 0; i < _pairs.Count; i++)
            {
                var p = _pairs[i];
                if (p.Dead) continue;
                bool begins = !p.Begun;
                p.Begun = true;
                if (!IsListened(p)) continue;
                if (!p.IsTrigger) ReadPoints(p);
                Deliver(p, begins ? Kind.Begin : Kind.Stay);
            }
            FlushEndsWhileDispatching();
        }
        finally
        {
            _pendingEnds.Clear();
            _dispatching = false;
        }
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
        if (_dispatching) return;
        _dispatching = true;
        try { FlushEndsWhileDispatching(); }
        finally
        {
            _pendingEnds.Clear();
            _dispatching = false;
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

    private void FlushEndsWhileDispatching()
    {
        // Callbacks may end further pairs; they join the list and are delivered by this loop.
        for (int i = 0; i < _pendingEnds.Count; i++)
        {
            var p = _pendingEnds[i];
            p.Points.Clear();
            Deliver(p, Kind.End);
        }
        _pendingEnds.Clear();
    }

    private bool IsListened(ContactPair p)
    {
        // A collider may have moved to another body (re-parented) since the pair began.
        p.BodyA = p.A.Body ?? p.BodyA;
        p.BodyB = p.B.Body ?? p.BodyB;
        var wanted = p.IsTrigger ? ContactCallbacks.Trigger : ContactCallbacks.Collision;
        return ((ListenersOf(p.A, p.BodyA) | ListenersOf(p.B, p.BodyB)) & wanted) != 0;
    }

    private ContactCallbacks ListenersOf(Collider c, PhysicsBody? body)
    {
        if (c.ListenersStep == _step) return c.ListenersMask;
        var mask = c.Listeners.Of(c.GameObject);
        if (body is not null && body.Owner != c.GameObject) mask |= body.OwnerListeners.Of(body.Owner);
        c.ListenersStep = _step;
        c.ListenersMask = mask;
        return mask;
    }

    private static void ReadPoints(ContactPair p)
    {
        p.Points.Clear();
        foreach (var contact in p.Contacts)
        {
            int n = contact.Manifold.PointCount;
            if (n == 0) continue;
            contact.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
            for (int k = 0; k < n; k++) p.Points.Add(points[k].ToNumerics());
            // Aether's normal points from fixture A to fixture B.
            var nA = contact.FixtureA.Tag == p.A ? normal.ToNumerics() : -normal.ToNumerics();
            p.ViewA!.Normal = nA;
            p.ViewB!.Normal = -nA;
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
        var a = p.A.GameObject;
        var b = p.B.GameObject;
        DeliverSide(a, p, kind, sideA: true);
        if (p.BodyA is { } ba && ba.Owner != a) DeliverSide(ba.Owner, p, kind, sideA: true);
        DeliverSide(b, p, kind, sideA: false);
        if (p.BodyB is { } bb && bb.Owner != b) DeliverSide(bb.Owner, p, kind, sideA: false);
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
