using System.Numerics;
using Engine;
using Game.Content.Track;

namespace Game.Tests.Content;

public class SceneryMergeTests(CircuitFixture fixture) : IClassFixture<CircuitFixture>
{
    List<MeshRenderer> Sectors => fixture.Host.Runtime.FindByName("Scenery Sectors")!.GetComponentsInChildren<MeshRenderer>().ToList();

    [Fact]
    public void The_static_scenery_is_merged_per_material_and_its_sectors_hold_every_triangle_of_its_pieces()
    {
        var group = fixture.Circuit.Root.Transform.Find("Scenery")!.Find("Scenery Meshes")!.SceneObject;
        Assert.False(group.ActiveSelf);
        var merged = group.GetComponent<MeshRenderer>()!;
        var pieces = group.Transform.Children.Select(t => t.SceneObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.Contains(pieces, p => p.SceneObject.Name.StartsWith("Road"));
        Assert.Contains(pieces, p => p.SceneObject.Name.StartsWith("Trees"));
        Assert.All(pieces, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Equal(merged.Materials.Length, merged.Materials.Distinct().Count());

        var near = Sectors.Where(s => s.SceneObject.Name.StartsWith("Scenery ")).ToList();
        Assert.True(near.Count > 8, $"{near.Count} sectors");
        Assert.All(near, s => Assert.Same(merged.Materials, s.Materials));
        for (int k = 0; k < merged.Materials.Length; k++)
        {
            int want = 0;
            foreach (var r in pieces)
                for (int s = 0; s < r.Mesh!.SubMeshes.Count; s++)
                    if (r.Materials[Math.Min(s, r.Materials.Length - 1)] == merged.Materials[k]) want += r.Mesh.SubMeshes[s].Length / 3;
            Assert.Equal(want, near.Sum(s => s.Mesh!.SubMeshes[k].Length / 3));
        }
        Assert.Contains(fixture.Host.Runtime.Log.Captured, e => e.Message == $"Final mesh has {merged.Materials.Length} materials.");
    }

    [Fact]
    public void No_drawn_static_mesh_spans_the_circuit_so_the_visibility_test_can_skip_it()
    {
        // What stays whole: the ground (two triangles) and things of their own, far smaller than a sector.
        foreach (var r in fixture.Circuit.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name != "Ground"))
        {
            var (min, max) = r.Mesh!.Bounds();
            var size = new Vector2(max.X - min.X, max.Z - min.Z);
            float limit = r.SceneObject.Name.StartsWith("Horizon") ? 2 * SceneryDrawing.HorizonCell : 2 * SceneryDrawing.NearCell;
            Assert.True(size.X < limit && size.Y < limit, $"{r.SceneObject.Name} spans {size}");
        }
        // The road and the walls collide as before but are drawn only from the sectors.
        Assert.Null(fixture.Circuit.Road.GetComponent<MeshRenderer>());
        Assert.Null(fixture.Circuit.Walls.GetComponent<MeshRenderer>());
        Assert.NotNull(fixture.Circuit.Road.GetComponent<MeshCollider>()!.sharedMesh);
    }
}
