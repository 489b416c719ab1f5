using System.Numerics;

namespace Engine;

/// <summary>
/// A ray-cast wheel on a child object of a <see cref="Rigidbody"/>: the object's position is the
/// top of the suspension travel. Each physics step it casts down, pushes the body up with its
/// spring and damper, and applies tyre forces from its torques and friction curves, all as
/// impulses of that step. It never moves its own object; <see cref="GetWorldPose"/> gives the
/// pose for the visible wheel.
/// </summary>
public sealed class WheelCollider : Component
{
    Rigidbody? body;
    bool grounded;
    WheelHit hit;
    float compression;
    float omega, spinAngle;
    // The road and walls under the wheel, kept from step to step for its ray.
    readonly NearbyFixedShapes nearby = new();

    public float radius { get; set; } = 0.35f;
    /// <summary>Travel of the suspension, metres.</summary>
    public float suspensionDistance { get; set; } = 0.3f;
    public JointSpring suspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    /// <summary>Height above the contact point at which tyre forces act; lower means more body roll.</summary>
    public float forceAppPointDistance { get; set; } = 0.35f;
    /// <summary>Mass of the wheel, for its free spin in the air.</summary>
    public float mass { get; set; } = 20f;
    public WheelFrictionCurve forwardFriction { get; set; } = new(0.2f, 1.2f, 0.8f, 0.9f, 1f);
    public WheelFrictionCurve sidewaysFriction { get; set; } = new(0.15f, 1.2f, 0.5f, 0.9f, 1f);

    /// <summary>Drive torque, N·m; negative drives backwards.</summary>
    public float motorTorque { get; set; }
    /// <summary>Brake torque, N·m (not negative).</summary>
    public float brakeTorque { get; set; }
    /// <summary>Steer angle about the body's up axis, degrees; positive turns right.</summary>
    public float steerAngle { get; set; }

