using System.Numerics;
using Engine;
using Game.Content.Geometry;
using Game.Race;
using Game.RaceUi;

namespace Game.Content.Track;

/// <summary>
/// Builds a whole circuit into the scene being built: ground, road, kerbs, barriers, pit
/// lane, routes, start grid, triggers, billboards, badge spots, grandstands and scenery.
/// The layout is flat: the grass ground is at height 0 and the road a few centimetres above.
/// </summary>
public static class CircuitBuilder
{
    public const float RoadHeight = 0.04f;
    public const int StartSlotCount = 8;
    public const int BadgeSpotCount = 30;
    public const string RoadTag = "Road", GrassTag = "Grass";
    /// <summary>Spacing of the route waypoints, metres.</summary>
    const float WaypointSpacing = 10f;

    public static Circuit Build(Scene scene) => Build(scene, TrackLayout.Home);

    public static Circuit Build(Scene scene, TrackLayout layout, SceneryBatching batching = SceneryBatching.CombinedSectors)
    {
        if (Runtime.Current.Scenes.ActiveScene != scene)
            throw new InvalidOperationException($"The circuit is built into the scene being built, not into '{scene.Name}'.");
        var line = new CentreLine(layout.ControlPoints);
        var site = new TrackSite(layout, line);
        // The racing line is the longest part of the build and reads only the centre line: it is worked out meanwhile.
        var racingLine = Task.Run(() => RacingLine.Best(line, layout.HalfWidth, 1.6f));
        // A race nobody sees keeps the objects, colliders and triggers, and skips meshes and pictures only looked at.
        bool shown = !Runtime.Current.NothingDrawn;
        var materials = new TrackMaterials(textured: shown);
        var root = new SceneObject("Circuit");
        var r = root.Transform;
        int triangles = 0;

        Sun(r);

        var starts = StartSlots(site, r);
        var pit = new PitLaneBuilder(site);
        var sceneryBuilder = new SceneryBuilder(site);

        // Ground: drawn as one big quad, collides as a flat box whose top is the ground.
        const float groundSize = 6000f;
        var ground = TrackObjects.Meshes("Ground", r, sceneryBuilder.Ground(groundSize), [materials.Grass], shown);
        var grass = ground.objects[0];
        grass.Tag = GrassTag;
        var groundBox = grass.AddComponent<BoxCollider>();
        groundBox.size = new Vector3(groundSize, 2f, groundSize);
        groundBox.center = new Vector3(sceneryBuilder.Centre.X, -1f, sceneryBuilder.Centre.Z);
        triangles += ground.triangles;

        // Sectored, the road and the walls are drawn from the scenery's sectors; their objects keep only the colliders.
        bool drawnWhole = batching == SceneryBatching.Whole;
        var drawn = new SceneryDrawing(batching);
        Material[] roadMaterials = [materials.Asphalt, materials.Kerb, materials.Checker, materials.Plain, materials.PitAsphalt];
        // The road collides as the drawn copy's top surfaces: long steps where no kerb meets the tarmac.
        var roadCollision = RoadBuilder.Build(site, starts.Children, RoadCopy.Collider);
        pit.Surfaces(roadCollision);
        var road = TrackObjects.Meshes("Road", r, roadCollision, roadMaterials, drawn: false);
        for (int i = 0; i < road.objects.Count; i++)
        {
            road.objects[i].Tag = RoadTag;
            road.objects[i].AddComponent<MeshCollider>().sharedMesh = road.meshes[i];
        }
        if (shown)
        {
            var drawnRoad = RoadBuilder.Build(site, starts.Children, drawnWhole ? RoadCopy.Full : RoadCopy.Drawn);
            pit.Surfaces(drawnRoad);
            if (drawnWhole) triangles += TrackObjects.Meshes("Road drawn", r, drawnRoad, roadMaterials).triangles;
            else drawn.Add("Road", drawnRoad.ToMeshes("Road"), roadMaterials, SceneryDrawing.NearCell);
        }

        var (wallMesh, wallCollision) = BarrierBuilder.Build(site);
        Material[] wallMaterials = [materials.Concrete, materials.Tyres];
        var walls = TrackObjects.Meshes("Walls", r, wallMesh, wallMaterials, drawnWhole && shown);
        if (drawnWhole) triangles += walls.triangles;
        else if (shown) drawn.Add("Walls", walls.meshes, wallMaterials, SceneryDrawing.NearCell);
        var wallsObject = walls.objects[0];
        foreach (var m in wallCollision.ToMeshes("Walls collision"))
        {
            var o = new SceneObject(m.Name, wallsObject.Transform);
            o.AddComponent<MeshCollider>().sharedMesh = m;
        }

        var triggers = TrackObjects.Empty("Triggers", r, Vector3.Zero).Transform;
        var edges = TrackObjects.Empty("MapEdges", r, Vector3.Zero).Transform;
        var mapEdges = BarrierBuilder.MapEdgeBoxes(site)
            .Select((b, i) => TrackObjects.Trigger($"MapEdge {i:000}", edges, b.centre, b.rotation, b.size))
            .ToList();

        var finish = FinishTrigger(site, triggers);
        var checkpoints = Enumerable.Range(1, 3).Select(k =>
        {
            float d = layout.StartDistance + line.Length * k / 4f;
            return TrackObjects.Trigger($"Checkpoint {k}", triggers, site.Point(d, 0, 2f), site.Along(d), new Vector3(layout.RoadWidth + 12f, 4f, 3f));
        }).ToList();
        var pitLane = pit.Objects(r, triggers);

        var racing = racingLine.Result;
        var routes = TrackObjects.Empty("Routes", r, Vector3.Zero).Transform;
        var progress = Route("ProgressCircuit", routes, site, new float[line.Count]);
        progress.Object.AddComponent<ProgressCircuit>();
        var best = Route("BestTrackCircuit", routes, site, racing);
        best.Object.AddComponent<BestTrackCircuit>();
        var worst = Route("WorstTrackCircuit", routes, site, RacingLine.Cautious(racing));
        worst.Object.AddComponent<WorstTrackCircuit>();

        var scenery = new SceneryMesh();
        var sceneryRoot = TrackObjects.Empty("Scenery", r, Vector3.Zero).Transform;
        pit.Buildings(scenery);
        sceneryBuilder.Grandstands(scenery);
        sceneryBuilder.Gantry(scenery, sceneryRoot);
        var crowdRoot = TrackObjects.Empty("CrowdZones", r, Vector3.Zero).Transform;
        var crowdZones = sceneryBuilder.CrowdZoneBoxes()
            .Select((b, i) => TrackObjects.Trigger($"Crowd Zone {i}", crowdRoot, b.centre, b.rotation, b.size))
            .ToList();

        var billboards = new BillboardBuilder(site, pictures: shown);
        var pitWallRange = (layout.PitEntry + 90f, layout.PitExit - 90f);
        billboards.Build(TrackObjects.Empty("Billboards", r, Vector3.Zero).Transform, scenery, -10f, pitWallRange);
        triangles += billboards.Boards.Count * 2;
        if (shown)
        {
            triangles += TrackSideSprites.Build(site, sceneryRoot);
            // Only looked at, never found by name: merged into one submesh per material, in sectors.
            drawn.Add("Buildings", scenery.Builder.ToMeshes("Buildings"), SceneryMesh.Materials(materials), SceneryDrawing.NearCell);
            var (nearTrees, farTrees, distantTrees, remoteTrees) = sceneryBuilder.Trees(900);
            drawn.Add("Trees", nearTrees.ToMeshes("Trees"), [farTrees.ToMeshes("Trees far"), distantTrees.ToMeshes("Trees distant"), remoteTrees.ToMeshes("Trees remote")],
                [materials.Plain], SceneryDrawing.WoodsCell);
            drawn.Add("Hills", sceneryBuilder.Hills().ToMeshes("Hills"), [materials.Plain], SceneryDrawing.HorizonCell);
            triangles += drawn.Build(sceneryRoot);
        }

        var badges = BadgeSpots(site, r, racing);

        return new Circuit
        {
            Layout = layout,
            CentreLine = line,
            Root = root,
            ProgressRoute = progress,
            BestRoute = best,
            WorstRoute = worst,
            StartPositions = starts,
            Finish = finish,
            Checkpoints = checkpoints,
            MapEdges = mapEdges,
            CrowdZones = crowdZones,
            Pit = pitLane,
            Billboards = billboards.Boards,
            BadgeSpots = badges,
            Road = road.objects[0],
            Grass = grass,
            Walls = wallsObject,
            TriangleCount = triangles,
        };
    }

