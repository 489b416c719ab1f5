/*
 * Checks that the thinned-out track geometry still matches the full shape. The rail tests feed
 * short hand-made point lists to RailSimplifier.Keep and compare the kept indexes, while the wall
 * and road tests build real geometry from one shared static Site. The shape test compares the cone
 * and tube builders with the general cylinder. Built meshes are flattened by Triangles into corner
 * positions, which Area, FacesUp and DistanceToTriangle then measure, so results do not depend on
 * how a surface is cut into triangles.
 */
using System.Numerics;
using Engine;
using Game.Content.Geometry;
using Game.Content.Track;

namespace Game.Tests.Content;

/// <summary>The cheaper drawn copies of the track's meshes keep the shape the colliders have.</summary>
public class DrawnTrackMeshTests
{
    static readonly TrackSite Site = new(TrackLayout.Home, new CentreLine(TrackLayout.Home.ControlPoints));

    /// <summary>
    /// Samples a circle by arc length, starting at the origin along +X and bending towards +Z. The
    /// angle of sample i is i * stepMetres / radius, so Arc(20, 8, 2) turns 0.1 rad per sample and
    /// covers 14 m.
    /// </summary>
    static List<Vector3> Arc(float radius, int samples, float stepMetres) =>
        Enumerable.Range(0, samples).Select(i => new Vector3(radius * MathF.Sin(i * stepMetres / radius), 0, radius - radius * MathF.Cos(i * stepMetres / radius))).ToList();

    /// <summary>
    /// Each row holds a name, the rail, the step limit in samples and the indexes expected back. In
    /// the tight bend, leaving out one sample makes a 4 m chord whose middle is 4² / (8 * 20) = 0.1
    /// m off, beyond the 0.02 m tolerance. The kink is two straights meeting at index 2, so that
    /// corner and the ends suffice. With one sample the first and last index coincide and must
    /// appear once.
    /// </summary>
    public static TheoryData<string, List<Vector3>, int, int[]> Rails => new()
    {
        // A straight of 10 samples is one step; the step limit cuts a longer one.
        { "straight", Enumerable.Range(0, 10).Select(i => new Vector3(0, 0, 2 * i)).ToList(), 24, [0, 9] },
        { "straight, at most 4 samples a step", Enumerable.Range(0, 10).Select(i => new Vector3(0, 0, 2 * i)).ToList(), 4, [0, 4, 8, 9] },
        // A tight bend (radius 20 m, 2 m steps: a sagitta of 2.5 cm per step) keeps every sample.
        { "tight bend", Arc(20, 8, 2), 24, [0, 1, 2, 3, 4, 5, 6, 7] },
        { "a kink", [new(0, 0, 0), new(0, 0, 2), new(0, 0, 4), new(0.5f, 0, 6), new(1, 0, 8)], 24, [0, 2, 4] },
        { "one sample", [Vector3.Zero], 24, [0] },
    };

    [Theory]
    [MemberData(nameof(Rails))]
    public void A_rail_keeps_the_samples_its_shape_needs(string _, List<Vector3> rail, int maxSteps, int[] kept) =>
        Assert.Equal(kept, RailSimplifier.Keep([rail], 0.02f, maxSteps));

    [Fact]
    public void A_rail_step_stops_at_every_break_and_follows_the_most_crooked_rail()
    {
        // A straight rail alone would reduce to its ends, so each extra index below is caused by a
        // break or by the bent rail.
        var straight = Enumerable.Range(0, 10).Select(i => new Vector3(0, 0, 2 * i)).ToList();
        Assert.Equal([0, 3, 7, 9], RailSimplifier.Keep([straight], 0.02f, 24, k => k is 3 or 7));
        var bent = straight.Select((p, i) => i == 5 ? p + new Vector3(0.1f, 0, 0) : p).ToList();
        // One index list serves both rails, so the bent one decides. Sample 5 stands 0.1 m aside:
        // a step from 0 to 5 would pass 0.08 m from sample 4, and one from 5 to 7 would pass 0.05
        // m from sample 6. Both exceed 0.02 m, so 4 and 6 are kept as well.
        Assert.Equal([0, 4, 5, 6, 9], RailSimplifier.Keep([straight, bent], 0.02f, 24));
    }

