using Engine;

namespace Game.RaceUi;

/// <summary>
/// Keyboard and gamepad for desktop players: each key or pad control acts as one on-screen
/// control, pressing and releasing it through <see cref="MobileInput"/>'s own handlers, so the
/// ramp, the pedals and the one-shot flags behave exactly as they do for touches. Arrows or WASD
/// (and the left stick) steer and work the pedals; the named buttons do the rest, M switches the music.
/// Steering keys are tapped where a thumb would rest on a button, so their steering starts
/// part-way, ramps faster than the touch buttons' and comes back to centre quickly.
/// </summary>
public sealed class DesktopInput : Component
{
    /// <summary>Stick deflection that counts as a press.</summary>
    public float stickThreshold = 0.5f;
    /// <summary>Steering a steering key gives at once.</summary>
    public float keySteerStart = 0.5f;
    /// <summary>Ramp speed, per second, while a steering key is held and after it is let go.</summary>
    public float keySteerSpeed = 8f, keyReturnSpeed = 10f;

    MobileInput? controls;
    readonly bool[] held = new bool[Controls];

    const int Left = 0, Right = 1, Accel = 2, Brake = 3, HandBreak = 4, Nitro = 5, Camera = 6, Reset = 7, Pause = 8, Sound = 9, Controls = 10;

    /// <summary>The named button that works the music switch, as the on-screen sound control does.</summary>
    public const string MusicButton = "Music";

    protected override void OnFirstActive()
    {
        controls = GetComponent<MobileInput>();
        if (!Runtime.Input.Bindings.TryGetButton(MusicButton, out _))
            Runtime.Input.Bindings.Bind(new ButtonBinding(MusicButton, [Key.M], []));
    }

    protected override void OnDisabled()
    {
        // Nothing stays pressed when the controls go away.
        if (controls is null) return;
        for (int i = 0; i < Controls; i++) Set(i, false);
    }

    protected override void OnFrame()
    {
        if (controls is null) return;
        var input = Runtime.Input;
        float x = input.GetAxis("Horizontal"), y = input.GetAxis("Vertical");
        Set(Left, x <= -stickThreshold);
        Set(Right, x >= stickThreshold);
        Set(Accel, y >= stickThreshold);
        Set(Brake, y <= -stickThreshold);
        Set(HandBreak, input.GetButton("HandBreak"));
        Set(Nitro, input.GetButton("Nitro"));
        Set(Camera, input.GetButton("CameraSwitch"));
        Set(Reset, input.GetButton("Reset"));
        Set(Pause, input.GetButton("Pause"));
        Set(Sound, input.GetButton(MusicButton));
    }

    void Set(int control, bool down)
    {
        if (held[control] == down) return;
        held[control] = down;
        var c = controls!;
        Action? handler = (control, down) switch
        {
            (Left, true) => c.LeftSteerDown,
            (Left, false) => c.LeftSteerUp,
            (Right, true) => c.RightSteerDown,
            (Right, false) => c.RightSteerUp,
            (Accel, true) => c.AccelDown,
            (Accel, false) => c.AccelUp,
            (Brake, true) => c.SpeedBreakDown,
            (Brake, false) => c.SpeedBreakUp,
            (HandBreak, true) => c.HandBreakDown,
            (HandBreak, false) => c.HandBreakUp,
            (Nitro, true) => c.NitroDown,
            (Nitro, false) => c.NitroUp,
            (Camera, true) => c.CameraSwitch,
            (Reset, true) => c.ResetDown,
            (Pause, true) => c.PauseDown,
            (Sound, true) => c.ToggleSound,
            _ => null,
        };
        handler?.Invoke();
        if (control is Left or Right) SteerLikeAKey(down, control == Left ? -1 : 1);
    }

    /// <summary>After a steering handler: the key's own start and speeds, and the ramped value on the axis at once.</summary>
    void SteerLikeAKey(bool down, int direction)
    {
        var c = controls!;
        c.rampSpeed = down ? keySteerSpeed : keyReturnSpeed;
        if (down && direction * c.h < keySteerStart) c.h = direction * keySteerStart;
        c.h = Math.Clamp(c.h, c.clampValueMin, c.clampValueMax);
        CrossPlatformInput.horizontalAxis = c.h;
    }
}
