/*
 * Checks how touch handlers, keys, tilt and nitro turn into the shared driving input that
 * CrossPlatformInput holds. Some tests call the MobileInput handlers and StepRamp directly,
 * without running frames, so the ramp time is exactly what the test passes in; others step the
 * host so that components bind their controls and read the keyboard. The axes and key flags are
 * static and outlive a test, which is why they are reset both before and after each one.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.RaceUi;

namespace Game.Tests.RaceUi;

public class InputTests : IDisposable
{
    readonly HeadlessHost host = new();

    public InputTests()
    {
        // The field initializer has built the host before this body runs, so its runtime is made
        // current after the statics are reset and ahead of the first SceneObject.
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        host.Runtime.MakeCurrent();
    }

    public void Dispose()
    {
        CrossPlatformInput.Reset();
        host.Dispose();
    }

    // Steps: a handler name, or "+s" for a ramp step of s seconds; expected h at the end.
    [Theory]
    [InlineData("+0.05 +0.05 +0.05", 0f)]
    [InlineData("LeftDown +0.05", -0.2f)]
    [InlineData("LeftDown +0.1 +0.1 +0.05", -1f)]
    [InlineData("LeftDown +0.25 +0.25", -1f)]
    [InlineData("RightDown +0.125", 0.5f)]
    [InlineData("LeftDown +0.25 LeftUp +0.125", -0.5f)]
    [InlineData("LeftDown +0.25 LeftUp +0.25", 0f)]
    // Holding left, then pressing right: the range flips to [0, 1], so h jumps to 0, then ramps up.
    [InlineData("LeftDown +0.25 RightDown +0.05", 0f)]
    [InlineData("LeftDown +0.25 RightDown +0.05 +0.25", 1f)]
    // Both held, left released first: range [-1, 0] with the ramp going up, so it settles at 0.
    [InlineData("RightDown +0.25 LeftDown +0.25 LeftUp +0.5", 0f)]
    public void Steering_ramp(string script, float expected)
    {
        // The ramp covers 4 units per second: 0.05 s after LeftDown gives -0.2, and 0.25 s reaches
        // the -1 limit, where further time adds nothing. Releasing runs back at the same rate, so
        // -1 has become -0.5 after 0.125 s. No frame is stepped, so the script alone moves the
        // ramp.
        var input = new SceneObject("Hud").AddComponent<MobileInput>();
        var handlers = new Dictionary<string, Action>
        {
            ["LeftDown"] = input.LeftSteerDown, ["LeftUp"] = input.LeftSteerUp,
            ["RightDown"] = input.RightSteerDown, ["RightUp"] = input.RightSteerUp,
        };
        foreach (var step in script.Split(' '))
        {
            // The script writes decimals with a point, so parsing is fixed to the invariant
            // culture and does not depend on the machine's locale.
            if (step.StartsWith('+')) input.StepRamp(float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
            else handlers[step]();
        }
        Assert.Equal(expected, input.h, 4);
        Assert.Equal(expected, CrossPlatformInput.horizontalAxis, 4);
    }

    [Fact]
    public void A_steering_handler_writes_full_lock_until_the_next_ramp_step()
    {
        var input = new SceneObject("Hud").AddComponent<MobileInput>();
        input.LeftSteerDown();
        Assert.Equal(-1f, CrossPlatformInput.horizontalAxis);
        input.StepRamp(0.05f);
        // One 0.05 s step replaces the full lock with the ramped value, 0.05 × 4 = 0.2 to the
        // left.
        Assert.Equal(-0.2f, CrossPlatformInput.horizontalAxis, 4);
    }

    [Fact]
    public void Releasing_either_pedal_zeroes_the_vertical_axis()
    {
        var input = new SceneObject("Hud").AddComponent<MobileInput>();
        input.AccelDown();
        input.SpeedBreakDown();
        Assert.Equal(-1f, CrossPlatformInput.verticalAxis);
        // The brake has not been released here, yet letting go of the accelerator clears its -1 as
        // well.
        input.AccelUp();
        Assert.Equal(0f, CrossPlatformInput.verticalAxis);
    }

    // gyro, tilt x (g), nitro key, nitro button, vertical, horizontal, axis → value
    [Theory]
    [InlineData(false, 0.5f, false, false, 0f, -0.4f, 0, -0.4f)]
    [InlineData(true, 0.5f, false, false, 0f, -0.4f, 0, 1f)]
    [InlineData(true, 0.8f, false, false, 0f, 0f, 0, 1.6f)]
    [InlineData(false, 0f, false, false, -1f, 0f, 1, -1f)]
    [InlineData(false, 0f, true, false, -1f, 0f, 1, 1f)]
    [InlineData(false, 0f, false, true, -1f, 0f, 1, 1f)]
    [InlineData(false, 0f, true, true, 1f, 1f, 2, 0f)]
    [InlineData(false, 0f, true, true, 1f, 1f, -1, 0f)]
    public void GetAxis(bool gyro, float tiltX, bool nitroKey, bool nitroButton, float vertical, float horizontal, int axis, float expected)
    {
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.serializableSettings.gyroSteering = gyro;
        // With tilt steering on, the horizontal axis is twice the x acceleration and replaces the
        // stored value: 0.5 gives 1, and 0.8 gives 1.6, so it is not clamped to 1. Either nitro
        // source forces the vertical axis to 1, even over a braking -1. Axis numbers 2 and -1 give
        // 0 even with nitro and both axes set.
        host.Runtime.Platform.Acceleration = new Vector3(tiltX, -1, 0);
        host.Input.SetKey(Key.LeftShift, nitroButton);
        // The frame lets the host take in the shift key; the static fields are written afterwards,
        // just before the read.
        host.Step(1);
        CrossPlatformInput.nitroKey = nitroKey;
        CrossPlatformInput.verticalAxis = vertical;
        CrossPlatformInput.horizontalAxis = horizontal;
        Assert.Equal(expected, CrossPlatformInput.GetAxis((AxisName)axis), 4);
    }

    [Fact]
    public void The_tilt_setting_is_read_on_every_call()
    {
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        host.Runtime.Platform.Acceleration = new Vector3(0.25f, 0, 0);
        CrossPlatformInput.horizontalAxis = -1;
        Assert.Equal(-1f, CrossPlatformInput.GetAxis(AxisName.Horizontal));
        gm.serializableSettings.gyroSteering = true;
        // No frame runs between the two reads, so the changed setting alone must switch the result
        // from the stored -1 to 2 × 0.25.
        Assert.Equal(0.5f, CrossPlatformInput.GetAxis(AxisName.Horizontal));
    }

    [Fact]
    public void Set_up_binds_every_control_keeps_entries_already_there_and_hides_steering_with_tilt()
    {
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.serializableSettings.gyroSteering = true;
        var hud = new SceneObject("Hud");
        var input = hud.AddComponent<MobileInput>();
        PointerTrigger Control(string name) => new SceneObject(name, hud.Transform).AddComponent<PointerTrigger>();
        input.accel = Control("accel"); input.speedBreak = Control("speedBreak"); input.leftSteer = Control("leftSteer");
        input.rightSteer = Control("rightSteer"); input.handBreak = Control("handBreak"); input.cameraSwitch = Control("cameraSwitch");
        input.nitroSwitch = Control("nitroSwitch"); input.resetCar = Control("resetCar"); input.pause = Control("pause"); input.sound = Control("sound");
        int earlier = 0;
        // Added before the first frame, so this entry is already in place when MobileInput binds
        // its own; the checks below show that both run.
        input.pause.Add(PointerEventType.PointerDown, _ => earlier++);
        int toggles = 0;
        input.soundToggled.Subscribe(() => toggles++);
        // Binding happens in this frame, after the control fields have been filled in.
        host.Step(1);

        Assert.False(input.leftSteer.SceneObject.ActiveSelf);
        Assert.False(input.rightSteer.SceneObject.ActiveSelf);
        var e = new PointerEvent();
        input.pause.OnPointerDown(e);
        Assert.True(CrossPlatformInput.pauseKey);
        Assert.Equal(1, earlier);
        input.nitroSwitch.OnPointerDown(e);
        Assert.True(CrossPlatformInput.nitroKey);
        input.nitroSwitch.OnPointerUp(e);
        Assert.False(CrossPlatformInput.nitroKey);
        input.handBreak.OnPointerDown(e);
        Assert.True(CrossPlatformInput.handBreakKey);
        input.cameraSwitch.OnPointerDown(e);
        input.cameraSwitch.OnPointerUp(e);
        // Unlike nitro, the camera flag is still set after the pointer is released.
        Assert.True(CrossPlatformInput.cameraKey);
        input.resetCar.OnPointerDown(e);
        Assert.True(CrossPlatformInput.resetKey);
        input.accel.OnPointerDown(e);
        Assert.Equal(1f, CrossPlatformInput.verticalAxis);
        input.sound.OnPointerDown(e);
        Assert.Equal(1, toggles);
        // One entry for the press and one for the release.
        Assert.Equal(2, input.accel.triggers.Count);
    }

    [Fact]
    public void Keyboard_goes_through_the_same_handlers_and_one_shot_flags()
    {
        var hud = new SceneObject("Hud");
        hud.AddComponent<MobileInput>();
        hud.AddComponent<DesktopInput>();
        host.Step(1, 0.05f);

        host.Input.SetKey(Key.W, true);
        host.Input.SetKey(Key.Space, true);
        host.Input.SetKey(Key.C, true);
        host.Step(1, 0.05f);
        Assert.Equal(1f, CrossPlatformInput.verticalAxis);
        Assert.True(CrossPlatformInput.handBreakKey);
        Assert.True(CrossPlatformInput.cameraKey);
        host.Input.SetKey(Key.W, false);
        host.Input.SetKey(Key.Space, false);
        host.Input.SetKey(Key.C, false);
        host.Step(1, 0.05f);
        Assert.Equal(0f, CrossPlatformInput.verticalAxis);
        Assert.False(CrossPlatformInput.handBreakKey);
        Assert.True(CrossPlatformInput.cameraKey);   // one-shot: stays until its consumer clears it

        host.Input.SetKey(Key.Backspace, true);
        host.Input.SetKey(Key.P, true);
        host.Step(1, 0.05f);
        Assert.True(CrossPlatformInput.resetKey);
        Assert.True(CrossPlatformInput.pauseKey);
    }
}
