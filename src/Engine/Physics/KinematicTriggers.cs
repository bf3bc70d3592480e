using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Kravel.Engine.Physics;

/// <summary>
/// Aether only makes contacts where a dynamic body takes part, but a trigger should also notice a
/// kinematic body (a raft reaching a river bank, a lift in a zone). This finds the overlaps of
/// kinematic bodies with static and kinematic ones, where one side is a trigger, and hands them
/// to the contact tracker. It costs nothing while there are no kinematic bodies.
/// </summary>
internal sealed class KinematicTriggers
{
    private readonly ContactTracker _contacts;
    private readonly QueryReportFixtureDelegate _report;
    private Fixture _fixture = null!;
    private int _child;
    private AetherTransform _xf;

    public KinematicTriggers(ContactTracker contacts)
    {
        _contacts = contacts;
        _report = Report;
    }

    public void Find(World world, List<PhysicsBody> simBodies)
    {
        foreach (var pb in simBodies)
        {
            var body = pb.Body;
            if (body.BodyType != AetherBodyType.Kinematic || !body.Enabled) continue;
            body.GetTransform(out _xf);
            foreach (var f in body.FixtureList)
            {
                _fixture = f;
                for (int child = 0; child < f.Shape.ChildCount; child++)
                {
                    _child = child;
                    // The fixture keeps the box it was made with; the shape gives the current one.
                    f.Shape.ComputeAABB(out AABB box, ref _xf, child);
                    world.QueryAABB(_report, ref box);
                }
            }
        }
        _fixture = null!;
    }

    private bool Report(Fixture other)
    {
        var f = _fixture;
        var otherBody = other.Body;
        if (otherBody == f.Body || otherBody.BodyType == AetherBodyType.Dynamic || !otherBody.Enabled) return true;
        if (f.Tag is not Collider { BuiltAsTrigger: var fTrigger } || other.Tag is not Collider { BuiltAsTrigger: var oTrigger } || (!fTrigger && !oTrigger)) return true;
        // Two kinematic bodies would find each other twice; the one with the lower collider id reports.
        if (otherBody.BodyType == AetherBodyType.Kinematic && other.Tag is Collider oc && f.Tag is Collider fc && oc.Id < fc.Id) return true;
        if (f.Tag is not Collider a || other.Tag is not Collider b) return true;
        otherBody.GetTransform(out AetherTransform otherXf);
        for (int child = 0; child < other.Shape.ChildCount; child++)
        {
            if (AetherCollision.TestOverlap(f.Shape, _child, other.Shape, child, ref _xf, ref otherXf))
            {
                _contacts.Overlap(a, b);
                break;
            }
        }
        return true;
    }
}
