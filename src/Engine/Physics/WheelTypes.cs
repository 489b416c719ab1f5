using System.Numerics;

namespace Engine;

/// <summary>
/// Suspension spring: stiffness in N/m, damper in N·s/m, and the rest point as a fraction of the
/// travel (0 fully extended, 1 fully compressed) that the wheel settles at under the car's weight.
/// </summary>
public record struct JointSpring(float spring, float damper, float targetPosition);

/// <summary>
/// Grip against slip: rising to <see cref="extremumValue"/> at <see cref="extremumSlip"/>, easing to
/// <see cref="asymptoteValue"/> at <see cref="asymptoteSlip"/> and flat beyond. The value times
/// <see cref="stiffness"/> is the friction coefficient (force ÷ wheel load).
/// </summary>
public record struct WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
{
    /// <summary>Friction coefficient at a slip magnitude, stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float v;
        if (slip <= extremumSlip)
        {
            float t = extremumSlip <= 0 ? 1 : slip / extremumSlip;
            v = extremumValue * t * (2 - t);          // rises steeply, flattens at the peak
        }
        else if (slip < asymptoteSlip)
        {
            float t = (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
            t = t * t * (3 - 2 * t);
            v = extremumValue + (asymptoteValue - extremumValue) * t;
        }
        else v = asymptoteValue;
        return v * stiffness;
    }

    public readonly float Peak => MathF.Max(extremumValue, asymptoteValue) * stiffness;
}

/// <summary>A wheel's contact with the ground: what it touches and how much the tyre slips.</summary>
public record struct WheelHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Load on the wheel, newtons.</summary>
    public float force;
    /// <summary>Slip along the rolling direction: positive when spinning under drive, negative when braking; ±1 spinning or locked.</summary>
    public float forwardSlip;
    /// <summary>Slip angle, radians: positive when the contact slides to the wheel's right.</summary>
    public float sidewaysSlip;
}
