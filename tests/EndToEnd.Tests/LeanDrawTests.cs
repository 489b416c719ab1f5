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
        var full = WindowScene.Capture(Build, h => h.Renderer!.Scene.LeanDraws = false);
        int differing = 0;
        for (int i = 0; i < lean.Rgba.Length; i += 4)
            if (lean.Rgba[i] != full.Rgba[i] || lean.Rgba[i + 1] != full.Rgba[i + 1] || lean.Rgba[i + 2] != full.Rgba[i + 2]) differing++;
        Assert.Equal(0, differing);
        // And something was drawn: the middle of the textured cube is neither sky nor black.
        var (r, g, b) = lean.At(640, 360);
        Assert.True(r + g + b > 60, $"the middle reads {(r, g, b)}");
    }

    // Runs of draws that switch shader, picture, sidedness and placement (turned, stretched), lit, in fog.
    static void Build(Runtime rt)
    {
        var light = new SceneObject("sun").AddComponent<Light>();
        light.Transform.LookAt(new Vector3(0.3f, -0.8f, 0.5f));
        (light.FogStart, light.FogEnd) = (12, 60);
        new SceneObject("camera").AddComponent<Camera>();
        var cube = WindowScene.Cube();
        var checker = new Texture(2, 2, [255, 0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 255, 255]) { Smooth = false };
        WindowScene.Place("textured", cube, new Material(Shaders.Lit) { MainTexture = checker }, new(0, 0, 8)).Transform.LocalRotation =
            Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0.2f);
        WindowScene.Place("stretched", cube, new Material(Shaders.Lit, Color.Green), new(-4, 1, 10), new(2, 0.5f, 1)).Transform.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        WindowScene.Place("unlit", cube, new Material(Shaders.Unlit, Color.Red), new(4, 1, 10));
        WindowScene.Place("paint", cube, new Material(Shaders.Paint, new Color(0.2f, 0.4f, 0.9f)), new(-3, -2, 9));
        WindowScene.Place("two-sided", WindowScene.Square(facesMinusZ: false), new Material(Shaders.Lit, Color.White) { DoubleSided = true, MainTexture = checker },
            new(3, -2, 9), new(2, 2, 1));
        WindowScene.Place("far, fogged", cube, new Material(Shaders.Lit, Color.White), new(0, 3, 40), new(6, 2, 2));
        WindowScene.Place("see-through", cube, new Material(Shaders.Lit, new Color(1, 1, 0, 0.5f)) { Transparent = true }, new(1.5f, 0.5f, 6));
    }
}
