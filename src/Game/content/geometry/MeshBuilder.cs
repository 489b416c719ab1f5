using System.Numerics;
using Engine;

namespace Game.Content.Geometry;

/// <summary>
/// Collects triangles for one or more submeshes and turns them into engine meshes. Drawing
/// hosts index with 16 bits, so <see cref="ToMeshes"/> splits the output into chunks of at
/// most <see cref="MaxVertices"/> vertices. Triangles face the side of (b − a) × (c − a).
/// </summary>
public sealed class MeshBuilder
{
    public const int MaxVertices = 60000;

    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<List<int>> subMeshes = new();

    public MeshBuilder(int subMeshCount = 1)
    {
        for (int i = 0; i < subMeshCount; i++) subMeshes.Add(new List<int>());
    }

    /// <summary>Vertex colour given to vertices added from now on.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Submesh that triangles added from now on go to.</summary>
    public int SubMesh { get; set; }

    public int VertexCount => vertices.Count;
    public int TriangleCount => subMeshes.Sum(s => s.Count) / 3;
    public IReadOnlyList<Vector3> Vertices => vertices;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        vertices.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(Tint);
        return vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        var list = subMeshes[SubMesh];
        list.Add(a); list.Add(b); list.Add(c);
    }

    /// <summary>A flat-shaded triangle with its own vertices.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        var n = Normal(a, b, c);
        Triangle(Vertex(a, n, ua), Vertex(b, n, ub), Vertex(c, n, uc));
    }

    /// <summary>A flat quad a-b-c-d, corners in order around its edge, facing (b − a) × (d − a).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        var n = Normal(a, b, d);
        if (n == Vector3.Zero) n = Normal(b, c, d);
        int ia = Vertex(a, n, ua), ib = Vertex(b, n, ub), ic = Vertex(c, n, uc), id = Vertex(d, n, ud);
        Triangle(ia, ib, id);
        Triangle(ib, ic, id);
    }

    /// <summary>A quad a-b-c-d wound so that it faces <paramref name="facing"/>.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector3 facing)
    {
        if (Vector3.Dot(Normal(a, b, d), facing) >= 0) Quad(a, b, c, d, ua, ub, uc, ud);
        else Quad(d, c, b, a, ud, uc, ub, ua);
    }

    /// <summary>A strip between two rails of points, one quad per step, facing <paramref name="facing"/> at each step.</summary>
    public void Strip(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, IReadOnlyList<float> v, float uLeft, float uRight, Func<int, Vector3> facing)
    {
        if (ShareStripVertices)
        {
            SharedStrip(left, right, v, uLeft, uRight, facing, (across, along) => new(across, along));
            return;
        }
        for (int i = 0; i + 1 < left.Count; i++)
            QuadFacing(left[i], left[i + 1], right[i + 1], right[i],
                new(uLeft, v[i]), new(uLeft, v[i + 1]), new(uRight, v[i + 1]), new(uRight, v[i]), facing(i));
    }

    /// <summary>
    /// Strips from now on share each rail point's vertex between the steps on either side of
    /// it, its normal the mean of theirs: half the vertices, for meshes that are only drawn
    /// (a collider's triangles stay as they were).
    /// </summary>
    public bool ShareStripVertices { get; set; }

    /// <summary>
    /// A strip whose steps share the rail points' vertices (see <see cref="ShareStripVertices"/>);
    /// <paramref name="uv"/> makes a texture coordinate of the rail's value across and the step's along.
    /// </summary>
    public void SharedStrip(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, IReadOnlyList<float> v, float uLeft, float uRight, Func<int, Vector3> facing,
        Func<float, float, Vector2> uv)
    {
        int steps = left.Count - 1;
        if (steps < 1) return;
        var stepNormals = new Vector3[steps];
        for (int i = 0; i < steps; i++)
        {
            var n = Normal(left[i], left[i + 1], right[i]);
            if (n == Vector3.Zero) n = Normal(left[i + 1], right[i + 1], right[i]);
            stepNormals[i] = Vector3.Dot(n, facing(i)) >= 0 ? n : -n;
        }
        int first = vertices.Count;
        for (int i = 0; i <= steps; i++)
        {
            var n = stepNormals[Math.Max(0, i - 1)] + stepNormals[Math.Min(steps - 1, i)];
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            Vertex(left[i], n, uv(uLeft, v[i]));
            Vertex(right[i], n, uv(uRight, v[i]));
        }
        for (int i = 0; i < steps; i++)
            OrientedQuad(first + 2 * i, first + 2 * i + 2, first + 2 * i + 3, first + 2 * i + 1, facing(i));
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        Quad(a, b, c, d, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));

    /// <summary>An axis-aligned box around a centre, turned by a rotation, every face outwards.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion? rotation = null, float uvPerMetre = 0)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector2 U(float u, float v) => uvPerMetre > 0 ? new Vector2(u * uvPerMetre, v * uvPerMetre) : new Vector2(u, v);
        // Each face: corners in order so that (b − a) × (d − a) points out.
        Face(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), size.X, size.Z);     // top
        Face(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), size.X, size.Z); // bottom
        Face(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), size.X, size.Y); // back (−Z)
        Face(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), size.X, size.Y);     // front (+Z)
        Face(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), size.Z, size.Y); // left (−X)
        Face(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), size.Z, size.Y);     // right (+X)

        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float w, float hgt) =>
            Quad(a, b, c, d, U(0, hgt), U(0, 0), U(w, 0), U(w, hgt));
    }

    /// <summary>A closed cylinder (or a cone when the radii differ) between two points, with flat caps.</summary>
    public void Cylinder(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int sides, bool smooth = true, bool caps = true)
    {
        var axis = to - from;
        var dir = Vector3.Normalize(axis);
        var side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        var other = Vector3.Cross(side, dir);
        Vector3 Ring(int i) { float a = MathF.Tau * i / sides; return side * MathF.Cos(a) + other * MathF.Sin(a); }

        for (int i = 0; i < sides; i++)
        {
            Vector3 r0 = Ring(i), r1 = Ring(i + 1);
            Vector3 a = from + r0 * radiusFrom, b = from + r1 * radiusFrom, c = to + r1 * radiusTo, d = to + r0 * radiusTo;
            float u0 = (float)i / sides, u1 = (float)(i + 1) / sides;
            if (smooth)
            {
                float slope = (radiusFrom - radiusTo) / MathF.Max(axis.Length(), 1e-4f);
                Vector3 n0 = Vector3.Normalize(r0 + dir * slope), n1 = Vector3.Normalize(r1 + dir * slope);
                int ia = Vertex(a, n0, new(u0, 0)), ib = Vertex(b, n1, new(u1, 0)), ic = Vertex(c, n1, new(u1, 1)), id = Vertex(d, n0, new(u0, 1));
                OrientedQuad(ia, ib, ic, id, (r0 + r1) / 2);
            }
            else
            {
                if (Vector3.Dot(Normal(a, b, d), r0 + r1) >= 0) Quad(a, b, c, d, new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1));
                else Quad(d, c, b, a, new(u0, 1), new(u1, 1), new(u1, 0), new(u0, 0));
            }
            if (caps)
            {
                // The caps' normal is the axis itself, alike on every triangle, so that shared vertices can be one.
                if (radiusFrom > 0) CapTriangle(from, b, a, -dir);
                if (radiusTo > 0) CapTriangle(to, d, c, dir);
            }
        }
    }

    /// <summary>
    /// A pointed cone of flat triangles, its ring laid out as <see cref="Cylinder"/>'s; with
    /// <paramref name="underside"/> its base is closed. A cone drawn by <see cref="Cylinder"/>
    /// has a fourth corner on its tip per side: the same shape with a quarter more vertices.
    /// <paramref name="turn"/> turns the ring round the axis, radians.
    /// </summary>
    public void Cone(Vector3 foot, Vector3 top, float radius, int sides, bool underside = false, float turn = 0)
    {
        var dir = Vector3.Normalize(top - foot);
        var (side, other) = RingBasis(dir);
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + MathF.Tau * i / sides, a1 = turn + MathF.Tau * (i + 1) / sides;
            Vector3 r0 = side * MathF.Cos(a0) + other * MathF.Sin(a0), r1 = side * MathF.Cos(a1) + other * MathF.Sin(a1);
            Vector3 p0 = foot + r0 * radius, p1 = foot + r1 * radius;
            OrientedTriangle(p0, p1, top, r0 + r1);
            if (underside) CapTriangle(foot, p1, p0, -dir);
        }
    }

    /// <summary>
    /// An open smooth tube between two points whose sides share the ring's vertices: half the
    /// vertices of a smooth <see cref="Cylinder"/>, for untextured meshes (its texture
    /// coordinates have no seam to run round).
    /// </summary>
    public void Tube(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int sides)
    {
        var axis = to - from;
        var dir = Vector3.Normalize(axis);
        var (side, other) = RingBasis(dir);
        float slope = (radiusFrom - radiusTo) / MathF.Max(axis.Length(), 1e-4f);
        int first = vertices.Count;
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            var r = side * MathF.Cos(a) + other * MathF.Sin(a);
            var n = Vector3.Normalize(r + dir * slope);
            Vertex(from + r * radiusFrom, n, new((float)i / sides, 0));
            Vertex(to + r * radiusTo, n, new((float)i / sides, 1));
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            float a = MathF.Tau * (i + 0.5f) / sides;
            OrientedQuad(first + 2 * i, first + 2 * j, first + 2 * j + 1, first + 2 * i + 1, side * MathF.Cos(a) + other * MathF.Sin(a));
        }
    }

    static (Vector3 side, Vector3 other) RingBasis(Vector3 dir)
    {
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        return (side, Vector3.Cross(side, dir));
    }

    /// <summary>A flat triangle turned so that it faces <paramref name="outward"/>.</summary>
    public void OrientedTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        if (Vector3.Dot(Normal(a, b, c), outward) >= 0) FlatTriangle(a, b, c);
        else FlatTriangle(a, c, b);
    }

    void CapTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        int ia = Vertex(a, normal, default), ib = Vertex(b, normal, default), ic = Vertex(c, normal, default);
        if (Vector3.Dot(Normal(a, b, c), normal) >= 0) Triangle(ia, ib, ic);
        else Triangle(ia, ic, ib);
    }

    void OrientedQuad(int a, int b, int c, int d, Vector3 outward)
    {
        var n = Normal(vertices[a], vertices[b], vertices[d]);
        if (Vector3.Dot(n, outward) >= 0) { Triangle(a, b, d); Triangle(b, c, d); }
        else { Triangle(a, d, b); Triangle(b, d, c); }
    }

    /// <summary>Appends another builder's geometry moved by a matrix (row-vector convention).</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform, int? subMeshOverride = null)
    {
        int offset = vertices.Count;
        for (int i = 0; i < other.vertices.Count; i++)
        {
            vertices.Add(Vector3.Transform(other.vertices[i], transform));
            var n = Vector3.TransformNormal(other.normals[i], transform);
            normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(other.uvs[i]);
            colors.Add(other.colors[i] * Tint);
        }
        for (int s = 0; s < other.subMeshes.Count; s++)
        {
            var target = subMeshes[subMeshOverride ?? s];
            foreach (var idx in other.subMeshes[s]) target.Add(idx + offset);
        }
    }

    public static Vector3 Normal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        return n.LengthSquared() < 1e-14f ? Vector3.Zero : Vector3.Normalize(n);
    }

    /// <summary>
    /// Output from now on keeps one vertex of any that agree in position, normal, texture coordinate
    /// and colour: the same triangles with fewer vertices to shade, for meshes that are only drawn
    /// (a collider's triangles keep their indices as they were built).
    /// </summary>
    public bool ShareEqualVertices { get; set; }

    /// <summary>One mesh when it fits, otherwise several chunks split between whole triangles.</summary>
    public List<Mesh> ToMeshes(string name)
    {
        if (ShareEqualVertices) Weld();
        if (vertices.Count <= MaxVertices) return [Single(name)];
        var result = new List<Mesh>();
        var map = new Dictionary<int, int>();
        var chunk = NewChunk();
        for (int s = 0; s < subMeshes.Count; s++)
        {
            var list = subMeshes[s];
            for (int i = 0; i + 2 < list.Count; i += 3)
            {
                if (chunk.verts.Count + 3 > MaxVertices) { result.Add(Finish(chunk, name, result.Count)); map.Clear(); chunk = NewChunk(); }
                for (int k = 0; k < 3; k++)
                {
                    int src = list[i + k];
                    if (!map.TryGetValue(src, out int dst)) { dst = chunk.verts.Count; chunk.verts.Add(src); map[src] = dst; }
                    chunk.subs[s].Add(dst);
                }
            }
        }
        if (chunk.verts.Count > 0) result.Add(Finish(chunk, name, result.Count));
        return result;

        (List<int> verts, List<int>[] subs) NewChunk() => (new List<int>(), subMeshes.Select(_ => new List<int>()).ToArray());
    }

    /// <summary>Keeps the first of every set of equal vertices, in the order they came, and points the triangles at it.</summary>
    void Weld()
    {
        var first = new Dictionary<(Vector3, Vector3, Vector2, Color), int>(vertices.Count);
        var remap = new int[vertices.Count];
        int kept = 0;
        for (int i = 0; i < vertices.Count; i++)
        {
            var key = (vertices[i], normals[i], uvs[i], colors[i]);
            if (first.TryGetValue(key, out int to)) { remap[i] = to; continue; }
            first[key] = remap[i] = kept;
            (vertices[kept], normals[kept], uvs[kept], colors[kept]) = (vertices[i], normals[i], uvs[i], colors[i]);
            kept++;
        }
        if (kept == vertices.Count) return;
        int extra = vertices.Count - kept;
        vertices.RemoveRange(kept, extra); normals.RemoveRange(kept, extra); uvs.RemoveRange(kept, extra); colors.RemoveRange(kept, extra);
        foreach (var list in subMeshes)
            for (int i = 0; i < list.Count; i++) list[i] = remap[list[i]];
    }

    Mesh Single(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UVs = uvs.ToArray(),
            Colors = colors.ToArray(),
        };
        foreach (var s in subMeshes) mesh.SubMeshes.Add(s.ToArray());
        return mesh;
    }

    Mesh Finish((List<int> verts, List<int>[] subs) chunk, string name, int index)
    {
        var mesh = new Mesh
        {
            Name = $"{name} {index}",
            Vertices = chunk.verts.Select(i => vertices[i]).ToArray(),
            Normals = chunk.verts.Select(i => normals[i]).ToArray(),
            UVs = chunk.verts.Select(i => uvs[i]).ToArray(),
            Colors = chunk.verts.Select(i => colors[i]).ToArray(),
        };
        foreach (var s in chunk.subs) mesh.SubMeshes.Add(s.ToArray());
        return mesh;
    }
}