    static void Sun(Transform parent)
    {
        var sun = TrackObjects.Empty("Sun", parent, new Vector3(0, 300, 0), MathUtil.LookRotation(new Vector3(-0.18f, -0.78f, 0.6f)));
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;
        light.Ambient = new Color(0.42f, 0.46f, 0.55f);
        light.FogColor = new Color(0.74f, 0.82f, 0.92f);
        light.FogStart = 450f;
        light.FogEnd = 2600f;
    }

    /// <summary>Eight slots two abreast and staggered behind the line, pole on the right for turn 1.</summary>
    static Transform StartSlots(TrackSite site, Transform parent)
    {
        var slots = TrackObjects.Empty("StartPositions", parent, site.Point(site.Layout.StartDistance, 0, RoadHeight), site.Along(site.Layout.StartDistance));
        for (int i = 0; i < StartSlotCount; i++)
        {
            float d = site.Layout.StartDistance - 8f - 7f * i;
            float offset = i % 2 == 0 ? 3f : -3f;
            TrackObjects.Empty($"Slot {i}", slots.Transform, site.Point(d, offset, RoadHeight), site.Along(d));
        }
        return slots.Transform;
    }

    /// <summary>Across the track and the pit lane, so a lap counts whichever way the car came.</summary>
    static TriggerZone FinishTrigger(TrackSite site, Transform parent)
    {
        float d = site.Layout.StartDistance, right = site.Layout.HalfWidth + 3f, left = -30f;
        return TrackObjects.Trigger("Finish", parent, site.Point(d, (right + left) / 2, 2f), site.Along(d), new Vector3(right - left, 4f, 2f));
    }

