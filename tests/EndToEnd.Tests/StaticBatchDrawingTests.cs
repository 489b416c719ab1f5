using System.Numerics;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests;

/// <summary>Still meshes of a batch, drawn from shared storage with the ones in view merged: the same picture as each drawn on its own.</summary>
[Collection(WindowCollection.Name)]
public class StaticBatchDrawingTests
{
    static readonly Vector2 Screen = new(1280, 720);

    [SkippableFact]
    public void Pieces_of_a_batch_come_out_as_each_drawn_alone_in_fewer_draws_and_a_changed_piece_still_draws_anew()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        var (alone, aloneDraws) = Shoot(batched: false, merged: true);
        var (apart, apartDraws) = Shoot(batched: true, merged: false);
        var (merged, mergedDraws) = Shoot(batched: true, merged: true);

        Assert.Equal(0, Differing(alone, apart));
        Assert.Equal(0, Differing(alone, merged));
        Assert.Equal(aloneDraws, apartDraws);
        // The three textured cubes go as one draw, the red cube and the two-material piece's red half as another;
        // the turned one, the see-through one and the green ones of other fog builds or chunks stay draws of their own.
        Assert.Equal(apartDraws - 3, mergedDraws);

        // And the pieces are there: the textured cubes, the red ones, the recoloured one, the backdrop beyond 16-bit indices.
        (int r, int g, int b) At(Vector3 world) { var p = camera.WorldToScreen(world, Screen)!.Value; return merged.At((int)p.X, (int)p.Y); }
        foreach (var x in new[] { -3f, 0f, 3f })
        {
            var px = At(new(x, 1.5f, 10));
            Assert.True(px.r > 60 && px.r + px.g + px.b > 150, $"textured cube at {x} reads {px}");
        }
        foreach (var at in new Vector3[] { new(-2, -1.5f, 9), new(2, -1.5f, 9) }) Assert.Equal((255, 0, 0), At(at));
        var recoloured = At(new(5, -1.5f, 9));
        Assert.True(recoloured.b > 200 && recoloured.r < 40, $"the recoloured piece reads {recoloured}");
        var backdrop = At(new(6, 5, 30));
        Assert.True(backdrop.g > backdrop.r + 30, $"the backdrop reads {backdrop}");
    }

    static Camera camera = null!;

    static (WindowScene.Shot shot, int draws) Shoot(bool batched, bool merged)
    {
        FrameRenderer? renderer = null;
        var shot = WindowScene.Capture(rt => Build(batched), host =>
        {
            renderer = host.Renderer;
            host.Renderer!.Scene.MergeStatic = merged;
        }, after: 0.3f, frameSeconds: 1 / 60f);
        return (shot, renderer!.Scene.LastDrawCalls);
    }

    static int Differing(WindowScene.Shot a, WindowScene.Shot b)
    {
        int differing = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2]) differing++;
        return differing;
    }

    // Pieces of several materials and fog builds, out of view, placed apart, see-through, of two materials, one changed while shown.
    static void Build(bool batched)
    {
        var light = new SceneObject("sun").AddComponent<Light>();
        light.Transform.LookAt(new Vector3(0.3f, -0.8f, 0.5f));
        (light.FogStart, light.FogEnd) = (12, 60);
        camera = new SceneObject("camera").AddComponent<Camera>();
        var batch = new StaticBatch("test");
        var checker = new Texture(2, 2, [255, 0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 255, 255]) { Smooth = false };
        var textured = new Material(Shaders.Lit) { MainTexture = checker, Name = "checker" };
        var red = new Material(Shaders.Unlit, Color.Red) { Name = "red" };
        var green = new Material(Shaders.Lit, Color.Green) { Name = "green" };
        var white = new Material(Shaders.Unlit) { Name = "white" };

        foreach (var x in new[] { -3f, 0f, 3f }) Piece($"textured {x}", Cube(new(x, 1.5f, 10)), textured);
        Piece("red left", Cube(new(-2, -1.5f, 9)), red);
        Piece("behind the camera", Cube(new(0, 0, -10)), red);
        Piece("far, fogged", Cube(new(0, 3, 25), new(8, 2, 2)), green);
        // A wide backdrop of more vertices than one chunk holds.
        var grid = MeshMerge.Merge([new(WindowScene.Grid(260), 0, Matrix4x4.CreateScale(40, 24, 1) * Matrix4x4.CreateTranslation(0, 0, 30))], oneSubMesh: true);
        Piece("backdrop", grid, green);
        // Two materials in one piece: its red half joins the red cubes' draw.
        var twoParts = MeshMerge.Merge([new(WindowScene.Cube(), 0, Matrix4x4.CreateTranslation(2, -1.5f, 9)), new(WindowScene.Cube(), 0, Matrix4x4.CreateTranslation(-5, -1.5f, 9))], oneSubMesh: false);
        Piece("two materials", twoParts, red, green);
        // Placed by its object, not in its vertices: a draw of its own.
        var placed = Piece("turned", Cube(Vector3.Zero), red);
        placed.Transform.Position = new Vector3(-4, 4, 12);
        placed.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        Piece("see-through", Cube(new(1, 0.5f, 7)), new Material(Shaders.Lit, new Color(1, 1, 0, 0.5f)) { Transparent = true });
        var changing = Cube(new(5, -1.5f, 9));
        Piece("recoloured", changing, white);
        new SceneObject("script").AddComponent<AtGameTime>().Then(0.15f, () =>
        {
            changing.Colors = Enumerable.Repeat(Color.Blue, changing.Vertices.Length).ToArray();
            changing.MarkChanged();
        });

        SceneObject Piece(string name, Mesh mesh, params Material[] materials)
        {
            if (batched) batch.Add(mesh);
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Materials = materials;
            return r.SceneObject;
        }
    }

    static Mesh Cube(Vector3 at, Vector3? size = null) =>
        MeshMerge.Merge([new(WindowScene.Cube(), 0, Matrix4x4.CreateScale(size ?? Vector3.One) * Matrix4x4.CreateTranslation(at))], oneSubMesh: true);
}
