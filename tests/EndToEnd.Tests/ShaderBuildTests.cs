using System.Numerics;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>The lit shader is built without what a draw does not need; each build must look like the full one.</summary>
[Collection(WindowCollection.Name)]
public class ShaderBuildTests
{
    [Theory]
    [InlineData(2f, 450f, 2150f, true)]      // the circuit's road and kerbs
    [InlineData(100f, 450f, 2150f, true)]    // long faces well inside the fog's start
    [InlineData(300f, 450f, 2150f, false)]   // the hills' faces
    [InlineData(8000f, 450f, 2150f, false)]  // the ground's one quad
    [InlineData(5f, 0f, 500f, false)]        // fog from the eye on: only faces within a step of it
    [InlineData(1.5f, 0f, 500f, true)]
    public void Fog_is_worked_out_per_vertex_only_on_faces_short_against_its_start_and_depth(float edge, float start, float depth, bool perVertex) =>
        Assert.Equal(perVertex, SceneRenderer.VertexFogFits(edge, start, depth));

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fogged_ground_looks_the_same_drawn_as_one_quad_or_as_fine_faces_with_or_without_a_white_picture(bool picture)
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        var fogColour = new Color(0.9f, 0.2f, 0.9f);
        Camera camera = null!;
        var shot = WindowScene.Capture(rt =>
        {
            camera = new SceneObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 3, 0);
            camera.Transform.LookAt(new Vector3(0, 3, 0) + Vector3.Normalize(new Vector3(0, -0.12f, 1)));
            var light = new SceneObject("sun").AddComponent<Light>();
            light.Transform.LookAt(new Vector3(0.3f, -1, 0.4f));
            (light.FogColor, light.FogStart, light.FogEnd) = (fogColour, 15f, 80f);
            var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            // Left: one quad of 60 × 200 m, fogged per pixel. Right: the same area in faces of 0.6 × 2 m,
            // fogged per vertex: with a plain white picture the fragment shader adds the fog, without one it comes in the colour.
            var coarse = WindowScene.Place("one quad", WindowScene.Square(facesMinusZ: true), new Material(Shaders.Lit) { DoubleSided = true },
                new(-30, 0, 100), new(60, 200, 1));
            coarse.Transform.Rotation = flat;
            var grid = WindowScene.Grid(100);
            grid.RecalculateNormals();
            var white = Texture.Solid(Color.White, 2);
            var fine = WindowScene.Place("fine faces", grid, new Material(Shaders.Lit) { DoubleSided = true, MainTexture = picture ? white : null },
                new(30, 0, 100), new(60, 200, 1));
            fine.Transform.Rotation = flat;
        });
        Vector2 Pixel(Vector3 world) { var p = camera.WorldToScreen(world, new(shot.Width, shot.Height))!.Value; return new(p.X, p.Y); }

        var fog = ((int)(fogColour.r * 255), (int)(fogColour.g * 255), (int)(fogColour.b * 255));
        (int r, int g, int b) nearest = default;
        foreach (float z in new[] { 8f, 20f, 35f, 55f, 75f, 120f })
        {
            float x = MathF.Max(2, 0.35f * z);
            var left = shot.At(Pixel(new(-x, 0, z)));
            var right = shot.At(Pixel(new(x, 0, z)));
            Assert.True(Near(left, right, 4), $"at {z} m the quad reads {left} and the fine faces {right}");
            if (z == 8f) nearest = left;
            if (z == 120f) Assert.True(Near(left, fog, 3), $"beyond the fog's end the ground reads {left}, the fog is {fog}");
        }
        Assert.False(Near(nearest, fog, 40), $"before the fog's start the ground reads {nearest}, near the fog colour");
    }

    static bool Near((int r, int g, int b) a, (int r, int g, int b) b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}