    /// <summary>A route object whose children are waypoints every ~10 m from the start line, turned along the route.</summary>
    static TrackRoute Route(string name, Transform parent, TrackSite site, float[] offsets)
    {
        var line = site.Line;
        var obj = TrackObjects.Empty(name, parent, Vector3.Zero);
        int count = (int)MathF.Round(line.Length / WaypointSpacing);
        var points = new List<Vector3>(count);
        for (int i = 0; i < count; i++)
        {
            float d = site.Layout.StartDistance + line.Length * i / count;
            points.Add(site.Point(d, OffsetAt(line, offsets, d), RoadHeight));
        }
        for (int i = 0; i < count; i++)
            TrackObjects.Empty($"Waypoint {i:000}", obj.Transform, points[i], MathUtil.LookRotation(points[(i + 1) % count] - points[i]));
        return new TrackRoute(obj, obj.AddComponent<WaypointCircuit>(), points);
    }

    static float OffsetAt(CentreLine line, float[] offsets, float d)
    {
        float x = line.Wrap(d) / line.Spacing;
        int i = (int)MathF.Floor(x);
        float t = x - i;
        return offsets[i % offsets.Length] * (1 - t) + offsets[(i + 1) % offsets.Length] * t;
    }

    /// <summary>Spots spread over the lap between the racing line and the middle, clear of the grid.</summary>
    static Transform BadgeSpots(TrackSite site, Transform parent, float[] racing)
    {
        var spots = TrackObjects.Empty("BadgeSpots", parent, Vector3.Zero);
        var line = site.Line;
        float first = site.Layout.StartDistance + 60f, span = line.Length - 120f;
        for (int k = 0; k < BadgeSpotCount; k++)
        {
            float d = first + span * k / BadgeSpotCount;
            float offset = OffsetAt(line, racing, d) * 0.5f + (k % 3 - 1) * 1.5f;
            offset = Math.Clamp(offset, -site.Layout.HalfWidth + 1.5f, site.Layout.HalfWidth - 1.5f);
            TrackObjects.Empty($"Badge Spot {k:00}", spots.Transform, site.Point(d, offset, RoadHeight), site.Along(d));
        }
        return spots.Transform;
    }
}
