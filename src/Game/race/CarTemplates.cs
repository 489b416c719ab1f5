using System.Numerics;
using Engine;
using Game.Content.Cars;
using Game.Core;

namespace Game.Race;

/// <summary>
/// Drive templates shared by the race and its tools. <see cref="Players"/> pairs with
/// <see cref="CarCatalog.Players"/> index for index and <see cref="Opponents"/> with
/// <see cref="CarCatalog.Opponents"/>: sizes come from the look, the drive values from the
/// car's character (what its selection texts promise), all of them quick and forgiving.
/// </summary>
public static class CarTemplates
{
    /// <summary>A balanced car: about 240 km/h, strong brakes, grippy with a little slide.</summary>
    public static CarTemplate Default { get; } = new() { Name = "Car" };

    public static IReadOnlyList<CarTemplate> Players { get; } =
    [
        // Strzała GT: the all-rounder, quick and neutral.
        (Fit(CarCatalog.Players[0], mass: 1390, accel: 7.6f, grip: 1.05f, comHeight: 0.42f) with
            { TopSpeed = 270, MaximumSteerAngle = 32, SlipLimit = 0.3f, NitroStrength = 0.013f }).WithFuel(1000, laps: 2.5f),
        // Miejski R: light hatchback, eager to turn, lower top speed, frugal.
        (Fit(CarCatalog.Players[1], mass: 1190, accel: 6.4f, grip: 0.98f, comHeight: 0.45f, travel: 0.24f) with
            { TopSpeed = 225, MaximumSteerAngle = 35, MaxNitro = 12, NitroLosePerSecond = 2.2f }).WithFuel(900, laps: 2.7f),
        // Bizon V8: strong and heavy at the back, slides, thirsty.
        (Fit(CarCatalog.Players[2], mass: 1680, accel: 8.2f, grip: 0.93f, comHeight: 0.45f, travel: 0.24f) with
            { TopSpeed = 255, MaximumSteerAngle = 30, SlipLimit = 0.35f, NitroStrength = 0.014f }).WithFuel(1100, laps: 2.3f),
        // Tur 4x4: the heavy pickup; slow to speed up, soft, big tank, drinks the most.
        (Fit(CarCatalog.Players[3], mass: 2150, accel: 5.6f, grip: 0.9f, comHeight: 0.55f, travel: 0.3f) with
            { TopSpeed = 190, MaximumSteerAngle = 30, SlipLimit = 0.35f }).WithFuel(1300, laps: 2.3f),
        // Sokół WRC: rally car; sharp steering, long travel, likes to slide.
        (Fit(CarCatalog.Players[4], mass: 1250, accel: 7.9f, grip: 1.06f, comHeight: 0.45f, travel: 0.28f) with
            { TopSpeed = 230, MaximumSteerAngle = 36, SlipLimit = 0.38f }).WithFuel(950, laps: 2.5f),
        // Wiatr Spider: light roadster, nimble rather than powerful.
        (Fit(CarCatalog.Players[5], mass: 1080, accel: 6.9f, grip: 1.04f, comHeight: 0.38f) with
            { TopSpeed = 235, MaximumSteerAngle = 34 }).WithFuel(900, laps: 2.6f),
        // Bolid partnera: the open-wheel racer; lightest, fastest off the line, grips hardest, stiff and low.
        (Fit(CarCatalog.Players[6], mass: 720, accel: 10.2f, grip: 1.3f, comHeight: 0.3f, travel: 0.14f) with
            { TopSpeed = 320, MaximumSteerAngle = 28, SlipLimit = 0.25f, NitroStrength = 0.01f, MaxNitro = 8 }).WithFuel(800, laps: 2.4f),
        // Mamut: the big SUV; heavy, tall, steady.
        (Fit(CarCatalog.Players[7], mass: 2050, accel: 6.0f, grip: 0.92f, comHeight: 0.55f, travel: 0.28f) with
            { TopSpeed = 210, MaximumSteerAngle = 31, SlipLimit = 0.35f }).WithFuel(1200, laps: 2.4f),
        // Widmo X: the hidden hypercar; tops everything but the racer's grip.
        (Fit(CarCatalog.Players[8], mass: 1350, accel: 10.8f, grip: 1.2f, comHeight: 0.34f, travel: 0.16f) with
            { TopSpeed = 340, MaximumSteerAngle = 30, SlipLimit = 0.28f, NitroStrength = 0.016f, MaxNitro = 12 }).WithFuel(1000, laps: 2.5f),
    ];

