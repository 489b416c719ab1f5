/*
 * Turns the pit entry and exit distances of the layout, plus fixed offsets and bay spacing, into
 * the pit lane's tarmac, buildings and gameplay objects. LaneCentre gives the lane's sideways
 * position for the surface mesh, the guideway points and the on-surface test, so these follow the
 * same curve. Surfaces and Buildings add geometry to builders owned by the caller, while Objects
 * creates scene objects and returns a PitLane whose surface test calls back into this instance.
 * The fields are set once in the constructor, so Surfaces can run separately for the collision
 * mesh and the drawn mesh.
 */
using System.Numerics;
using Engine;
using Game.Content.Geometry;
using Game.Race;

namespace Game.Content.Track;

/// <summary>
/// The pit lane on the left of the main straight, laid out in lap distance d and lateral
/// offset: it leaves the track at the layout's pit entry, runs 15.5 m left of the centre
/// line behind a pit wall, passes eight bays in front of the garages and rejoins at the pit
/// exit. Builds its surfaces, its building and the refuelling objects: the guideway path
/// with one entry point and one pump point per bay, the player's station at bay 0, the
/// 40 km/h zone and the two refuelling checks across the track.
/// </summary>
internal sealed class PitLaneBuilder
{
    public const int BayCount = 8;
    /// <summary>
    /// Offsets are metres from the centre line, negative to the left. The lane covers -19 to -12 on
    /// the pit straight, and JoinOffset puts its middle within the track where it leaves and
    /// rejoins.
    /// </summary>
    const float LaneOffset = -15.5f, LaneHalf = 3.5f, JoinOffset = -2.5f;
    /// <summary>
    /// ApronInner equals LaneOffset - LaneHalf, so the apron starts exactly at the lane's left
    /// edge; changing one alone opens a gap or an overlap.
    /// </summary>
    const float ApronInner = -19f, ApronOuter = -28.5f, PumpOffset = -23.5f;
    const float BuildingFront = -29.5f, BuildingBack = -42f;
    const float WallOffset = -10f;
    /// <summary>
    /// Length of the sideways move at each end of the lane; only between the two blends does the
    /// lane run at LaneOffset.
    /// </summary>
    const float Blend = 90f;
    /// <summary>
    /// Bay positions are fixed lap distances, not measured from the pit entry. The guideway's
    /// points stay in driving order only if entry + 90 is below 174 and exit - 90 is above 510.
    /// </summary>
    const float FirstBay = 200f, BaySpacing = 40f, BayEntryLead = 12f;
    /// <summary>Distance of the exit check after the pit exit.</summary>
    const float ExitCheckLead = 22f;

    readonly TrackSite site;
    readonly float entry, exit;

    public PitLaneBuilder(TrackSite site)
    {
        this.site = site;
        entry = site.Layout.PitEntry;
        exit = site.Layout.PitExit;
    }

    float LaneFrom => entry + Blend;
    float LaneTo => exit - Blend;
    float ApronFrom => FirstBay - 20f;
    float ApronTo => Bay(BayCount - 1) + 20f;
    /// <summary>
    /// One centimetre below the road, so the track surface stays on top where the lane overlaps it
    /// at both ends.
    /// </summary>
    float y => CircuitBuilder.RoadHeight - 0.01f;

    /// <summary>
    /// Lap distance of the middle of bay k: bay 0 is at 200, bay 7 at 480.
    /// </summary>
    public float Bay(int k) => FirstBay + BaySpacing * k;

    /// <summary>Lateral offset of the lane's middle at d.</summary>
    public float LaneCentre(float d)
    {
        // At entry + 45 the blend is half done, Smooth(0.5) = 0.5, giving -9; before the entry the
        // clamp holds -2.5.
        if (d <= LaneFrom) return MathUtil.LerpUnclamped(JoinOffset, LaneOffset, Smooth((d - entry) / Blend));
        if (d >= LaneTo) return MathUtil.LerpUnclamped(LaneOffset, JoinOffset, Smooth((d - LaneTo) / Blend));
        return LaneOffset;
    }

    /// <summary>
    /// Smoothstep: the slope is zero at 0 and 1, so the lane leaves the track and meets the
    /// straight without a kink.
    /// </summary>
    static float Smooth(float t) { t = MathUtil.Clamp01(t); return t * t * (3 - 2 * t); }

