/*
 * Builds small object trees and checks the two ways MeshCombiner folds their meshes into one on
 * the group's own MeshRenderer. Combine yields a single submesh with one material, places each
 * mesh where it stood and keeps the banner active; AdvancedMerge yields a submesh per material but
 * leaves vertices in each mesh's own coordinates and switches off the banner too. Expected
 * triangles are computed from the source objects or a fresh quad and compared as sorted corner
 * strings, so triangle order does not matter.
 */
using System.Numerics;
using Engine;
using Game.RaceUi;

namespace Game.Tests.RaceUi;

public sealed class MeshCombinerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Material stone = new() { Name = "stone" }, glass = new() { Name = "glass" }, picture = new() { Name = "picture" };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A turned and scaled group: a box with a box on top, a banner, a switched-off object with a child,
    /// a mesh whose two submeshes share a material, and a mesh with no material.
    /// </summary>
    MeshCombiner Group()
    {
        var group = new SceneObject("Group");
        // The offset, quarter turn and scale of 2 make world, group and mesh coordinates differ,
        // so a merge that skips a transform puts corners in the wrong place.
        group.Transform.Position = new Vector3(10, 0, 5);
        group.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        group.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = Place("Box A", group.Transform, new(1, 0, 0), Quad(), stone);
        Place("Box A top", box.Transform, new(0, 2, 0), Quad(), glass);
        Place("baner 01", group.Transform, new(0, 0, 3), Quad(), picture);
        var hidden = Place("Hidden", group.Transform, new(0, 5, 0), Quad(), glass);
        Place("Hidden child", hidden.Transform, new(0, 1, 0), Quad(), glass);
        // This also takes the child out of the active hierarchy, although its own flag stays on.
        hidden.SetActive(false);
        Place("Two slots", group.Transform, new(-2, 0, 0), Quad(twoSubMeshes: true), stone, stone);
        Place("No material", group.Transform, new(0, -1, 0), Quad());
        var combiner = group.AddComponent<MeshCombiner>();
        combiner.material = stone;
        return combiner;
    }

    static SceneObject Place(string name, Transform parent, Vector3 at, Mesh mesh, params Material[] materials)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
        return o;
    }

    /// <summary>A unit quad; with two submeshes, a second quad one metre further along x.</summary>
    static Mesh Quad(bool twoSubMeshes = false)
    {
        // The eight vertices are there in both cases; only the second index list decides whether
        // the quad from x = 1 to 2 is drawn. The normals come last because they are worked out
        // from the triangles.
        var m = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(1, 0, 0), new(1, 1, 0), new(2, 1, 0), new(2, 0, 0)] };
        m.SubMeshes.Add([0, 1, 2, 0, 2, 3]);
        if (twoSubMeshes) m.SubMeshes.Add([4, 5, 6, 4, 6, 7]);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Triangle corners of a submesh as drawn through a matrix, rounded so they compare as sets.</summary>
    static IEnumerable<string> Corners(Mesh mesh, int subMesh, Matrix4x4 toWorld) =>
        mesh.SubMeshes[subMesh].Select(i => Vector3.Transform(mesh.Vertices[i], toWorld)).Select(p => $"{p.X:F3} {p.Y:F3} {p.Z:F3}");

    static IEnumerable<string> SourceCorners(MeshCombiner c, params string[] names) =>
        names.SelectMany(n =>
        {
            // Searches children and grandchildren, which is as deep as Group nests, and takes
            // submesh 0 only, matching what Combine is expected to merge.
            var o = c.Transform.Children.Select(t => t.SceneObject).Concat(c.Transform.Children.SelectMany(t => t.Children.Select(g => g.SceneObject))).First(x => x.Name == n);
            return Corners(o.GetComponent<MeshRenderer>()!.Mesh!, 0, o.Transform.LocalToWorld);
        });

    [Fact]
    public void Combine_draws_every_active_mesh_where_it_stood_with_the_one_material_and_spares_only_the_banner()
    {
        var c = Group();
        var active = new[] { "Box A", "Box A top", "baner 01", "Two slots", "No material" };
        // ToList runs the query now, before Combine switches objects off and changes their
        // parents. Five quads of two triangles give 30 corners.
        var want = SourceCorners(c, active).Order().ToList();
        var topPosition = c.Transform.GetChild(0).GetChild(0).Position;

        c.Combine();

        var own = c.GetComponent<MeshRenderer>()!;
        Assert.Single(own.Mesh!.SubMeshes);
        Assert.Equal(want, Corners(own.Mesh, 0, c.Transform.LocalToWorld).Order());   // submesh 0 of each, inactive ones left out
        Assert.Equal([stone], own.Materials);
        Assert.Equal(new Vector3(10, 0, 5), c.Transform.Position);

        var children = c.Transform.Children.Select(t => t.SceneObject).ToList();
        // Direct children keep their order, and the former grandchildren are moved up behind them,
        // so none is nested any more.
        Assert.Equal(["Box A", "baner 01", "Hidden", "Two slots", "No material", "Box A top", "Hidden child"], children.Select(o => o.Name));
        Assert.Equal(["baner 01"], children.Where(o => o.ActiveSelf).Select(o => o.Name));
        Assert.True(Vector3.Distance(topPosition, children.Single(o => o.Name == "Box A top").Transform.Position) < 1e-4f, "moved up where it stood");
    }

    [Fact]
    public void AdvancedMerge_keeps_a_submesh_per_material_in_order_of_first_use_with_meshes_in_their_own_coordinates()
    {
        var c = Group();
        c.AdvancedMerge();

        var own = c.GetComponent<MeshRenderer>()!;
        var mesh = own.Mesh!;
        Assert.Equal(3, mesh.SubMeshes.Count);
        // Walking the tree meets Box A, then its top, then the banner, which gives the order
        // stone, glass, picture.
        Assert.Equal([stone, glass, picture], own.Materials);
        // Stone: Box A's quad and both submeshes of "Two slots", none of them moved.
        var quad = Quad(twoSubMeshes: true);
        Assert.Equal(Corners(quad, 0, Matrix4x4.Identity).Concat(Corners(quad, 0, Matrix4x4.Identity)).Concat(Corners(quad, 1, Matrix4x4.Identity)).Order(),
            Corners(mesh, 0, Matrix4x4.Identity).Order());
        // Two triangles mean one quad: Box A top is the one glass mesh taken, while Hidden and its
        // child would have made it six.
        Assert.Equal(2, mesh.SubMeshes[1].Length / 3);
        Assert.Equal(2, mesh.SubMeshes[2].Length / 3);

        var log = host.Runtime.Log.Captured;
        // The object without a material is reported three times, as many times as there are
        // materials in the result.
        Assert.Equal(3, log.Count(e => e is { Level: LogLevel.Error, Message: "No material has no MeshRenderer" }));
        Assert.Contains(log, e => e is { Level: LogLevel.Info, Message: "Final mesh has 3 materials." });
        Assert.Equal(7, c.Transform.ChildCount);
        Assert.All(c.Transform.Children, t => Assert.False(t.SceneObject.ActiveSelf));   // the banner too
    }

    [Fact]
    public void Nothing_to_merge_gives_an_empty_mesh_and_an_object_that_already_draws_is_left_alone()
    {
        var empty = new SceneObject("Empty").AddComponent<MeshCombiner>();
        empty.Combine();
        // Without children there is still a renderer with a mesh, only with no triangles.
        Assert.Equal(0, empty.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount);

        var again = new SceneObject("Empty too").AddComponent<MeshCombiner>();
        new SceneObject("Just a node", again.Transform);
        again.AdvancedMerge();
        Assert.Empty(again.GetComponent<MeshRenderer>()!.Mesh!.Vertices);
        Assert.Contains(host.Runtime.Log.Captured, e => e.Message == "Final mesh has 0 materials.");
        Assert.False(again.Transform.GetChild(0).SceneObject.ActiveSelf);

        var drawing = Group();
        // A renderer already on the group makes Combine leave everything as it was: its mesh stays
        // null, the first child stays active and an error is logged.
        var before = drawing.SceneObject.AddComponent<MeshRenderer>();
        drawing.Combine();
        Assert.Same(before, drawing.GetComponent<MeshRenderer>());
        Assert.Null(before.Mesh);
        Assert.True(drawing.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Contains(host.Runtime.Log.Captured, e => e is { Level: LogLevel.Error, Message: "Group already has a MeshRenderer; its meshes were not merged" });
    }
}
