using System.Numerics;
using Engine;
using Game.Content;
using Game.Race;
using Game.RaceUi;

namespace Game.Tests.Content;

public class RaceSceneTests : IDisposable
{
    readonly HeadlessHost host;

    public RaceSceneTests()
    {
        Runtime.ResetStatics();
        host = new HeadlessHost();
        GameScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(GameScenes.Race);
        host.Step(30, 0.02f);
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.ResetStatics();
    }

    CarController Player => host.Runtime.FindObjectsOfType<CarController>().Single(c => c.IsPlayer);

    [Fact]
    public void The_player_starts_in_slot_0_with_a_camera_behind_and_drives_from_the_keyboard()
    {
        var slot = host.Runtime.FindByName("Slot 0")!.Transform.Position;
        Assert.True(Vector3.Distance(slot with { Y = 0 }, Player.Transform.Position with { Y = 0 }) < 1f);
        var camera = Camera.Main(host.Runtime)!;
        Assert.True(Vector3.Dot(camera.Transform.Forward, Player.Transform.Forward) > 0.8f, "the camera looks the way the car faces");

        host.Input.SetKey(Key.Up, true);
        host.Step(150, 0.02f);
        Assert.True(Player.SpeedInKPH > 40, $"speed {Player.SpeedInKPH}");
        var behind = Player.Transform.InverseTransformPoint(camera.Transform.Position);
        Assert.InRange(behind.Z, -9f, -3f);
        Assert.InRange(behind.Y, 0.5f, 4f);
    }

    [Fact]
    public void A_touch_on_the_throttle_shows_the_touch_controls_and_presses_the_pedal()
    {
        var accel = host.Runtime.FindByName("Accel")!.GetComponent<UiRect>()!;
        host.Runtime.Ui.Layout();
        var at = accel.ScreenRect.center;
        host.Input.SetTouches([new Touch(0, at, TouchPhase.Began)]);
        host.Step(1, 0.02f);   // the first touch reveals the controls
        host.Input.SetTouches([new Touch(1, at, TouchPhase.Began)]);
        host.Step(1, 0.02f);
        Assert.Equal(1f, CrossPlatformInput.GetAxis(AxisName.Vertical));
        host.Input.SetTouches([new Touch(1, at, TouchPhase.Ended)]);
        host.Step(1, 0.02f);
        Assert.Equal(0f, CrossPlatformInput.GetAxis(AxisName.Vertical));
    }
}