    /// <summary>
    /// Tests only distance and offset, so height is ignored. It becomes the PitLane's SurfaceTest
    /// and thereby decides part of Circuit.IsOnRoad.
    /// </summary>
    public bool OnSurface(Vector3 position)
    {
        var (d, off) = site.Line.Project(position);
        if (d >= entry && d <= exit && MathF.Abs(off - LaneCentre(d)) <= LaneHalf) return true;
        // Off the lane itself, the point may still be on the apron, the rectangle from 180 to 500
        // along the lap.
        return d >= ApronFrom && d <= ApronTo && off <= ApronInner && off >= ApronOuter;
    }

    /// <summary>Lane and apron tarmac, plus bay markings, into the road builder.</summary>
    public void Surfaces(MeshBuilder road)
    {
        road.SubMesh = RoadBuilder.PitSub;
        var left = new List<Vector3>(); var right = new List<Vector3>(); var v = new List<float>();
        // The extra 0.01 keeps the last row when the added-up steps land slightly past the exit.
        for (float d = entry; d <= exit + 0.01f; d += 2f)
        {
            float c = LaneCentre(d);
            left.Add(site.Point(d, c - LaneHalf, y));
            right.Add(site.Point(d, c + LaneHalf, y));
            // The texture repeats every 7 m, which is the lane's width, so it is not stretched.
            v.Add(d / 7f);
        }
        road.Strip(left, right, v, 0, 1, _ => Vector3.UnitY);

        left.Clear(); right.Clear(); v.Clear();
        for (float d = ApronFrom; d <= ApronTo + 0.01f; d += 4f)
        {
            left.Add(site.Point(d, ApronOuter, y));
            right.Add(site.Point(d, ApronInner, y));
            v.Add(d / 13f);
        }
        road.Strip(left, right, v, 0.1f, 0.8f, _ => Vector3.UnitY);

        // Yellow box of each bay.
        road.SubMesh = RoadBuilder.PaintSub;
        // The caller's tint is saved here and put back after the markings, so later geometry in
        // the same builder is not yellow.
        var tint = road.Tint;
        road.Tint = new Color(1f, 0.82f, 0.1f);
        for (int k = 0; k < BayCount; k++)
        {
            float d = Bay(k);
            // Each box is 8 m long and 5.2 m wide around the pump offset; Line takes half the
            // stripe width, so stripes are 0.3 m wide.
            Line(d - 4, d + 4, PumpOffset - 2.6f, 0.15f);
            Line(d - 4, d + 4, PumpOffset + 2.6f, 0.15f);
            Cross(d - 4, PumpOffset - 2.6f, PumpOffset + 2.6f);
            Cross(d + 4, PumpOffset - 2.6f, PumpOffset + 2.6f);
        }
        road.Tint = tint;

        // Markings lie 5 mm above the pit tarmac to avoid flicker, which is still 5 mm below the
        // road height.
        void Line(float d0, float d1, float off, float w) =>
            road.QuadFacing(site.Point(d0, off - w, y + 0.005f), site.Point(d1, off - w, y + 0.005f), site.Point(d1, off + w, y + 0.005f), site.Point(d0, off + w, y + 0.005f),
                default, default, default, default, Vector3.UnitY);
        void Cross(float d, float o0, float o1) =>
            road.QuadFacing(site.Point(d - 0.15f, o0, y + 0.005f), site.Point(d + 0.15f, o0, y + 0.005f), site.Point(d + 0.15f, o1, y + 0.005f), site.Point(d - 0.15f, o1, y + 0.005f),
                default, default, default, default, Vector3.UnitY);
    }

