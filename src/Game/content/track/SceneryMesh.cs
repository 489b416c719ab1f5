using Engine;
using Game.Content.Geometry;

namespace Game.Content.Track;

/// <summary>
/// The static decoration of the circuit gathered into one builder with a submesh per
/// material, so the whole lot is drawn as a few big meshes.
/// </summary>
internal sealed class SceneryMesh
{
    public const int ConcreteSub = 0, GarageSub = 1, PlainSub = 2, GlowSub = 3, CrowdSub = 4, TyreSub = 5, SubCount = 6;

    public MeshBuilder Builder { get; } = new(SubCount) { ShareEqualVertices = true };

    public MeshBuilder Use(int subMesh, Color tint)
    {
        Builder.SubMesh = subMesh;
        Builder.Tint = tint;
        return Builder;
    }

    public static Material[] Materials(TrackMaterials m) => [m.Concrete, m.Garage, m.Plain, m.Glow, m.Crowd, m.Tyres];
}
