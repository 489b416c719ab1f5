/*
 * Draws small scenes in a real window and compares pixels of the captured frame with expected
 * colours. Most tests build their scene in the callback given to WindowScene.Capture and read the
 * returned shot; the timing test runs the window host directly and compares the game clock with a
 * stopwatch. The 3D tests project world points through the scene's own camera to find which pixel
 * to read, while the UI test works from layout coordinates. The collection defined at the end
 * keeps window tests from running side by side.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>Pixel read-back of real frames drawn by the window host (hidden window, under xvfb-run in CI).</summary>
[Collection(WindowCollection.Name)]
public class WindowRenderingTests
{
    /// <summary>
    /// Must match the captured frame's size, or projected points would land on the wrong pixels.
    /// </summary>
    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// Compares channel by channel with an inclusive limit: at the default 12, a wanted 255 accepts
    /// 243 but not 242.
    /// </summary>
    static bool Near((int r, int g, int b) px, (int r, int g, int b) want, int tolerance = 12) =>
        Math.Abs(px.r - want.r) <= tolerance && Math.Abs(px.g - want.g) <= tolerance && Math.Abs(px.b - want.b) <= tolerance;

    [SkippableFact]
    public void The_3D_view_keeps_the_engines_axes_faces_colours_and_material_properties()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        Camera camera = null!;
        // Smoothing is off so the two rows meet at a hard edge and each sample reads a pure
        // colour.
        var twoRows = new Texture(1, 2, [255, 0, 0, 255, 0, 0, 255, 255]) { Smooth = false };   // top row red, bottom blue
        var shot = WindowScene.Capture(rt =>
        {
            camera = new SceneObject("camera").AddComponent<Camera>();   // at the origin, looking along +Z, +Y up
            var sun = new SceneObject("sun").AddComponent<Light>();
            sun.Transform.LookAt(new Vector3(0.3f, -1, 0.6f));
            WindowScene.Place("red box right", WindowScene.Cube(), new Material(Shaders.Unlit, Color.Red), new(2, 0, 8));
            WindowScene.Place("front square", WindowScene.Square(facesMinusZ: true), new Material(Shaders.Unlit, Color.Green), new(-2, 1.5f, 8));
            WindowScene.Place("back square", WindowScene.Square(facesMinusZ: false), new Material(Shaders.Unlit, Color.Yellow), new(2, 2.2f, 8));
            var paint = new Material(Shaders.Paint, Color.Red);
            paint.SetColor("_LerpToColor", Color.Blue);
            paint.SetFloat("_CutAmount", 1f);
            WindowScene.Place("repainted", WindowScene.Square(facesMinusZ: true), paint, new(-2, -0.5f, 6));
            WindowScene.Place("picture", WindowScene.Square(facesMinusZ: true), new Material(Shaders.Unlit) { MainTexture = twoRows }, new(0, 1.2f, 6));
            // 261² vertices: more than one 16-bit index range, so it is drawn in pieces.
            WindowScene.Place("big grid", WindowScene.Grid(260), new Material(Shaders.Unlit, Color.White), new(0, -9, 30), new(40, 12, 1));
        });
        Vector2 Pixel(Vector3 world) { var p = camera.WorldToScreen(world, Screen)!.Value; return new(p.X, p.Y); }

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var red = Pixel(new(2, 0, 8));
        Assert.True(red.X > 640, "a box at +X must be on the right half");
        Assert.True(Near(shot.At(red), (255, 0, 0)), $"red box reads {shot.At(red)}");
        Assert.True(Near(shot.At(Pixel(new(-2, 1.5f, 8))), (0, 255, 0)), "a square facing the camera is drawn, above the middle");
        // In a negative check a wide tolerance is the stricter choice: anything even roughly
        // yellow fails.
        Assert.False(Near(shot.At(Pixel(new(2, 2.2f, 8))), (255, 235, 4), 40), "a square facing away is culled");
        var repainted = shot.At(Pixel(new(-2, -0.5f, 6)));
        // Checks that blue dominates, not an exact colour: a red of 60 needs a blue above 140.
        Assert.True(repainted.b > 2 * repainted.r + 20, $"paint with _CutAmount 1 shows _LerpToColor, read {repainted}");
        Assert.True(Near(shot.At(Pixel(new(0, 1.2f + 0.3f, 6))), (255, 0, 0)), "v = 1 is the picture's top row");
        Assert.True(Near(shot.At(Pixel(new(0, 1.2f - 0.3f, 6))), (0, 0, 255)), "v = 0 is the picture's bottom row");
        // The grid covers x from -20 to 20 and y from -15 to -3, so these points sit just inside
        // opposite corners, and losing the piece under either one fails the test.
        foreach (var corner in new Vector3[] { new(-18, -14, 30), new(18, -4, 30) })
            Assert.True(Near(shot.At(Pixel(corner)), (255, 255, 255)), $"every piece of the big grid is drawn ({corner})");
        // The sky is a gradient: deeper blue overhead than at the horizon.
        var top = shot.At(640, 2);
        // The camera looks level, which puts the horizon at the middle row, 360; this reads five
        // rows above it.
        var horizon = shot.At(640, 355);
        Assert.True(top.b > top.r + 40 && horizon.r > top.r + 30, $"sky top {top}, horizon {horizon}");
    }

    [SkippableFact]
    public void Opaque_draws_less_than_opaque_in_their_picture_colour_or_vertices_are_still_blended()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        Camera camera = null!;
        var halfRed = new Color(1, 0, 0, 0.5f);
        var shot = WindowScene.Capture(rt =>
        {
            camera = new SceneObject("camera").AddComponent<Camera>();
            (camera.Clear, camera.ClearColor) = (ClearMode.Colour, Color.Blue);
            // Each of the three squares gets its half opacity from a different source, here the
            // picture's alpha of 128 out of 255, and none of the materials is marked Transparent.
            var picture = new Texture(1, 1, [255, 0, 0, 128]) { Smooth = false };
            WindowScene.Place("half picture", WindowScene.Square(facesMinusZ: true), new Material(Shaders.Unlit) { MainTexture = picture }, new(-1.5f, 0, 6));
            WindowScene.Place("half colour", WindowScene.Square(facesMinusZ: true), new Material(Shaders.Unlit, halfRed), new(0, 0, 6));
            var faded = WindowScene.Square(facesMinusZ: true);
            faded.Colors = [halfRed, halfRed, halfRed, halfRed];
            WindowScene.Place("half vertices", faded, new Material(Shaders.Unlit), new(1.5f, 0, 6));
        });
        (int r, int g, int b) At(Vector3 world) { var p = camera.WorldToScreen(world, Screen)!.Value; return shot.At((int)p.X, (int)p.Y); }

        // Half of red (255, 0, 0) over half of the blue background gives about (128, 0, 127); a
        // square drawn without blending would read pure red and fail.
        foreach (var x in new[] { -1.5f, 0, 1.5f })
            Assert.True(Near(At(new(x, 0, 6)), (128, 0, 127), 16), $"a half red square at x {x} over blue reads {At(new(x, 0, 6))}");
    }

    [SkippableFact]
    public void An_uncapped_run_that_shows_each_frame_a_frame_late_still_runs_the_game_on_real_time()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        var dir = Path.Combine(Path.GetTempPath(), "window-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var runtime = new Runtime(new DesktopPlatform(dir));
            runtime.Log.WriteToConsole = false;
            var host = new WindowHost();
            // Started before the run, so it includes start-up and gives an upper limit that game
            // time must not pass.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // No target rate and no vertical sync leave the loop uncapped; MaxFrames ends it.
            int code = host.Run(runtime, new WindowOptions { Hidden = true, Audio = false, TargetFps = 0, VSync = false, MaxFrames = 40 });
            double seconds = wall.Elapsed.TotalSeconds;
            Assert.Equal(0, code);
            // The range below relies on this count, as 40 frames make 39 steps. With a median of 2
            // ms its lower bound is 0.2 × 2 × 39 / 1000 = 0.0156 s, loose enough for uneven
            // frames.
            Assert.Equal(40, host.LastRun.Frames);
            // Each frame advances the game by the time the one before took: all but the last frame's, and none of the start-up's.
            Assert.InRange(runtime.Clock.GameTime, 0.2 * host.LastRun.MedianFrameMs * 39 / 1000, seconds);
        }
        finally
        {
            Runtime.ClearCurrent();
            // The test does not create the folder itself, so it may not exist if the run failed
            // early.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void The_UI_painter_draws_Polish_text_pictures_and_nested_clips_where_the_layout_puts_them()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        const string pangram = "Zażółć gęślą jaźń";
        // Filled in by the second callback, which has the host's fonts; if that never ran, false
        // would fail the test.
        bool allGlyphs = false;
        float measured = 0;
        var shot = WindowScene.Capture(rt =>
        {
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            var label = new SceneObject("label", canvas.Transform).AddComponent<Label>();
            // Covers x 100 to 700 and y 100 to 180, the limits used in the ink scan.
            label.Rect.Place(Vector2.Zero, new(100, 100), new(600, 80));
            label.text = pangram;
            label.FontSize = 40;
            label.Align = TextAlign.Center;

            var picture = new SceneObject("picture", canvas.Transform).AddComponent<Image>();
            picture.Rect.Place(Vector2.Zero, new(800, 100), new(200, 100));
            picture.Sprite = new Sprite(Texture.Solid(new Color(1, 0, 1)));

            var outer = new SceneObject("outer clip", canvas.Transform);
            outer.AddComponent<UiRect>().Place(Vector2.Zero, new(100, 400), new(200, 100));
            outer.AddComponent<RectClip>();
            // Placed relative to the outer clip, so it spans x 200 to 400 while the outer spans
            // 100 to 300. Only the overlap, 200 to 300, may show the image.
            var inner = new SceneObject("inner clip", outer.Transform);
            inner.AddComponent<UiRect>().Place(Vector2.Zero, new(100, 0), new(200, 100));
            inner.AddComponent<RectClip>();
            var clipped = new SceneObject("clipped", inner.Transform).AddComponent<Image>();
            // Negative margins push the image 50 units past the inner clip on each side, so it
            // would show at both outside sample points if a clip were ignored.
            clipped.Rect.Stretch(-50, -50, -50, -50);
            clipped.Color = new Color(0, 1, 1);
            // Lies outside both clips, so it would vanish if a clip stayed active after its
            // element.
            var after = new SceneObject("after the clips", canvas.Transform).AddComponent<Image>();
            after.Rect.Place(Vector2.Zero, new(500, 400), new(50, 50));
            after.Color = Color.Yellow;
        }, host =>
        {
            // Asks the font directly, since the ink scan measures only position and width and
            // cannot tell a wrong glyph from the right one.
            allGlyphs = "ąćęłńóśźżĄĆĘŁŃÓŚŹŻ–„”…".All(c => host.Fonts!.Regular.HasGlyph(c));
            measured = TextMetrics.Measure(pangram, 40).X;
        });

        Assert.True(allGlyphs, "the font lacks a Polish letter or punctuation mark");
        // Ink of the label: inside its rectangle, centred, as wide as the font's own measure says.
        int minX = int.MaxValue, maxX = -1, outside = 0;
        // Scans 20 pixels beyond the label's rectangle on every side, so text spilling out is
        // counted.
        for (int y = 80; y < 200; y++)
            for (int x = 80; x < 720; x++)
            {
                var (r, g, b) = shot.At(x, y);
                // Darker pixels count as background, which also drops the faint edges of letters.
                if (r + g + b < 300) continue;
                if (x < 100 || x >= 700 || y < 100 || y >= 180) { outside++; continue; }
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
            }
        Assert.Equal(0, outside);
        // With no ink, maxX stays at -1 and this fails with a clear message before the width
        // check.
        Assert.True(maxX > minX, "no text was drawn");
        // The ink may fall up to 8 pixels short of the measure, as faint edges and the space
        // beside the outer letters are not counted, but may exceed it by only one.
        Assert.InRange(maxX - minX + 1, measured - 8, measured + 1);
        Assert.InRange((minX + maxX) / 2f, 400 - 4, 400 + 4);

        Assert.True(Near(shot.At(900, 150), (255, 0, 255), 3), "picture in its rectangle");
        // Three pixels left of the picture's edge at 800, so even a small shift or bleed is
        // caught.
        Assert.False(Near(shot.At(797, 150), (255, 0, 255), 60), "nothing left of the picture");
        Assert.True(Near(shot.At(250, 450), (0, 255, 255), 3), "inside both clips");
        // x 170 is inside the outer clip and the image but left of the inner clip; x 350 below is
        // the reverse case, inside the inner clip but past the outer.
        Assert.False(Near(shot.At(170, 450), (0, 255, 255), 60), "outside the inner clip");
        Assert.False(Near(shot.At(350, 450), (0, 255, 255), 60), "outside the outer clip");
        Assert.True(Near(shot.At(525, 425), (255, 235, 4), 3), "clips end with their element");
    }
}

/// <summary>
/// xUnit matches this definition by name to the classes tagged with the same collection. Tests in
/// one collection run one after another, and DisableParallelization also keeps them apart from
/// other collections. It declares no fixture, so each test sets up and clears its own state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>
    /// One at a time: raylib keeps a single window per process, and the game's singletons and
    /// backend address are process-wide, so in-process game tests share this collection too.
    /// </summary>
    public const string Name = "window";
}
