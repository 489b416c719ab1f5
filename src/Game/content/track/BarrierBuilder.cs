using System.Numerics;
using Engine;
using Game.Content.Geometry;

namespace Game.Content.Track;

/// <summary>
/// The barriers on both sides of the track: concrete walls, with tyre walls on the outside
/// of slow corners. The drawn mesh has a face, a top and a back; the collision mesh is only
/// the face, a little taller than drawn, wound to face the track (mesh triangles are solid
/// from their front side only). Both follow the wall line in long pieces where it is straight. Behind the barriers stand the map-edge trigger boxes.
/// </summary>
internal static class BarrierBuilder
{
    public const int ConcreteSub = 0, TyreSub = 1;
    public const float Height = 1.05f, CollisionHeight = 1.8f;
    const float Thickness = 0.6f;
    const float TyreCurvature = 1f / 140f;

    /// <summary>
    /// How far the drawn wall and the collision face may stray from the wall line, metres: on
    /// straights and gentle bends many 2 m steps become one piece, which nobody sees or feels at this size.
    /// </summary>
    public const float DrawnTolerance = 0.02f;

    /// <summary>Most steps one piece spans, so a sector's bounds stay tight round its walls.</summary>
    const int MaxStepsPerPiece = 24;

    public static (MeshBuilder drawn, MeshBuilder collision) Build(TrackSite site)
    {
        var drawn = new MeshBuilder(2) { ShareEqualVertices = true };
        var collision = new MeshBuilder(1);
        var line = site.Line;
        var face = new Vector3[line.Count + 1];
        var back = new Vector3[line.Count + 1];
        var tyres = new bool[line.Count];
        foreach (int side in new[] { TrackSite.Left, TrackSite.Right })
        {
            for (int i = 0; i <= line.Count; i++)
            {
                var s = line[i];
                float o = site.WallOffset(i, side);
                face[i] = s.Position + s.Right * (side * o);
                back[i] = s.Position + s.Right * (side * (o + Thickness));
            }
            for (int i = 0; i < line.Count; i++) tyres[i] = IsTyreWall(site, i, side);
            // The face collides in long pieces too: straights and gentle bends need few.
            var faceKept = RailSimplifier.Keep([face], DrawnTolerance, MaxStepsPerPiece);
            var tall = new Vector3(0, CollisionHeight, 0);
            var below = new Vector3(0, -0.5f, 0);
            for (int k = 0; k + 1 < faceKept.Count; k++)
            {
                int i = faceKept[k], j = faceKept[k + 1];
                var toTrack = -line[(i + j) / 2].Right * side;
                collision.QuadFacing(face[i] + below, face[j] + below, face[j] + tall, face[i] + tall, default, default, default, default, toTrack);
            }
            // Runs break where tyres start or end: sample k joins the steps k − 1 and k.
            var kept = RailSimplifier.Keep([face, back], DrawnTolerance, MaxStepsPerPiece, k => tyres[k] != tyres[k - 1]);
            for (int first = 0; first + 1 < kept.Count;)
            {
                int last = first + 1;
                while (last + 1 < kept.Count && tyres[kept[last]] == tyres[kept[first]]) last++;
                DrawnRun(drawn, line, face, back, side, kept.GetRange(first, last - first + 1), tyres[kept[first]]);
                first = last;
            }
        }
        return (drawn, collision);
    }

    /// <summary>
    /// The face, top and back of a run of wall of one kind through the kept samples, each a strip
    /// whose steps share their vertices; the texture runs on as it would step by step.
    /// </summary>
    static void DrawnRun(MeshBuilder drawn, CentreLine line, Vector3[] face, Vector3[] back, int side, List<int> samples, bool tyres)
    {
        drawn.SubMesh = tyres ? TyreSub : ConcreteSub;
        var up = new Vector3(0, Height, 0);
        var f = samples.Select(i => face[i]).ToList();
        var b = samples.Select(i => back[i]).ToList();
        var fUp = f.Select(p => p + up).ToList();
        var bUp = b.Select(p => p + up).ToList();
        var along = samples.Select(i => i * line.Spacing / 4f).ToList();
        Vector3 ToTrack(int k) => -line[samples[k]].Right * side;
        static Vector2 AlongFirst(float across, float along) => new(along, across);
        drawn.SharedStrip(f, fUp, along, 0, 1, ToTrack, AlongFirst);
        drawn.SharedStrip(fUp, bUp, along, 0, 0.15f, _ => Vector3.UnitY, AlongFirst);
        drawn.SharedStrip(b, bUp, along, 0, 1, k => -ToTrack(k), AlongFirst);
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
