using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.RaceUi;

namespace Game.Race;

/// <summary>
/// The drive model of every car: turns steering and throttle into steer angles, wheel torques
/// and a speed cap once per physics step, and keeps the car's housekeeping (wheel visuals, yaw
/// damping, nitro and fuel, gears, stuck detection and reset; for the player's car grass,
/// skids, brake light and the wrong-way flag). The wheels and the body do the moving.
/// </summary>
public sealed class CarController : Component
{
    public const float MphPerMetrePerSecond = 2.2369363f;
    public const float KphPerMetrePerSecond = 3.6f;

    // Wheels: 0 and 1 front (steered), 2 and 3 rear.
    public WheelCollider[] m_WheelColliders = new WheelCollider[4];
    public Transform?[] m_WheelMeshes = new Transform?[4];
    public WheelEffects?[] m_WheelEffects = new WheelEffects?[4];

    public float breakStrenght = 2000;
    public float torqueStrenght = 2500;
    public float m_MaximumSteerAngle = 30;
    public float m_TopSpeed = 450;
    public float m_SlipLimit = 0.3f;
    public float timeToShowResetButton = 5;
    public Vector3 COM;
    public float NitroStrenght = 0.01f, MaxNitro = 10, nitroLosePerSecond = 2;
    public bool reset;
    public float maxFuel = 1000, fuelLostPerSecond = 0.45f, fuelRestorePerSecond = 50, currentFuel;
    public int fuel_station_id;
    public Vector3 maskCameraPositionOverride;
    public Vector3 m_CentreOfMassOffset;
    public Rigidbody? m_Rigidbody;
    public float currentNitro;
    public NitroEffects? nitroEffects;
    public CarStoplight? carStopLight;
    public float m_CurrentMaxSpeed;
    public float resetingTime;
    public bool gearSwitching;
    /// <summary>Every animator under the car; each gets the steering input as "Steering".</summary>
    public Animator[] animators = [];
    public WaypointProgressTracker? trackTracker;
    public WaypointProgressTracker? lapProgressTracker;
    public int m_GearNum;
    public bool slowDown, fuelStationSlowDown;
    public bool breakAllowed;
    public bool breakSteer;
    public Quaternion lastRotation = new(0, 0, 0, 0);
    public bool isDriveWrong;
    public bool isDriveBackward;
    public readonly Notification<bool> fuelEvent = new();
    public float sign = -1;
    public bool restoring;
    public Vector3 oldPos, fwd;
    public float breakSteerSensiv = 0.25f;
    public float gearChangeDelay = 3;
    public int prevGearNum;
    public float lastCollisionTime;
    /// <summary>
    /// Metres a car must get from where it last was to count as moving: one that stays within
    /// this for the whole wait is stuck, however its speed jitters (pushing a wall, rocking).
    /// </summary>
    public float stuckHeadway = 2f;
    /// <summary>Times the car has been put back on its route this race.</summary>
    public int resets;
    /// <summary>The player's held nitro and handbrake and the asked-for reset of this step (see <see cref="Drive"/>).</summary>
    public bool nitroHeld, handbrakeHeld, resetAsked;

    // The contact record the traction rule shares between wheels and steps.
    WheelHit sharedHit;
    // Speed before the step's contacts were solved: a car stopped by a wall was fast when it hit.
    float speedBeforeStep;
    // Where the car last made headway (see stuckHeadway): a place, or a distance along its route.
    Vector3 headwayMark;
    float headwayProgress = float.NegativeInfinity;

    public bool IsPlayer { get; set; }
    public bool CanMove { get; set; }
    public float CurrentSteerAngle { get; private set; }
    public float AccelInput { get; private set; }
    public float Revs { get; private set; }

    public float MaxSpeed { get => m_CurrentMaxSpeed; set => m_CurrentMaxSpeed = value; }

    /// <summary>Miles per hour; 0 without a body.</summary>
    public float CurrentSpeed => m_Rigidbody is null ? 0 : m_Rigidbody.velocity.Length() * MphPerMetrePerSecond;
    public float SpeedInKPH => m_Rigidbody is null ? 0 : m_Rigidbody.velocity.Length() * KphPerMetrePerSecond;

    public float CurrentNitro
    {
        get => currentNitro;
        set => currentNitro = Math.Clamp(value, 0, MaxNitro);
    }

    public float CurrentNitroAsPercentage => MaxNitro > 0 ? currentNitro / MaxNitro : 0;
    public float CurrentFuelPercentage => maxFuel > 0 ? currentFuel / maxFuel : 0;

