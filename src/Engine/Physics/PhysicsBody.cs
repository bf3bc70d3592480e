using nkast.Aether.Physics2D.Dynamics;

namespace Kravel.Engine.Physics;

/// <summary>
/// One Aether body and the engine side of it: the object it moves, the rigid body that configures
/// it (none for the static body of an object without one) and the colliders whose fixtures it holds.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(Body body, GameObject owner, RigidBody? rigidBody)
    {
        Body = body;
        Owner = owner;
        RigidBody = rigidBody;
        body.Tag = this;
    }

    public readonly Body Body;
    public readonly GameObject Owner;
    public readonly RigidBody? RigidBody;
    public readonly List<Collider> Colliders = new(2);

    /// <summary>The object moved by code since the last sync.</summary>
    public bool PoseDirty;
    /// <summary>Set while the simulation writes the object's transform, so that write is not mistaken for a move by code.</summary>
    public bool WritingBack;
    public bool WasAwake = true;
    /// <summary>How far the body may move in one step without being able to pass through anything.</summary>
    public float SafeStepDistance = float.MaxValue;
    /// <summary>The transform holds the pose the bridge last wrote (world x, y and rotation as read back).</summary>
    public bool Shown;
    public float ShownX, ShownY, ShownRotation;
    /// <summary>The body's pose before the last step, for drawing interpolated poses between steps.</summary>
    public bool HasPrevious;
    public nkast.Aether.Physics2D.Common.Vector2 PreviousPosition;
    public float PreviousAngle;
    /// <summary>Index in the world's list of simulated bodies; -1 for implicit static bodies.</summary>
    public int SimIndex = -1;
    /// <summary>
    /// A kinematic body following the places code gives it: the latest one, how far code moved it
    /// since the last step, the rate of those moves, the game times of the last move, of the move
    /// the rate was taken up to and of the step that took it, and its own velocity to restore at rest.
    /// </summary>
    public bool Sweeping;
    public System.Numerics.Vector2 SweepTarget;
    public System.Numerics.Vector2 SweepPending;
    public System.Numerics.Vector2 SweepRate;
    public double SweepMoveTime, SweepRateTime, SweepStepTime;
    public nkast.Aether.Physics2D.Common.Vector2 VelocityBeforeSweep;
    public Action<Transform>? TransformHandler;
    public ContactListeners OwnerListeners;

    public override string ToString() => $"body of '{Owner.Name}'";
}
