using System.Numerics;
using Engine;

namespace Game.Race;

public enum BrakeCondition { NeverBrake = 0, TargetDirectionDifference = 1, TargetDistance = 2 }

/// <summary>
/// The computer driver of an opponent car. Once per physics step it steers towards its target
/// (the route tracker's moving target) with some sideways wander, picks a speed from how sharply
/// the route turns ahead or how close the target is, slows and sidesteps while rubbing against
/// another opponent, backs out when stuck, and burns nitro on straights.
/// </summary>
public sealed class CarAIControl : Component
{
    public float m_CautiousSpeedFactor = 0.05f;
    public float m_CautiousMaxAngle = 50f;
    public float m_CautiousMaxDistance = 100f;
    public float m_CautiousAngularVelocityFactor = 30f;
    public float m_SteerSensitivity = 0.05f;
    public float m_AccelSensitivity = 0.04f;
    public float m_BrakeSensitivity = 1f;
    public float m_LateralWanderDistance = 3f;
    public float m_LateralWanderSpeed = 0.1f;
    public float m_AccelWanderAmount = 0.1f;
    public float m_AccelWanderSpeed = 0.1f;
    public BrakeCondition m_BrakeCondition = BrakeCondition.TargetDistance;
    public bool m_Driving;
    public Transform? m_Target;
    public bool m_StopWhenTargetReached;
    public float m_ReachTargetThreshold = 2f;
    public float m_RandomPerlin;
    public CarController? m_CarController;
    public float m_AvoidOtherCarTime;
    public float m_AvoidOtherCarSlowdown;
    public float m_AvoidPathOffset;
    public Rigidbody? m_Rigidbody;
    public float resetTime;
    public float breakReseting = 5f;
    public float forwardTime;

    /// <summary>Length of the manoeuvre that backs a stuck car out, seconds.</summary>
    public const float RecoveryTime = 2.5f;
    /// <summary>Normal driving needed before the stuck test may fire again, seconds.</summary>
    public const float RecoveryPause = 5f;
    /// <summary>
    /// Seconds of running backwards (above the 15 mph at which the car samples its direction),
    /// outside the recovery manoeuvre and the pump, after which the car is put back on its route.
    /// </summary>
    public float backwardLimit = 3f;
    /// <summary>Speed below which a moving car counts as stopped for the stuck test, m/s.</summary>
    const float StuckSpeed = 0.1f;

    /// <summary>The desired speed of the last step and the caution it came from; for tests and tools.</summary>
    public float DesiredSpeed { get; private set; }
    public float Caution { get; private set; }

    protected override void OnCreated()
    {
        m_CarController = GetComponent<CarController>();
        m_Rigidbody = GetComponent<Rigidbody>();
        // Every opponent wanders in step with the others.
        m_RandomPerlin = 1;
    }

    protected override void OnPhysicsStep()
    {
        var car = m_CarController ??= GetComponent<CarController>();
        var body = m_Rigidbody ??= GetComponent<Rigidbody>();
        if (car is null || !car.CanMove) return;
        if (m_Target is null || !m_Driving)
        {
            car.Move(0, 0, 0);
            return;
        }

        float now = Runtime.Clock.GameTime;
        float dt = Runtime.Clock.StepDuration;
        var velocity = body?.velocity ?? Vector3.Zero;
        var spin = (body?.angularVelocity ?? Vector3.Zero).Length() * m_CautiousAngularVelocityFactor;
        var heading = velocity.Length() > car.MaxSpeed * 0.1f ? velocity : Transform.Forward;

        float s = DesiredSpeedFor(car, heading, spin);

        var aim = m_Target.Position;
        if (now < m_AvoidOtherCarTime)
        {
            s *= m_AvoidOtherCarSlowdown;
            aim += m_Target.Right * m_AvoidPathOffset;
        }
        else aim += m_Target.Right * (2 * PerlinNoise.Sample(now * m_LateralWanderSpeed, m_RandomPerlin) - 1) * m_LateralWanderDistance;
        DesiredSpeed = s;

        // The speed in mph against the cap's km/h, as the drive model has it.
        float speed = car.CurrentSpeed;
        float k = speed <= s ? m_AccelSensitivity : m_BrakeSensitivity;
        float accel = Math.Clamp((s - speed) * k, -1f, 1f);
        accel *= (1 - m_AccelWanderAmount) + PerlinNoise.Sample(now * m_AccelWanderSpeed, m_RandomPerlin) * m_AccelWanderAmount;

        var local = Transform.InverseTransformPoint(aim);
        float steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg * m_SteerSensitivity, -1f, 1f);

        if (velocity.Length() < StuckSpeed && car.CanMove && breakReseting <= 0)
        {
            resetTime = RecoveryTime;
            breakReseting = RecoveryPause;
        }

