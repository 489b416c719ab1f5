using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class MeshSectorsTests
{
    /// <summary>A row of flat triangles on the ground every <paramref name="step"/> metres, alternating between two submeshes, each vertex coloured by its triangle.</summary>
    static Mesh Row(int count, float step)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var subs = new[] { new List<int>(), new List<int>() };
        for (int t = 0; t < count; t++)
        {
            float x = t * step;
            int v = vertices.Count;
            vertices.AddRange([new(x, 0, 0), new(x, 0, 1), new(x + 1, 0, 0)]);
            colors.AddRange(Enumerable.Repeat(new Color(t / (float)count, 0, 0), 3));
            subs[t % 2].AddRange([v, v + 1, v + 2]);
        }
        var mesh = new Mesh { Vertices = vertices.ToArray(), Colors = colors.ToArray(), UVs = vertices.Select(p => new Vector2(p.X, p.Z)).ToArray() };
        mesh.SubMeshes.Add(subs[0].ToArray());
        mesh.SubMeshes.Add(subs[1].ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }

    static IEnumerable<(int sub, Vector3 a, Vector3 b, Vector3 c, Color colour)> Triangles(Mesh m) =>
        m.SubMeshes.SelectMany((idx, s) => Enumerable.Range(0, idx.Length / 3)
            .Select(t => (s, m.Vertices[idx[3 * t]], m.Vertices[idx[3 * t + 1]], m.Vertices[idx[3 * t + 2]], m.Colors[idx[3 * t]])));

    [Fact]
    public void Every_triangle_lands_once_whole_in_the_cell_of_its_centre_with_its_submesh_and_vertex_data()
    {
        // 40 triangles 7.3 m apart over 10 m cells: several per cell, and some straddle a cell border.
        var source = Row(40, 7.3f);
        var sectors = MeshSectors.Split(source, 10f, "Row");

        Assert.Equal(Triangles(source).OrderBy(t => t.a.X), sectors.SelectMany(s => Triangles(s.Mesh)).OrderBy(t => t.a.X));
        Assert.Equal(sectors.Count, sectors.Select(s => (s.X, s.Z)).Distinct().Count());
        foreach (var s in sectors)
        {
            Assert.Equal(2, s.Mesh.SubMeshes.Count);
            Assert.Equal($"Row {s.X},{s.Z}", s.Mesh.Name);
            foreach (var (_, a, b, c, _) in Triangles(s.Mesh))
            {
                var centre = (a + b + c) / 3;
                Assert.Equal((s.X, s.Z), ((int)MathF.Floor(centre.X / 10f), (int)MathF.Floor(centre.Z / 10f)));
            }
            // Only the vertices its own triangles use, each with its normal and picture coordinates.
            Assert.Equal(s.Mesh.SubMeshes.Sum(i => i.Length), s.Mesh.Vertices.Length);
            Assert.Equal(s.Mesh.Vertices.Length, s.Mesh.Normals.Length);
            Assert.All(s.Mesh.Vertices.Zip(s.Mesh.UVs), p => Assert.Equal(new Vector2(p.First.X, p.First.Z), p.Second));
        }
        // A border-straddling triangle is not cut: its corners lie in two cells but it sits in one.
        Assert.Contains(sectors, s => s.Mesh.Bounds().max.X > (s.X + 1) * 10f);
    }

    [Fact]
    public void Cells_run_below_zero_and_a_mesh_without_index_lists_is_one_triangle_list()
    {
        var plain = new Mesh { Vertices = [new(-15, 0, -15), new(-15, 0, -14), new(-14, 0, -15), new(5, 0, 5), new(5, 0, 6), new(6, 0, 5)] };
        var sectors = MeshSectors.Split(plain, 10f);
        Assert.Equal([(-2, -2), (0, 0)], sectors.Select(s => (s.X, s.Z)));
        Assert.All(sectors, s => Assert.Equal([0, 1, 2], s.Mesh.SubMeshes.Single()));
        Assert.All(sectors, s => Assert.Empty(s.Mesh.Colors));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSectors.Split(plain, 0f));
    }
}
