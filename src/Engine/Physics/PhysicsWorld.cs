using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The physics world of one runtime, created on first use. Each fixed step: bodies take the poses
/// game code gave their transforms, wheels apply their forces, the world steps single-threaded,
/// transforms take the bodies' new poses, then trigger and collision callbacks run.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    static readonly ConditionalWeakTable<Runtime, PhysicsWorld> Worlds = new();

    readonly Runtime runtime;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<WheelCollider> wheels = new();
    readonly List<Collider> pendingColliders = new();
    readonly List<Rigidbody> pendingBodies = new();
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly TriggerFilter triggers;
    readonly ContactTracker contacts;
    // Static colliders that have moved since they were placed; the others are fixed.
    readonly List<Collider> movedStatics = new();
    // Changes whenever a fixed collider comes, goes or starts to move, so shapes kept near a ray are taken again.
    int fixedVersion;
    readonly List<IDynamicTreeProxy> nearbyScratch = new();
    // Edits of transforms that carry static colliders or are above one; their poses are compared only after one.
    readonly ChangeCounter staticEdits = new();
    int seenStaticEdits = -1;
    // The fixed convex colliders' shapes, placed where they stand, on one body: the library's
    // per-step work over bodies then counts one for the hundreds of trigger boxes along the track.
    RigidBody? sharedFixedBody;

    PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        World = NewLibraryWorld();
        triggers = new TriggerFilter(this);
        World.BroadPhaseFilter = triggers;
        contacts = new ContactTracker(this);
        World.DynamicTree.Filter = FixedPairs.Filter(World.DynamicTree.Filter);
        runtime.PhysicsWorldStep = Step;
        World.PreSubStep += ApplyWheelShares;
    }

    /// <summary>Each substep takes its share of the wheels' summed impulses: one velocity change per body.</summary>
    void ApplyWheelShares(TimeStep ts)
    {
        float share = 1f / Math.Max(ts.SubstepCount, 1);
        foreach (var rb in bodies)
        {
            if (!rb.HasWheelImpulse || rb.Body is not { } body) continue;
            ref var d = ref body.Data;
            // The impulses act at their points as the body stands now: the moment is taken about its
            // step-start centre and moved to where the centre is in this substep.
            var moment = rb.WheelAngularImpulse - JVector.Cross(d.Position - rb.WheelMomentCentre, rb.WheelImpulse);
            d.Velocity += JVector.Multiply(rb.WheelImpulse * share, d.InverseMassVector);
            d.AngularVelocity += JVector.Transform(moment * share, d.InverseInertiaWorld);
        }
    }

    /// <summary>The library's world as every one of ours steps it.</summary>
    static World NewLibraryWorld()
    {
        // Deterministic solving orders contacts by their keys, so a race replays the same in every process.
        var world = new World { AllowDeactivation = false, SubstepCount = 2, SolverIterations = (6, 2), SolveMode = SolveMode.Deterministic };
        // Nearly every leaf of the tree is fixed geometry put in once, and a moving body's leaf is put
        // in again whenever it leaves its box: reshuffling leaves on every step only costs time.
        world.DynamicTree.EnableAutomaticOptimization = false;
        return world;
    }

    static bool codeWarmed;

    /// <summary>
    /// Steps a scratch world of its own once per process: a box resting on a fixed one. The library
    /// keeps its contact solver out of precompiled code, so without this the race's first collision
    /// waits for it to be compiled (tens of milliseconds, one visible hitch). Called where a frame is
    /// hidden anyway (under a loading cover), and only once <paramref name="runtime"/> has a world (a
    /// scene with physics: not the intro's first frames); no runtime's world is touched.
    /// </summary>
    public static void WarmContactCode(Runtime runtime)
    {
        if (codeWarmed || !Worlds.TryGetValue(runtime, out _)) return;
        codeWarmed = true;
        using var world = NewLibraryWorld();
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(10, 1, 10));
        ground.MotionType = MotionType.Static;
        var box = world.CreateRigidBody();
        box.AddShape(new BoxShape(1));
        box.Position = new JVector(0, 0.95f, 0);   // resting slightly in the ground: in contact from the first step
        for (int i = 0; i < 10; i++) world.Step(0.02f, multiThread: false);
    }

    /// <summary>The world of <paramref name="runtime"/>; made and hooked into its step on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        if (Worlds.TryGetValue(runtime, out var w)) return w;
        w = new PhysicsWorld(runtime);
        Worlds.Add(runtime, w);
        return w;
    }

    /// <summary>The library's world, for tuning and measurements.</summary>
    public World World { get; }
    public Vector3 Gravity { get => World.Gravity.ToNum(); set => World.Gravity = value.ToJ(); }
    public int StepCount { get; private set; }
    public IReadOnlyList<Rigidbody> Bodies => bodies;
    public IReadOnlyList<WheelCollider> Wheels => wheels;

    /// <summary>The collider a shape of the library's world belongs to, for tools and measurements.</summary>
    public Collider? ColliderOf(RigidBodyShape shape) => OwnerOf(shape);

    internal Runtime Runtime => runtime;
    internal Collider? OwnerOf(RigidBodyShape shape) => shapeOwners.GetValueOrDefault(shape.ShapeId);
    internal Collider? OwnerOf(ulong shapeId) => shapeOwners.GetValueOrDefault(shapeId);

    // Registration; shapes are (re)built lazily before the next step or query.

    internal void AddCollider(Collider c)
    {
        if (!colliders.Contains(c)) colliders.Add(c);
        c.World = this;
        MarkColliderChanged(c);
    }

    internal void RemoveCollider(Collider c)
    {
        DetachShapes(c);
        colliders.Remove(c);
        pendingColliders.Remove(c);
        if (c.attachedRigidbody is { } rb) MarkBodyChanged(rb);
        c.attachedRigidbody = null;
        c.World = null;
        contacts.Forget(c);
        triggers.Forget(c);
    }

    internal void MarkColliderChanged(Collider c)
    {
        if (c.attachedRigidbody is { } rb) MarkBodyChanged(rb);
        if (!pendingColliders.Contains(c)) pendingColliders.Add(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (!bodies.Contains(rb)) bodies.Add(rb);
        rb.World = this;
        if (rb.Body is null)
        {
            rb.Body = World.CreateRigidBody();
            rb.Body.Tag = rb;
            rb.Body.Damping = (0, 0);
            rb.Body.Friction = 0.3f;
            rb.Body.Restitution = 0.05f;
            rb.TakePendingVelocity();
        }
        MarkBodyChanged(rb);
        // Colliders below that were static until now join the body.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (c.World == this) MarkColliderChanged(c);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        bodies.Remove(rb);
        pendingBodies.Remove(rb);
        foreach (var c in colliders)
            if (c.attachedRigidbody == rb) { DetachShapes(c); c.attachedRigidbody = null; if (!pendingColliders.Contains(c)) pendingColliders.Add(c); }
        if (rb.Body is { } body)
        {
            rb.RememberVelocity();
            contacts.Forget(body);
            World.Remove(body);
        }
        rb.Body = null;
        rb.World = null;
    }

    internal void MarkBodyChanged(Rigidbody rb)
    {
        if (!pendingBodies.Contains(rb)) pendingBodies.Add(rb);
    }

    internal void AddWheel(WheelCollider w) { if (!wheels.Contains(w)) wheels.Add(w); }
    internal void RemoveWheel(WheelCollider w) => wheels.Remove(w);

    /// <summary>Builds what changed since the last step; raycasts call it too.</summary>
    public void Sync()
    {
        if (pendingColliders.Count > 0)
        {
            var batch = pendingColliders.ToArray();
            pendingColliders.Clear();
            foreach (var c in batch) AttachCollider(c);
        }
        if (pendingBodies.Count > 0)
        {
            var batch = pendingBodies.ToArray();
            pendingBodies.Clear();
            foreach (var rb in batch) RebuildBody(rb);
        }
    }

    void AttachCollider(Collider c)
    {
        if (c.World != this) return;
        DetachShapes(c);
        var rb = c.SceneObject.GetComponentInParent<Rigidbody>();
        if (rb is not null && rb.World == this && rb.Enabled && c.CanBeDynamic)
        {
            c.attachedRigidbody = rb;
            MarkBodyChanged(rb);
            return;
        }
        if (rb is not null && !c.CanBeDynamic)
            runtime.Log.Warning($"Mesh collider '{c.SceneObject.Name}' under a rigid body is kept static.");
        c.attachedRigidbody = null;
        var scale = c.Transform.LossyScale;
        // A mesh keeps a body of its own: its triangles are only solid in the body's frame.
        bool shared = c.CanBeDynamic && !c.LeftSharedBody;
        var body = shared ? SharedFixedBody() : World.CreateRigidBody();
        var position = c.Transform.Position;
        var rotation = c.Transform.Rotation;
        if (!shared)
        {
            body.Tag = c;
            // Placed before its shapes join the tree, so each goes in once where it stays.
            body.Position = position.ToJ();
            body.Orientation = rotation.ToJ();
        }
        foreach (var s in c.CreateShapes(scale))
        {
            RigidBodyShape shape = shared
                ? new TransformedShape(s, (position + Vector3.Transform(c.center * scale, rotation)).ToJ(), rotation.ToMatrix())
                : c.center == Vector3.Zero ? s : new TransformedShape(s, (c.center * scale).ToJ());
            c.Shapes.Add(shape);
        }
        // Fixed before its shapes go in, so the tree pairs them with no other fixed shape.
        body.MotionType = MotionType.Static;
        if (c.Shapes.Count > 0) body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        c.StaticBody = body;
        c.OnSharedBody = shared;
        PlaceStatic(c, initial: true);
        foreach (var s in c.Shapes) shapeOwners[s.ShapeId] = c;
        // Fixed geometry stays out of the per-step bounding-box refresh until it is first moved.
        foreach (var s in c.Shapes) World.DynamicTree.DeactivateProxy(s);
        c.ProxiesActive = false;
        fixedVersion++;
    }

    RigidBody SharedFixedBody()
    {
        if (sharedFixedBody is null)
        {
            sharedFixedBody = World.CreateRigidBody();
            sharedFixedBody.MotionType = MotionType.Static;
        }
        return sharedFixedBody;
    }

    void PlaceStatic(Collider c, bool initial = false)
    {
        if (c.StaticBody is not { } body) return;
        if (!initial && !c.ProxiesActive)
        {
            // A static collider that moves is refreshed every step from now on.
            foreach (var s in c.Shapes) World.DynamicTree.ActivateProxy(s);
            c.ProxiesActive = true;
            fixedVersion++;
            movedStatics.Add(c);
        }
        c.SyncedPosition = c.Transform.Position;
        c.SyncedRotation = c.Transform.Rotation;
        c.SyncedScale = c.Transform.LossyScale;
        c.SyncedChain.Clear();
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            c.SyncedChain.Add((t, t.LocalPosition, t.LocalRotation, t.LocalScale));
            t.EditCounter = staticEdits;
        }
        // The shared body stays where it is: its shapes carry their colliders' poses.
        if (c.OnSharedBody) return;
        // Each change moves every shape in the tree: a pose it has already is not set again.
        var position = c.SyncedPosition.ToJ();
        var orientation = c.SyncedRotation.ToJ();
        if (body.Position != position) body.Position = position;
        if (body.Orientation != orientation) body.Orientation = orientation;
    }

    void DetachShapes(Collider c)
    {
        foreach (var s in c.Shapes) shapeOwners.Remove(s.ShapeId);
        movedStatics.Remove(c);
        if (c.StaticBody is { } sb)
        {
            fixedVersion++;
            if (c.OnSharedBody)
            {
                contacts.Forget(c);
                if (c.Shapes.Count > 0) sb.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            }
            else
            {
                contacts.Forget(sb);
                World.Remove(sb);
            }
            c.StaticBody = null;
            c.OnSharedBody = false;
        }
        c.Shapes.Clear();
    }

    void RebuildBody(Rigidbody rb)
    {
        if (rb.Body is not { } body || rb.World != this) return;
        foreach (var s in body.Shapes.ToArray()) shapeOwners.Remove(s.ShapeId);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = rb.Transform;
        var inv = Quaternion.Conjugate(t.Rotation);
        var all = new List<RigidBodyShape>();
        foreach (var c in colliders)
        {
            if (c.attachedRigidbody != rb) continue;
            c.Shapes.Clear();
            var scale = c.Transform.LossyScale;
            var relPos = Vector3.Transform(c.Transform.TransformPoint(c.center) - t.Position, inv) - rb.centerOfMass;
            var relRot = inv * c.Transform.Rotation;
            foreach (var s in c.CreateShapes(scale))
            {
                var shape = new TransformedShape(s, relPos.ToJ(), relRot.ToMatrix());
                c.Shapes.Add(shape);
                all.Add(shape);
            }
        }
        rb.SweepExtent = null;
        if (all.Count > 0)
        {
            body.AddShapes(all);
            body.SetMassInertia(rb.mass);
            rb.SweepExtent = SweepExtentOf(all);
        }
        else
        {
            // A body with no shape yet still needs an inertia: that of a 1 m cube.
            float i = rb.mass / 6f;
            body.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.mass, false);
        }
        foreach (var c in colliders)
            if (c.attachedRigidbody == rb) foreach (var s in c.Shapes) shapeOwners[s.ShapeId] = c;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        body.EnableCcd = rb.continuousCollision && !rb.isKinematic;
        SyncBodyFromTransform(rb);
    }

    /// <summary>Per body axis, the shorter distance from the centre of mass to a side of the shapes' box.</summary>
    static Vector3 SweepExtentOf(List<RigidBodyShape> shapes)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in shapes)
        {
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var b);
            min = Vector3.Min(min, b.Min.ToNum());
            max = Vector3.Max(max, b.Max.ToNum());
        }
        return Vector3.Max(Vector3.Min(-min, max), new Vector3(0.01f));
    }

    /// <summary>Puts the body where its transform is (centre of mass offset included).</summary>
    internal void SyncBodyFromTransform(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        var t = rb.Transform;
        rb.WrittenPosition = t.Position;
        rb.WrittenRotation = t.Rotation;
        // Put somewhere by game code: drawn there until a step has moved it on.
        rb.HasStepPoses = false;
        body.Position = (t.Position + Vector3.Transform(rb.centerOfMass, t.Rotation)).ToJ();
        body.Orientation = t.Rotation.ToJ();
    }

    void WriteBack(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        var rot = body.Orientation.ToNum();
        var pos = body.Position.ToNum() - Vector3.Transform(rb.centerOfMass, rot);
        rb.Transform.SetPositionAndRotation(pos, rot);
        rb.WrittenPosition = rb.Transform.Position;
        rb.WrittenRotation = rb.Transform.Rotation;
        rb.HasStepPoses = true;
    }

    /// <summary>One fixed step; the runtime calls it through its physics hook.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        Sync();
        // Game code may not add or remove bodies from here to the callbacks, so the lists are walked as they are.
        foreach (var rb in bodies)
        {
            if (rb.Body is not { } body) continue;
            var t = rb.Transform;
            if (rb.isKinematic)
            {
                var target = rb.KinematicTarget ?? t.Position;
                var targetRot = rb.KinematicTargetRotation ?? t.Rotation;
                rb.KinematicTarget = null; rb.KinematicTargetRotation = null;
                if (target != rb.WrittenPosition || targetRot != rb.WrittenRotation)
                {
                    // Moved by velocity so that what it meets is pushed, not overlapped.
                    var from = body.Position.ToNum();
                    var to = target + Vector3.Transform(rb.centerOfMass, targetRot);
                    body.Velocity = ((to - from) / dt).ToJ();
                    body.Orientation = targetRot.ToJ();
                }
                else body.Velocity = JVector.Zero;
            }
            else if (t.Position != rb.WrittenPosition || t.Rotation != rb.WrittenRotation)
                SyncBodyFromTransform(rb);
            var damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
            if (body.Damping != damping) body.Damping = damping;
            bool sweep = rb.continuousCollision && !rb.isKinematic && NeedsSweep(body, rb.SweepExtent, dt);
            if (body.EnableCcd != sweep) body.EnableCcd = sweep;
            // Drawing blends from here, so a body teleported by game code is not smeared across the jump.
            rb.StepStartPosition = rb.isKinematic ? rb.WrittenPosition : t.Position;
            rb.StepStartRotation = rb.isKinematic ? rb.WrittenRotation : t.Rotation;
            rb.WheelImpulse = rb.WheelAngularImpulse = JVector.Zero;
            rb.WheelMomentCentre = body.Position;
            rb.HasWheelImpulse = false;
            rb.WheelCount = 0;
        }
        // Only when something in the chain of a static collider was edited since the last look.
        if (staticEdits.Count != seenStaticEdits)
        {
            seenStaticEdits = staticEdits.Count;
            foreach (var c in colliders)
                if (c.StaticBody is not null && ChainMoved(c))
                {
                    if (c.OnSharedBody)
                    {
                        // A fixed collider that moves gets a body of its own, followed from now on.
                        c.LeftSharedBody = true;
                        AttachCollider(c);
                        PlaceStatic(c);
                    }
                    // A new scale needs new shapes; a move or turn only a new pose.
                    else if (c.Transform.LossyScale != c.SyncedScale) AttachCollider(c);
                    else PlaceStatic(c);
                }
        }

        // Wheels read the state this step starts from; their impulses are summed per body and
        // shared out over the substeps so that weight and springs balance inside each one (a car at rest reads zero).
        foreach (var w in wheels)
            if (w.attachedRigidbody is { } owner) owner.WheelCount++;
        var gravity = Gravity;
        foreach (var w in wheels)
            w.Simulate(this, dt, w.attachedRigidbody is { } o ? o.WheelCount : 1, gravity);

        triggers.BeginStep();
        World.Step(dt, false);
        StepCount++;
        foreach (var rb in bodies) WriteBack(rb);

        triggers.Dispatch();
        contacts.Dispatch();
    }

    /// <summary>
    /// Whether the body may move further this step than from its centre to its side in the direction
    /// it moves: then its centre could cross a thin face before a contact is found. A car at road
    /// speed needs no sweep; one sliding sideways at top speed into a barrier does.
    /// </summary>
    static bool NeedsSweep(RigidBody body, Vector3? extent, float dt)
    {
        if (extent is not { } half) return false;
        var v = body.Velocity.ToNum();
        float speed = v.Length();
        float spin = body.AngularVelocity.ToNum().Length() * MathF.Max(half.X, MathF.Max(half.Y, half.Z));
        if ((speed + spin) * dt <= MathF.Min(half.X, MathF.Min(half.Y, half.Z))) return false;
        if (speed < 1e-6f) return true;
        var along = Vector3.Abs(Vector3.Transform(v / speed, Quaternion.Conjugate(body.Orientation.ToNum())));
        return (speed + spin) * dt > Vector3.Dot(along, half);
    }

    /// <summary>
    /// Whether the collider or one of its ancestors has moved, turned, scaled or changed parent
    /// since its static body was placed: local values compared, so fixed geometry costs no matrices.
    /// </summary>
    static bool ChainMoved(Collider c)
    {
        var t = c.Transform;
        foreach (var (transform, position, rotation, scale) in c.SyncedChain)
        {
            if (t != transform || t.LocalPosition != position || t.LocalRotation != rotation || t.LocalScale != scale) return true;
            t = t.Parent;
        }
        return t is not null;
    }

    /// <summary>A hash of every body's pose and velocity, for determinism checks.</summary>
    public ulong StateHash()
    {
        ulong h = 1469598103934665603UL;
        void Mix(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
        foreach (var rb in bodies)
        {
            if (rb.Body is not { } b) continue;
            var p = b.Position; var q = b.Orientation; var v = b.Velocity; var w = b.AngularVelocity;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            Mix(v.X); Mix(v.Y); Mix(v.Z); Mix(w.X); Mix(w.Y); Mix(w.Z);
        }
        return h;
    }

    public void Dispose()
    {
        if (runtime.PhysicsWorldStep == Step) runtime.PhysicsWorldStep = null;
        Worlds.Remove(runtime);
        World.Dispose();
    }

    /// <summary>
    /// Nearest hit along a ray, skipping the shapes of <paramref name="ignore"/> and, unless asked for,
    /// triggers. A caller that casts from about the same place again and again passes its own
    /// <paramref name="nearby"/>: the ray then meets the fixed shapes kept there and the moving
    /// ones by their boxes instead of walking the tree over the whole circuit, with the same result.
    /// </summary>
    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, RigidBody? ignore, bool hitTriggers, out RaycastHit hit, NearbyFixedShapes? nearby = null)
    {
        if (nearby is null) return CastRayThroughTree(origin, direction, maxDistance, ignore, hitTriggers, out hit);
        Sync();
        hit = default;
        float len = direction.Length();
        if (len < 1e-8f || maxDistance <= 0) return false;
        var dir = direction / len;
        var ray = new RayQuery(origin.ToJ(), dir.ToJ(), maxDistance, ignore, hitTriggers);
        if (!nearby.Covers(ray, fixedVersion)) nearby.Refill(this, nearbyScratch, ray, ignore?.Velocity ?? JVector.Zero, fixedVersion);
        nearby.CastRay(ref ray);
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Body is { } body && body != ignore) CastAgainst(body, ref ray);
        for (int i = 0; i < movedStatics.Count; i++)
            if (movedStatics[i].StaticBody is { } body && body != ignore) CastAgainst(body, ref ray);
        if (ray.Tied) return CastRayThroughTree(origin, direction, maxDistance, ignore, hitTriggers, out hit);
        if (ray.Shape is null || ray.Owner is null) return false;
        hit = Hit(origin, dir, ray.Owner, ray.Normal, ray.Lambda);
        return true;
    }

    void CastAgainst(RigidBody body, ref RayQuery ray)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            // A shape's box holds the shape (and its motion over the step), as the tree's leaves do.
            if (!ray.MayHit(s.WorldBoundingBox) || ray.EntersBeyondNearest(s.WorldBoundingBox)) continue;
            if ((body.Tag as Collider ?? OwnerOf(s)) is not { } owner || (!ray.HitTriggers && owner.isTrigger)) continue;
            if (s.RayCast(ray.Origin, ray.Direction, out var normal, out float lambda) && lambda < ray.MaxLambda)
                ray.Offer(s, owner, normal, lambda);
        }
    }

    static RaycastHit Hit(Vector3 origin, Vector3 dir, Collider owner, JVector normal, float lambda)
    {
        var n = normal.ToNum();
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        return new RaycastHit(owner, origin + dir * lambda, n, lambda);
    }

    // The ray filter reads these instead of capturing them, so a cast allocates nothing.
    RigidBody? rayIgnore;
    bool rayHitsTriggers;
    DynamicTree.RayCastFilterPre? rayFilter;

    bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody == rayIgnore) return false;
        if (rayHitsTriggers) return true;
        // A static body is one collider; a moving body's shapes are looked up.
        var owner = s.RigidBody.Tag as Collider ?? OwnerOf(s);
        return owner is not null && !owner.isTrigger;
    }

    /// <summary>The same ray through the library's tree over every shape: what <see cref="CastRay"/> must agree with.</summary>
    internal bool CastRayThroughTree(Vector3 origin, Vector3 direction, float maxDistance, RigidBody? ignore, bool hitTriggers, out RaycastHit hit)
    {
        Sync();
        hit = default;
        float len = direction.Length();
        if (len < 1e-8f || maxDistance <= 0) return false;
        var dir = direction / len;
        rayIgnore = ignore;
        rayHitsTriggers = hitTriggers;
        rayFilter ??= RayAccepts;
        bool found = World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayFilter, null, out var proxyHit, out var normal, out float lambda);
        rayIgnore = null;
        if (!found || proxyHit is not RigidBodyShape shape || (shape.RigidBody.Tag as Collider ?? OwnerOf(shape)) is not { } owner) return false;
        hit = Hit(origin, dir, owner, normal, lambda);
        return true;
    }
}

/// <summary>
/// Two fixed bodies never meet (a fixed trigger reports only what moves into it), so pairs of
/// fixed shapes are not kept as possible contacts: the pair set holds no road under a crowd zone.
/// </summary>
static class FixedPairs
{
    public static Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> Filter(Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> inner) =>
        (a, b) => !BothFixed(a, b) && inner(a, b);

    static bool BothFixed(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape sa && b is RigidBodyShape sb
        && sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static;
}
