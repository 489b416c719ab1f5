using System.Numerics;
using Engine;
using Engine.Raylib;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// Runs a small scene in a real (hidden) window under the display of the test run and reads
/// back the screenshot the window host saves.
/// </summary>
sealed class WindowScene
{
    public static string? WhyNoWindow() => WindowHost.DisplayProblem();

    public sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        public (int r, int g, int b) At(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        public (int r, int g, int b) At(Vector2 p) => At((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// Builds the scene, runs the host until a screenshot is taken (at <paramref name="after"/>
    /// seconds of game time) and returns its pixels; <paramref name="keepAs"/> keeps the PNG.
    /// With <paramref name="frameSeconds"/> every frame advances the game by that much, so what
    /// is on screen does not depend on how busy the machine is.
    /// </summary>
    public static Shot Capture(Action<Runtime> build, Action<WindowHost>? whileOpen = null,
        float after = 0.05f, int width = 1280, int height = 720, string? keepAs = null, float frameSeconds = 0)
    {
        var dir = Path.Combine(Path.GetTempPath(), "window-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var runtime = new Runtime(new DesktopPlatform(dir));
            runtime.Log.WriteToConsole = false;
            runtime.Scenes.Register("test", _ => build(runtime));
            runtime.Scenes.LoadNow("test");
            var path = Path.Combine(dir, "shot.png");
            var host = new WindowHost { Opened = whileOpen };
            int code = host.Run(runtime, new WindowOptions
            {
                Hidden = true,
                Audio = false,
                VSync = false,
                ScreenshotPath = path,
                ScreenshotAfterGameSeconds = after,
                Width = width,
                Height = height,
                FixedFrameSeconds = frameSeconds,
            });
            Assert.True(code == 0, string.Join("\n", runtime.Log.Captured.Select(e => e.Message)));
            if (keepAs is not null) File.Copy(path, keepAs, overwrite: true);
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            return new Shot(image.Width, image.Height, image.Data);
        }
        finally
        {
            Runtime.ClearCurrent();
            Directory.Delete(dir, recursive: true);
        }
    }

    public static MeshRenderer Place(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>A unit square in the XY plane whose front (the side its normal points to) is −Z or +Z.</summary>
    public static Mesh Square(bool facesMinusZ)
    {
        var m = new Mesh
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
            UVs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        m.Indices = facesMinusZ ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A unit cube with outward-facing triangles.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            int b = vertices.Count;
            var c = n / 2;
            vertices.AddRange([c - u / 2 - w / 2, c + u / 2 - w / 2, c + u / 2 + w / 2, c - u / 2 + w / 2]);
            bool outward = Vector3.Dot(Vector3.Cross(vertices[b + 1] - vertices[b], vertices[b + 2] - vertices[b]), n) > 0;
            indices.AddRange(outward ? [b, b + 1, b + 2, b, b + 2, b + 3] : [b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        var m = new Mesh { Vertices = vertices.ToArray() };
        m.Indices = indices.ToArray();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A flat grid facing −Z with (cells + 1)² vertices, for meshes beyond 16-bit indices.</summary>
    public static Mesh Grid(int cells)
    {
        int side = cells + 1;
        var v = new Vector3[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                v[y * side + x] = new Vector3(x / (float)cells - 0.5f, y / (float)cells - 0.5f, 0);
        var idx = new List<int>(cells * cells * 6);
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                int a = y * side + x, up = a + side;
                idx.AddRange([a, up, up + 1, a, up + 1, a + 1]);
            }
        var m = new Mesh { Vertices = v };
        m.Indices = idx.ToArray();
        return m;
    }
}
