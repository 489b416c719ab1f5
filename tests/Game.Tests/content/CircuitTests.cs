/*
 * Measures a finished circuit against what the race depends on: lap shape, routes, start grid, pit
 * lane, triggers, barriers, surfaces and triangle budget. CircuitFixture builds the scene once and
 * xUnit passes it to every test, so a test that changed the circuit would disturb the others. Most
 * checks work in track coordinates: CentreLine.Project turns a world position into a distance
 * along the lap and a sideways offset, positive to the right, and PointAt goes the other way.
 * Points are often raised by one unit before a trigger is asked whether it contains them, so that
 * they fall within its volume and not on its floor.
 */
using System.Numerics;
using Engine;
using Game.Content.Track;

namespace Game.Tests.Content;

/// <summary>One circuit built headless, shared by the tests that only read it.</summary>
public sealed class CircuitFixture : IDisposable
{
    /// <summary>
    /// Circuit is assigned inside the scene callback, so it stays null until LoadNow has run it.
    /// The scene has to be registered first, and the tests rely on the load being complete when the
    /// constructor returns.
    /// </summary>
    public CircuitFixture()
    {
        Host = new HeadlessHost();
        Host.Runtime.Scenes.Register("Race", s => Circuit = CircuitBuilder.Build(s));
        Host.Runtime.Scenes.LoadNow("Race");
    }

    public HeadlessHost Host { get; }
    public Circuit Circuit { get; private set; } = null!;

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// xUnit makes a new CircuitTests for each test but only one fixture for the class, which it
/// disposes after the last of them.
/// </summary>
public class CircuitTests(CircuitFixture fixture) : IClassFixture<CircuitFixture>
{
    Circuit Circuit => fixture.Circuit;

    [Fact]
    public void LapIsBetweenTwoAndFourKilometres()
    {
        Assert.InRange(Circuit.LapLength, 2000f, 4000f);
        // The route is a polyline through spaced points, so its length may differ from the centre
        // line's by up to 2 percent.
        Assert.InRange(Circuit.ProgressRoute.Length, Circuit.LapLength * 0.98f, Circuit.LapLength * 1.02f);
    }

    [Fact]
    public void LapHasLongStraightsFastAndSlowCornersAndAHairpin()
    {
        var line = Circuit.CentreLine;
        float tightest = line.Samples.Max(s => MathF.Abs(s.Curvature));
        // Curvature is one over the radius, so the largest value belongs to the tightest corner:
        // 0.05 would mean a radius of 20 m.
        Assert.InRange(1 / tightest, 15f, 40f);                     // the hairpin
        // A radius above 2000 m counts as straight here, and one between 120 m and 300 m as a fast
        // corner in the next check.
        Assert.True(LongestRun(line, k => k < 1f / 2000f) >= 500f, "a long straight");
        Assert.True(LongestRun(line, k => k > 1f / 300f && k < 1f / 120f) >= 60f, "a fast corner");

        // The hairpin turns the car round within a short distance.
        float turned = 0, best = 0;
        for (int i = 0; i < line.Count; i++)
        {
            turned = 0;
            // Curvature times spacing is the angle turned over one sample, so the sum is the
            // heading change across 100 samples. It is signed, so bends to opposite sides cancel
            // and an S-bend cannot pass as a hairpin. The limit of 0.85 pi is 153 degrees. Near
            // the end i + j passes Count, so this relies on the indexer wrapping round the lap.
            for (int j = 0; j < 100; j++) turned += line[i + j].Curvature * line.Spacing;
            best = MathF.Max(best, MathF.Abs(turned));
        }
        Assert.True(best > MathF.PI * 0.85f, $"a hairpin within 200 m, turned {best * 180 / MathF.PI:F0} degrees");
    }