    /// <summary>Pit wall, garages, hospitality level and pumps.</summary>
    public void Buildings(SceneryMesh scenery)
    {
        // The wall stops 5 m short of each blend. It is one straight box turned to the direction
        // at its middle, so it fits only where the centre line is straight; PitWallCollider
        // repeats these sums and must change with them.
        float mid = (LaneFrom + LaneTo) / 2, wallLength = LaneTo - LaneFrom - 10;
        var along = site.Along(mid);
        scenery.Use(SceneryMesh.ConcreteSub, Color.White).Box(site.Point(mid, WallOffset, 0.5f), new Vector3(0.5f, 1f, wallLength), along, 0.25f);

        float bMid = (ApronFrom + ApronTo) / 2, bLength = ApronTo - ApronFrom + 8;
        float depth = BuildingFront - BuildingBack;
        scenery.Use(SceneryMesh.ConcreteSub, new Color(0.93f, 0.93f, 0.95f))
            .Box(site.Point(bMid, (BuildingFront + BuildingBack) / 2, 4f), new Vector3(depth, 8f, bLength), along, 0.1f);
        // The roof slab rests on the 8 m block and reaches out to -22.75, covering the apron
        // beyond the pump offset of -23.5.
        scenery.Use(SceneryMesh.PlainSub, new Color(0.85f, 0.12f, 0.1f))
            .Box(site.Point(bMid, BuildingFront - 1, 8.2f), new Vector3(depth + 3, 0.4f, bLength + 2), along);
        // The upper level stands on the roof slab, from 8.4 to 11.6 m, and its own roof continues
        // from 11.6 to 12 m.
        scenery.Use(SceneryMesh.PlainSub, new Color(0.16f, 0.24f, 0.34f))
            .Box(site.Point(bMid, BuildingFront - 5.5f, 10f), new Vector3(8f, 3.2f, bLength - 20), along);
        scenery.Use(SceneryMesh.PlainSub, new Color(0.9f, 0.9f, 0.92f))
            .Box(site.Point(bMid, BuildingFront - 5.5f, 11.8f), new Vector3(9f, 0.4f, bLength - 18), along);

        var front = scenery.Use(SceneryMesh.GarageSub, Color.White);
        for (int k = 0; k < BayCount; k++)
        {
            // The garage pictures sit 3 cm in front of the wall so the two faces do not fight for
            // depth; they face right, towards the track.
            float d = Bay(k), o = BuildingFront + 0.03f;
            front.QuadFacing(site.Point(d - 6, o, 0), site.Point(d - 6, o, 7), site.Point(d + 6, o, 7), site.Point(d + 6, o, 0),
                new(0, 0), new(0, 1), new(1, 1), new(1, 0), site.Line.RightAt(d));
        }
        for (int k = 0; k < BayCount; k++)
        {
            // Pumps stand 5 m past the bay's middle, just beyond the yellow box that ends at 4 m.
            // Bay 0, the player's, gets the yellow one.
            float d = Bay(k) + 5f;
            scenery.Use(SceneryMesh.PlainSub, k == 0 ? new Color(0.95f, 0.75f, 0.1f) : new Color(0.85f, 0.15f, 0.12f))
                .Box(site.Point(d, ApronOuter + 0.6f, 0.95f), new Vector3(0.7f, 1.9f, 0.5f), site.Along(d));
            // Centred on the pump's track-side face at -27.55, so half of the thin panel's depth
            // shows.
            scenery.Use(SceneryMesh.GlowSub, new Color(0.4f, 1f, 0.5f))
                .Box(site.Point(d, ApronOuter + 0.95f, 1.4f), new Vector3(0.05f, 0.35f, 0.3f), site.Along(d));
        }
    }

