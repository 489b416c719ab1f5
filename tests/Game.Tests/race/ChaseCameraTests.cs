using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class ChaseCameraTests
{
    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>The car's height on a 720-pixel screen and the camera's distance from it, after driving at each speed in turn.</summary>
    static List<(float pixels, float distance, float fov)> Follow(params float[] kph)
    {
        using var f = new CarFixture();
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62;
        var chase = cameraObject.AddComponent<ChaseCamera>();
        chase.target = f.Car.Transform;
        chase.targetBody = f.Body;
        var seen = new List<(float, float, float)>();
        float v = 0;
        foreach (var wanted in kph)
        {
            // Speeds change as a quick car's would, then hold for two seconds.
            for (int i = 0; i < 250; i++)
            {
                v += Math.Clamp(wanted / 3.6f - v, -0.3f, 0.3f);
                f.Driver!.holdSpeed = v;
                f.Steps(1);
            }
            // Where the car is drawn this frame, between its last two physics poses.
            var (at, turned) = RenderPose.Of(f.Car.Transform);
            var top = camera.WorldToScreen(at + Vector3.Transform(Vector3.UnitY * 1.3f, turned), Screen)!.Value;
            var bottom = camera.WorldToScreen(at, Screen)!.Value;
            seen.Add((bottom.Y - top.Y, Vector3.Distance(cameraObject.Transform.Position, at), camera.FieldOfView));
        }
        return seen;
    }

    [Fact]
    public void The_car_keeps_its_size_on_screen_from_a_crawl_to_200_kph_and_back()
    {
        var seen = Follow(10, 200, 10);
        var (slow, fast, slowAgain) = (seen[0], seen[1], seen[2]);
        Assert.True(fast.pixels > 0.92f * slow.pixels, $"{fast.pixels:0} px at 200 km/h, {slow.pixels:0} px at 10 km/h; {fast.distance:0.00} m vs {slow.distance:0.00} m; fov {fast.fov:0.0}");
        Assert.True(fast.distance < slow.distance + 1.5f, $"{fast.distance:0.0} m at 200 km/h, {slow.distance:0.0} m at 10 km/h");
        Assert.InRange(fast.fov, slow.fov + 5, slow.fov + 10);   // wider at speed, within reason
        Assert.Equal(slow.pixels, slowAgain.pixels, 0);
        Assert.Equal(slow.fov, slowAgain.fov, 1);
    }
}
