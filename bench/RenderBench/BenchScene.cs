/*
 * Builds a fixed scene to time drawing with, in one call to Build and with no moving parts of its
 * own. The boxes and cars share one unit cube from Box, and the ground is a fine mesh from Grid,
 * so the draw calls come from many objects and the vertices largely from the ground. CarPosition
 * also serves BenchEffects, whose circles are centred on the parked cars.
 */
using System.Numerics;
using Engine;
using Game.RaceUi;

/// <summary>
/// A small race-like scene: a lit ground grid, 200 lit boxes, 8 painted "cars", fog, sky and a
/// few HUD labels. The boxes are 200 objects, or one mesh when merged by the mesh combiner.
/// </summary>
static class BenchScene
{
    public static void Build(bool combineBoxes)
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new(0, 6, -20);
        cam.Transform.LookAt(new Vector3(0, 0, 20));
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0.4f, -1, 0.7f));
        sun.FogStart = 60;
        sun.FogEnd = 250;

        var ground = new SceneObject("ground");
        // Grid lies in the XY plane wound to face -Z; this quarter turn lays it flat, facing up.
        ground.Transform.Rotate(new Vector3(90, 0, 0));
        ground.Transform.LocalScale = new(400, 400, 1);
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = Grid(100);
        g.Material = new Material(Shaders.Lit, new Color(0.3f, 0.55f, 0.25f));

        var box = Box();
        var grey = new Material(Shaders.Lit, new Color(0.7f, 0.7f, 0.7f));
        var boxes = new SceneObject("boxes");
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("box " + i, boxes.Transform);
            // Integer division picks the row before scaling: box 39 is column 19 of row 1, at x
            // 36, z 8. Height 0.5 rests a unit cube on the ground.
            o.Transform.Position = new((i % 20 - 10) * 4, 0.5f, i / 20 * 8);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = grey;
        }
        if (combineBoxes)
        {
            // Combining comes after the loop because the boxes must already be children of this
            // object.
            var combiner = boxes.AddComponent<MeshCombiner>();
            combiner.material = grey;
            combiner.Combine();
        }
        for (int i = 0; i < 8; i++)
        {
            var o = new SceneObject("car " + i);
            o.Transform.Position = CarPosition(i);
            o.Transform.LocalScale = new(1.8f, 1.2f, 4);
            // Each car needs its own material, since _CutAmount differs: 0 for the first, 3 / 7 =
            // 0.43 for the fourth, 1 for the last.
            var paint = new Material(Shaders.Paint, new Color(0.8f, 0.1f, 0.1f));
            paint.SetColor("_LerpToColor", new Color(0.1f, 0.2f, 0.9f));
            paint.SetFloat("_CutAmount", i / 7f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = paint;
        }

        var canvas = new SceneObject("hud").AddComponent<Canvas>();
        for (int i = 0; i < 4; i++)
        {
            var label = new SceneObject("label " + i, canvas.Transform).AddComponent<Label>();
            label.Rect.Place(Vector2.Zero, new(20, 20 + i * 50), new(900, 50));
            label.text = $"Okrążenie {i + 1}/3 — czas 1:2{i}.45";
            label.FontSize = 22 + i * 4;
            label.Align = TextAlign.Left;
            label.Wrap = false;
        }
    }

    /// <summary>
    /// Height 0.6 is half the cars' 1.2 scale, so they stand on the ground.
    /// </summary>
    public static Vector3 CarPosition(int i) => new(i * 2.5f - 9, 0.6f, -8);

    static Mesh Grid(int cells)
    {
        // 100 cells need 101 points a side: 10,201 vertices and 20,000 triangles, each cell 4
        // units wide after the ground's scaling.
        int side = cells + 1;
        var v = new Vector3[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++) v[y * side + x] = new(x / (float)cells - 0.5f, y / (float)cells - 0.5f, 0);
        var idx = new List<int>();
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                int a = y * side + x, up = a + side;
                idx.AddRange([a, up, up + 1, a, up + 1, a + 1]);
            }
        var m = new Mesh { Vertices = v, Indices = idx.ToArray() };
        m.RecalculateNormals();
        return m;
    }

    static Mesh Box()
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The side vector must not be parallel to the normal, or the cross product below would
            // be zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            // Each face gets four vertices of its own, 24 in all, so recalculated normals stay
            // flat instead of blending across edges.
            int b = v.Count;
            v.AddRange([n / 2 - u / 2 - w / 2, n / 2 + u / 2 - w / 2, n / 2 + u / 2 + w / 2, n / 2 - u / 2 + w / 2]);
            // Tests the winding against the face normal: for +X, u is +Y and w is +Z, their cross
            // product is +X, and the order stays.
            bool outward = Vector3.Dot(Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]), n) > 0;
            idx.AddRange(outward ? [b, b + 1, b + 2, b, b + 2, b + 3] : [b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        var m = new Mesh { Vertices = v.ToArray(), Indices = idx.ToArray() };
        m.RecalculateNormals();
        return m;
    }
}
