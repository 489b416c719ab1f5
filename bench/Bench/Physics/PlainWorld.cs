/*
 * Holds a second physics world copied from the engine's, for timing the library alone under the
 * same load. The constructor clones the fixed bodies, then the cars with their motion and wheel
 * mounts, and hooks into the substeps. For each step the caller sets the controls with Drive and
 * then calls Step, which turns wheel rays into one impulse per car; ApplyShares hands that impulse
 * out in equal parts during the library's substeps. Cars are addressed by index, in the order of
 * the source's Bodies.
 */
using Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench.Physics;

/// <summary>
/// The yardstick for the engine's physics step: a bare library world holding copies of the same
/// bodies and triangles, stepped with the same substeps and solver iterations, with the same
/// wheel rays and a minimal tyre model written straight against the library. No engine layer:
/// no transforms, components, callbacks or bookkeeping.
/// </summary>
sealed class PlainWorld : IDisposable
{
    sealed class Car(RigidBody body, JVector[] mounts, float reach, float mass)
    {
        public readonly RigidBody Body = body;
        public readonly JVector[] Mounts = mounts;   // wheel tops in the body frame, from the centre of mass
        public readonly float Reach = reach;         // suspension travel + radius
        public readonly float Mass = mass;
        public float Steer;                          // radians, front wheels
        public float Throttle;
        public JVector Linear, Angular;              // this step's wheel impulse, shared over the substeps
    }