    /// <summary>Revolutions per minute; positive rolling forwards.</summary>
    public float rpm => omega * 60f / (2f * MathF.PI);
    public bool isGrounded => grounded;
    public Rigidbody? attachedRigidbody => body ??= SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>The ground contact of the last step; false in the air.</summary>
    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = hit;
        return grounded;
    }

    /// <summary>World pose of the visible wheel: hanging on its suspension, steered and rolled.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var bodyRot = attachedRigidbody?.Transform.Rotation ?? Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, bodyRot);
        float hang = suspensionDistance - MathF.Min(compression, suspensionDistance);
        position = Transform.Position - up * hang;
        // Rolled about its axle, then steered about the body's up, then carried by the body.
        rotation = bodyRot
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathUtil.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
    }

    protected override void OnEnabled() { body = null; PhysicsWorld.Of(Runtime).AddWheel(this); }
    protected override void OnDisabled() => PhysicsWorld.Of(Runtime).RemoveWheel(this);

    /// <summary>One step of suspension and tyre; <paramref name="wheelsOnBody"/> share the body's weight.</summary>
    internal void Simulate(PhysicsWorld world, float dt, int wheelsOnBody, Vector3 gravity)
    {
        var rb = attachedRigidbody;
        if (rb?.Body is null || rb.isKinematic) { grounded = false; return; }
        var bodyRot = rb.Body.Orientation.ToNum();
        var up = Vector3.Transform(Vector3.UnitY, bodyRot);
        var origin = Transform.Position;
        float reach = suspensionDistance + radius;
        float inertia = MathF.Max(0.5f * mass * radius * radius, 1e-3f);

        if (!world.CastRay(origin, -up, reach, rb.Body, hitTriggers: false, out var ray, nearby))
        {
            grounded = false;
            compression = 0;
            hit = default;
            // Free in the air: the motor spins the wheel, the brake stops it.
            omega += motorTorque / inertia * dt;
            float stop = brakeTorque / inertia * dt;
            omega = MathF.Abs(omega) <= stop ? 0 : omega - MathF.Sign(omega) * stop;
            spinAngle = Wrap(spinAngle + omega * dt);
            return;
        }

        grounded = true;
        int n = Math.Max(wheelsOnBody, 1);
        float quarterMass = rb.mass / n;
        var normal = ray.normal.LengthSquared() > 0.5f ? ray.normal : up;
        var ground = ray.collider.attachedRigidbody;
        var pointVel = rb.GetPointVelocity(ray.point) - (ground?.GetPointVelocity(ray.point) ?? Vector3.Zero);

        // Suspension: carries its share of the weight at the target position, spring and damper around it.
        compression = reach - ray.distance;
        var spring = suspensionSpring;
        float compressionSpeed = -Vector3.Dot(pointVel, up);
        float load = quarterMass * gravity.Length()
                     + spring.spring * (compression - spring.targetPosition * suspensionDistance)
                     + spring.damper * compressionSpeed;
        if (compression > suspensionDistance) load += spring.spring * 5f * (compression - suspensionDistance);
        load = MathF.Max(0, load);

        // Tyre frame on the ground plane.
        var steer = bodyRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathUtil.Deg2Rad);
        var wheelForward = Vector3.Transform(Vector3.UnitZ, steer);
        var fwd = wheelForward - normal * Vector3.Dot(wheelForward, normal);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : wheelForward;
        var side = Vector3.Normalize(Vector3.Cross(normal, fwd));
        float vLong = Vector3.Dot(pointVel, fwd);
        float vLat = Vector3.Dot(pointVel, side);

        // Longitudinal demand: drive, and a brake that can stop the wheel but never push it back.
        float drive = motorTorque / radius;
        float vFree = vLong + drive * dt / quarterMass;
        float brakeImpulse = MathF.Min(MathF.Max(brakeTorque, 0) / radius * dt, MathF.Abs(vFree) * quarterMass);
        float demand = drive - MathF.Sign(vFree) * brakeImpulse / dt;

        var fc = forwardFriction;
        float xPeak = MathF.Max(fc.extremumValue * fc.stiffness * load, 1e-3f);
        float ratio = MathF.Abs(demand) / xPeak;
        float fx, slipX;
        if (ratio <= 1f)
        {
            fx = demand;
            slipX = MathF.Sign(demand) * fc.extremumSlip * ratio;
        }
        else
        {
            // Past the grip the wheel spins up or locks: the slip saturates at one.
            float s = fc.extremumSlip + (1f - fc.extremumSlip) * MathF.Min(1f, ratio - 1f);
            slipX = MathF.Sign(demand) * s;
            fx = MathF.Sign(demand) * fc.Evaluate(s) * load;
        }

        var sc = sidewaysFriction;
        float slipY = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 1f));
        float fyGrip = sc.Evaluate(slipY) * load;
        // At low speed the curve is too stiff for one step; never more than halves the sideways slide.
        float fyStop = 0.5f * quarterMass * MathF.Abs(vLat) / dt;
        float fy = -MathF.Sign(vLat) * MathF.Min(fyGrip, fyStop);

        // Both directions share one friction ellipse.
        float yPeak = MathF.Max(sc.extremumValue * sc.stiffness * load, 1e-3f);
        float use = (fx / xPeak) * (fx / xPeak) + (fy / yPeak) * (fy / yPeak);
        if (use > 1f)
        {
            float k = 1f / MathF.Sqrt(use);
            fx *= k; fy *= k;
        }

        var tyre = (fwd * fx + side * fy) * dt;
        var tyrePoint = ray.point + up * forceAppPointDistance;
        // Summed per body with the other wheels' and applied after all have read the velocity, so their order does not matter.
        var loadImpulse = (up * (load * dt)).ToJ();
        var tyreImpulse = tyre.ToJ();
        var loadPoint = ray.point.ToJ();
        var tyrePointJ = tyrePoint.ToJ();
        rb.AddWheelImpulse(loadImpulse, loadPoint);
        rb.AddWheelImpulse(tyreImpulse, tyrePointJ);
        if (ground is { isKinematic: false, Body: not null })
        {
            ground.AddWheelImpulse(-loadImpulse, loadPoint);
            ground.AddWheelImpulse(-tyreImpulse, tyrePointJ);
        }

        omega = ratio <= 1f ? vLong / radius : (vLong + slipX * MathF.Max(MathF.Abs(vLong), 5f)) / radius;
        spinAngle = Wrap(spinAngle + omega * dt);
        hit = new WheelHit
        {
            collider = ray.collider, point = ray.point, normal = normal, forwardDir = fwd, sidewaysDir = side,
            force = load, forwardSlip = slipX, sidewaysSlip = slipY,
        };
    }

    static float Wrap(float a) => a % (2f * MathF.PI);
}
