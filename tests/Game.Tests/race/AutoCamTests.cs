/*
 * Checks the race camera rig on a car driven by the test fixture: turning the view for reverse,
 * switching between views, and keeping the car's size on screen as speed changes. Each test gets
 * car and rig from Rig, sets flags on the car or the shared CrossPlatformInput, and steps the
 * simulation before it looks at the result. The camera key is a static flag that the rig clears
 * when it uses a request up, so its value shows whether a request was taken or is still waiting.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Race;
using Game.RaceUi;

namespace Game.Tests.Race;

public class AutoCamTests
{
    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>The player's car on the test track with the race camera rig following it.</summary>
    static (CarFixture f, AutoCam rig) Rig()
    {
        // The car is tagged before the rig is built and activated, and two steps follow so the rig
        // is attached when a test starts. The caller owns the fixture and must dispose it.
        var f = new CarFixture();
        f.Car.SceneObject.Tag = "Player";
        var rig = CarCameraRig.Build();
        rig.SceneObject.SetActive(true);
        f.Steps(2);
        return (f, rig);
    }

    /// <summary>
    /// The pivot's yaw as a signed angle, so 350 reads as -10. Near a half turn the sign can flip,
    /// which is why the tests take the absolute value.
    /// </summary>
    static float Heading(AutoCam rig) => MathUtil.DeltaAngle(0, rig.pivot!.LocalEulerAngles.Y);

    [Fact]
    public void Reversing_swings_the_view_round_and_camera_requests_meanwhile_are_used_up_without_effect()
    {
        var (f, rig) = Rig();
        using var _ = f;
        Assert.Same(f.Car, rig.car);
        Assert.Equal(0, rig.currentCameraPosition);

        f.Car.isDriveBackward = true;
        f.Steps(1);
        Assert.Equal(AutoCam.BackwardPivot, rig.pivotTarget!.LocalPosition);
        CrossPlatformInput.cameraKey = true;
        f.Steps(150);
        Assert.False(CrossPlatformInput.cameraKey);
        Assert.Equal(0, rig.currentCameraPosition);
        Assert.InRange(MathF.Abs(Heading(rig)), 175f, 180f);
        // Looking back: the camera is ahead of the car and looks towards its tail.
        var cam = rig.cam!.Transform;
        Assert.True(f.Car.Transform.InverseTransformPoint(cam.Position).Z > 3);
        // A dot product below -0.9 puts the view within about 26 degrees of straight back.
        Assert.True(Vector3.Dot(cam.Forward, f.Car.Transform.Forward) < -0.9f);

        // Driving forwards again: the pivot turns back, and a request while it is still turned does nothing.
        f.Car.isDriveBackward = false;
        // Ten steps are enough for the target to switch but leave the pivot still turning, which
        // is the state the next request has to meet.
        f.Steps(10);
        Assert.Equal(AutoCam.ForwardPivot, rig.pivotTarget.LocalPosition);
        CrossPlatformInput.cameraKey = true;
        f.Steps(1);
        Assert.False(CrossPlatformInput.cameraKey);
        Assert.Equal(0, rig.currentCameraPosition);
        f.Steps(150);
        Assert.InRange(MathF.Abs(Heading(rig)), 0f, 5f);
        CrossPlatformInput.cameraKey = true;
        f.Steps(1);
        // The same request now works, so it was the turned pivot that blocked the earlier one.
        Assert.Equal(1, rig.currentCameraPosition);
    }

    [Fact]
    public void A_request_waits_while_the_car_is_held_and_the_views_cycle_through_the_in_car_view_and_back()
    {
        var (f, rig) = Rig();
        using var _ = f;
        f.Car.slowDown = true;
        CrossPlatformInput.cameraKey = true;
        f.Steps(5);
        // Unlike while reversing, the request is kept here and takes effect once the car is
        // released.
        Assert.True(CrossPlatformInput.cameraKey);
        Assert.Equal(0, rig.currentCameraPosition);
        f.Car.slowDown = false;
        f.Steps(1);
        Assert.False(CrossPlatformInput.cameraKey);
        Assert.Equal(1, rig.currentCameraPosition);

        // The camera button on the keyboard: one press of C is one switch, though the desktop controls also set the flag.
        var controls = new SceneObject("Controls");
        TouchControls.Build(controls);
        controls.AddComponent<DesktopInput>();
        f.Steps(1);
        f.Host.Input.SetKey(Key.C, true);
        f.Steps(1);
        f.Host.Input.SetKey(Key.C, false);
        f.Steps(2);
        // The view was 1 before the key press. Had both the key and the flag counted, the rig
        // would have moved on past the in-car view.
        Assert.Equal(AutoCam.InCarView, rig.currentCameraPosition);

        // In the car: the camera sits at the car's in-car spot, the body gives way to the cockpit, whose wheel turns with the steering.
        Assert.Equal(f.Car.maskCameraPositionOverride, rig.cameraPositions[AutoCam.InCarView].LocalPosition);
        // The camera hangs under the pivot, so the eye point in car space is the sum of both
        // offsets, then taken to world space.
        var eye = f.Car.Transform.TransformPoint(f.Car.maskCameraPositionOverride + AutoCam.ForwardPivot);
        Assert.True(Vector3.Distance(eye, rig.cam!.Transform.Position) < 0.01f, $"camera at {rig.cam.Transform.Position}, car's eye at {eye}");
        var cockpit = f.Car.Transform.Find("Cockpit")!.SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.All(cockpit, r => Assert.True(r.Visible));
        var steeringWheel = f.Car.Transform.Find("Cockpit")!.Find("Steering Wheel")!;
        // Taken before steering, as the turn is measured as the angle between the two rotations.
        var rest = steeringWheel.LocalRotation;
        f.Driver!.steering = 1;
        f.Steps(2);
        Assert.Equal(110f, MathUtil.Angle(rest, steeringWheel.LocalRotation), 1);

        CrossPlatformInput.cameraKey = true;
        f.Steps(1);
        // The in-car view is the last one, so the next request wraps round to the first.
        Assert.Equal(0, rig.currentCameraPosition);
        Assert.All(cockpit, r => Assert.False(r.Visible));
    }

    [Fact]
    public void The_chase_view_keeps_the_car_its_size_on_screen_from_a_crawl_to_200_kph_and_back()
    {
        var (f, rig) = Rig();
        using var _ = f;
        var camera = rig.cam!;
        var seen = new List<(float pixels, float fov)>();
        float v = 0;
        foreach (var wanted in new[] { 10f, 200f, 10f })
        {
            for (int i = 0; i < 250; i++)
            {
                // Speed changes by at most 0.3 m/s a step. From 10 to 200 km/h is 52.8 m/s, or 176
                // steps, which leaves 74 of the 250 for the camera to settle.
                v += Math.Clamp(wanted / 3.6f - v, -0.3f, 0.3f);
                f.Driver!.holdSpeed = v;
                f.Steps(1);
            }
            var (at, turned) = RenderPose.Of(f.Car.Transform);
            var top = camera.WorldToScreen(at + Vector3.Transform(Vector3.UnitY * 1.3f, turned), Screen)!.Value;
            var bottom = camera.WorldToScreen(at, Screen)!.Value;
            seen.Add((bottom.Y - top.Y, camera.FieldOfView));
        }
        var (slow, fast, slowAgain) = (seen[0], seen[1], seen[2]);
        Assert.True(fast.pixels > 0.92f * slow.pixels, $"{fast.pixels:0} px at 200 km/h, {slow.pixels:0} px at 10 km/h");
        Assert.InRange(fast.fov, slow.fov + 5, slow.fov + 10);
        Assert.Equal(slow.pixels, slowAgain.pixels, 0);
    }
}
