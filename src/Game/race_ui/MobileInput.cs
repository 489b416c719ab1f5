using Engine;
using Game.Core;

namespace Game.RaceUi;

/// <summary>
/// The race HUD's on-screen driving controls. Their pointer handlers write
/// <see cref="CrossPlatformInput"/>; the steering buttons go through a ramp that reaches full
/// lock in 0.25 s. The desktop's keys and pad call the same handlers (<see cref="DesktopInput"/>).
/// </summary>
public sealed class MobileInput : Component
{
    public PointerTrigger? leftSteer, rightSteer, accel, speedBreak, handBreak, cameraSwitch, nitroSwitch, resetCar, pause, sound;

    /// <summary>The ramped steering value.</summary>
    public float h;
    /// <summary>Direction of the ramp: −1, 0 or +1.</summary>
    public int sign;
    public int clampValueMin, clampValueMax;
    /// <summary>Speed of the ramp, per second; the steering buttons set 4 (full lock in 0.25 s).</summary>
    public float rampSpeed = TouchRampSpeed;

    public const float TouchRampSpeed = 4f;

    /// <summary>Raised by the sound control; the race HUD turns the music on or off.</summary>
    public readonly Notification soundToggled = new();

    protected override void OnFirstActive()
    {
        AddPointerEvent(accel, AccelDown, PointerEventType.PointerDown);
        AddPointerEvent(accel, AccelUp, PointerEventType.PointerUp);
        AddPointerEvent(speedBreak, SpeedBreakDown, PointerEventType.PointerDown);
        AddPointerEvent(speedBreak, SpeedBreakUp, PointerEventType.PointerUp);
        AddPointerEvent(leftSteer, LeftSteerDown, PointerEventType.PointerDown);
        AddPointerEvent(leftSteer, LeftSteerUp, PointerEventType.PointerUp);
        AddPointerEvent(rightSteer, RightSteerDown, PointerEventType.PointerDown);
        AddPointerEvent(rightSteer, RightSteerUp, PointerEventType.PointerUp);
        AddPointerEvent(handBreak, HandBreakDown, PointerEventType.PointerDown);
        AddPointerEvent(handBreak, HandBreakUp, PointerEventType.PointerUp);
        bool tilt = GameManager.Instance is { } gm && gm.Alive() && gm.serializableSettings.gyroSteering;
        leftSteer?.SceneObject.SetActive(!tilt);
        rightSteer?.SceneObject.SetActive(!tilt);
        AddPointerEvent(cameraSwitch, CameraSwitch, PointerEventType.PointerDown);
        AddPointerEvent(nitroSwitch, NitroUp, PointerEventType.PointerUp);
        AddPointerEvent(nitroSwitch, NitroDown, PointerEventType.PointerDown);
        AddPointerEvent(resetCar, ResetDown, PointerEventType.PointerDown);
        AddPointerEvent(pause, PauseDown, PointerEventType.PointerDown);
        AddPointerEvent(sound, ToggleSound, PointerEventType.PointerDown);
    }

    /// <summary>Appends one entry for <paramref name="type"/> that calls <paramref name="action"/>; the event data is ignored.</summary>
    public static void AddPointerEvent(PointerTrigger? trigger, Action action, PointerEventType type)
    {
        trigger?.Add(type, _ => action());
    }

    /// <summary>The steering ramp, once per frame.</summary>
    protected override void OnFrame() => StepRamp(Runtime.Clock.FrameDuration);

    public void StepRamp(float seconds)
    {
        h += seconds * sign * rampSpeed;
        h = Math.Clamp(h, clampValueMin, clampValueMax);
        CrossPlatformInput.horizontalAxis = h;
    }

    public void AccelDown() => CrossPlatformInput.verticalAxis = 1;
    public void AccelUp() => CrossPlatformInput.verticalAxis = 0;
    public void SpeedBreakDown() => CrossPlatformInput.verticalAxis = -1;
    public void SpeedBreakUp() => CrossPlatformInput.verticalAxis = 0;

    public void LeftSteerDown() => Steer(-1, -1, -1, 0);
    public void LeftSteerUp() => Steer(0, +1, -1, 0);
    public void RightSteerDown() => Steer(+1, +1, 0, 1);
    public void RightSteerUp() => Steer(0, -1, 0, 1);

    void Steer(float axis, int direction, int min, int max)
    {
        CrossPlatformInput.horizontalAxis = axis;
        sign = direction;
        clampValueMin = min;
        clampValueMax = max;
        rampSpeed = TouchRampSpeed;
    }

    public void HandBreakDown() => CrossPlatformInput.handBreakKey = true;
    public void HandBreakUp() => CrossPlatformInput.handBreakKey = false;
    public void CameraSwitch() => CrossPlatformInput.cameraKey = true;
    public void NitroDown() => CrossPlatformInput.nitroKey = true;
    public void NitroUp() => CrossPlatformInput.nitroKey = false;
    public void ResetDown() => CrossPlatformInput.resetKey = true;
    public void PauseDown() => CrossPlatformInput.pauseKey = true;
    public void ToggleSound() => soundToggled.Invoke();
}