    /// <summary>
    /// Returns the longest unbroken stretch whose absolute curvature passes the test. It walks the
    /// lap twice so that a stretch crossing the first sample is not cut in two; a test that passed
    /// everywhere would therefore give two laps.
    /// </summary>
    static float LongestRun(CentreLine line, Func<float, bool> test)
    {
        float longest = 0, run = 0;
        for (int i = 0; i < line.Count * 2; i++)
        {
            run = test(MathF.Abs(line[i].Curvature)) ? run + line.Spacing : 0;
            longest = MathF.Max(longest, run);
        }
        return longest;
    }

    [Fact]
    public void RoutesAreClosedAndEveryPointLiesOnTheRoad()
    {
        foreach (var route in Circuit.Routes)
        {
            Assert.True(route.Points.Count >= 100, route.Name);
            Assert.Equal(route.Points.Count, route.Waypoints.Count);
            for (int i = 0; i < route.Points.Count; i++)
            {
                var p = route.Points[i];
                Assert.True(Circuit.IsOnTrack(p), $"{route.Name} point {i} at {p} is off the road");
                // Closed and evenly spaced: no jump between neighbours, including last to first.
                float gap = Vector3.Distance(p, route.Points[(i + 1) % route.Points.Count]);
                Assert.InRange(gap, 5f, 15f);
                // Waypoints and points must stay paired by index, since both describe the same
                // route.
                Assert.Equal(p, route.Waypoints[i].Position);
            }
            // The route component measures the same closed polyline and passes through the points.
            Assert.Equal(route.Length, route.Circuit.Length, 1);
            // With evenly spaced points, point 5 of N lies at 5/N of the length: 50 m along for
            // 300 points on 3000 m. The 2 m margin covers spacing that is not perfectly even.
            Assert.True(Vector3.Distance(route.Points[5], route.Circuit.GetRoutePosition(route.Circuit.Length * 5 / route.Points.Count)) < 2f);
        }
    }

    [Fact]
    public void EachRouteCarriesItsMarker()
    {
        var runtime = fixture.Host.Runtime;
        // Scene objects are compared, not components, so each marker must sit on the very object
        // of its route. The count of three rules out a stray extra circuit.
        Assert.Same(Circuit.ProgressRoute.Object, runtime.FindObjectOfType<Game.Race.ProgressCircuit>()!.SceneObject);
        Assert.Same(Circuit.BestRoute.Object, runtime.FindObjectOfType<Game.Race.BestTrackCircuit>()!.SceneObject);
        Assert.Same(Circuit.WorstRoute.Object, runtime.FindObjectOfType<Game.Race.WorstTrackCircuit>()!.SceneObject);
        Assert.Equal(3, runtime.FindObjectsOfType<Game.Race.WaypointCircuit>().Count);
    }

    [Fact]
    public void ProjectingFindsTheSameNearestSampleAsLookingAtEverySample()
    {
        // The nearest sample is looked for in cells round the point; the answer must be the one a
        // search of all samples gives (the first of equally near ones), on the road, off it, far out
        // and halfway between two samples.
        var line = Circuit.CentreLine;
        // A fixed seed gives the same points on every run, so a failure can be repeated.
        var random = new Random(5);
        var points = new List<Vector3>();
        for (int i = 0; i < line.Count; i += 7)
        {
            var a = line[i].Position;
            var b = line[i + 1].Position;
            points.Add(a);
            points.Add((a + b) / 2);
            // The random factor runs from -1 to 1. Because i grows by 7, one sample in three is
            // divisible by 3 and may be thrown up to 400 to the side, while the others stay within
            // 20.
            float off = (float)(random.NextDouble() * 2 - 1) * (i % 3 == 0 ? 400 : 20);
            points.Add(a + line[i].Right * off);
        }
        points.Add(new Vector3(5000, 0, -5000));
        foreach (var p in points)
            Assert.Equal(SearchingEverySample(line, p), line.Project(p));
    }