        if (car.restoring)
        {
            resetTime = 0;
            forwardTime = 0;
            Drive(car, steer, accel, dt);
        }
        else if (resetTime > 0)
        {
            forwardTime = 0;
            BackOut(car);
            resetTime -= dt;
        }
        else
        {
            Drive(car, steer, accel, dt);
            CheckBackward(car, dt);
        }
        CheckProgress(car, now);

        if (m_StopWhenTargetReached && local.Length() < m_ReachTargetThreshold) m_Driving = false;
    }

    /// <summary>The speed aimed at (the cap's units) by the braking rule; switches nitro for the direction rule.</summary>
    float DesiredSpeedFor(CarController car, Vector3 heading, float spin)
    {
        float max = car.MaxSpeed;
        float cautious = max * m_CautiousSpeedFactor;
        switch (m_BrakeCondition)
        {
            case BrakeCondition.TargetDistance:
            {
                float distance = (m_Target!.Position - Transform.Position).Length();
                Caution = MathF.Max(MathUtil.InverseLerp(0, m_CautiousMaxAngle, spin),
                                    MathUtil.InverseLerp(m_CautiousMaxDistance, 0, distance));
                return MathUtil.Lerp(max, cautious, Caution);
            }
            case BrakeCondition.TargetDirectionDifference:
            {
                float turn = MathUtil.Angle(m_Target!.Forward, heading);
                Caution = MathUtil.InverseLerp(0, m_CautiousMaxAngle, MathF.Max(spin, turn));
                bool nitro = Caution < 0.005f && car.m_TopSpeed > 200;
                if (nitro) car.SpeedUp();
                car.nitroEffects?.ToggleEffect(nitro, false);
                return MathUtil.Lerp(max, cautious, Caution * 3);
            }
            default:
                Caution = 0;
                return max;
        }
    }

    void Drive(CarController car, float steer, float accel, float dt)
    {
        car.Move(steer, accel, accel);
        breakReseting -= dt;
    }

    /// <summary>Reverses at full lock, turned so that the nose swings towards the target.</summary>
    void BackOut(CarController car)
    {
        var fromTarget = Transform.Position - m_Target!.Position;
        float g = MathUtil.SignedAngle(fromTarget, -Transform.Forward, Vector3.UnitY);
        if (g > 0) car.Move(1, -1, -1);
        else if (g < 0) car.Move(-1, -1, -1);
    }

    /// <summary>
    /// A car that keeps running backwards on its own (after a spin, or reversing away from a
    /// caution it cannot meet) is lost: the recovery manoeuvre would only reverse it further, so
    /// it is put back on its route facing the target, as the drive model does with a stuck car.
    /// </summary>
    void CheckBackward(CarController car, float dt)
    {
        forwardTime = car.isDriveBackward && car.CurrentSpeed > 15 ? forwardTime + dt : 0;
        if (forwardTime < backwardLimit) return;
        forwardTime = 0;
        car.ResetCarPosition();
    }

    /// <summary>
    /// A car that moves but gains no ground along its route (circling on the grass, pinned
    /// rocking against a barrier) escapes the stuck tests that look at speed and headway:
    /// after <see cref="NoProgressLimit"/> s it is put back on its route. A refuelling stop counts as progress.
    /// </summary>
    void CheckProgress(CarController car, float now)
    {
        float progress = car.lapProgressTracker?.progressDistance ?? 0;
        if (float.IsNaN(progressMarkTime) || car.restoring || progress > progressMark + NoProgressDistance)
        {
            progressMark = progress;
            progressMarkTime = now;
        }
        else if (now - progressMarkTime > NoProgressLimit)
        {
            car.ResetCarPosition();
            progressMarkTime = now;
        }
    }

    /// <summary>Route distance, m, an opponent must gain every <see cref="NoProgressLimit"/> s.</summary>
    public const float NoProgressDistance = 10f;
    public const float NoProgressLimit = 6f;
    float progressMark, progressMarkTime = float.NaN;

    /// <summary>Rubbing against another opponent: slow down if it is ahead and aim away from its side for a second.</summary>
    protected override void OnCollisionStay(Collision collision)
    {
        if (collision.rigidbody?.SceneObject.GetComponent<CarAIControl>() is not { } other || other == this) return;
        var otherPosition = other.Transform.Position;
        m_AvoidOtherCarTime = Runtime.Clock.GameTime + 1;
        m_AvoidOtherCarSlowdown = Vector3.Dot(Transform.Forward, otherPosition - Transform.Position) > 0 ? 0.5f : 1f;
        var local = Transform.InverseTransformPoint(otherPosition);
        m_AvoidPathOffset = -m_LateralWanderDistance * MathF.Sign(MathF.Atan2(local.X, local.Z));
    }
}
