using Engine;

namespace Game.Race;

/// <summary>
/// How an opponent template drives: the computer driver's values, how far its route target runs
/// ahead, the top speeds of its driving states and when it may leave the pump. The defaults are
/// the driver's own; a template changes what its car needs.
/// </summary>
public sealed record OpponentTuning
{
    public BrakeCondition BrakeCondition { get; init; } = BrakeCondition.TargetDistance;
    /// <summary>The braking rule while the pit guidance leads the car; none keeps <see cref="BrakeCondition"/>.</summary>
    public BrakeCondition? PitBrakeCondition { get; init; }
    public float CautiousSpeedFactor { get; init; } = 0.05f;
    public float CautiousMaxAngle { get; init; } = 50f;
    public float CautiousMaxDistance { get; init; } = 100f;
    public float CautiousAngularVelocityFactor { get; init; } = 30f;
    public float SteerSensitivity { get; init; } = 0.05f;
    public float AccelSensitivity { get; init; } = 0.04f;
    public float BrakeSensitivity { get; init; } = 1f;
    public float LateralWanderDistance { get; init; } = 3f;
    public float LateralWanderSpeed { get; init; } = 0.1f;
    public float AccelWanderAmount { get; init; } = 0.1f;
    public float AccelWanderSpeed { get; init; } = 0.1f;

    // The route target: its distance ahead, and the distance ahead of the point it is turned along.
    public float TargetOffset { get; init; } = 5f;
    public float TargetFactor { get; init; } = 0.1f;
    public float DirectionOffset { get; init; } = 10f;
    public float DirectionFactor { get; init; } = 0.2f;

    // Top speeds of the driving states, km/h.
    public float MaximumSpeedTop { get; init; } = 1000f;
    public float SpeedUpTopMin { get; init; } = 400f;
    public float SpeedUpTopMax { get; init; } = 800f;
    public float SlowDownTopMin { get; init; } = 100f;
    public float SlowDownTopMax { get; init; } = 150f;

    /// <summary>Fuel fraction at which the car may leave its pump.</summary>
    public float FuelToLeavePump { get; init; } = 0.95f;
}

/// <summary>Gives a car built from an opponent template its driver, driving states and pit guidance.</summary>
public static class OpponentDriver
{
    public static void Fit(CarController controller, WaypointProgressTracker tracker, OpponentTuning t)
    {
        var car = controller.SceneObject;
        // The driver steers to the tracker's target, which the pit guidance moves while it leads.
        tracker.target ??= new SceneObject(car.Name + " Waypoint Target").Transform;
        tracker.lookAheadForTargetOffset = t.TargetOffset;
        tracker.lookAheadForTargetFactor = t.TargetFactor;
        tracker.lookAheadForSpeedOffset = t.DirectionOffset;
        tracker.lookAheadForSpeedFactor = t.DirectionFactor;

        var ai = car.AddComponent<CarAIControl>();
        ai.m_BrakeCondition = t.BrakeCondition;
        ai.m_CautiousSpeedFactor = t.CautiousSpeedFactor;
        ai.m_CautiousMaxAngle = t.CautiousMaxAngle;
        ai.m_CautiousMaxDistance = t.CautiousMaxDistance;
        ai.m_CautiousAngularVelocityFactor = t.CautiousAngularVelocityFactor;
        ai.m_SteerSensitivity = t.SteerSensitivity;
        ai.m_AccelSensitivity = t.AccelSensitivity;
        ai.m_BrakeSensitivity = t.BrakeSensitivity;
        ai.m_LateralWanderDistance = t.LateralWanderDistance;
        ai.m_LateralWanderSpeed = t.LateralWanderSpeed;
        ai.m_AccelWanderAmount = t.AccelWanderAmount;
        ai.m_AccelWanderSpeed = t.AccelWanderSpeed;
        ai.m_Target = tracker.target;
        ai.m_Driving = true;
        ai.m_StopWhenTargetReached = false;

        var machine = car.AddComponent<CarStateMachine>();
        machine.maximumSpeedTopSpeed = t.MaximumSpeedTop;
        machine.speedUpTopSpeedMin = t.SpeedUpTopMin;
        machine.speedUpTopSpeedMax = t.SpeedUpTopMax;
        machine.slowDownTopSpeedMin = t.SlowDownTopMin;
        machine.slowDownTopSpeedMax = t.SlowDownTopMax;
        machine.pitBrakeCondition = t.PitBrakeCondition;

        car.AddComponent<RefuelTrack>().fuelRestorePercentageAmount = t.FuelToLeavePump;

        // Opponents follow lines of different lengths; the race ranks every car on the one route
        // the player's laps are measured on, so equal distance driven means equal progress.
        var lap = new SceneObject("Lap Progress", car.Transform);
        var lapTracker = lap.AddComponent<WaypointProgressTracker>();
        lapTracker.autoTargetCircuit = false;
        controller.lapProgressTracker = lapTracker;
    }
}
