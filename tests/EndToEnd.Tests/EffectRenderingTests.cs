/*
 * Builds one scene holding each kind of effect, captures a single frame and reads pixels at places
 * projected from world coordinates. Emitter makes particles that burst once and stay put, so the
 * expected colours can be worked out from the layout. The renderer is kept from the host so that
 * its draw count can be checked after the capture.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>Particles and a skid trail drawn by the window host in front of a camera.</summary>
[Collection(WindowCollection.Name)]
public class EffectRenderingTests
{
    static readonly Vector2 Screen = new(1280, 720);

    [SkippableFact]
    public void Emitters_and_a_trail_show_over_the_scene_hidden_by_what_stands_in_front_in_one_draw_each()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        Camera camera = null!;
        FrameRenderer? renderer = null;
        var shot = WindowScene.Capture(rt =>
        {
            camera = new SceneObject("camera").AddComponent<Camera>();   // at the origin, looking along +Z
            camera.Clear = ClearMode.Colour;
            camera.ClearColor = Color.Black;
            var backdrop = WindowScene.Place("backdrop", WindowScene.Square(facesMinusZ: true), new Material(Shaders.Unlit, new Color(0.2f, 0.2f, 0.2f)), new(0, 1, 12), new(30, 12, 1));
            var floor = WindowScene.Place("floor", WindowScene.Square(facesMinusZ: true), new Material(Shaders.Unlit, Color.White), new(0, -1, 6), new(3, 6, 1));
            // A quarter turn about X sends the square's -Z face to +Y and lays its long side along
            // Z, under the whole trail.
            floor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);   // face up
            WindowScene.Place("blocker", WindowScene.Square(facesMinusZ: true), new Material(Shaders.Unlit, Color.Blue), new(-1.6f, 0.5f, 5), new(0.5f, 0.5f, 1));

            Emitter("smoke", new(-2.5f, 1, 7), ParticleBlend.Alpha, new Color(1, 0.1f, 0.1f), 40);
            Emitter("flame", new(2.5f, 1, 7), ParticleBlend.Additive, Color.Green, 40);
            Emitter("dot", new(0, 2.5f, 8), ParticleBlend.Alpha, Color.White, 1);
            var trail = new SceneObject("trail").AddComponent<SkidTrail>();
            trail.color = Color.Black;
            // Nine points from z = 4 to 8; the extra 0.01 in the bound keeps the last one in
            // despite float rounding.
            for (float z = 4; z <= 8.01f; z += 0.5f) trail.AddPoint(new(0, -1, z), Vector3.UnitY, 0.6f, 1);
        }, host => renderer = host.Renderer);
        if (Environment.GetEnvironmentVariable("EFFECT_SHOT_PPM") is { Length: > 0 } keep) SavePpm(shot, keep);
        Vector2 Pixel(Vector3 world) { var p = camera.WorldToScreen(world, Screen)!.Value; return new(p.X, p.Y); }

        // Chosen clear of the blocker: the ray to this point passes z = 5 at y = 0.93, above the
        // blue square.
        var smoke = shot.At(Pixel(new(-2.6f, 1.3f, 7)));
        Assert.True(smoke.r > 150 && smoke.g < 90 && smoke.b < 90, $"alpha-blended red smoke reads {smoke}");
        var flame = shot.At(Pixel(new(2.5f, 1, 7)));
        // The backdrop's 0.2 grey is 0.2 * 255 = 51. Adding green leaves red at 51, whereas alpha
        // blending would pull it towards 0.
        Assert.True(flame.g > 200 && Math.Abs(flame.r - 51) < 10, $"green light added over the grey backdrop reads {flame}");
        // The ray through this point reaches z = 7 at about (-2.24, 0.7), inside the smoke, so
        // only the depth test can keep the pixel blue.
        var blocked = shot.At(Pixel(new(-1.6f, 0.5f, 5)));
        Assert.True(blocked.b > 200 && blocked.r < 40, $"the square in front hides the smoke behind it: {blocked}");
        var mark = shot.At(Pixel(new(0, -1, 6)));
        Assert.True(mark.r + mark.g + mark.b < 120, $"the trail darkens the white floor: {mark}");
        // x = 1.1 is beside the trail, which runs along x = 0, yet still on the floor.
        var beside = shot.At(Pixel(new(1.1f, -1, 6)));
        Assert.True(beside.r > 230, $"the floor beside the trail stays white: {beside}");
        var centre = shot.At(Pixel(new(0, 2.5f, 8)));
        // The dot is 2 wide, so its half side is 1. An offset of 0.9 both ways is inside the
        // square but 1.27 from the centre, outside the round shape, and the backdrop's 51 must
        // show.
        var corner = shot.At(Pixel(new(0.9f, 3.4f, 8)));
        Assert.True(centre.r > 230 && Math.Abs(corner.r - 51) < 10, $"a soft round particle: centre {centre}, corner of its square {corner}");
        // Three meshes, then the trail, the two alpha-blended emitters together (one picture) and the additive one.
        Assert.Equal(6, renderer!.Scene.LastDrawCalls);   // of the frame in the screenshot
    }

    /// <summary>
    /// Fixes everything that could vary between runs: a set seed, one burst instead of a rate, no
    /// speed, and a lifetime far longer than the shot. A count of 1 uses a point shape, so the
    /// particle sits exactly at the given position; larger counts overlap within a 0.3 sphere and
    /// build up a dense colour.
    /// </summary>
    static void Emitter(string name, Vector3 at, ParticleBlend blend, Color colour, int count)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var p = o.AddComponent<ParticleSystem>();
        p.randomSeed = 7;
        p.blend = blend;
        p.startColor = colour;
        p.emissionRate = 0;
        p.burstCount = count;
        p.lifetime = 30;
        p.startSpeed = 0;
        p.shape = count > 1 ? EmitterShape.Sphere : EmitterShape.Point;
        p.radius = 0.3f;
        p.startSize = count > 1 ? 1.8f : 2f;
    }

    /// <summary>Keeps the frame for a person to look at (a plain PPM picture).</summary>
    static void SavePpm(WindowScene.Shot shot, string path)
    {
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{shot.Width} {shot.Height}\n255\n"));
        // PPM has no alpha, so three of every four bytes are written.
        for (int i = 0; i < shot.Width * shot.Height; i++) file.Write(shot.Rgba.AsSpan(i * 4, 3));
    }
}