    /// <summary>Drops trigger contacts and records the overlaps, as any game on the library has to.</summary>
    sealed class Triggers(INarrowPhaseFilter? inner, HashSet<RigidBodyShape> shapes) : INarrowPhaseFilter
    {
        /// <summary>
        /// Overlaps met in the current step, with the trigger's body first; Step empties it before
        /// stepping.
        /// </summary>
        public readonly HashSet<(RigidBody, RigidBody)> Now = new();

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            bool ta = shapes.Contains(a), tb = shapes.Contains(b);
            if (ta || tb)
            {
                // Two triggers overlapping each other are not recorded, but their contact is
                // dropped all the same.
                if (!(ta && tb)) Now.Add(ta ? (a.RigidBody, b.RigidBody) : (b.RigidBody, a.RigidBody));
                return false;
            }
            // Ordinary contacts go on to the filter that was there before, and are kept if there
            // was none.
            return inner?.Filter(a, b, ref pA, ref pB, ref normal, ref penetration) ?? true;
        }
    }

    readonly World world;
    readonly List<Car> cars = new();
    readonly Triggers triggers;
    readonly DynamicTree.RayCastFilterPre[] ownShapeFilters;
    float substepShare;

    /// <summary>Copies the static geometry and the cars of <paramref name="source"/> as they are now.</summary>
    public PlainWorld(PhysicsWorld source)
    {
        var from = source.World;
        world = new World { AllowDeactivation = false, SubstepCount = from.SubstepCount, SolverIterations = from.SolverIterations, SolveMode = from.SolveMode };
        var triggerShapes = new HashSet<RigidBodyShape>();
        foreach (var body in from.RigidBodies)
        {
            // Every fixed body: a collider's own, or the one the fixed convex colliders share.
            if (body.MotionType != MotionType.Static || body.Shapes.Count == 0) continue;
            var copy = world.CreateRigidBody();
            // The copies keep the order of body.Shapes, since the loop below matches them by index
            // to carry over the trigger mark.
            var shapes = body.Shapes.Select(Clone).ToList();
            for (int i = 0; i < shapes.Count; i++)
                if (source.ColliderOf(body.Shapes[i])?.isTrigger == true) triggerShapes.Add(shapes[i]);
            if (shapes.Count > 0) copy.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            copy.MotionType = MotionType.Static;
            copy.Position = body.Position;
            copy.Orientation = body.Orientation;
            foreach (var s in shapes)
            {
                world.DynamicTree.DeactivateProxy(s);
            }
        }
        // The world's own filter is passed in before being replaced, so it still judges the
        // contacts that involve no trigger.
        triggers = new Triggers(world.NarrowPhaseFilter, triggerShapes);
        world.NarrowPhaseFilter = triggers;

        foreach (var rb in source.Bodies)
        {
            // The engine's body is found by its tag; First throws if a listed body has none in the
            // library world.
            var body = from.RigidBodies.First(b => b.Tag == rb);
            var copy = world.CreateRigidBody();
            copy.AddShapes(body.Shapes.Select(Clone).ToList(), MassInertiaUpdateMode.Preserve);
            // Must follow AddShapes: the shapes were added without touching the mass, and the
            // inertia is worked out here from them and the given mass.
            copy.SetMassInertia(rb.mass);
            copy.Position = body.Position;
            copy.Orientation = body.Orientation;
            copy.Velocity = body.Velocity;
            copy.AngularVelocity = body.AngularVelocity;
            copy.Friction = body.Friction;
            copy.Restitution = body.Restitution;
            var wheels = source.Wheels.Where(w => w.attachedRigidbody == rb).ToList();
            var inverse = JQuaternion.Conjugate(body.Orientation);
            // World offsets from the centre of mass are turned back by the body's rotation, so the
            // mounts stay valid however the car later turns. Their order matters: Wheels steers
            // the first two.
            var mounts = wheels.Select(w => JVector.Transform(new JVector(w.Transform.Position.X, w.Transform.Position.Y, w.Transform.Position.Z) - body.Position, inverse)).ToArray();
            // The first wheel's reach is used for all of them. The 0.65 applies only to a body
            // without wheels, which casts no rays.
            float reach = wheels.Count > 0 ? wheels[0].suspensionDistance + wheels[0].radius : 0.65f;
            cars.Add(new Car(copy, mounts, reach, rb.mass));
        }
        // One filter per car, at the same index as cars, built once instead of at each ray. It
        // skips the car's own shapes, which the ray would otherwise hit first.
        ownShapeFilters = cars.Select(c => (DynamicTree.RayCastFilterPre)(p => p is not RigidBodyShape s || s.RigidBody != c.Body)).ToArray();
        world.PreSubStep += ApplyShares;
    }

    public int CarCount => cars.Count;
    public JVector PositionOf(int car) => cars[car].Body.Position;
    public JQuaternion OrientationOf(int car) => cars[car].Body.Orientation;
    public float SpeedOf(int car) => cars[car].Body.Velocity.Length();

    /// <summary>Steering (−1 … 1) and throttle (0 … 1) for the next step.</summary>
    public void Drive(int car, float steer, float throttle)
    {
        // Full steering of 1 becomes 0.5 rad, about 29 degrees.
        cars[car].Steer = steer * 0.5f;
        cars[car].Throttle = throttle;
    }

    /// <summary>One step: wheel rays and tyre impulses, then the world step with the same substeps.</summary>
    public void Step(float dt)
    {
        var g = world.Gravity.Length();
        // The impulses must be ready before world.Step, because ApplyShares reads them from inside
        // it.
        for (int i = 0; i < cars.Count; i++) Wheels(cars[i], ownShapeFilters[i], dt, g);
        triggers.Now.Clear();
        // With 4 substeps each gets a quarter; Max keeps a count of 0 from dividing by zero.
        substepShare = 1f / Math.Max(world.SubstepCount, 1);
        world.Step(dt, false);
    }

    void ApplyShares(TimeStep ts)
    {
        foreach (var car in cars)
        {
            car.Body.ApplyImpulse(car.Linear * substepShare);
            // The angular impulse is turned into a change of spin by the inverse inertia in world
            // axes, read anew at each substep as the body turns.
            var w = JVector.Transform(car.Angular * substepShare, car.Body.Data.InverseInertiaWorld);
            car.Body.AngularVelocity += w;
        }
    }

    void Wheels(Car car, DynamicTree.RayCastFilterPre ignoreOwn, float dt, float g)
    {
        var body = car.Body;
        var q = body.Orientation;
        var up = JVector.Transform(JVector.UnitY, q);
        var down = -up;
        // Each wheel carries an equal part of the car; Max avoids a division by zero for a car
        // without wheels.
        float wheelMass = car.Mass / Math.Max(car.Mounts.Length, 1);
        // Cleared first because the loop adds to them; a wheel whose ray hits nothing adds
        // nothing, so a car in the air gets no impulse.
        car.Linear = JVector.Zero;
        car.Angular = JVector.Zero;
        for (int i = 0; i < car.Mounts.Length; i++)
        {
            var arm = JVector.Transform(car.Mounts[i], q);
            var origin = body.Position + arm;
            if (!world.DynamicTree.RayCast(origin, down, car.Reach, ignoreOwn, null, out _, out var normal, out float lambda)) continue;
            // down has length 1, so lambda is the distance to the ground in metres.
            var point = origin + down * lambda;
            var r = point - body.Position;
            var v = body.Velocity + JVector.Cross(body.AngularVelocity, r);
            float compression = car.Reach - lambda;
            // Spring and damper around a rest compression of 0.15 m, where the load equals the
            // wheel's share of the weight. With 250 kg per wheel and g at 9.81, 0.17 m gives
            // 2452.5 + 700 = 3152.5 N at rest. Max keeps a stretched spring from pulling the car
            // down.
            float load = MathF.Max(0, wheelMass * g + 35000f * (compression - 0.15f) - 4500f * JVector.Dot(v, up));
            float yaw = i < 2 ? car.Steer : 0;
            var forward = JVector.Transform(new JVector(MathF.Sin(yaw), 0, MathF.Cos(yaw)), q);
            var side = JVector.Normalize(JVector.Cross(up, forward));
            float vSide = JVector.Dot(v, side);
            float grip = 1.2f * load;
            // The force that would take away half the sideways speed in one step, limited by grip.
            // At 0.1 m/s, 250 kg and 0.02 s that is 625 N against the slide.
            float lateral = Math.Clamp(-vSide * wheelMass * 0.5f / dt, -grip, grip);
            float drive = Math.Clamp(car.Throttle * 2500f, -grip, grip);
            // Forces times dt give the impulse of the whole step, which is later split over the
            // substeps.
            var impulse = (up * load + side * lateral + forward * drive) * dt;
            car.Linear += impulse;
            car.Angular += JVector.Cross(r, impulse);
        }
    }

    /// <summary>
    /// Gives the copy shape objects of its own, since a shape is tied to the body it was added to.
    /// A transformed shape is cloned from the inside out, and an unknown kind throws, so that the
    /// two worlds cannot differ unnoticed.
    /// </summary>
    static RigidBodyShape Clone(RigidBodyShape shape) => shape switch
    {
        TriangleShape t => new TriangleShape(t.Mesh, t.Index),
        BoxShape b => new BoxShape(b.Size),
        SphereShape s => new SphereShape(s.Radius),
        TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"no copy for {shape.GetType().Name}"),
    };

    public void Dispose() => world.Dispose();
}
