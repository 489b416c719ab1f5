using System.Numerics;
using Engine;
using Game.Content.Geometry;

namespace Game.Content.Track;

/// <summary>
/// Everything around the track that is only looked at: the grass ground, grandstands with
/// their crowd, the start gantry, woods, and a ring of hills on the horizon.
/// </summary>
internal sealed class SceneryBuilder
{
    /// <summary>Grandstands: lap range and side; each also gets a crowd zone over the road.</summary>
    public static readonly (float from, float to, int side)[] Stands =
    [
        (300f, 560f, TrackSite.Right),   // opposite the pits
        (770f, 880f, TrackSite.Left),    // outside turn 1
        (1560f, 1670f, TrackSite.Left),  // outside the hairpin
        (2940f, 3010f, TrackSite.Left),  // outside the last corner
    ];

    const float StandDepth = 9.5f, StandGap = 5f;

    readonly TrackSite site;

    public SceneryBuilder(TrackSite site) => this.site = site;

    public Vector3 Centre
    {
        get
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var s in site.Line.Samples) { min = Vector3.Min(min, s.Position); max = Vector3.Max(max, s.Position); }
            return (min + max) / 2;
        }
    }

    /// <summary>One big flat quad of grass, tiled every 32 m (mowing stripes 16 m wide).</summary>
    public MeshBuilder Ground(float size)
    {
        var mb = new MeshBuilder();
        var c = Centre; c.Y = 0;
        float h = size / 2, tile = 32f;
        Vector3 a = c + new Vector3(-h, 0, -h), b = c + new Vector3(-h, 0, h), cc = c + new Vector3(h, 0, h), d = c + new Vector3(h, 0, -h);
        mb.QuadFacing(a, b, cc, d, Uv(a), Uv(b), Uv(cc), Uv(d), Vector3.UnitY);
        return mb;

        Vector2 Uv(Vector3 p) => new(p.X / tile, p.Z / tile);
    }

    public void Grandstands(SceneryMesh scenery)
    {
        foreach (var (from, to, side) in Stands)
        {
            int pieces = Math.Max(1, (int)MathF.Round((to - from) / 20f));
            for (int k = 0; k < pieces; k++)
            {
                float d0 = from + (to - from) * k / pieces, d1 = from + (to - from) * (k + 1) / pieces;
                StandPiece(scenery, d0, d1, side);
            }
        }
    }

    /// <summary>The front of a stand: this far from the centre line.</summary>
    float StandFront(float d, int side) => site.WallOffsetAt(d, side) + StandGap;

    void StandPiece(SceneryMesh scenery, float d0, float d1, int side)
    {
        float dm = (d0 + d1) / 2;
        var a = site.Point(d0, side * StandFront(d0, side));
        var b = site.Point(d1, side * StandFront(d1, side));
        var fwd = Vector3.Normalize(b - a);
        var outDir = new Vector3(fwd.Z, 0, -fwd.X) * side;
        var origin = (a + b) / 2;
        float half = Vector3.Distance(a, b) / 2 + 0.3f;
        Vector3 P(float along, float o, float up) => origin + fwd * along + outDir * o + new Vector3(0, up, 0);

        float frontH = 1.4f, backH = 7.4f;
        var concrete = scenery.Use(SceneryMesh.ConcreteSub, new Color(0.9f, 0.9f, 0.92f));
        concrete.QuadFacing(P(-half, 0, 0), P(half, 0, 0), P(half, 0, frontH), P(-half, 0, frontH), new(0, 1), new(half / 2, 1), new(half / 2, 0), new(0, 0), -outDir);
        concrete.QuadFacing(P(-half, StandDepth, 0), P(half, StandDepth, 0), P(half, StandDepth, backH + 0.4f), P(-half, StandDepth, backH + 0.4f),
            new(0, 1), new(half / 2, 1), new(half / 2, 0), new(0, 0), outDir);
        foreach (float s in new[] { -1f, 1f })
            concrete.QuadFacing(P(s * half, 0, 0), P(s * half, 0, frontH + 0.3f), P(s * half, StandDepth, backH + 0.4f), P(s * half, StandDepth, 0),
                new(0, 1), new(0, 0), new(1, 0), new(1, 1), fwd * s);

        var crowd = scenery.Use(SceneryMesh.CrowdSub, Color.White);
        float u = 2 * half / 20f;
        crowd.QuadFacing(P(-half, 0, frontH), P(half, 0, frontH), P(half, StandDepth, backH), P(-half, StandDepth, backH),
            new(0, 0), new(u, 0), new(u, 1), new(0, 1), Vector3.Normalize(new Vector3(0, 1, 0) - outDir));

        var steel = scenery.Use(SceneryMesh.PlainSub, new Color(0.35f, 0.37f, 0.42f));
        var rot = MathUtil.LookRotation(fwd);
        foreach (float s in new[] { -1f, 1f })
            steel.Box(P(s * (half - 0.4f), StandDepth - 0.3f, (backH + 11f) / 2), new Vector3(0.4f, 11f - backH, 0.4f), rot);
        scenery.Use(SceneryMesh.PlainSub, new Color(0.92f, 0.93f, 0.95f))
            .Box(P(0, StandDepth / 2 - 0.5f, 11.1f), new Vector3(2 * half + 0.2f, 0.35f, StandDepth + 3f), rot);
        scenery.Use(SceneryMesh.PlainSub, side == TrackSite.Right ? new Color(0.1f, 0.3f, 0.75f) : new Color(0.8f, 0.12f, 0.1f))
            .Box(P(0, -1.0f, 10.8f), new Vector3(2 * half + 0.2f, 0.8f, 0.3f), rot);
    }

    /// <summary>Crowd zone boxes: one per stand, over the road in front of it.</summary>
    public IEnumerable<(Vector3 centre, Quaternion rotation, Vector3 size)> CrowdZoneBoxes()
    {
        foreach (var (from, to, _) in Stands)
        {
            var a = site.Point(from, 0); var b = site.Point(to, 0);
            var chord = b - a;
            var dir = Vector3.Normalize(chord);
            var mid = site.Point((from + to) / 2, 0);
            float bulge = MathF.Abs(Vector3.Dot(mid - a, new Vector3(dir.Z, 0, -dir.X)));
            var centre = (a + b) / 2 + (mid - (a + b) / 2) * 0.5f;
            yield return (centre + new Vector3(0, 3, 0), MathUtil.LookRotation(dir), new Vector3(site.Layout.RoadWidth + 16 + bulge, 6, chord.Length()));
        }
    }

    /// <summary>The start gantry: two pillars, a beam with the start lights, at the start line.</summary>
    public void Gantry(SceneryMesh scenery, Transform colliders)
    {
        float d = site.Layout.StartDistance, span = site.Layout.HalfWidth + 3f;
        var rot = site.Along(d);
        var back = -site.Line.TangentAt(d);
        var steel = scenery.Use(SceneryMesh.PlainSub, new Color(0.22f, 0.23f, 0.26f));
        foreach (float s in new[] { -1f, 1f })
        {
            steel.Box(site.Point(d, s * span, 3.75f), new Vector3(0.7f, 7.5f, 0.7f), rot);
            var pillar = TrackObjects.Empty(s < 0 ? "Gantry Pillar Left" : "Gantry Pillar Right", colliders, site.Point(d, s * span, 3.75f), rot);
            pillar.AddComponent<BoxCollider>().size = new Vector3(0.7f, 7.5f, 0.7f);
        }
        steel.Box(site.Point(d, 0, 7.3f), new Vector3(2 * span + 0.8f, 1.4f, 1.0f), rot);
        for (int i = 0; i < 5; i++)
        {
            float off = (i - 2) * 1.1f;
            scenery.Use(SceneryMesh.PlainSub, new Color(0.05f, 0.05f, 0.05f)).Box(site.Point(d, off, 5.9f) + back * 0.3f, new Vector3(0.8f, 1.4f, 0.4f), rot);
            foreach (float h in new[] { 5.6f, 6.2f })
                scenery.Use(SceneryMesh.GlowSub, new Color(0.55f, 0.06f, 0.05f)).Box(site.Point(d, off, h) + back * 0.52f, new Vector3(0.42f, 0.42f, 0.05f), rot);
        }
    }

    /// <summary>
    /// Woods in clumps, kept behind the barriers and away from stands and the pit building; denser near the track.
    /// Each tree comes three times: as seen near, in a form with about half the vertices for far off
    /// (fewer sides, no cone's underside), and with three-sided crowns for the distance, where a
    /// tree is a few pixels across; at the same place, size and colour. Trunks share their ring's
    /// vertices and cones are plain triangles: trees are untextured, so that costs no look.
    /// A fourth, remote form is the distant one with a fir's two cones as one: where its tiers are
    /// less than a pixel apart (the trunks stay: a pixel wide there, they still show under a round crown).
    /// </summary>
    public (MeshBuilder near, MeshBuilder far, MeshBuilder distant, MeshBuilder remote) Trees(int maxTrees)
    {
        var near = new MeshBuilder { ShareEqualVertices = true };
        var far = new MeshBuilder { ShareEqualVertices = true };
        var distant = new MeshBuilder { ShareEqualVertices = true };
        var remote = new MeshBuilder { ShareEqualVertices = true };
        var rnd = new Random(4242);
        var coarse = site.Line.Samples.Where((_, i) => i % 8 == 0).Select(s => new Vector2(s.Position.X, s.Position.Z)).ToArray();
        var c = Centre;
        var candidates = new List<(Vector2 at, float weight)>();
        const float step = 14f, reach = 1000f;
        for (float x = c.X - reach; x <= c.X + reach; x += step)
            for (float z = c.Z - reach; z <= c.Z + reach; z += step)
            {
                var p = new Vector2(x + ((float)rnd.NextDouble() - 0.5f) * step, z + ((float)rnd.NextDouble() - 0.5f) * step);
                if (Vector2.Distance(p, new Vector2(c.X, c.Z)) > 1050) continue;
                float clump = PerlinNoise.Sample(p.X / 120f + 7.3f, p.Y / 120f + 1.9f);
                if (clump < 0.5f) continue;
                float nearest = MathF.Sqrt(coarse.Min(q => Vector2.DistanceSquared(p, q)));
                if (nearest < 110f && !ClearOfTrack(p)) continue;
                // Seen from the road, nearby woods matter most.
                float weight = (clump - 0.45f) * (nearest < 300f ? 3f : 1f) * (float)rnd.NextDouble();
                candidates.Add((p, weight));
            }
        foreach (var (p, _) in candidates.OrderByDescending(t => t.weight).Take(maxTrees))
            Tree(near, far, distant, remote, new Vector3(p.X, 0, p.Y), rnd);
        return (near, far, distant, remote);
    }

    bool ClearOfTrack(Vector2 p)
    {
        var world = new Vector3(p.X, 0, p.Y);
        var (d, off) = site.Line.Project(world);
        int side = off < 0 ? TrackSite.Left : TrackSite.Right;
        float needed = site.WallOffsetAt(d, side) + (side == TrackSite.Left && site.LapGap(d, site.Layout.PitEntry, site.Layout.PitExit) == 0 ? 12f : 10f);
        foreach (var (from, to, standSide) in Stands)
            if (standSide == side && site.LapGap(d, from - 15, to + 15) == 0) needed = MathF.Max(needed, site.WallOffsetAt(d, side) + StandGap + StandDepth + 8);
        // The projection is onto the nearest part of the whole lap, so one test covers every section.
        return MathF.Abs(off) >= needed;
    }

    static void Tree(MeshBuilder near, MeshBuilder far, MeshBuilder distant, MeshBuilder remote, Vector3 at, Random rnd)
    {
        float scale = 0.75f + (float)rnd.NextDouble() * 0.7f;
        float shade = 0.8f + (float)rnd.NextDouble() * 0.35f;
        Tint(new Color(0.36f, 0.25f, 0.16f));
        near.Tube(at, at + new Vector3(0, 3.2f * scale, 0), 0.35f * scale, 0.25f * scale, 5);
        far.Tube(at, at + new Vector3(0, 3.2f * scale, 0), 0.35f * scale, 0.25f * scale, 3);
        distant.Tube(at, at + new Vector3(0, 3.2f * scale, 0), 0.35f * scale, 0.25f * scale, 3);
        remote.Tube(at, at + new Vector3(0, 3.2f * scale, 0), 0.35f * scale, 0.25f * scale, 3);
        if (rnd.NextDouble() < 0.55)
        {
            Tint(new Color(0.13f * shade, 0.33f * shade, 0.16f * shade));
            near.Cone(at + new Vector3(0, 2.0f * scale, 0), at + new Vector3(0, 8.5f * scale, 0), 2.6f * scale, 7, underside: true);
            Cones(at + new Vector3(0, 2.0f * scale, 0), at + new Vector3(0, 8.5f * scale, 0), 2.6f * scale);
            Tint(new Color(0.15f * shade, 0.38f * shade, 0.18f * shade));
            near.Cone(at + new Vector3(0, 5.5f * scale, 0), at + new Vector3(0, 12f * scale, 0), 1.9f * scale, 7);
            Cones(at + new Vector3(0, 5.5f * scale, 0), at + new Vector3(0, 12f * scale, 0), 1.9f * scale);
            remote.Cone(at + new Vector3(0, 2.0f * scale, 0), at + new Vector3(0, 12f * scale, 0), 2.6f * scale, DistantSides, turn: FarTurn);
        }
        else
        {
            Tint(new Color(0.24f * shade, 0.45f * shade, 0.16f * shade));
            var centre = at + new Vector3(0, 5.8f * scale, 0);
            float r = 3.2f * scale;
            near.Cylinder(centre - new Vector3(0, r * 0.9f, 0), centre, r * 0.55f, r, 7, smooth: false, caps: false);
            near.Cone(centre, centre + new Vector3(0, r * 1.1f, 0), r, 7);
            far.Cylinder(centre - new Vector3(0, r * 0.9f, 0), centre, r * 0.55f, r, FarSides, smooth: false, caps: false);
            distant.Cylinder(centre - new Vector3(0, r * 0.9f, 0), centre, r * 0.55f, r, DistantSides, smooth: false, caps: false);
            remote.Cylinder(centre - new Vector3(0, r * 0.9f, 0), centre, r * 0.55f, r, DistantSides, smooth: false, caps: false);
            Cones(centre, centre + new Vector3(0, r * 1.1f, 0), r);
            remote.Cone(centre, centre + new Vector3(0, r * 1.1f, 0), r, DistantSides, turn: FarTurn);
        }

        void Tint(Color c) => near.Tint = far.Tint = distant.Tint = remote.Tint = c;

        void Cones(Vector3 foot, Vector3 top, float radius)
        {
            far.Cone(foot, top, radius, FarSides, turn: FarTurn);
            distant.Cone(foot, top, radius, DistantSides, turn: FarTurn);
        }
    }

    /// <summary>Sides of the far form's trunks and crowns (the near form has 5 and 7), and no cone's underside.</summary>
    const int FarSides = 5, DistantSides = 3;
    /// <summary>Where the far crowns' rings start: their first corner on +X.</summary>
    const float FarTurn = MathF.PI / 2;

    /// <summary>A ring of hills around the circuit, greener at the foot and rocky with snow on top.</summary>
    public MeshBuilder Hills()
    {
        var mb = new MeshBuilder { ShareEqualVertices = true };
        var c = Centre; c.Y = 0;
        const int segments = 160;
        float[] radii = [1150f, 1320f, 1480f, 1700f];
        float[] heightShare = [0f, 0.45f, 1f, 0.55f];
        var ring = new Vector3[radii.Length, segments + 1];
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            float peak = 90f + 320f * PerlinNoise.Sample(MathF.Cos(a) * 2.2f + 5f, MathF.Sin(a) * 2.2f + 5f)
                              + 90f * PerlinNoise.Sample(MathF.Cos(a) * 7f + 11f, MathF.Sin(a) * 7f + 3f);
            for (int r = 0; r < radii.Length; r++)
            {
                float wobble = 60f * (PerlinNoise.Sample(a * 3f, r * 1.7f) - 0.5f);
                ring[r, s] = c + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (radii[r] + wobble) + new Vector3(0, peak * heightShare[r], 0);
            }
        }
        for (int r = 0; r + 1 < radii.Length; r++)
            for (int s = 0; s < segments; s++)
            {
                Vector3 a = ring[r, s], b = ring[r, s + 1], cc = ring[r + 1, s + 1], d = ring[r + 1, s];
                float h = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(cc.Y, d.Y));
                mb.Tint = HillColour(h);
                var inward = Vector3.Normalize(new Vector3(c.X - a.X, 0, c.Z - a.Z)) + Vector3.UnitY;
                mb.QuadFacing(a, b, cc, d, default, default, default, default, inward);
            }
        return mb;
    }

    static Color HillColour(float height) => height switch
    {
        < 120f => new Color(0.30f, 0.46f, 0.24f),
        < 230f => new Color(0.26f, 0.38f, 0.24f),
        < 330f => new Color(0.48f, 0.47f, 0.45f),
        _ => new Color(0.93f, 0.94f, 0.97f),
    };
}