    /// <summary>Box collider of the pit wall, so cars cannot cut between track and lane.</summary>
    public void PitWallCollider(Transform parent)
    {
        float mid = (LaneFrom + LaneTo) / 2, wallLength = LaneTo - LaneFrom - 10;
        var o = TrackObjects.Empty("Pit Wall", parent, site.Point(mid, WallOffset, 0.75f), site.Along(mid));
        // Half a metre taller than the drawn wall, with the same length and thickness.
        o.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.5f, wallLength);
    }

    /// <summary>
    /// Creation order matters: Point appends to the guideway, and its children must end up in
    /// driving order.
    /// </summary>
    public PitLane Objects(Transform parent, Transform triggers)
    {
        var root = TrackObjects.Empty("PitLane", parent, Vector3.Zero);
        PitWallCollider(root.Transform);
        var guideway = TrackObjects.Empty("FuelGuideway", root.Transform, site.Point(entry, LaneCentre(entry), CircuitBuilder.RoadHeight));
        guideway.AddComponent<FuelGuideway>();
        var g = guideway.Transform;
        int n = 0;
        // The last of these is at 174, ahead of the first bay entry at 188.
        foreach (float d in new[] { entry + 12, entry + 45, LaneFrom, ApronFrom - 6 })
            Point($"Pit Entry {n++}", d, LaneCentre(d));
        var bays = new List<SceneObject>();
        var pumps = new List<SceneObject>();
        for (int k = 0; k < BayCount; k++)
        {
            // The turn-off point stays in the lane 12 m before the bay. The pump point is its
            // child rather than the guideway's, so it does not become a step of the through path.
            var bayEntry = Point($"RefuelTrackPoint {k}", Bay(k) - BayEntryLead, LaneOffset);
            bayEntry.AddComponent<RefuelTrackPoint>().ID = k;
            var pump = TrackObjects.Empty($"FuelStationPoint {k}", bayEntry.Transform, site.Point(Bay(k), PumpOffset, CircuitBuilder.RoadHeight), site.Along(Bay(k)));
            pump.AddComponent<FuelStationPoint>();
            bays.Add(bayEntry);
            pumps.Add(pump);
        }
        n = 0;
        foreach (float d in new[] { ApronTo + 10, LaneTo, exit - 40, exit })
            Point($"Pit Exit {n++}", d, LaneCentre(d));
        // The path runs on past the exit check, so a car led along it reaches the check before
        // the path's end (where its guidance would hold the target and turn it round).
        Point($"Pit Exit {n}", exit + ExitCheckLead + 25f, JoinOffset);

        // The box matches the painted bay's 8 m length and is 5 m wide, slightly inside the
        // stripes; it spans heights 0 to 3.
        var station = TrackObjects.Trigger("FuelStation 0", root.Transform, site.Point(Bay(0), PumpOffset, 1.5f), site.Along(Bay(0)), new Vector3(5f, 3f, 8f));
        var fuelStation = station.Object.AddComponent<FuelStation>();
        fuelStation.FUEL_STATION_ID = 0;
        foreach (float side in new[] { -2f, 2f })
        {
            var lights = TrackObjects.Empty("Station Lights", station.Object.Transform, site.Point(Bay(0) + 5f, PumpOffset + side, 2.2f));
            fuelStation.particles.Add(lights.AddComponent<StationParticles>());
        }
        float zoneMid = (LaneFrom + LaneTo) / 2;
        // Sideways the zone runs from -10.5, just behind the pit wall, to the apron's outer edge
        // at -28.5, so cars on the track stay out of it. The blends at both ends are not covered.
        var zone = TrackObjects.Trigger("ClampSpeedTrigger", root.Transform, site.Point(zoneMid, (WallOffset - 0.5f + ApronOuter) / 2, 2f), site.Along(zoneMid),
            new Vector3(WallOffset - 0.5f - ApronOuter, 4f, LaneTo - LaneFrom));
        // Both checks reach 6 m past each road edge, so they span the whole track and not just the
        // pit side.
        float width = site.Layout.RoadWidth + 12f;
        float entryCheck = entry - 35f, exitCheck = exit + ExitCheckLead;
        var start = TrackObjects.Trigger("RefuelCheckCollider Start", triggers, site.Point(entryCheck, 0, 2f), site.Along(entryCheck), new Vector3(width, 4f, 3f));
        start.Object.AddComponent<RefuelCheckCollider>().start = true;
        var end = TrackObjects.Trigger("RefuelCheckCollider End", triggers, site.Point(exitCheck, 0, 2f), site.Along(exitCheck), new Vector3(width, 4f, 3f));
        end.Object.AddComponent<RefuelCheckCollider>().start = false;

        return new PitLane
        {
            FuelGuideway = guideway,
            BayEntries = bays,
            PumpPoints = pumps,
            PlayerFuelStation = station,
            SpeedLimitZone = zone,
            EntryCheck = start,
            ExitCheck = end,
            SurfaceTest = OnSurface,
        };

        SceneObject Point(string name, float d, float offset) =>
            TrackObjects.Empty(name, g, site.Point(d, offset, CircuitBuilder.RoadHeight), site.Along(d));
    }
}
