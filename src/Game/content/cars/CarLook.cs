using System.Numerics;
using Engine;

namespace Game.Content.Cars;

/// <summary>The body styles the model builder knows.</summary>
public enum CarStyle { Coupe, Hatchback, Muscle, Pickup, Rally, Roadster, OpenWheel, Suv, Hyper }

/// <summary>
/// Proportions of a car in metres. The car's local frame: origin on the ground midway
/// between the axles, +Z forward, +X right, +Y up.
/// </summary>
public sealed record CarShape
{
    public required CarStyle Style { get; init; }
    public float Length { get; init; } = 4.4f;
    public float Width { get; init; } = 1.85f;
    /// <summary>Height of the body's shoulder line (bonnet and boot lid level in the middle).</summary>
    public float BodyHeight { get; init; } = 0.95f;
    public float NoseHeight { get; init; } = 0.7f;
    public float TailHeight { get; init; } = 0.9f;
    public float GroundClearance { get; init; } = 0.16f;
    public float WheelBase { get; init; } = 2.6f;
    float? track;

    /// <summary>Distance between the left and right wheel centres; by default the tyres sit just proud of the body.</summary>
    public float Track { get => track ?? Width - WheelWidth + 0.06f; init => track = value; }
    public float WheelRadius { get; init; } = 0.34f;
    public float WheelWidth { get; init; } = 0.26f;
    /// <summary>Cabin span as fractions of the length from the rear (0) to the front (1).</summary>
    public float CabinRear { get; init; } = 0.25f;
    public float CabinFront { get; init; } = 0.62f;
    /// <summary>Roof height above the ground; 0 for an open car.</summary>
    public float RoofHeight { get; init; } = 1.35f;
    public bool Spoiler { get; init; }
    public bool BigWing { get; init; }
    public bool Scoop { get; init; }
    /// <summary>Front overhang as a share of what is left beyond the axles (0.5 = even overhangs).</summary>
    public float FrontOverhangShare { get; init; } = 0.5f;
}

/// <summary>The car data shown in car selection, in the form the labels expect.</summary>
public sealed record CarTexts(
    string carVelocity, string carSpeed, string carPower, string carWeight, string carDrive,
    string carEngine, string carGearbox, string carName, string carSiteUrl);

/// <summary>
/// Everything about how a car looks and where its parts are: the shape the model is built
/// from, its four paint colours, its data texts, and anchor points for wheels, lights,
/// exhausts, nitro flames and the in-car camera (all in the car's local frame). The drive
/// values (torques, speeds, nitro and fuel) belong to the car template that pairs with it.
/// </summary>
public sealed record CarLook
{
    public required string Key { get; init; }
    public required CarShape Shape { get; init; }
    /// <summary>Four paint colours; choice i of car selection is entry i.</summary>
    public required IReadOnlyList<Color> Colors { get; init; }
    public required CarTexts Texts { get; init; }

    public string Name => Texts.carName;

    float RearAxle => -Shape.WheelBase / 2;
    float FrontAxle => Shape.WheelBase / 2;
    public float RearEnd => RearAxle - (Shape.Length - Shape.WheelBase) * (1 - Shape.FrontOverhangShare);
    public float FrontEnd => FrontAxle + (Shape.Length - Shape.WheelBase) * Shape.FrontOverhangShare;

    /// <summary>Wheel centres at rest: front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<Vector3> WheelPositions =>
    [
        new(-Shape.Track / 2, Shape.WheelRadius, FrontAxle), new(Shape.Track / 2, Shape.WheelRadius, FrontAxle),
        new(-Shape.Track / 2, Shape.WheelRadius, RearAxle), new(Shape.Track / 2, Shape.WheelRadius, RearAxle),
    ];

    public static readonly string[] WheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];

    /// <summary>Tail-pipe ends, pointing backwards.</summary>
    public IReadOnlyList<Vector3> ExhaustPoints => Shape.Style == CarStyle.OpenWheel
        ? [new(0, Shape.BodyHeight * 0.8f, RearEnd - 0.05f)]
        : [new(-Shape.Width * 0.28f, Shape.GroundClearance + 0.12f, RearEnd - 0.05f), new(Shape.Width * 0.28f, Shape.GroundClearance + 0.12f, RearEnd - 0.05f)];

    /// <summary>Where nitro flames start: just behind the exhausts.</summary>
    public IReadOnlyList<Vector3> NitroPoints => ExhaustPoints.Select(p => p + new Vector3(0, 0, -0.15f)).ToList();

    /// <summary>Centres of the two brake lights on the tail.</summary>
    public IReadOnlyList<Vector3> BrakeLightPoints =>
        [new(-Shape.Width * 0.36f, TailLightHeight, RearEnd), new(Shape.Width * 0.36f, TailLightHeight, RearEnd)];

    internal float TailLightHeight => Shape.Style == CarStyle.OpenWheel ? Shape.BodyHeight * 0.55f : Shape.TailHeight - 0.14f;

    public IReadOnlyList<Vector3> HeadLightPoints =>
        [new(-Shape.Width * 0.34f, Shape.NoseHeight - 0.12f, FrontEnd), new(Shape.Width * 0.34f, Shape.NoseHeight - 0.12f, FrontEnd)];

    /// <summary>The driver's eye: the in-car camera view (`maskCameraPositionOverride`).</summary>
    public Vector3 InCarCamera
    {
        get
        {
            float z = RearEnd + Shape.Length * (Shape.CabinRear * 0.35f + Shape.CabinFront * 0.65f) - 0.35f;
            float eye = Shape.RoofHeight > 0 ? Shape.RoofHeight - 0.22f : Shape.BodyHeight + 0.38f;
            return new Vector3(Shape.Style == CarStyle.OpenWheel ? 0 : -Shape.Width * 0.2f, eye, z);
        }
    }

    /// <summary>A box around the body (not the wheels) for the car's solid collider: centre and full size.</summary>
    public (Vector3 centre, Vector3 size) BodyBox
    {
        get
        {
            float top = MathF.Max(Shape.BodyHeight, Shape.RoofHeight);
            float bottom = Shape.GroundClearance;
            float width = Shape.Style == CarStyle.OpenWheel ? Shape.Track + Shape.WheelWidth : Shape.Width;
            return (new Vector3(0, (top + bottom) / 2, (FrontEnd + RearEnd) / 2), new Vector3(width, top - bottom, FrontEnd - RearEnd));
        }
    }
}
