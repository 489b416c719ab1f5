using System.Numerics;
using Engine;
using Game.Race;
using Game.RaceUi;

namespace EndToEnd.Tests;

/// <summary>A real car in a real window, sliding with its nitro burning: the flames, the smoke and the marks are on screen.</summary>
[Collection(WindowCollection.Name)]
public class CarEffectsScreenshotTests
{
    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>Keeps the car sliding forwards and sideways with the nitro held, once per physics step.</summary>
    sealed class Slide : Component
    {
        public CarController? car;

        protected override void OnPhysicsStep()
        {
            if (car?.m_Rigidbody is not { } body) return;
            car.CanMove = true;
            CrossPlatformInput.nitroKey = true;
            car.CurrentNitro = car.MaxNitro;   // a tank that lasts the whole shot
            body.velocity = car.Transform.Forward * 9 + car.Transform.Right * 5;
            body.angularVelocity = Vector3.Zero;
            car.Move(0, 1, 0);
        }
    }

    [SkippableFact]
    public void A_sliding_car_on_nitro_shows_flames_smoke_and_skid_marks()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        Camera camera = null!;
        CarController car = null!;
        var keep = Environment.GetEnvironmentVariable("CAR_EFFECTS_SHOT");
        var shot = WindowScene.Capture(rt =>
        {
            Runtime.ResetStatics();
            var sun = new SceneObject("sun").AddComponent<Light>();
            sun.Transform.LookAt(new Vector3(0.3f, -1, 0.5f));
            var ground = WindowScene.Place("ground", WindowScene.Square(facesMinusZ: true), new Material(Shaders.Unlit, new Color(0.42f, 0.42f, 0.44f)), new(0, 0, 10), new(60, 60, 1));
            ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var floor = new SceneObject("floor collider");
            floor.Transform.Position = new Vector3(0, -1, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(200, 2, 200);

            car = CarFactory.Create(CarTemplates.Players[0], new Vector3(0, 0.05f, 0), Quaternion.Identity, player: true);
            car.SceneObject.GetComponent<CarUserControl>()!.Enabled = false;
            car.SceneObject.AddComponent<Slide>().car = car;
            camera = new SceneObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(-1, 3.2f, -6.5f);
            camera.Transform.LookAt(new Vector3(2.5f, 0.4f, 6));
        }, after: 1.1f, keepAs: keep, frameSeconds: 1f / 60);
        Vector2 Pixel(Vector3 world) { var p = camera.WorldToScreen(world, Screen)!.Value; return new(p.X, p.Y); }
        int Brightness((int r, int g, int b) c) => c.r + c.g + c.b;
        var groundLevel = Brightness(shot.At(Pixel(new(-4, 0, 3))));

        // Marks: the rear wheels' trails, darker than the road along their points.
        var marks = car.m_WheelEffects.Select(w => w!.skidTrail).OfType<SkidTrail>().ToList();
        Assert.NotEmpty(marks);
        var points = marks.SelectMany(m => Enumerable.Range(0, m.pointCount).Select(m.GetPoint)).Where(p => p.Position.Z > 2).ToList();
        Assert.True(points.Count > 5, $"{points.Count} mark points on screen");
        // A trail is two thin tyre lines with smoke drifting over it: the darkest pixel near each point counts.
        int Darkest(Vector2 at) => Enumerable.Range(-2, 5).SelectMany(dx => Enumerable.Range(-2, 5)
            .Select(dy => Brightness(shot.At((int)at.X + dx, (int)at.Y + dy)))).Min();
        int dark = points.Count(p => Darkest(Pixel(p.Position)) < groundLevel * 0.6f);
        Assert.True(dark > points.Count / 2, $"{dark} of {points.Count} mark points darker than the road ({groundLevel})");

        // Smoke: pale puffs lighten the road where the live particles are.
        var smoke = car.m_WheelEffects[0]!.skidParticles!;
        Assert.True(smoke.particleCount > 10);
        var puffs = smoke.Particles.ToArray().Where(p => p.Age > 0.15f).Select(p => Brightness(shot.At(Pixel(p.Position)))).ToList();
        Assert.True(puffs.Count(b => b > groundLevel + 45) > puffs.Count / 3, $"smoke reads {string.Join(",", puffs)} over a road of {groundLevel}");

        // Flames: bright light added at the exhausts, more blue or orange than the grey road.
        var nitro = car.nitroEffects!;
        Assert.All(nitro.nitroParticles, p => Assert.True(p.isPlaying && p.particleCount > 0));
        var exhaust = Pixel(nitro.nitroParticles[0].Transform.Position - car.Transform.Forward * 0.6f);
        var brightest = Enumerable.Range(-12, 25).SelectMany(dx => Enumerable.Range(-12, 25).Select(dy => shot.At((int)exhaust.X + dx, (int)exhaust.Y + dy)))
            .MaxBy(c => Brightness(c) + Math.Abs(c.b - c.g) * 2);
        Assert.True(Brightness(brightest) > 560 && brightest.b > 150, $"the brightest pixel by the exhaust is {brightest}");
    }
}
