using System.Numerics;
using Engine;

namespace EndToEnd.Tests;

/// <summary>Pixel read-back of the drawing savings: instanced copies of one mesh, the sky's sun, the skipped view under a cover.</summary>
[Collection(WindowCollection.Name)]
public class BatchedDrawingTests
{
    static readonly Vector2 Screen = new(1280, 720);

    static bool Near((int r, int g, int b) px, (int r, int g, int b) want, int tolerance = 12) =>
        Math.Abs(px.r - want.r) <= tolerance && Math.Abs(px.g - want.g) <= tolerance && Math.Abs(px.b - want.b) <= tolerance;

    [SkippableFact]
    public void Copies_of_one_mesh_and_material_are_all_drawn_and_the_mesh_still_draws_alone_and_see_through()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        Camera camera = null!;
        var cube = WindowScene.Cube();
        var shared = new Material(Shaders.Unlit, Color.Green);
        var xs = new[] { -6f, -3f, 0f, 3f };
        var shot = WindowScene.Capture(rt =>
        {
            camera = new SceneObject("camera").AddComponent<Camera>();
            // Four copies share mesh and material (one instanced draw), one turned and scaled evenly.
            foreach (float x in xs)
            {
                var copy = WindowScene.Place($"copy {x}", cube, shared, new(x, 1.5f, 14), x == -3 ? new Vector3(1.3f) : null);
                if (x == -3) copy.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
            }
            // The same mesh with a material of its own (a plain draw after the instanced one), and see-through.
            WindowScene.Place("alone", cube, new Material(Shaders.Unlit, Color.Red), new(-3, -2f, 14));
            WindowScene.Place("ghost", cube, new Material(Shaders.Unlit, new Color(0, 0, 1, 0.5f)) { Transparent = true }, new(3, -2f, 14));
            // Stretched unevenly: drawn on its own, its normals need more than the placement.
            WindowScene.Place("stretched", cube, shared, new(6, -2f, 14), new(2, 0.5f, 1));
        });
        (int r, int g, int b) At(Vector3 world) { var p = camera.WorldToScreen(world, Screen)!.Value; return shot.At((int)p.X, (int)p.Y); }

        foreach (float x in xs) Assert.True(Near(At(new(x, 1.5f, 14)), (0, 255, 0)), $"copy at {x} reads {At(new(x, 1.5f, 14))}");
        Assert.True(Near(At(new(-3, -2f, 14)), (255, 0, 0)), $"the mesh alone reads {At(new(-3, -2f, 14))}");
        var ghost = At(new(3, -2f, 14));
        // Blended with the clear colour behind it (the horizon's, below the horizon): neither pure blue nor missing.
        Assert.True(ghost.b > 100 && ghost.r < 200 && ghost.r + ghost.g > 40, $"the see-through copy reads {ghost}");
        Assert.True(Near(At(new(6, -2f, 14)), (0, 255, 0)), $"the stretched copy reads {At(new(6, -2f, 14))}");
    }

    [SkippableFact]
    public void The_sun_shows_as_a_bright_disc_that_fades_smoothly_into_the_sky()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        var toSun = Vector3.Normalize(new Vector3(0.2f, 0.6f, 1f));
        var shot = WindowScene.Capture(rt =>
        {
            var light = new SceneObject("sun").AddComponent<Light>();
            light.Transform.LookAt(-toSun);
            // Looking a little beside the sun, so the disc sits off the middle of the view.
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.Transform.LookAt(Vector3.Normalize(toSun + new Vector3(-0.15f, -0.05f, 0)));
        });
        // The brightest pixel is the sun's centre; along its row the glow falls off without a step.
        int best = 0, bx = 0, by = 0;
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b) = shot.At(x, y);
                if (r + g + b > best) (best, bx, by) = (r + g + b, x, y);
            }
        Assert.True(best > 3 * 235, $"the disc's centre reads {best / 3} on average");
        Assert.InRange(bx, 700, 1279);
        int previous = best, steepest = 0;
        for (int x = bx + 1; x < Math.Min(shot.Width, bx + 400); x++)
        {
            var (r, g, b) = shot.At(x, by);
            int sum = r + g + b;
            if (x > bx + 40) steepest = Math.Max(steepest, Math.Abs(sum - previous));
            previous = sum;
        }
        Assert.True(steepest <= 9, $"a step of {steepest} in the glow beside the disc");
    }
}
