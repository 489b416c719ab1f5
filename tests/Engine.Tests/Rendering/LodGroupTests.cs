using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class LodGroupTests
{
    [Fact]
    public void Levels_are_chosen_by_the_share_of_the_screen_height_the_group_fills()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Group");
        var a = o.AddComponent<MeshRenderer>();
        a.Mesh = new Mesh { Vertices = [new(-1, 0, 0), new(1, 2, 0), new(0, 1, 1)], Indices = [0, 1, 2] };
        var group = o.AddComponent<LodGroup>();
        group.SetLods([new Lod(0.3f, [a]), new Lod(0.05f, [])]);
        group.RecalculateBounds();
        Assert.Equal(new Vector3(0, 1, 0.5f), group.localReferencePoint);
        Assert.Equal(2f, group.size);

        // 2 m seen from 10 m with a 90 degree view fills a tenth of the screen height.
        var from = new Vector3(0, 1, -9.5f);
        float share = group.ScreenRelativeHeight(from, 90);
        Assert.Equal(0.1f, share, 4);
        Assert.Equal(1, group.LevelFor(share));
        Assert.Equal(0, group.LevelFor(0.3f));     // a threshold reached counts
        Assert.Equal(-1, group.LevelFor(0.04f));   // below the last level nothing is drawn
        o.Transform.LocalScale = new Vector3(4);
        Assert.Equal(0, group.LevelFor(group.ScreenRelativeHeight(o.Transform.TransformPoint(group.localReferencePoint) - new Vector3(0, 0, 10), 90)));
    }
}
