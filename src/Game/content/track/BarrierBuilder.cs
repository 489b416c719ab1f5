using System.Numerics;
using Engine;
using Game.Content.Geometry;

namespace Game.Content.Track;

/// <summary>
/// The barriers on both sides of the track: concrete walls, with tyre walls on the outside
/// of slow corners. The drawn mesh has a face, a top and a back; the collision mesh is only
/// the face, a little taller than drawn, wound to face the track (mesh triangles are solid
/// from their front side only). Behind the barriers stand the map-edge trigger boxes.
/// </summary>
internal static class BarrierBuilder
{
    public const int ConcreteSub = 0, TyreSub = 1;
    public const float Height = 1.05f, CollisionHeight = 1.8f;
    const float Thickness = 0.6f;
    const float TyreCurvature = 1f / 140f;

    public static (MeshBuilder drawn, MeshBuilder collision) Build(TrackSite site)
    {
        var drawn = new MeshBuilder(2);
        var collision = new MeshBuilder(1);
        foreach (int side in new[] { TrackSite.Left, TrackSite.Right })
        {
            var line = site.Line;
            for (int i = 0; i < line.Count; i++)
            {
                var s0 = line[i]; var s1 = line[i + 1];
                float o0 = site.WallOffset(i, side), o1 = site.WallOffset(i + 1, side);
                Vector3 f0 = s0.Position + s0.Right * (side * o0), f1 = s1.Position + s1.Right * (side * o1);
                Vector3 b0 = s0.Position + s0.Right * (side * (o0 + Thickness)), b1 = s1.Position + s1.Right * (side * (o1 + Thickness));
                var toTrack = -s0.Right * side;
                bool tyres = IsTyreWall(site, i, side);
                drawn.SubMesh = tyres ? TyreSub : ConcreteSub;
                float v0 = i * line.Spacing / 4f, v1 = (i + 1) * line.Spacing / 4f;
                var up = new Vector3(0, Height, 0);
                drawn.QuadFacing(f0, f1, f1 + up, f0 + up, new(v0, 0), new(v1, 0), new(v1, 1), new(v0, 1), toTrack);
                drawn.QuadFacing(f0 + up, f1 + up, b1 + up, b0 + up, new(v0, 0), new(v1, 0), new(v1, 0.15f), new(v0, 0.15f), Vector3.UnitY);
                drawn.QuadFacing(b0, b1, b1 + up, b0 + up, new(v0, 0), new(v1, 0), new(v1, 1), new(v0, 1), -toTrack);
                var tall = new Vector3(0, CollisionHeight, 0);
                var below = new Vector3(0, -0.5f, 0);
                collision.QuadFacing(f0 + below, f1 + below, f1 + tall, f0 + tall, default, default, default, default, toTrack);
            }
        }
        return (drawn, collision);
    }

    static bool IsTyreWall(TrackSite site, int i, int side)
    {
        // Outside of the corner: curvature turning away from this side.
        float k = 0;
        for (int j = -8; j <= 8; j++) k = MathF.Max(k, -site.Line[i + j].Curvature * side);
        return k > TyreCurvature;
    }

    /// <summary>Trigger boxes a few metres behind each barrier, about 20 m long each.</summary>
    public static List<(Vector3 centre, Quaternion rotation, Vector3 size)> MapEdgeBoxes(TrackSite site)
    {
        const int stride = 10;
        const float gap = 4f, depth = 4f, height = 6f;
        var boxes = new List<(Vector3, Quaternion, Vector3)>();
        var line = site.Line;
        foreach (int side in new[] { TrackSite.Left, TrackSite.Right })
            for (int i = 0; i < line.Count; i += stride)
            {
                int j = Math.Min(i + stride, line.Count);
                float oa = site.WallOffset(i, side) + Thickness + gap + depth / 2;
                float ob = site.WallOffset(j, side) + Thickness + gap + depth / 2;
                var a = line[i].Position + line[i].Right * (side * oa);
                var b = line[j].Position + line[j].Right * (side * ob);
                var along = b - a;
                if (along.LengthSquared() < 0.01f) continue;
                var rot = MathUtil.LookRotation(along);
                boxes.Add(((a + b) / 2 + new Vector3(0, height / 2, 0), rot, new Vector3(depth, height, along.Length() + 1f)));
            }
        return boxes;
    }
}
