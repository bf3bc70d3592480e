using System.Numerics;

namespace Kravel.Engine;

/// <summary>Two colliders that touch (or overlap, for triggers), tracked from the step they meet to the step they part.</summary>
internal sealed class ContactPair
{
    public readonly List<Vector2> Points = new(2);
    public Collider A = null!;
    public Collider B = null!;
    /// <summary>The objects whose components hear about the pair: the colliders' objects and their bodies' objects.</summary>
    public GameObject ObjectA = null!, BodyObjectA = null!, ObjectB = null!, BodyObjectB = null!;
    public Collision? ViewA;
    public Collision? ViewB;
    public long Key;
    public bool IsTrigger;
    public long LastSeenStep;
    public bool Begun;
    public bool Dead;

    public void Reset(Collider a, Collider b, long key, bool isTrigger)
    {
        A = a;
        B = b;
        ObjectA = a.GameObject;
        ObjectB = b.GameObject;
        BodyObjectA = a.Body?.Owner ?? ObjectA;
        BodyObjectB = b.Body?.Owner ?? ObjectB;
        Key = key;
        IsTrigger = isTrigger;
        LastSeenStep = -1;
        Begun = false;
        Dead = false;
        Points.Clear();
        if (isTrigger) return;
        if (ViewA is null) { ViewA = new Collision(a, b, Points); ViewB = new Collision(b, a, Points); }
        else { ViewA.Collider = a; ViewA.OtherCollider = b; ViewB!.Collider = b; ViewB.OtherCollider = a; }
    }

    public void Clear()
    {
        A = B = null!;
        ObjectA = BodyObjectA = ObjectB = BodyObjectB = null!;
        Points.Clear();
    }
}
