using System.Numerics;
using Engine;
using Game.Content.Geometry;

namespace Game.Tests.Content;

/// <summary>Meshes that keep one vertex of equal ones draw the same triangles with fewer vertices.</summary>
public class SharedVertexTests
{
    /// <summary>Every triangle's corners, per submesh, as (position, normal, texture coordinate, colour).</summary>
    static List<(Vector3, Vector3, Vector2, Color)[]> Corners(Mesh m) => m.SubMeshes
        .Select(s => s.Select(i => (m.Vertices[i], m.Normals![i], m.UVs![i], m.Colors![i])).ToArray()).ToList();

    static MeshBuilder Wheel(bool share)
    {
        var mb = new MeshBuilder(2) { ShareEqualVertices = share };
        mb.Tint = new Color(0.1f, 0.1f, 0.1f);
        mb.Cylinder(new Vector3(0.1f, 0, 0), new Vector3(-0.1f, 0, 0), 0.3f, 0.3f, 14);
        mb.SubMesh = 1;
        mb.Tint = new Color(0.7f, 0.7f, 0.7f);
        mb.Cylinder(new Vector3(-0.1f, 0, 0), new Vector3(-0.12f, 0, 0), 0.2f, 0.18f, 10, smooth: false);
        mb.Box(new Vector3(0, 1, 0), Vector3.One);
        return mb;
    }

    [Fact]
    public void Shared_vertices_keep_every_corner_of_every_triangle_in_its_order()
    {
        var plain = Wheel(share: false).ToMeshes("plain")[0];
        var shared = Wheel(share: true).ToMeshes("shared")[0];
        Assert.Equal(Corners(plain), Corners(shared));
        // A smooth side shares its ring between steps, a cap its centre and rim; flat faces keep their own.
        Assert.True(shared.Vertices.Length < plain.Vertices.Length * 0.7f, $"{shared.Vertices.Length} of {plain.Vertices.Length}");
        Assert.Equal(shared.Vertices.Length, shared.Vertices.Zip(shared.Normals!, shared.UVs!).Zip(shared.Colors!).Distinct().Count());
    }

    [Fact]
    public void Vertices_differing_only_in_colour_or_texture_coordinate_stay_apart()
    {
        var mb = new MeshBuilder { ShareEqualVertices = true };
        mb.Triangle(mb.Vertex(Vector3.Zero, Vector3.UnitY, default), mb.Vertex(Vector3.UnitX, Vector3.UnitY, default), mb.Vertex(Vector3.UnitZ, Vector3.UnitY, default));
        mb.Tint = new Color(1, 0, 0);
        mb.Triangle(mb.Vertex(Vector3.Zero, Vector3.UnitY, default), mb.Vertex(Vector3.UnitX, Vector3.UnitY, Vector2.One), mb.Vertex(Vector3.UnitZ, Vector3.UnitY, default));
        Assert.Equal(6, mb.ToMeshes("m")[0].Vertices.Length);
    }
}
