using Engine;
using Game.Race;
using Game.RaceUi;
using Game.Tests.Race;

namespace Game.Tests.RaceUi;

public class KeyboardSteeringTests
{
    // Steps: "L+"/"L-"/"R+"/"R-" press or release a key, "S+" pushes the stick right, "f" runs a
    // frame of 0.05 s; expected steering on the axis at the end.
    [Theory]
    [InlineData("L+ f", -0.5f)]                        // a press turns half-way at once
    [InlineData("L+ f f", -0.9f)]                      // then ramps at 8 per second
    [InlineData("L+ f f f f", -1f)]
    [InlineData("L+ f f f L- f", -1f)]                 // the release frame starts the way back
    [InlineData("L+ f f f L- f f", -0.5f)]             // at 10 per second
    [InlineData("L+ f f f L- f f f", 0f)]
    [InlineData("L+ f L- f f f", 0f)]                  // a tap is back at centre two frames after its release
    [InlineData("R+ f f f L+ f f", 0.5f)]              // both keys at once steer back to centre
    [InlineData("R+ f f f L+ f f f L- f", 0.5f)]       // and the key still held starts again from half-way
    [InlineData("S+ f f", 0.9f)]                       // the stick past its threshold is a key
    public void Keys_steer_from_half_way_and_come_back_fast(string script, float expected)
    {
        using var host = new HeadlessHost();
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        host.Runtime.MakeCurrent();
        var hud = new SceneObject("Hud");
        var mobile = hud.AddComponent<MobileInput>();
        hud.AddComponent<DesktopInput>();
        host.Step(1, 0.05f);
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "f": host.Step(1, 0.05f); break;
                case "S+": host.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.9f); break;
                default: host.Input.SetKey(step[0] == 'L' ? Key.Left : Key.Right, step[1] == '+'); break;
            }
        }
        Assert.Equal(expected, CrossPlatformInput.horizontalAxis, 4);
        Assert.Equal(expected, mobile.h, 4);
        CrossPlatformInput.Reset();
    }

    [Fact]
    public void Touch_buttons_keep_their_quarter_second_ramp_after_keys_were_used()
    {
        using var host = new HeadlessHost();
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        host.Runtime.MakeCurrent();
        var hud = new SceneObject("Hud");
        var mobile = hud.AddComponent<MobileInput>();
        hud.AddComponent<DesktopInput>();
        host.Step(1, 0.05f);
        host.Input.SetKey(Key.Right, true);
        host.Step(2, 0.05f);
        host.Input.SetKey(Key.Right, false);
        host.Step(4, 0.05f);
        Assert.Equal(0f, mobile.h, 4);

        mobile.LeftSteerDown();
        host.Step(1, 0.05f);
        Assert.Equal(-0.2f, CrossPlatformInput.horizontalAxis, 4);
        CrossPlatformInput.Reset();
    }

    /// <summary>Heading change of a car at 100 km/h one and a half seconds after a 0.1 s steering tap.</summary>
    static float TurnAfterTap(bool key)
    {
        using var f = new CarFixture(withDriver: false);
        f.Car.SceneObject.GetComponent<CarUserControl>()!.Enabled = true;
        var hud = new SceneObject("Hud");
        var mobile = hud.AddComponent<MobileInput>();
        hud.AddComponent<DesktopInput>();
        f.Body.velocity = f.Car.Transform.Forward * (100 / 3.6f);
        CrossPlatformInput.verticalAxis = 0.5f;
        f.Host.Step(10, 1 / 60f);
        var before = f.Car.Transform.Forward;
        if (key) f.Host.Input.SetKey(Key.Left, true); else mobile.LeftSteerDown();
        f.Host.Step(6, 1 / 60f);
        if (key) f.Host.Input.SetKey(Key.Left, false); else mobile.LeftSteerUp();
        f.Host.Step(90, 1 / 60f);
        return MathUtil.Angle(before with { Y = 0 }, f.Car.Transform.Forward with { Y = 0 });
    }

    [Fact]
    public void A_short_key_tap_at_speed_turns_the_car_well_over_twice_as_far_as_a_touch_tap()
    {
        float key = TurnAfterTap(key: true), touch = TurnAfterTap(key: false);
        Assert.True(key > 3f, $"key tap turned {key:0.00} degrees");
        Assert.True(key > 2.2f * touch, $"key {key:0.00} vs touch {touch:0.00} degrees");
    }
}
