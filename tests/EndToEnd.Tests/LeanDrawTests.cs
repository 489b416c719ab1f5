/*
 * Renders small scenes in a real window and judges the renderer by the pixels that come back. One
 * test captures the same scene twice, with the lean path on and off, and wants equal colours
 * throughout. The other changes materials while frames are running and reads the colours at the
 * objects' projected positions, to catch values that go stale or pass from one material to
 * another. Both are skipped where no window can be opened.
 */
using System.Numerics;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The renderer's own path for plain mesh draws against raylib's full draw: the same picture, pixel for pixel.</summary>
[Collection(WindowCollection.Name)]
public class LeanDrawTests
{
    [SkippableFact]
    public void Plain_draws_of_every_shader_come_out_as_raylibs_own_draws_do()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        var lean = WindowScene.Capture(Build);
        // The flag is the one difference between the two captures: scene, size and timing are the
        // same, so a differing pixel comes from the draw path.
        var full = WindowScene.Capture(Build, h => h.Renderer!.Scene.LeanDraws = false);
        int differing = 0;
        // Steps through RGBA pixels four bytes at a time and compares red, green and blue; alpha
        // is left out.
        for (int i = 0; i < lean.Rgba.Length; i += 4)
            if (lean.Rgba[i] != full.Rgba[i] || lean.Rgba[i + 1] != full.Rgba[i + 1] || lean.Rgba[i + 2] != full.Rgba[i + 2]) differing++;
        // No tolerance: one pixel off by a single step in one channel fails the test.
        Assert.Equal(0, differing);
        // And something was drawn: the middle of the textured cube is neither sky nor black.
        var (r, g, b) = lean.At(640, 360);
        Assert.True(r + g + b > 60, $"the middle reads {(r, g, b)}");
    }

    // Runs of draws that switch shader, picture, sidedness and placement (turned, stretched), lit, in fog.
    static void Build(Runtime rt)
    {
        // The camera below keeps its default placement, so the scene is laid out along positive z
        // in front of it, with the textured cube on the axis and therefore in the middle of the
        // picture.
        var light = new SceneObject("sun").AddComponent<Light>();
        light.Transform.LookAt(new Vector3(0.3f, -0.8f, 0.5f));
        (light.FogStart, light.FogEnd) = (12, 60);
        new SceneObject("camera").AddComponent<Camera>();
        var cube = WindowScene.Cube();
        // Red and white over white and blue, unsmoothed, so a wrong picture or wrong texture
        // coordinates would show as hard-edged differences.
        var checker = new Texture(2, 2, [255, 0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 255, 255]) { Smooth = false };
        WindowScene.Place("textured", cube, new Material(Shaders.Lit) { MainTexture = checker }, new(0, 0, 8)).Transform.LocalRotation =
            Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0.2f);
        WindowScene.Place("stretched", cube, new Material(Shaders.Lit, Color.Green), new(-4, 1, 10), new(2, 0.5f, 1)).Transform.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        WindowScene.Place("unlit", cube, new Material(Shaders.Unlit, Color.Red), new(4, 1, 10));
        WindowScene.Place("paint", cube, new Material(Shaders.Paint, new Color(0.2f, 0.4f, 0.9f)), new(-3, -2, 9));
        WindowScene.Place("two-sided", WindowScene.Square(facesMinusZ: false), new Material(Shaders.Lit, Color.White) { DoubleSided = true, MainTexture = checker },
            new(3, -2, 9), new(2, 2, 1));
        // Depth 40 lies between the fog's start at 12 and its end at 60, while the other objects
        // are centred at depths 6 to 10, short of the fog.
        WindowScene.Place("far, fogged", cube, new Material(Shaders.Lit, Color.White), new(0, 3, 40), new(6, 2, 2));
        WindowScene.Place("see-through", cube, new Material(Shaders.Lit, new Color(1, 1, 0, 0.5f)) { Transparent = true }, new(1.5f, 0.5f, 6));
    }

    [SkippableFact]
    public void A_material_changed_between_frames_draws_with_its_new_values_and_one_drawn_by_the_same_program_keeps_its_own()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        // Assigned inside the scene builder but kept out here, because the checks project world
        // points through it after the capture has returned.
        Camera camera = null!;
        var cube = WindowScene.Cube();
        var changed = new Material(Shaders.Unlit, Color.Red);
        var paint = new Material(Shaders.Paint, Color.Red);
        // Only the target colour is set here; the amount that brings it in is set later, by the
        // script.
        paint.SetColor("_LerpToColor", Color.Green);
        var shot = WindowScene.Capture(rt =>
        {
            new SceneObject("sun").AddComponent<Light>().Transform.LookAt(new Vector3(0, -0.5f, 1));
            camera = new SceneObject("camera").AddComponent<Camera>();
            // The only material of its program, which holds its values from one frame to the next.
            WindowScene.Place("changed", cube, changed, new(-3, 0, 10));
            // Two materials of one program, drawn in turn: the second has the values the first had at first.
            WindowScene.Place("faded paint", cube, paint, new(3, 0, 10));
            // Never touched by the script, so it must still be red at the end. If the changed
            // values of the other paint carried over to it, it would turn green as well.
            WindowScene.Place("paint look-alike", cube, new Material(Shaders.Paint, Color.Red), new(3, -3, 10));
            // At 60 frames a second the change comes after about 9 frames drawn with the old
            // values, and about 15 more follow before the picture is taken at 0.4 s.
            new SceneObject("script").AddComponent<AtGameTime>().Then(0.15f, () =>
            {
                changed.color = Color.Blue;
                paint.SetFloat("_CutAmount", 1);
            });
        }, after: 0.4f, frameSeconds: 1 / 60f);
        (int r, int g, int b) At(Vector3 world) { var p = camera.WorldToScreen(world, new Vector2(1280, 720))!.Value; return shot.At((int)p.X, (int)p.Y); }

        // The unlit colour is expected exactly, whereas the two paint cubes below are judged by
        // which channel leads, with a margin of 40.
        Assert.Equal((0, 0, 255), At(new(-3, 0, 10)));
        var faded = At(new(3, 0, 10));
        Assert.True(faded.g > faded.r + 40, $"the faded paint reads {faded}");
        var red = At(new(3, -3, 10));
        Assert.True(red.r > red.g + 40, $"the other paint reads {red}");
    }
}
