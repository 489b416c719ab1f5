using System.Numerics;
using Engine;

namespace Game.Race;

/// <summary>
/// What a car is made from: body and wheel dimensions, suspension and tyres, and the drive-model
/// values of <see cref="CarController"/>. Positions are in the car's frame: origin on the ground
/// under the middle of the car at rest, +Z forward.
/// </summary>
public sealed record CarTemplate
{
    public string Name { get; init; } = "Car";

    // Body.
    public float Mass { get; init; } = 1300f;
    /// <summary>Full size of the chassis box (the "Collider" that triggers see).</summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 0.6f, 4.3f);
    /// <summary>Centre of the chassis box.</summary>
    public Vector3 BodyCenter { get; init; } = new(0, 0.65f, 0);
    /// <summary>Centre of mass; low, so the car leans but does not roll over.</summary>
    public Vector3 CentreOfMass { get; init; } = new(0, 0.4f, 0.05f);

    // Wheels.
    public float WheelRadius { get; init; } = 0.34f;
    /// <summary>Distance between the front and rear axles.</summary>
    public float WheelBase { get; init; } = 2.65f;
    /// <summary>Distance between the left and right wheels.</summary>
    public float Track { get; init; } = 1.6f;
    /// <summary>Offset of the axles' middle from the body's middle, forwards.</summary>
    public float AxleShift { get; init; } = 0.05f;
    public float SuspensionDistance { get; init; } = 0.25f;
    public float Spring { get; init; } = 38000f;
    public float Damper { get; init; } = 4200f;
    public float ForceHeight { get; init; } = 0.3f;
    public WheelFrictionCurve ForwardFriction { get; init; } = new(0.2f, 1.25f, 0.8f, 1.0f, 1f);
    public WheelFrictionCurve FrontSidewaysFriction { get; init; } = new(0.15f, 1.3f, 0.5f, 1.05f, 1f);
    /// <summary>Rear tyres; the drive model sets their stiffness (3.15 normally, 1 with the handbrake).</summary>
    public WheelFrictionCurve RearSidewaysFriction { get; init; } = new(0.15f, 0.43f, 0.5f, 0.35f, 3.15f);

    // Drive model.
    public float MaximumSteerAngle { get; init; } = 32f;
    public float SlipLimit { get; init; } = 0.3f;
    public float TopSpeed { get; init; } = 240f;
    /// <summary>Motor torque of each wheel at full throttle, N·m.</summary>
    public float Torque { get; init; } = 820f;
    public float NitroStrength { get; init; } = 0.012f;
    public float MaxNitro { get; init; } = 10f;
    public float NitroLosePerSecond { get; init; } = 2.5f;
    public float MaxFuel { get; init; } = 1000f;
    public float FuelLostPerSecond { get; init; } = 0.45f;
    public float FuelRestorePerSecond { get; init; } = 120f;
    /// <summary>In-car camera spot.</summary>
    public Vector3 MaskCameraPosition { get; init; } = new(0, 1.15f, 0.1f);

    /// <summary>How the computer drives this car as an opponent; none for cars that are never opponents.</summary>
    public OpponentTuning? Opponent { get; init; }

    /// <summary>Paint of the look; none means the look's first colour.</summary>
    public Color? Paint { get; init; }

    /// <summary>Adds the car's look (body meshes, wheel meshes under the wheel objects); none makes a bare car.</summary>
    public Action<CarController, CarTemplate>? Dress { get; init; }

    /// <summary>The top of the suspension of wheel <paramref name="index"/> (0, 1 front; 2, 3 rear; even left).</summary>
    public Vector3 WheelMount(int index)
    {
        float x = (index % 2 == 0 ? -0.5f : 0.5f) * Track;
        float z = AxleShift + (index < 2 ? 0.5f : -0.5f) * WheelBase;
        // At rest the wheel hangs at half travel with its centre one radius above the ground.
        return new Vector3(x, WheelRadius + SuspensionDistance * 0.5f, z);
    }
}
