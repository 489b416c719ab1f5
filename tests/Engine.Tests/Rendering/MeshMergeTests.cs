/*
 * Checks that merging placed mesh pieces keeps their shape, facing and vertex data, and that
 * indices survive past the 16-bit range. Small quads with recognisable UVs and colours go through
 * several placements, and a large grid is merged with a moved copy of itself. The Triangles helper
 * resolves indices to corner positions, so source and result can be compared although their vertex
 * numbering differs.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class MeshMergeTests
{
    /// <summary>Two quads in two submeshes that share no vertices; the first is coloured.</summary>
    static Mesh TwoQuads()
    {
        // Each UV's X is the vertex's own index, so a merged vertex tells which source vertex it
        // came from.
        var m = new Mesh
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(5, 0, 0), new(5, 1, 0), new(6, 1, 0), new(6, 0, 0)],
            Colors = Enumerable.Repeat(Color.Red, 8).ToArray(),
            UVs = Enumerable.Range(0, 8).Select(i => new Vector2(i, 0)).ToArray(),
        };
        m.SubMeshes.Add([0, 1, 2, 0, 2, 3]);
        m.SubMeshes.Add([4, 5, 6, 4, 6, 7]);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Reads a submesh three indices at a time, in stored order, so the winding of each triangle is
    /// kept in the order of its corners.
    /// </summary>
    static List<(Vector3 a, Vector3 b, Vector3 c)> Triangles(Mesh m, int sub)
    {
        var idx = m.SubMeshes[sub];
        return Enumerable.Range(0, idx.Length / 3).Select(t => (m.Vertices[idx[3 * t]], m.Vertices[idx[3 * t + 1]], m.Vertices[idx[3 * t + 2]])).ToList();
    }

    /// <summary>
    /// Scale is applied first, then rotation, then translation. The mirrored case has a negative
    /// determinant, which reverses the winding of transformed triangles unless two corners are
    /// swapped.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "moved", Matrix4x4.CreateTranslation(3, 4, 5) },
        { "turned and stretched", Matrix4x4.CreateScale(2, 0.5f, 1) * Matrix4x4.CreateRotationY(1.1f) * Matrix4x4.CreateTranslation(-7, 0, 2) },
        { "mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 0, 9) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_placed_piece_keeps_its_triangles_facing_the_same_way_and_only_its_own_vertices(string name, Matrix4x4 placement)
    {
        var source = TwoQuads();
        var plain = new Mesh { Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)] };   // no index list, no colours
        // Three cases in one merge: a single submesh of a larger mesh, a mesh without index list
        // or colours, and a submesh number the source does not have.
        var merged = MeshMerge.Merge([new(source, 1, placement), new(plain, 0, Matrix4x4.Identity), new(source, 7, placement)], oneSubMesh: true);

        Assert.Equal(4 + 3, merged.Vertices.Length);   // the second quad's four vertices and the plain triangle; submesh 7 is nothing
        Assert.Single(merged.SubMeshes);
        var want = Triangles(source, 1).Select(t => (Vector3.Transform(t.a, placement), Vector3.Transform(t.b, placement), Vector3.Transform(t.c, placement))).ToList();
        var got = Triangles(merged, 0);
        Assert.Equal(3, got.Count);
        // Only the first two triangles come from the placed quad; the third is the plain piece.
        for (int t = 0; t < 2; t++)
        {
            // Same corners (a mirrored piece lists two of them the other way round)...
            var w = new[] { want[t].Item1, want[t].Item2, want[t].Item3 };
            // Compared as a set of corners within a small tolerance, because order may change and
            // transforming rounds.
            var g = new[] { got[t].a, got[t].b, got[t].c };
            Assert.All(w, p => Assert.Contains(g, q => Vector3.Distance(p, q) < 1e-4f));
            // ...and the face still points where the placed normals point.
            var face = Vector3.Cross(got[t].b - got[t].a, got[t].c - got[t].a);
            // The index at 3 * t is the first corner of triangle t, and its normal stands for the
            // whole flat face.
            var normal = merged.Normals[merged.SubMeshes[0][3 * t]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name}: triangle {t} faces away from its normal");
            // The stretched placement would change a normal's length, so this holds only if
            // normals are brought back to unit length.
            Assert.Equal(1f, normal.Length(), 4);
        }
        Assert.Equal(Color.Red, merged.Colors[0]);
        Assert.Equal(Color.White, merged.Colors[^1]);   // the uncoloured piece stays white beside a coloured one
        // Vertex 4 is the first that submesh 1 uses, so the merged mesh starts there and not at
        // vertex 0.
        Assert.Equal(new Vector2(4, 0), merged.UVs[0]);
    }

    [Fact]
    public void Beyond_the_16_bit_range_the_indices_stay_whole()
    {
        var grid = Grid(200);   // 201² = 40,401 vertices
        var far = Matrix4x4.CreateTranslation(0, 0, 100);
        var merged = MeshMerge.Merge([new(grid, 0, Matrix4x4.Identity), new(grid, 0, far)], oneSubMesh: true);

        Assert.Equal(2 * grid.Vertices.Length, merged.Vertices.Length);
        // The second copy starts at 40,401, so the highest index is 80,801; cut to 16 bits it
        // would point at a wrong vertex.
        Assert.True(merged.SubMeshes[0].Max() > 65535);
        Assert.Equal(2 * grid.TriangleCount, merged.TriangleCount);
        // The last triangle uses the highest indices, where a wrapped value would show as a wrong
        // position.
        var last = Triangles(merged, 0)[^1];
        var source = Triangles(grid, 0)[^1];
        Assert.Equal(Vector3.Transform(source.a, far), last.a);
        Assert.Equal(Vector3.Transform(source.c, far), last.c);

        var apart = MeshMerge.Merge([new(grid, 0, Matrix4x4.Identity), new(grid, 0, far)], oneSubMesh: false);
        Assert.Equal(2, apart.SubMeshes.Count);
        // Separate submeshes still share one vertex array, so the second piece's indices must all
        // lie past the first piece's vertices.
        Assert.All(apart.SubMeshes[1], i => Assert.True(i >= grid.Vertices.Length));
    }

    /// <summary>
    /// Builds a flat square of cells by cells quads, with cells + 1 vertices along each side,
    /// stored row by row.
    /// </summary>
    static Mesh Grid(int cells)
    {
        int side = cells + 1;
        var v = new Vector3[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++) v[y * side + x] = new Vector3(x, y, 0);
        var idx = new List<int>();
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                // The cell's lower left corner; with 200 cells, x = 1 and y = 2 give 2 * 201 + 1 =
                // 403, and the vertex above it is 604.
                int a = y * side + x;
                idx.AddRange([a, a + side, a + side + 1, a, a + side + 1, a + 1]);
            }
        return new Mesh { Vertices = v, Indices = idx.ToArray() };
    }
}
