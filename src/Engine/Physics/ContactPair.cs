using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Kravel.Engine.Physics;

/// <summary>Two colliders that touch (or overlap, for triggers), tracked from the step they meet to the step they part.</summary>
internal sealed class ContactPair
{
    public readonly List<Vector2> Points = new(2);
    /// <summary>Aether's touching contacts between the two colliders' fixtures (several for compound shapes).</summary>
    public readonly List<Contact> Contacts = new(1);
    public Collider A = null!;
    public Collider B = null!;
    /// <summary>The bodies whose objects hear about the pair besides the colliders' own objects.</summary>
    public PhysicsBody? BodyA, BodyB;
    public Collision? ViewA;
    public Collision? ViewB;
    public long Key;
    public bool IsTrigger;
    public bool Begun;
    public bool Dead;
    /// <summary>The step in which the bridge itself last found the two overlapping (kinematic triggers).</summary>
    public long OverlapStep = -1;

    public bool Touching(long step) => Contacts.Count > 0 || OverlapStep == step;

    public void Reset(Collider a, Collider b, long key, bool isTrigger)
    {
        A = a;
        B = b;
        BodyA = a.Body;
        BodyB = b.Body;
        Key = key;
        IsTrigger = isTrigger;
        Begun = false;
        Dead = false;
        OverlapStep = -1;
        Points.Clear();
        Contacts.Clear();
        if (isTrigger) return;
        if (ViewA is null) { ViewA = new Collision(a, b, Points); ViewB = new Collision(b, a, Points); }
        else { ViewA.Collider = a; ViewA.OtherCollider = b; ViewB!.Collider = b; ViewB.OtherCollider = a; }
    }

    public void Clear()
    {
        A = B = null!;
        BodyA = BodyB = null;
        // A pooled pair must not keep its last colliders (and their scenes) alive through its
        // views, which are reused by the next pair (a view is valid during its callback only).
        if (ViewA is not null)
        {
            ViewA.Collider = ViewA.OtherCollider = null!;
            ViewB!.Collider = ViewB.OtherCollider = null!;
        }
        Points.Clear();
        Contacts.Clear();
    }
}