    float Speed => m_Rigidbody?.velocity.Length() ?? 0;
    float StepSeconds => Runtime.Clock.StepDuration;

    protected override void OnFirstActive()
    {
        trackTracker = GetComponent<WaypointProgressTracker>();
        lapProgressTracker ??= trackTracker;
        nitroEffects = GetComponentInChildren<NitroEffects>();
        carStopLight = GetComponentInChildren<CarStoplight>();
        animators = GetComponentsInChildren<Animator>().ToArray();
        if (m_WheelColliders[0]?.attachedRigidbody is { } wheelBody) wheelBody.centerOfMass = m_CentreOfMassOffset;
        m_Rigidbody = GetComponent<Rigidbody>();
        if (m_Rigidbody is not null) m_Rigidbody.centerOfMass = COM;
        CurrentNitro = 0.25f * MaxNitro;
        currentFuel = maxFuel;
        m_CurrentMaxSpeed = m_TopSpeed;
        headwayMark = Transform.Position;
    }

    protected override void OnPhysicsStep()
    {
        speedBeforeStep = CurrentSpeed;
        if (!CanMove) HoldStill();
    }

    /// <summary>On the grid (and whenever the car may not drive) every wheel brakes hard, so it stands still on any slope or after a nudge.</summary>
    void HoldStill()
    {
        foreach (var wheel in m_WheelColliders)
        {
            if (wheel is null) continue;
            wheel.motorTorque = 0;
            wheel.brakeTorque = HoldBrakeTorque;
        }
    }

    /// <summary>Brake torque that holds a car that may not drive.</summary>
    public const float HoldBrakeTorque = 20000;

    /// <summary>One physics step of the player's car on folded controls: the only input it reads.</summary>
    public void Drive(InputFrame input)
    {
        nitroHeld = input.Nitro;
        handbrakeHeld = input.Handbrake;
        resetAsked = input.Reset;
        Step(input.Steering, input.Accel);
    }

    /// <summary>
    /// One physics step of driving; <paramref name="footbrake"/> is not used (braking is a negative
    /// accel). The player's car takes nitro, handbrake and reset from the shared input state.
    /// </summary>
    public void Move(float steering, float accel, float footbrake)
    {
        if (IsPlayer)
        {
            nitroHeld = CrossPlatformInput.nitroKey || Runtime.Input.GetButton("Nitro");
            handbrakeHeld = Runtime.Input.GetButton("HandBreak") || CrossPlatformInput.handBreakKey;
            resetAsked = CrossPlatformInput.resetKey;
        }
        Step(steering, accel);
    }

    void Step(float steering, float accel)
    {
        if (!CanMove) { HoldStill(); return; }
        float dt = StepSeconds;
        if (fuelStationSlowDown)
        {
            m_CurrentMaxSpeed = 40;
            nitroEffects?.ToggleEffect(false, false);
        }
        if (slowDown)
        {
            m_CurrentMaxSpeed = 0;
            nitroEffects?.ToggleEffect(false, false);
            steering = 0;
            accel = 0;
        }
        float a = gearSwitching ? 0 : accel;
        if (currentFuel <= 0) slowDown = true;

        foreach (var animator in animators) animator.SetFloat("Steering", steering);
        // The visible wheels are only looked at: a race nobody sees leaves them where they are.
        if (!Runtime.NothingDrawn) UpdateWheelVisuals();
        DampYaw(steering, dt);

        float s = Math.Clamp(steering, -1f, 1f);
        float k = Math.Clamp(1f - Speed / 30f, 0.1f, 1f);
        CurrentSteerAngle = breakSteer && IsPlayer ? s * m_MaximumSteerAngle : k * s * m_MaximumSteerAngle;
        m_WheelColliders[0].steerAngle = CurrentSteerAngle;
        m_WheelColliders[1].steerAngle = CurrentSteerAngle;

        AccelInput = a;
        ApplyDrive(dt);
        TractionControl();
        HandBrake();

        currentFuel -= 0.01f * CurrentSpeed * fuelLostPerSecond * dt;

        CapSpeed(dt);
        CalculateRevs(dt);
        if (!restoring) ResetCheck(dt);

        if (IsPlayer)
        {
            GrassCollision(dt);
            CheckForWheelSpin();
            carStopLight?.SetCarStopLight(a);
            isDriveWrong = trackTracker?.drivingWrong ?? false;
            if (resetAsked)
            {
                ResetCarPosition();
                resetAsked = false;
                // The reset is a one-shot the car consumes.
                CrossPlatformInput.resetKey = false;
            }
        }
        else if (reset)
        {
            ResetCarPosition();
            reset = false;
        }
    }

