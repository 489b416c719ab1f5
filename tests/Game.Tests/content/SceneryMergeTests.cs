/*
 * Checks how the circuit's static scenery is merged and then cut into sectors for drawing. The
 * first test counts triangles per material in the source pieces and in the sectors, the second
 * checks the detail levels of the woods, and the third limits how far a drawn mesh may spread.
 * They all read one circuit built by the fixture, looking objects up by name in its scene.
 */
using System.Numerics;
using Engine;
using Game.Content.Track;

namespace Game.Tests.Content;

/// <summary>
/// The fixture is created once and shared by the tests of this class, so they must only read the
/// scene: a change made in one would be seen by the others.
/// </summary>
public class SceneryMergeTests(CircuitFixture fixture) : IClassFixture<CircuitFixture>
{
    List<MeshRenderer> Sectors => fixture.Host.Runtime.FindByName("Scenery Sectors")!.GetComponentsInChildren<MeshRenderer>().ToList();

    [Fact]
    public void The_static_scenery_is_merged_per_material_and_its_sectors_hold_every_triangle_of_its_pieces()
    {
        var group = fixture.Circuit.Root.Transform.Find("Scenery")!.Find("Scenery Meshes")!.SceneObject;
        // The merged object and its pieces stay in the scene but inactive, as the sectors do the
        // drawing; if they were active too, the scenery would be drawn twice.
        Assert.False(group.ActiveSelf);
        var merged = group.GetComponent<MeshRenderer>()!;
        var pieces = group.Transform.Children.Select(t => t.SceneObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.Contains(pieces, p => p.SceneObject.Name.StartsWith("Road"));
        Assert.Contains(pieces, p => p.SceneObject.Name.StartsWith("Buildings"));
        Assert.All(pieces, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Equal(merged.Materials.Length, merged.Materials.Distinct().Count());

        // The name prefix picks out the merged scenery, since the woods live under the same
        // parent.
        var near = Sectors.Where(s => s.SceneObject.Name.StartsWith("Scenery ")).ToList();
        Assert.True(near.Count > 8, $"{near.Count} sectors");
        // Sharing the same material array means submesh k has the same material in each sector,
        // and the count per material below relies on this.
        Assert.All(near, s => Assert.Same(merged.Materials, s.Materials));
        for (int k = 0; k < merged.Materials.Length; k++)
        {
            int want = 0;
            // A piece with more submeshes than materials uses its last material for the rest: with
            // 3 submeshes and 2 materials, submesh 2 counts towards material 1.
            foreach (var r in pieces)
                for (int s = 0; s < r.Mesh!.SubMeshes.Count; s++)
                    if (r.Materials[Math.Min(s, r.Materials.Length - 1)] == merged.Materials[k]) want += r.Mesh.SubMeshes[s].Length / 3;
            Assert.Equal(want, near.Sum(s => s.Mesh!.SubMeshes[k].Length / 3));
        }
        Assert.Contains(fixture.Host.Runtime.Log.Captured, e => e.Message == $"Final mesh has {merged.Materials.Length} materials.");
    }

    [Fact]
    public void Each_sector_of_woods_shows_its_trees_as_before_within_reach_of_a_camera_and_never_leaves_them_out()
    {
        var groups = fixture.Host.Runtime.FindByName("Scenery Sectors")!.GetComponentsInChildren<LodGroup>().ToList();
        Assert.True(groups.Count > 8, $"{groups.Count} sectors of woods");
        int near = 0, far = 0, distant = 0, remote = 0;
        foreach (var group in groups)
        {
            var levels = group.GetLods();
            Assert.Equal(4, levels.Length);
            // A threshold of 0 on the last level means that no distance is too great for it, so
            // the trees do not vanish.
            Assert.Equal(0, levels[3].screenRelativeTransitionHeight);
            near += levels[0].renderers.Sum(r => r.Mesh!.Vertices.Length);
            far += levels[1].renderers.Sum(r => r.Mesh!.Vertices.Length);
            distant += levels[2].renderers.Sum(r => r.Mesh!.Vertices.Length);
            remote += levels[3].renderers.Sum(r => r.Mesh!.Vertices.Length);
            // From the sector's far side, its nearest trees may be this close: each form within its reach.
            var (min, max) = levels[0].renderers.Select(r => r.Mesh!.Bounds()).Aggregate((a, b) => (Vector3.Min(a.Item1, b.Item1), Vector3.Max(a.Item2, b.Item2)));
            // Normalised so that the multiples below are metres. They start from the sector's
            // corner at the largest X and Z and stop 1 m short of each reach, where the matching
            // level must still be the one shown.
            var outward = Vector3.Normalize(new Vector3(1, 0, 1));
            var edge = new Vector3(max.X, 2, max.Z);
            Assert.Equal(0, group.LevelFor(group.ScreenRelativeHeight(edge + outward * (SceneryDrawing.NearFormReach - 1), 60)));
            Assert.Equal(1, group.LevelFor(group.ScreenRelativeHeight(edge + outward * (SceneryDrawing.FarFormReach - 1), 60)));
            Assert.Equal(2, group.LevelFor(group.ScreenRelativeHeight(edge + outward * (SceneryDrawing.RemoteFormReach - 1), 60)));
            Assert.Equal(3, group.LevelFor(group.ScreenRelativeHeight(edge + outward * 1500, 60)));
        }
        // Totals over all sectors, each form measured against the one before it. Taken together,
        // the remote form has between 1/16 and 45 percent of the near form's vertices.
        Assert.InRange(far, near / 4, near * 2 / 3);
        Assert.InRange(distant, far / 2, far * 3 / 4);
        Assert.InRange(remote, distant / 2, distant * 9 / 10);
    }

    [Fact]
    public void No_drawn_static_mesh_spans_the_circuit_so_the_visibility_test_can_skip_it()
    {
        // What stays whole: the ground (two triangles) and things of their own, far smaller than a sector.
        // A triangle goes to the cell its centre lies in, so a sector reaches past its cell by half its longest
        // triangles (the walls along a straight are a few hundred metres long).
        foreach (var r in fixture.Circuit.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name != "Ground"))
        {
            var (min, max) = r.Mesh!.Bounds();
            // Only the ground plan matters here, so height is ignored.
            var size = new Vector2(max.X - min.X, max.Z - min.Z);
            // The limits are multiples of the cell size because a sector may reach past its cell,
            // and horizon pieces are measured against their own cell size.
            float limit = r.SceneObject.Name.StartsWith("Horizon") ? 2 * SceneryDrawing.HorizonCell : 4 * SceneryDrawing.NearCell;
            Assert.True(size.X < limit && size.Y < limit, $"{r.SceneObject.Name} spans {size}");
        }
        // The road and the walls collide as before but are drawn only from the sectors.
        Assert.Null(fixture.Circuit.Road.GetComponent<MeshRenderer>());
        Assert.Null(fixture.Circuit.Walls.GetComponent<MeshRenderer>());
        Assert.NotNull(fixture.Circuit.Road.GetComponent<MeshCollider>()!.sharedMesh);
    }
}