    /// <summary>
    /// The slow reference answer: it tries every sample in the ground plane, ignoring height, then
    /// lets ProjectNear refine the winner. If the fast search settles on the same sample, the
    /// results can be compared exactly.
    /// </summary>
    static (float distance, float offset) SearchingEverySample(CentreLine line, Vector3 position)
    {
        var p = new Vector2(position.X, position.Z);
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < line.Count; i++)
        {
            float sq = Vector2.DistanceSquared(p, new Vector2(line[i].Position.X, line[i].Position.Z));
            // The strict comparison keeps the first of equally near samples, the tie rule that
            // Project has to match.
            if (sq < bestSq) { bestSq = sq; best = i; }
        }
        return line.ProjectNear(p, best);
    }

    [Fact]
    public void RacingLineUsesTheWidthOfTheRoadAndTheCautiousLineStaysNearTheMiddle()
    {
        float Offset(Vector3 p) => Circuit.CentreLine.Project(p).offset;
        var best = Circuit.BestRoute.Points.Select(Offset).ToList();
        var worst = Circuit.WorstRoute.Points.Select(Offset).ToList();
        // The line must pass 60 percent of the half width on both sides: with a half width of 6,
        // beyond 3.6 to the right and beyond 3.6 to the left.
        Assert.True(best.Max() > Circuit.Layout.HalfWidth * 0.6f && best.Min() < -Circuit.Layout.HalfWidth * 0.6f);
        Assert.All(worst, o => Assert.InRange(o, -2f, 2f));
    }

