using Engine;
using Game.Core;

namespace Game.RaceUi;

public enum AxisName { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The one input state the player's controls write and the car, camera and HUD read: two axes and
/// five flags. Plain static data; it lives as long as the process (tests reset it).
/// </summary>
public static class CrossPlatformInput
{
    /// <summary>Touch steering, −1 full left … +1 full right.</summary>
    public static float horizontalAxis;
    /// <summary>+1 accelerator, −1 brake, 0 neither.</summary>
    public static float verticalAxis;
    /// <summary>One-shot: switch the camera view; cleared by the camera rig.</summary>
    public static bool cameraKey;
    /// <summary>Held: nitro.</summary>
    public static bool nitroKey;
    /// <summary>One-shot: pause; cleared by the HUD when it pauses.</summary>
    public static bool pauseKey;
    /// <summary>One-shot: put the player's car back on the track; cleared by the car.</summary>
    public static bool resetKey;
    /// <summary>Held: handbrake.</summary>
    public static bool handBreakKey;

    static CrossPlatformInput() => Runtime.StaticResets.Add(Reset);

    public static void Reset()
    {
        horizontalAxis = verticalAxis = 0;
        cameraKey = nitroKey = pauseKey = resetKey = handBreakKey = false;
    }

    /// <summary>
    /// Steering from tilt (x acceleration in g × 2, unclamped) when tilt steering is on, else the
    /// touch axis; throttle 1 while nitro is asked for, else the pedal axis; 0 for anything else.
    /// </summary>
    public static float GetAxis(AxisName name) => name switch
    {
        AxisName.Horizontal => TiltSteering && Runtime.HasCurrent
            ? Runtime.Current.Platform.Acceleration.X * 2f
            : horizontalAxis,
        AxisName.Vertical => nitroKey || NitroButtonHeld ? 1f : verticalAxis,
        _ => 0f,
    };

    static bool TiltSteering => GameManager.Instance is { } gm && gm.Alive() && gm.serializableSettings.gyroSteering;

    static bool NitroButtonHeld => Runtime.HasCurrent && Runtime.Current.Input.GetButton("Nitro");
}