    [Fact]
    public void The_drawn_walls_and_the_collision_face_follow_the_wall_line_round_the_whole_lap_in_fewer_pieces()
    {
        var (drawn, collision) = BarrierBuilder.Build(Site);
        // Turned into lists because both sets are scanned again for each wall point below; the
        // lazy sequence would be rebuilt on each scan.
        var drawnTriangles = Triangles(drawn.ToMeshes("Walls"), subMesh: null).ToList();
        var faceTriangles = Triangles(collision.ToMeshes("Walls collision"), subMesh: null).ToList();
        var line = Site.Line;
        // One piece a step would be four face corners a step on each side.
        Assert.True(collision.VertexCount < line.Count * 4, $"{collision.VertexCount} face corners for {line.Count} steps a side");

        // Every step of the wall line lies on a drawn surface and on the collision face (within the tolerance).
        foreach (int side in new[] { TrackSite.Left, TrackSite.Right })
            for (int i = 0; i < line.Count; i += 7)
            {
                var s = line[i];
                // The expected point comes from the centre line and the wall offset, independently
                // of the built meshes, so an error in the builder cannot cancel itself out here.
                var foot = s.Position + s.Right * (side * Site.WallOffset(i, side));
                float seen = drawnTriangles.Min(t => DistanceToTriangle(foot, t));
                float felt = faceTriangles.Min(t => DistanceToTriangle(foot, t));
                // The extra millimetre absorbs floating-point rounding on top of the tolerance the
                // builder works to.
                Assert.True(seen <= BarrierBuilder.DrawnTolerance + 1e-3f, $"the wall at {foot} is {seen} m from what is drawn");
                Assert.True(felt <= BarrierBuilder.DrawnTolerance + 1e-3f, $"the wall at {foot} is {felt} m from the collision face");
            }
        Assert.NotEmpty(Triangles(drawn.ToMeshes("Walls"), BarrierBuilder.TyreSub));
    }

    [Fact]
    public void The_drawn_road_and_the_collider_road_cover_the_full_road_with_fewer_vertices()
    {
        var full = RoadBuilder.Build(Site, []);
        var drawn = RoadBuilder.Build(Site, [], RoadCopy.Drawn);
        var collider = RoadBuilder.Build(Site, [], RoadCopy.Collider);
        // Integer arithmetic: multiplying by 6 before dividing by 10 keeps the limit at 60
        // percent, where 6 / 10 on its own would be 0.
        Assert.True(drawn.VertexCount < full.VertexCount * 6 / 10, $"{drawn.VertexCount} drawn vertices, {full.VertexCount} in the full road");
        Assert.True(collider.VertexCount < drawn.VertexCount, $"{collider.VertexCount} collider vertices, {drawn.VertexCount} drawn");
        var fullMeshes = full.ToMeshes("Road");
        var drawnMeshes = drawn.ToMeshes("Road");
        var colliderMeshes = collider.ToMeshes("Road");
        for (int sub = 0; sub < RoadBuilder.SubCount; sub++)
        {
            // Areas are compared because the copies have fewer, larger triangles, so counts cannot
            // match. The 0.1 percent margin is relative: a submesh that is empty in the full road
            // must have no area in the copy either.
            float want = Triangles(fullMeshes, sub).Sum(Area), got = Triangles(drawnMeshes, sub).Sum(Area);
            Assert.True(MathF.Abs(got - want) <= want * 1e-3f, $"submesh {sub}: {got} m² drawn, {want} m² in the full road");
            // The collider keeps every surface a wheel can stand on: all that faces up.
            float up = Triangles(fullMeshes, sub).Where(FacesUp).Sum(Area), felt = Triangles(colliderMeshes, sub).Sum(Area);
            Assert.True(MathF.Abs(felt - up) <= up * 1e-3f, $"submesh {sub}: {felt} m² in the collider, {up} m² facing up in the full road");
        }
        // Seen from above, the road faces up everywhere.
        Assert.All(Triangles(drawnMeshes, RoadBuilder.AsphaltSub), t => Assert.True(MeshBuilder.Normal(t.a, t.b, t.c).Y > 0.99f));
        Assert.All(Triangles(colliderMeshes, subMesh: null), t => Assert.True(FacesUp(t)));

        // A normal with Y above 0.9 leans less than about 26 degrees from vertical. Winding counts
        // too, since a flat triangle wound the other way has Y = -1 and fails.
        static bool FacesUp((Vector3 a, Vector3 b, Vector3 c) t) => MeshBuilder.Normal(t.a, t.b, t.c).Y > 0.9f;
    }

