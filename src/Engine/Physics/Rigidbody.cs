using System.Numerics;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>
/// A moving body: the colliders on its object and below it are its shape. The physics world
/// writes its pose to the transform after every step; setting the transform (or
/// <see cref="Teleport"/>) puts the body there before the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    float bodyMass = 1f;
    Vector3 com;
    bool kinematic;
    bool gravity = true;

    internal RigidBody? Body;
    internal PhysicsWorld? World;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    internal Vector3? KinematicTarget;
    internal Quaternion? KinematicTargetRotation;
    // Velocity set before the body exists is kept for it.
    Vector3 pendingVelocity, pendingAngular;
    // The pose the last step began from; the written pose is where it ended.
    internal Vector3 StepStartPosition;
    internal Quaternion StepStartRotation;
    internal bool HasStepPoses;
    // The wheels' impulses of this step, summed: linear, and their moment about the step-start centre of mass, world space.
    internal Jitter2.LinearMath.JVector WheelImpulse, WheelAngularImpulse, WheelMomentCentre;
    internal bool HasWheelImpulse;
    internal int WheelCount;
    /// <summary>Distances from the centre of mass to the sides of the body's box, body frame; null without shapes.</summary>
    internal Vector3? SweepExtent;

    public float mass
    {
        get => bodyMass;
        set { bodyMass = MathF.Max(value, 1e-4f); if (Body is not null) Body.SetMassInertia(bodyMass); }
    }

    /// <summary>Centre of mass in the object's local frame (unscaled).</summary>
    public Vector3 centerOfMass
    {
        get => com;
        set { if (com != value) { com = value; World?.MarkBodyChanged(this); } }
    }

    /// <summary>Linear drag per second: the velocity loses this fraction of itself each second.</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;

    public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic != value) { kinematic = value; World?.MarkBodyChanged(this); } }
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    /// <summary>
    /// Continuous collision detection for fast bodies: while the body moves further in a step than
    /// a fraction of its smallest extent, the world sweeps it, so it cannot pass through thin walls.
    /// </summary>
    public bool continuousCollision { get; set; } = true;

    public Vector3 velocity
    {
        get => Body is null ? pendingVelocity : Body.Velocity.ToNum();
        set { pendingVelocity = value; if (Body is not null) Body.Velocity = value.ToJ(); }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 angularVelocity
    {
        get => Body is null ? pendingAngular : Body.AngularVelocity.ToNum();
        set { pendingAngular = value; if (Body is not null) Body.AngularVelocity = value.ToJ(); }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => Body?.Position.ToNum() ?? Transform.TransformPoint(com);

    public Vector3 position => Transform.Position;
    public Quaternion rotation => Transform.Rotation;

    /// <summary>
    /// Drawn between its last two step poses (see <see cref="RenderPose"/>), so it moves smoothly
    /// at any frame rate. Only drawing changes; the transform always holds the physics pose.
    /// </summary>
    public bool interpolate { get; set; } = true;

    /// <summary>Where the body is drawn this frame.</summary>
    public Vector3 InterpolatedPosition => DrawnPose().position;
    public Quaternion InterpolatedRotation => DrawnPose().rotation;

    /// <summary>
    /// The pose to draw: the last step's start and end blended by how far the clock is into the
    /// next step. A body game code has put somewhere since the step is drawn where it was put.
    /// </summary>
    internal (Vector3 position, Quaternion rotation) DrawnPose()
    {
        var t = Transform;
        if (!interpolate || !HasStepPoses || World is null || Runtime.Clock.InPhysicsStep || t.Position != WrittenPosition || t.Rotation != WrittenRotation)
            return (t.Position, t.Rotation);
        float f = Runtime.Clock.StepFraction;
        return (Vector3.Lerp(StepStartPosition, WrittenPosition, f), Quaternion.Slerp(StepStartRotation, WrittenRotation, f));
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is null) return pendingVelocity;
        return Body.Velocity.ToNum() + Vector3.Cross(Body.AngularVelocity.ToNum(), worldPoint - Body.Position.ToNum());
    }

    /// <summary>A force in newtons for the coming step, at the centre of mass.</summary>
    public void AddForce(Vector3 force) => AddForceAtPosition(force, worldCenterOfMass);

    /// <summary>A force in newtons for the coming step at a world point (adds torque).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (Body is null || kinematic) return;
        var f = force.ToJ(); var p = worldPoint.ToJ();
        // Applied as an impulse of the fixed step so it acts in the step it is given.
        var impulse = f * StepSeconds;
        Body.ApplyImpulse(impulse, p);
    }

    /// <summary>A torque in newton metres for the coming step, world space.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (Body is null || kinematic) return;
        // The inverse inertia is kept in body space.
        var q = Body.Orientation.ToNum();
        var local = Vector3.Transform(torque * StepSeconds, Quaternion.Conjugate(q)).ToJ();
        var inv = Body.InverseInertia;
        var dw = Jitter2.LinearMath.JVector.Transform(local, inv).ToNum();
        Body.AngularVelocity += Vector3.Transform(dw, q).ToJ();
    }

    /// <summary>An instant change of momentum at a world point.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Body is null || kinematic) return;
        var i = impulse.ToJ(); var p = worldPoint.ToJ();
        Body.ApplyImpulse(i, p);
    }

    /// <summary>A kinematic body moves to this position during the next step, pushing what it meets.</summary>
    public void MovePosition(Vector3 position)
    {
        if (kinematic) KinematicTarget = position;
        else Teleport(position, Transform.Rotation);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (kinematic) KinematicTargetRotation = rotation;
        else Teleport(Transform.Position, rotation);
    }

    /// <summary>Puts the body at a pose at once, keeping its velocity.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        World?.SyncBodyFromTransform(this);
    }

    float StepSeconds => Runtime.Clock.StepDuration;

    /// <summary>Adds a wheel's impulse at a world point to this step's sum; the world applies it over the substeps.</summary>
    internal void AddWheelImpulse(Jitter2.LinearMath.JVector impulse, Jitter2.LinearMath.JVector worldPoint)
    {
        if (Body is null || kinematic) return;
        WheelImpulse += impulse;
        WheelAngularImpulse += Jitter2.LinearMath.JVector.Cross(worldPoint - WheelMomentCentre, impulse);
        HasWheelImpulse = true;
    }

    internal void TakePendingVelocity()
    {
        if (Body is null) return;
        Body.Velocity = pendingVelocity.ToJ();
        Body.AngularVelocity = pendingAngular.ToJ();
    }

    internal void RememberVelocity()
    {
        if (Body is null) return;
        pendingVelocity = Body.Velocity.ToNum();
        pendingAngular = Body.AngularVelocity.ToNum();
    }

    protected override void OnEnabled() => PhysicsWorld.Of(Runtime).AddRigidbody(this);
    protected override void OnDisabled() => World?.RemoveRigidbody(this);
}