    void UpdateWheelVisuals()
    {
        for (int i = 0; i < 4; i++)
        {
            if (m_WheelColliders[i] is not { } wheel || m_WheelMeshes[i] is not { } mesh) continue;
            wheel.GetWorldPose(out var position, out var rotation);
            mesh.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>With the wheel exactly centred, a slow drift of heading is eased back towards last step's.</summary>
    void DampYaw(float steering, float dt)
    {
        var now = Transform.Rotation;
        if (steering == 0 && lastRotation != default(Quaternion))
        {
            float y1 = MathUtil.ToEulerDegrees(lastRotation).Y;
            float y2 = MathUtil.ToEulerDegrees(now).Y;
            if (MathF.Abs(y1 - y2) < 1)
                Transform.Rotation = Quaternion.Slerp(now, lastRotation, dt);
        }
        lastRotation = Transform.Rotation;
    }

    void ApplyDrive(float dt)
    {
        if (IsPlayer && !slowDown)
        {
            bool requested = nitroHeld;
            if (requested && !fuelStationSlowDown)
            {
                if (currentNitro > 0)
                {
                    AccelInput = 1;
                    SpeedUp();
                    CurrentNitro = currentNitro - dt * nitroLosePerSecond;
                    nitroEffects?.ToggleEffect(true, true);
                }
                else nitroEffects?.ToggleEffect(false, true);
            }
            else
            {
                CurrentNitro = currentNitro + dt * 3;
                nitroEffects?.ToggleEffect(false, true);
            }
        }
        float torque = AccelInput * torqueStrenght;
        if (Speed <= 5) torque *= 0.5f;
        foreach (var wheel in m_WheelColliders) wheel.motorTorque = torque;
    }

    void TractionControl()
    {
        foreach (var wheel in m_WheelColliders)
        {
            if (wheel.GetGroundHit(out var hit)) sharedHit = hit;
            breakSteer = MathF.Abs(sharedHit.sidewaysSlip) > breakSteerSensiv;
        }
    }

    void HandBrake()
    {
        if (CurrentSpeed > 15)
        {
            isDriveBackward = Vector3.Dot(fwd, Transform.Position - oldPos) < 0;
            fwd = Transform.Forward;
            oldPos = Transform.Position;
        }

        if (IsPlayer && handbrakeHeld)
        {
            for (int i = 2; i < m_WheelColliders.Length; i++)
            {
                var wheel = m_WheelColliders[i];
                wheel.brakeTorque = 20000;
                wheel.motorTorque = 0;
                SetSidewaysStiffness(wheel, 1);
            }
            m_CurrentMaxSpeed = 0;
            return;
        }
        for (int i = 2; i < m_WheelColliders.Length; i++) SetSidewaysStiffness(m_WheelColliders[i], 3.15f);

        breakAllowed = AccelInput < 0 && breakStrenght > 20;
        float slip0 = m_WheelColliders[0].GetGroundHit(out var h0) ? h0.forwardSlip : 0;
        float slip1 = m_WheelColliders[1].GetGroundHit(out var h1) ? h1.forwardSlip : 0;
        if (MathF.Abs(slip0 - slip1) > 0.3f) breakAllowed = true;

        breakStrenght = Speed > 10 ? 5000 : 20;

        if (breakAllowed)
        {
            foreach (var wheel in m_WheelColliders) { wheel.brakeTorque = breakStrenght; wheel.motorTorque = 0; }
            if (m_Rigidbody is not null) m_Rigidbody.drag = 0.4f;
        }
        else if (AccelInput != 0)
        {
            foreach (var wheel in m_WheelColliders) wheel.brakeTorque = 0;
            if (m_Rigidbody is not null) m_Rigidbody.drag = 0.1f;
        }
        // The gear change's cut is not a foot off the pedal: the wheels coast rather than brake.
        if (AccelInput == 0 && !gearSwitching)
            foreach (var wheel in m_WheelColliders) { wheel.motorTorque = 0; wheel.brakeTorque = 1000; }
    }

    static void SetSidewaysStiffness(WheelCollider wheel, float stiffness)
    {
        var friction = wheel.sidewaysFriction;
        friction.stiffness = stiffness;
        wheel.sidewaysFriction = friction;
    }

    void CapSpeed(float dt)
    {
        if (m_Rigidbody is null || SpeedInKPH <= m_CurrentMaxSpeed) return;
        var v = m_Rigidbody.velocity;
        var capped = Vector3.Normalize(v) * (m_CurrentMaxSpeed / KphPerMetrePerSecond);
        m_Rigidbody.velocity = Vector3.Lerp(v, capped, Math.Clamp(dt, 0f, 1f));
    }

    void CalculateRevs(float dt)
    {
        gearChangeDelay += dt;
        float kph = SpeedInKPH;
        if (!(kph > 0)) m_GearNum = 0;
        // A car that moves is in gear: pulling away soon after an upshift does not wait out the delay.
        else if (gearChangeDelay > 2 || m_GearNum == 0)
        {
            int g = (int)MathF.Floor(kph / 75f) + 1;
            m_GearNum = g;
            if (prevGearNum < g)
            {
                StopAllRoutines();
                StartRoutine(SwitchGear());
                gearChangeDelay = 0;
            }
        }
        prevGearNum = m_GearNum;
        Revs = kph / (m_GearNum * 75f);
    }

    /// <summary>
    /// The throttle is cut for the one physics step after the upshift, at any frame rate: cut
    /// until the end of the frame, a slow frame of many steps would coast (and brake) the car for
    /// all of them, and the same drive would differ between machines.
    /// </summary>
    IEnumerator SwitchGear()
    {
        gearSwitching = true;
        nitroEffects?.ShowGearSwitchingEffect();
        yield return Wait.PhysicsStep;
        gearSwitching = false;
    }

    /// <summary>
    /// Stuck: below 1 mph, rolled over past 60 degrees, or no headway since the last mark (along
    /// the route when the car follows one). A speed test alone misses a car that jitters or rocks
    /// against a wall, or circles: each spike over 1 mph would start the wait again.
    /// </summary>
    void ResetCheck(float dt)
    {
        float roll = Transform.EulerAngles.Z;
        bool tipped = roll > 60 && roll < 300;
        bool madeHeadway;
        if (trackTracker is { circuit: not null } tracker)
        {
            // Headway along the route: a car that circles, or slides along a wall the wrong way,
            // covers ground and still gets nowhere.
            madeHeadway = tracker.progressDistance > headwayProgress + stuckHeadway;
            if (madeHeadway || tracker.progressDistance < headwayProgress - 100) headwayProgress = tracker.progressDistance;
        }
        else
        {
            madeHeadway = Vector3.Distance(Transform.Position, headwayMark) > stuckHeadway;
            if (madeHeadway) headwayMark = Transform.Position;
        }
        bool stuck = CurrentSpeed < 1 || tipped || !madeHeadway;
        if (stuck)
        {
            resetingTime += dt;
            if (resetingTime > timeToShowResetButton) reset = true;
        }
        else
        {
            resetingTime = 0;
            reset = false;
        }
    }

    /// <summary>Puts the car 1 unit above its route target, stopped; it turns to face the target 0.1 s later.</summary>
    public void ResetCarPosition()
    {
        resets++;
        if (trackTracker?.target is { } target)
        {
            var position = target.Position + Vector3.UnitY;
            if (m_Rigidbody is not null) m_Rigidbody.Teleport(position, Transform.Rotation);
            else Transform.Position = position;
            StartRoutine(ResetRotation(target));
        }
        if (m_Rigidbody is not null)
        {
            m_Rigidbody.velocity = Vector3.Zero;
            // A car put back while tumbling would keep tumbling.
            m_Rigidbody.angularVelocity = Vector3.Zero;
        }
        // The wait starts again from here: a flag left up would put the car back again at once.
        resetingTime = 0;
        reset = false;
        if (fuelStationSlowDown)
        {
            fuelStationSlowDown = false;
            m_CurrentMaxSpeed = m_TopSpeed;
        }
    }

    IEnumerator ResetRotation(Transform target)
    {
        yield return Wait.Seconds(0.1f);
        var look = target.Position - Transform.Position;
        if (look.LengthSquared() < 1e-8f) yield break;
        var rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        if (m_Rigidbody is not null) m_Rigidbody.Teleport(Transform.Position, rotation);
        else Transform.Rotation = rotation;
    }

    void GrassCollision(float dt)
    {
        bool anyGrass = false;
        for (int i = 0; i < m_WheelColliders.Length; i++)
        {
            var wheel = m_WheelColliders[i];
            if (!wheel.GetGroundHit(out var hit) || hit.collider is null) continue;
            bool onGrass = hit.collider.Tag == "Grass" && Speed > 5;
            var spring = wheel.suspensionSpring;
            if (onGrass)
            {
                anyGrass = true;
                if (spring.targetPosition > 0.8f) sign = -1;
                else if (spring.targetPosition < 0.4f) sign = 1;
                spring.targetPosition += sign * dt;
                wheel.suspensionSpring = spring;
                m_WheelEffects[i]?.ToggleGrassParticle(true);
            }
            else
            {
                spring.targetPosition = 0.5f;
                wheel.suspensionSpring = spring;
                m_WheelEffects[i]?.ToggleGrassParticle(false);
            }
        }
        m_CurrentMaxSpeed = anyGrass ? 0.25f * m_TopSpeed : m_TopSpeed;
    }

    void CheckForWheelSpin()
    {
        if (fuelStationSlowDown) return;
        bool soundOn = GameManager.Instance is { } gm && gm.Alive() && gm.serializableSettings.soundON;
        for (int i = 0; i < m_WheelColliders.Length; i++)
        {
            m_WheelColliders[i].GetGroundHit(out var hit);
            var effects = m_WheelEffects[i];
            bool onGrass = hit.collider is not null && hit.collider.Tag == "Grass";
            bool skidding = !onGrass
                && ((MathF.Abs(hit.forwardSlip) >= 0.987f && AccelInput != 0) || MathF.Abs(hit.sidewaysSlip) >= m_SlipLimit);
            if (effects is null) continue;
            if (skidding)
            {
                effects.EmitTyreSmoke();
                if (!AnySkidSoundPlaying() && soundOn) effects.PlayAudio();
            }
            else
            {
                if (effects.PlayingAudio) effects.StopAudio();
                effects.EndSkidTrail();
            }
        }
    }

    bool AnySkidSoundPlaying()
    {
        foreach (var e in m_WheelEffects)
            if (e is { PlayingAudio: true }) return true;
        return false;
    }

    /// <summary>One step of nitro boost: the velocity grows by a factor that shrinks towards the cap.</summary>
    public void SpeedUp()
    {
        if (m_Rigidbody is null) return;
        float f = NitroStrenght * (1 - CurrentSpeed / m_CurrentMaxSpeed) + 1;
        // A cap of 0 would give no number at rest; no boost then.
        if (float.IsNaN(f)) f = 1;
        f = Math.Clamp(f, 1, NitroStrenght + 1);
        m_Rigidbody.velocity *= f;
    }

    /// <summary>One step of refuelling: from a physics step (the station) or a frame (the pit guidance).</summary>
    public void RestoreFuel()
    {
        // Inside a physics step the frame duration is the step's.
        currentFuel = Math.Clamp(currentFuel + Runtime.Clock.FrameDuration * fuelRestorePerSecond, 0, maxFuel);
        if (!restoring)
        {
            if (IsPlayer) fuelEvent.Invoke(true);
            restoring = true;
        }
    }

    /// <summary>Holds the car from now on (race end).</summary>
    public void DisableMovement() => slowDown = true;

    protected override void OnCollisionEnter(Collision collision) => HitSomething();

    /// <summary>Collision feedback, at most once per half second.</summary>
    internal void HitSomething()
    {
        float now = Runtime.Clock.GameTime;
        if (now < lastCollisionTime) return;
        lastCollisionTime = now + 0.5f;
        if (!IsPlayer || MathF.Max(CurrentSpeed, speedBeforeStep) <= 15) return;
        var settings = GameManager.Instance is { } gm && gm.Alive() ? gm.serializableSettings : null;
        if (settings?.vibrationON == true) Runtime.Platform.Vibrate();
        if (settings?.soundON == true) nitroEffects?.PlayCarCrashSound();
    }
}

/// <summary>
/// Marks the player's car and drives it once per physics step: from the shared input state,
/// folded and quantised into one <see cref="InputFrame"/> (handed to the recorder), or in a
/// re-run from the log.
/// </summary>
public sealed class CarUserControl : Component
{
    public CarController? m_Car;
    public InputRecorder? recorder;
    public InputLogSource? source;

    protected override void OnCreated()
    {
        m_Car = GetComponent<CarController>();
        if (m_Car is not null) m_Car.IsPlayer = true;
    }

    protected override void OnPhysicsStep()
    {
        if (m_Car is null) return;
        var input = source?.Next() ?? FromControls();
        recorder?.Record(input);
        m_Car.Drive(input);
    }

    /// <summary>Everything the player may press this step, as the car will consume it.</summary>
    InputFrame FromControls() => InputFrame.Quantise(
        CrossPlatformInput.GetAxis(AxisName.Horizontal),
        CrossPlatformInput.GetAxis(AxisName.Vertical),
        CrossPlatformInput.nitroKey || Runtime.Input.GetButton("Nitro"),
        Runtime.Input.GetButton("HandBreak") || CrossPlatformInput.handBreakKey,
        CrossPlatformInput.resetKey);
}
