using Engine;

namespace Game.Tests.Content;

public class SceneryMergeTests(CircuitFixture fixture) : IClassFixture<CircuitFixture>
{
    [Fact]
    public void The_static_scenery_is_drawn_as_one_submesh_per_material_holding_every_triangle_of_its_pieces()
    {
        var merged = fixture.Circuit.Root.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Scenery Meshes");
        var pieces = merged.Transform.Children.Select(t => t.SceneObject).ToList();
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.False(p.ActiveSelf));
        Assert.Equal(merged.Materials.Length, merged.Mesh!.SubMeshes.Count);
        Assert.Equal(merged.Materials.Length, merged.Materials.Distinct().Count());
        for (int k = 0; k < merged.Materials.Length; k++)
        {
            int want = 0;
            foreach (var r in pieces.Select(p => p.GetComponent<MeshRenderer>()!))
                for (int s = 0; s < r.Mesh!.SubMeshes.Count; s++)
                    if (r.Materials[Math.Min(s, r.Materials.Length - 1)] == merged.Materials[k]) want += r.Mesh.SubMeshes[s].Length / 3;
            Assert.Equal(want, merged.Mesh.SubMeshes[k].Length / 3);
        }
        Assert.Contains(fixture.Host.Runtime.Log.Captured, e => e.Message == $"Final mesh has {merged.Materials.Length} materials.");
    }
}