    /// <summary>
    /// The opponents' driver. It keeps the driver's own caution values; what our physics needs is
    /// set here: the route direction rule (the distance rule never sees a bend coming, since the
    /// target runs a fixed distance ahead), a target further ahead and a stronger wheel (the drive
    /// model leaves a tenth of the lock at speed, and the default gain weaves), the route read
    /// about 0.5 s ahead so the car brakes before the bend, and slow cars that are slow on the
    /// straights rather than at walking pace in the bends (their cautious floor is a twentieth of
    /// their top speed, 100–150 km/h crawled through the chicane at 8 km/h).
    /// </summary>
    public static OpponentTuning OpponentDriving { get; } = new()
    {
        BrakeCondition = BrakeCondition.TargetDirectionDifference,
        PitBrakeCondition = BrakeCondition.NeverBrake,
        SteerSensitivity = 0.1f,
        TargetOffset = 10f,
        TargetFactor = 0.5f,
        DirectionFactor = 0.5f,
        CautiousSpeedFactor = 0.15f,
        MaximumSpeedTop = 300f,
        SpeedUpTopMin = 220f,
        SpeedUpTopMax = 280f,
        SlowDownTopMin = 150f,
        SlowDownTopMax = 200f,
    };

    /// <summary>
    /// Opponents drive like the player car whose body they share, in their own look, with the
    /// computer driver of <see cref="OpponentDriving"/>, a milder nitro (the driver boosts on every
    /// straight step without a tank) and fuel for three laps, so their pit stops come by the
    /// entry-pass schedule and never after the tank has run dry.
    /// </summary>
    public static IReadOnlyList<CarTemplate> Opponents { get; } = CarCatalog.Opponents.Select(look =>
    {
        int index = CarCatalog.Players.ToList().FindIndex(p => p.Shape == look.Shape);
        var drive = index >= 0 ? Players[index] : Default;
        return drive.WithFuel(drive.MaxFuel, laps: 3f) with
        {
            Name = look.Name, Dress = CarDressing.For(look), Paint = null,
            NitroStrength = 0.004f, Opponent = OpponentDriving,
        };
    }).ToList();

    /// <summary>Lap of the home circuit the fuel ranges are counted in, metres.</summary>
    public const float FuelLap = 3051f;

    /// <summary>A tank of <paramref name="maxFuel"/> that lasts <paramref name="laps"/> laps and refills from empty in 4 s.</summary>
    static CarTemplate WithFuel(this CarTemplate t, float maxFuel, float laps) => t with
    {
        MaxFuel = maxFuel,
        // Use per metre is 0.01 × the use factor × miles per hour per metre per second.
        FuelLostPerSecond = maxFuel / (laps * FuelLap * 0.01f * CarController.MphPerMetrePerSecond),
        FuelRestorePerSecond = maxFuel / 4f,
    };

    /// <summary>The player's chosen car in the chosen colour (the look's first colour when none is set).</summary>
    public static CarTemplate ForPlayer(InGameSettings choice)
    {
        var template = Players[Math.Clamp(choice.car, 0, Players.Count - 1)];
        return choice.carColor.a > 0 ? template with { Paint = choice.carColor } : template;
    }

    /// <summary>
    /// The template a look's sizes give: wheels where the look has them (its origin is midway
    /// between the axles), the body box as the chassis, springs for the mass, and the torque that
    /// gives <paramref name="accel"/> (m/s² at full throttle); <paramref name="grip"/> scales every tyre curve.
    /// </summary>
    static CarTemplate Fit(CarLook look, float mass, float accel, float grip, float comHeight, float travel = 0.22f)
    {
        var s = look.Shape;
        var (centre, size) = look.BodyBox;
        // The chassis box stays clear of kerbs when the springs are squeezed.
        float bottom = MathF.Max(centre.Y - size.Y / 2, 0.2f), top = centre.Y + size.Y / 2;
        var d = Default;
        return d with
        {
            Name = look.Name,
            Mass = mass,
            BodySize = size with { Y = top - bottom },
            BodyCenter = centre with { Y = (top + bottom) / 2 },
            CentreOfMass = new Vector3(0, comHeight, 0.05f),
            WheelRadius = s.WheelRadius,
            WheelBase = s.WheelBase,
            Track = s.Track,
            AxleShift = 0,
            SuspensionDistance = travel,
            // The default car's ride (about 1.7 Hz per corner) for any mass.
            Spring = d.Spring / d.Mass * mass,
            Damper = d.Damper / d.Mass * mass,
            ForceHeight = MathF.Max(comHeight - 0.12f, 0.15f),
            ForwardFriction = Scaled(d.ForwardFriction, grip),
            FrontSidewaysFriction = Scaled(d.FrontSidewaysFriction, grip),
            RearSidewaysFriction = Scaled(d.RearSidewaysFriction, grip),
            // Four driven wheels share the push.
            Torque = accel * mass * s.WheelRadius / 4f,
            MaskCameraPosition = look.InCarCamera,
            Dress = CarDressing.For(look),
        };
    }

    static WheelFrictionCurve Scaled(WheelFrictionCurve c, float grip) =>
        c with { extremumValue = c.extremumValue * grip, asymptoteValue = c.asymptoteValue * grip };
}
