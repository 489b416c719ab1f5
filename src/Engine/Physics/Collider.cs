using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>
/// A solid or trigger volume of the physics world. It joins the <see cref="Rigidbody"/> on its
/// object or a parent; without one it is a static body that follows its transform when moved.
/// </summary>
public abstract class Collider : Component
{
    bool trigger;
    Vector3 offset;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool isTrigger { get => trigger; set { if (trigger != value) { trigger = value; MarkChanged(); } } }

    /// <summary>Offset of the shape from the object's origin, in the object's local units.</summary>
    public Vector3 center { get => offset; set { if (offset != value) { offset = value; MarkChanged(); } } }

    /// <summary>The tag of the collider's object.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>The body this collider is part of; null for a static collider.</summary>
    public Rigidbody? attachedRigidbody { get; internal set; }

    /// <summary>Order of creation; keeps callback order the same from run to run.</summary>
    internal long Sequence { get; } = System.Threading.Interlocked.Increment(ref nextSequence);
    static long nextSequence;

    /// <summary>Set while the world holds shapes for this collider.</summary>
    internal PhysicsWorld? World;
    internal readonly List<RigidBodyShape> Shapes = new();
    /// <summary>The static body holding the collider's shapes, when it has no rigid body: its own, or the one fixed colliders share.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal bool OnSharedBody;
    /// <summary>Set once a fixed collider has moved: it keeps a body of its own from then on.</summary>
    internal bool LeftSharedBody;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal Vector3 SyncedScale;
    /// <summary>Local poses of this collider's transform and its ancestors when its static body was last placed.</summary>
    internal readonly List<(Transform transform, Vector3 position, Quaternion rotation, Vector3 scale)> SyncedChain = new();
    internal bool ProxiesActive = true;

    /// <summary>Builds the shapes in the collider object's frame, scaled, without the centre offset.</summary>
    internal abstract IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale);

    /// <summary>Only convex shapes can move; a mesh is static geometry.</summary>
    internal virtual bool CanBeDynamic => true;

    protected void MarkChanged() => World?.MarkColliderChanged(this);

    protected override void OnEnabled() => PhysicsWorld.Of(Runtime).AddCollider(this);
    protected override void OnDisabled() => World?.RemoveCollider(this);
}