    [Fact]
    public void EightStartSlotsStandOnTheRoadBehindTheLineFacingAlongTheRoute()
    {
        var slots = Circuit.StartSlots;
        Assert.Equal(8, slots.Count);
        var line = Circuit.CentreLine;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            Assert.Equal($"Slot {i}", slot.SceneObject.Name);
            Assert.True(Circuit.IsOnTrack(slot.Position), $"slot {i}");
            Assert.InRange(slot.Position.Y, Circuit.RoadHeight - 0.01f, Circuit.RoadHeight + 0.01f);
            var (d, _) = line.Project(slot.Position);
            // Wrapping handles a grid that lies across the lap's zero point: on a 3000 m lap with
            // the line at 10, a slot at 2990 gives -2980, which wraps to 20. A slot ahead of the
            // line wraps to nearly a whole lap and fails the upper limit.
            float behind = line.Wrap(Circuit.Layout.StartDistance - d);
            Assert.InRange(behind, 2f, 80f);
            // A dot product above 0.99 allows about 8 degrees between the slot's heading and the
            // road's.
            Assert.True(Vector3.Dot(slot.Forward, line.TangentAt(d)) > 0.99f, $"slot {i} faces along the route");
            // Cars are spawned facing world +Z, so the grid must too.
            Assert.True(slot.Forward.Z > 0.99f);
        }
        for (int i = 0; i < slots.Count; i++)
            for (int j = i + 1; j < slots.Count; j++)
                Assert.True(Vector3.Distance(slots[i].Position, slots[j].Position) > 5f, $"slots {i} and {j} overlap");
    }

    [Fact]
    public void BadgeSpotsLieOnTheRoad()
    {
        var spots = Circuit.BadgeSpots.Children;
        Assert.True(spots.Count >= 25);
        Assert.All(spots, s => Assert.True(Circuit.IsOnTrack(s.Position), s.SceneObject.Name));
    }

    /// <summary>
    /// Objects are found by these exact names, so renaming one in the builder fails its row.
    /// </summary>
    [Theory]
    [InlineData("Circuit")]
    [InlineData("ProgressCircuit")]
    [InlineData("BestTrackCircuit")]
    [InlineData("WorstTrackCircuit")]
    [InlineData("StartPositions")]
    [InlineData("Finish")]
    [InlineData("FuelGuideway")]
    [InlineData("FuelStation 0")]
    [InlineData("ClampSpeedTrigger")]
    [InlineData("RefuelCheckCollider Start")]
    [InlineData("RefuelCheckCollider End")]
    [InlineData("BadgeSpots")]
    [InlineData("CrowdZones")]
    [InlineData("MapEdges")]
    [InlineData("Sun")]
    [InlineData("Road")]
    [InlineData("Ground")]
    [InlineData("Walls")]
    public void RequiredObjectExists(string name) => Assert.NotNull(fixture.Host.Runtime.FindByName(name));

    /// <summary>
    /// The first three tags are billboard sizes in hundredths of a unit, which the next test
    /// measures against the pictures.
    /// </summary>
    [Theory]
    [InlineData("1152x512", 6)]
    [InlineData("1024x64", 6)]
    [InlineData("512x64", 6)]
    [InlineData("Grass", 1)]
    [InlineData("Road", 1)]
    public void TaggedObjectsExist(string tag, int atLeast) =>
        Assert.True(fixture.Host.Runtime.FindAllWithTag(tag).Count >= atLeast, $"{tag}: {fixture.Host.Runtime.FindAllWithTag(tag).Count}");

    [Fact]
    public void BillboardPicturesHaveTheSizeOfTheirTagFacingTheTrack()
    {
        foreach (var board in Circuit.Billboards)
        {
            // The tag is parsed as the expected size: "1152x512" means a picture 11.52 wide and
            // 5.12 high.
            var parts = board.Tag.Split('x').Select(float.Parse).ToArray();
            var (min, max) = board.Picture.Mesh!.Bounds();
            Assert.Equal(parts[0] / 100f, max.X - min.X, 3);
            Assert.Equal(parts[1] / 100f, max.Y - min.Y, 3);
            Assert.NotNull(board.Picture.Material.MainTexture);
            // The picture's face looks back towards the road.
            var (d, _) = Circuit.CentreLine.Project(board.Object.Transform.Position);
            var toRoad = Circuit.CentreLine.PointAt(d) - board.Object.Transform.Position;
            toRoad.Y = 0;
            // A board right above the centre line has almost no horizontal direction to the road,
            // and normalising so short a vector would give a meaningless one, so the facing check
            // is skipped for it.
            bool gantry = toRoad.Length() < 1f;
            if (!gantry) Assert.True(Vector3.Dot(board.Object.Transform.Forward, Vector3.Normalize(toRoad)) > 0.5f, board.Object.Name);
        }
    }

    [Fact]
    public void PitLaneHasEightBaysInGuidewayOrderWithPumpsAndRoomToLeaveEachPump()
    {
        var pit = Circuit.Pit;
        var children = pit.FuelGuideway.Transform.Children;
        Assert.Equal(8, pit.BayEntries.Count);
        for (int id = 0; id < 8; id++)
        {
            // A bay's id is its index in both lists and the number in both object names. The pump
            // point must also be the entry's first child.
            var entry = pit.BayEntries[id];
            Assert.Equal($"RefuelTrackPoint {id}", entry.Name);
            Assert.Same(pit.FuelGuideway.Transform, entry.Transform.Parent);
            Assert.Same(pit.PumpPoints[id].Transform, entry.Transform.GetChild(0));
            Assert.Equal($"FuelStationPoint {id}", pit.PumpPoints[id].Name);
            // The guidance moves two points on after a stop; both must exist.
            Assert.True(entry.Transform.SiblingIndex + 2 < children.Count);
            Assert.True(pit.Contains(entry.Transform.Position) && pit.Contains(pit.PumpPoints[id].Transform.Position), $"bay {id} on the pit surface");
        }
        // Points advance along the lane, and the whole path lies on pit tarmac or the track.
        var line = Circuit.CentreLine;
        // Starting below zero lets a first point at distance 0 pass. The comparison is strict, so
        // the lane must not cross the lap's zero point, where distance would fall back.
        float last = -1;
        foreach (var child in children)
        {
            float d = line.Project(child.Position).distance;
            Assert.True(d > last, $"{child.SceneObject.Name} out of order");
            last = d;
            Assert.True(Circuit.IsOnRoad(child.Position), child.SceneObject.Name);
        }
        // The player's station surrounds pump 0; the speed zone holds the bays but not the track.
        Assert.True(pit.PlayerFuelStation.Contains(pit.PumpPoints[0].Transform.Position + new Vector3(0, 0.5f, 0)));
        Assert.All(pit.PumpPoints, p => Assert.True(pit.SpeedLimitZone.Contains(p.Transform.Position + Vector3.UnitY)));
        // If the zone reached a progress route point, cars that never left the track would be
        // inside it too.
        Assert.All(Circuit.ProgressRoute.Points, p => Assert.False(pit.SpeedLimitZone.Contains(p + Vector3.UnitY)));
    }

    [Fact]
    public void RefuelChecksSpanTheTrackBeforeTheEntryAndAfterTheExit()
    {
        var line = Circuit.CentreLine;
        var pit = Circuit.Pit;
        float entryD = line.Project(pit.EntryCheck.Object.Transform.Position).distance;
        float exitD = line.Project(pit.ExitCheck.Object.Transform.Position).distance;
        var path = pit.FuelGuideway.Transform;
        float laneStart = line.Project(path.GetChild(0).Position).distance;
        // The path rejoins the track at its last but one point and runs on past the exit check,
        // so a car led along it meets the check before the path ends.
        float rejoin = line.Project(path.GetChild(path.ChildCount - 2).Position).distance;
        float pathEnd = line.Project(path.GetChild(path.ChildCount - 1).Position).distance;
        // These are plain comparisons of lap distance without wrapping, so the whole pit section,
        // from entry check to path end, has to lie within one lap count.
        Assert.True(entryD < laneStart && exitD > rejoin && exitD < pathEnd);
        foreach (var check in new[] { pit.EntryCheck, pit.ExitCheck })
        {
            float d = line.Project(check.Object.Transform.Position).distance;
            // Testing 6 to each side as well as the middle shows that a car cannot pass beside the
            // check while on that width of road.
            foreach (float off in new[] { -6f, 0f, 6f })
                Assert.True(check.Contains(line.PointAt(d, off) + Vector3.UnitY), $"{check.Object.Name} at offset {off}");
        }
    }

    [Fact]
    public void FinishSpansTrackAndPitLaneAtTheStartLine()
    {
        var line = Circuit.CentreLine;
        float d = Circuit.Layout.StartDistance;
        // The first three offsets lie across the track; the two large negative ones reach left
        // into the pit lane, so a car crossing the line there also meets the finish.
        foreach (float off in new[] { 6f, 0f, -6f, -15.5f, -23.5f })
            Assert.True(Circuit.Finish.Contains(line.PointAt(d, off) + Vector3.UnitY), $"offset {off}");
        // A slot inside the finish would put a car in the trigger before the race had begun.
        Assert.All(Circuit.StartSlots, s => Assert.False(Circuit.Finish.Contains(s.Position + Vector3.UnitY)));
    }

    [Fact]
    public void BarriersAndMapEdgesStayClearOfTheRoad()
    {
        var line = Circuit.CentreLine;
        var wallMeshes = Circuit.Walls.GetComponentsInChildren<MeshCollider>().Select(c => c.sharedMesh!).ToList();
        Assert.NotEmpty(wallMeshes);
        foreach (var mesh in wallMeshes)
            foreach (var v in mesh.Vertices.Where((_, i) => i % 7 == 0))
                Assert.True(MathF.Abs(line.Project(v).offset) > Circuit.Layout.HalfWidth + Circuit.Layout.KerbWidth + 2f, $"barrier at {v}");
        Assert.True(Circuit.MapEdges.Count > 100);
        foreach (var route in Circuit.Routes)
            foreach (var p in route.Points)
                Assert.DoesNotContain(Circuit.MapEdges, e => e.Contains(p + Vector3.UnitY));
    }

    [Fact]
    public void RaysDownHitTheRoadOnTheTrackAndGrassOnTheRunOff()
    {
        var runtime = fixture.Host.Runtime;
        var line = Circuit.CentreLine;
        float runOff = Circuit.Layout.HalfWidth + Circuit.Layout.KerbWidth + 2.5f;
        // The uneven step gives about 31 test places on a 3000 m lap.
        for (float d = 3.1f; d < line.Length; d += 97.3f)
        {
            foreach (float off in new[] { -4.3f, 0.2f, 4.7f })
            {
                // The ray starts 3 above the centre line's point and runs down 10, so it reports
                // the topmost surface, which must be tagged as road.
                Assert.True(Physics.Raycast(runtime, line.PointAt(d, off) + new Vector3(0, 3, 0), -Vector3.UnitY, 10, out var hit), $"road at {d}");
                Assert.Equal(CircuitBuilder.RoadTag, hit.Tag);
                Assert.InRange(hit.point.Y, Circuit.RoadHeight - 0.005f, Circuit.RoadHeight + 0.01f);
            }
            // The right side has no pit lane: always grass between kerb and barrier.
            Assert.True(Physics.Raycast(runtime, line.PointAt(d, runOff) + new Vector3(0, 3, 0), -Vector3.UnitY, 10, out var grass), $"run-off at {d}");
            Assert.Equal(CircuitBuilder.GrassTag, grass.Tag);
            Assert.InRange(grass.point.Y, -0.005f, 0.005f);
        }
    }

    [Fact]
    public void BarriersFaceTheTrackAndStopRaysFromIt()
    {
        var runtime = fixture.Host.Runtime;
        var line = Circuit.CentreLine;
        for (float d = 11.3f; d < line.Length; d += 151.7f)
            foreach (float side in new[] { -1f, 1f })
            {
                var from = line.PointAt(d) + new Vector3(0, 0.6f, 0);
                var dir = line.RightAt(d) * side;
                // The ray leaves the middle of the road 0.6 up and goes level to one side. A miss
                // within 80 means a gap in the barrier at that place.
                Assert.True(Physics.Raycast(runtime, from, dir, 80, out var hit), $"barrier at {d}, side {side}");
                // Either the barrier or, on the pit side of the main straight, the pit wall.
                Assert.True(hit.sceneObject.Transform.IsChildOf(Circuit.Walls.Transform) || hit.sceneObject.Name == "Pit Wall", hit.sceneObject.Name);
                // A negative dot product means the surface normal points against the ray, back
                // towards the road.
                Assert.True(Vector3.Dot(hit.normal, dir) < 0, "the face looks back at the track");
            }
    }

    [Fact]
    public void CrowdZonesCoverTheRoadInFrontOfTheStands()
    {
        Assert.True(Circuit.CrowdZones.Count >= 3);
        // Each zone needs at least one progress route point inside it, otherwise a car following
        // the route could pass without entering it.
        Assert.All(Circuit.CrowdZones, z => Assert.Contains(Circuit.ProgressRoute.Points, p => z.Contains(p + Vector3.UnitY)));
    }

    [Fact]
    public void TriangleCountStaysWithinTheSoftwareRendererBudget()
    {
        var drawn = Circuit.Root.GetComponentsInChildren<MeshRenderer>().Sum(r => r.Mesh?.TriangleCount ?? 0);
        // The circuit's own count must match what its renderers hold; a renderer without a mesh
        // adds zero.
        Assert.Equal(drawn, Circuit.TriangleCount);
        Assert.InRange(drawn, 10_000, 150_000);
        // A mesh may pass 16-bit indexing (the window host cuts it into pieces as it uploads), but no index may run past its vertices.
        Assert.All(Circuit.Root.GetComponentsInChildren<MeshRenderer>(), r => Assert.All(r.Mesh!.SubMeshes, s => Assert.True(s.All(i => (uint)i < (uint)r.Mesh.Vertices.Length))));
    }
}