    [Fact]
    public void A_cone_of_triangles_and_a_shared_tube_have_the_shape_of_the_cylinder_they_replace()
    {
        Vector3 foot = new(1, 2, 3), top = new(1, 7, 3);
        var cylinder = new MeshBuilder();
        // A top radius of 0 makes the cylinder a cone, which is what the dedicated builder must
        // reproduce.
        cylinder.Cylinder(foot, top, 2, 0, 7, smooth: false);
        var cone = new MeshBuilder();
        cone.Cone(foot, top, 2, 7, underside: true);
        // 42 corners are 14 separate triangles: 7 round the side and 7 underneath.
        Assert.Equal(42, cone.VertexCount);
        Assert.Equal(Areas(cylinder), Areas(cone), 3);
        Assert.Equal(Bounds(cylinder), Bounds(cone));

        var smooth = new MeshBuilder();
        smooth.Cylinder(foot, top, 0.4f, 0.3f, 5, smooth: true, caps: false);
        var tube = new MeshBuilder();
        tube.Tube(foot, top, 0.4f, 0.3f, 5);
        // Two rings of 5 vertices, each shared by the neighbouring sides.
        Assert.Equal(10, tube.VertexCount);
        Assert.Equal(Areas(smooth), Areas(tube), 3);
        // Every side faces away from the axis.
        foreach (var (a, b, c) in Triangles(tube.ToMeshes("tube"), subMesh: null))
        {
            // The axis is vertical, so the axis point at the triangle's own height has the X and Z
            // of foot. The difference points straight outwards, and a positive dot product means
            // the side is wound to face that way.
            var centre = (a + b + c) / 3;
            Assert.True(Vector3.Dot(MeshBuilder.Normal(a, b, c), centre - new Vector3(foot.X, centre.Y, foot.Z)) > 0);
        }

        static float Areas(MeshBuilder mb) => Triangles(mb.ToMeshes("m"), subMesh: null).Sum(Area);
        static (Vector3, Vector3) Bounds(MeshBuilder mb)
        {
            // The tuples are compared exactly, so rounding to 4 decimals hides the tiny
            // differences between two ways of computing the same ring.
            var (min, max) = mb.ToMeshes("m")[0].Bounds();
            return (Round(min), Round(max));
            static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        }
    }

    /// <summary>
    /// Yields the corner positions of each index triple, lazily. A null subMesh takes all
    /// submeshes; a number picks that submesh in each mesh of the list, so geometry split over
    /// several meshes is still counted whole. One or two leftover indices at the end are ignored.
    /// </summary>
    static IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> Triangles(List<Mesh> meshes, int? subMesh)
    {
        foreach (var m in meshes)
            for (int s = 0; s < m.SubMeshes.Count; s++)
            {
                if (subMesh is { } only && s != only) continue;
                var idx = m.SubMeshes[s];
                for (int i = 0; i + 2 < idx.Length; i += 3) yield return (m.Vertices[idx[i]], m.Vertices[idx[i + 1]], m.Vertices[idx[i + 2]]);
            }
    }

    /// <summary>
    /// Half the length of the cross product of two edges: legs of 2 and 3 at a right angle give 6 /
    /// 2 = 3.
    /// </summary>
    static float Area((Vector3 a, Vector3 b, Vector3 c) t) => Vector3.Cross(t.b - t.a, t.c - t.a).Length() / 2;

    static float DistanceToTriangle(Vector3 p, (Vector3 a, Vector3 b, Vector3 c) t)
    {
        // Close enough for the test: the plane's distance where the point falls inside, else the nearest edge.
        var n = MeshBuilder.Normal(t.a, t.b, t.c);
        // A triangle without a normal has no plane to project on. The largest float keeps it from
        // winning the Min over all triangles.
        if (n == Vector3.Zero) return float.MaxValue;
        var q = p - n * Vector3.Dot(p - t.a, n);
        // The projected point is inside when it lies on the inner side of all three edges. The
        // small negative limit lets points on an edge count as inside despite rounding.
        bool inside = Vector3.Dot(Vector3.Cross(t.b - t.a, q - t.a), n) >= -1e-4f
                   && Vector3.Dot(Vector3.Cross(t.c - t.b, q - t.b), n) >= -1e-4f
                   && Vector3.Dot(Vector3.Cross(t.a - t.c, q - t.c), n) >= -1e-4f;
        if (inside) return Vector3.Distance(p, q);
        return MathF.Min(Edge(t.a, t.b), MathF.Min(Edge(t.b, t.c), Edge(t.c, t.a)));

        float Edge(Vector3 a, Vector3 b)
        {
            var ab = b - a;
            // k runs from 0 at a to 1 at b, and clamping makes points beyond an end measure to
            // that corner. For a = (0,0,0), b = (4,0,0) and p = (6,0,0), 24 / 16 = 1.5 becomes 1
            // and the distance is 2.
            float k = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector3.Distance(p, a + ab * k);
        }
    }
}
