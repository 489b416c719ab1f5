using System.Numerics;
using Engine;
using Game.RaceUi;

namespace Game.Race;

/// <summary>
/// Takes the <see cref="Autopilot"/>'s car through one pit stop when the fuel would not last: it
/// gives the autopilot a line through the pit lane to the car's own station, keeps to the pit
/// speed limit, stops the car wholly inside the station box, waits until the tank is full and
/// hands the autopilot its racing line back after the pit exit. Runs after the autopilot in the
/// frame and overrides only the pedal.
/// </summary>
public sealed class PitStopPilot : Component
{
    public enum Phase { Racing, InPitLane, Stopping, Refuelling, Leaving }

    /// <summary>Half the straight run through the pump, metres.</summary>
    const float PumpRun = 14;
    /// <summary>Distance from the lane's last point back to the end of the speed limit.</summary>
    const float LaneExitRun = 120;
    /// <summary>Braking planned into the lane, m/s².</summary>
    const float LaneBraking = 7;

    public CarController? car;
    public Autopilot? pilot;
    /// <summary>Laps of the race; no stop is made for fuel the race does not need.</summary>
    public int laps = 3;
    /// <summary>Speed kept in the pit lane, m/s (just under the lane's 40 km/h).</summary>
    public float laneSpeed = 10.5f;
    /// <summary>Braking planned into the station, m/s².</summary>
    public float stopBraking = 3f;

    public Phase phase;
    public int pitStops;
    public WaypointCircuit? pitRoute;

    WaypointCircuit? racingLine;
    FuelStation? station;
    float pumpDistance, laneStart, laneEnd, entryOnLine;
    float savedPatience;
    bool decidedThisLap;

    protected override void OnFirstActive()
    {
        racingLine = pilot?.route ?? Runtime.FindObjectOfType<BestTrackCircuit>()?.GetComponent<WaypointCircuit>();
        if (car is null || racingLine is null) return;
        savedPatience = pilot?.stuckPatience ?? 0;
        station = Runtime.FindObjectsOfType<FuelStation>().FirstOrDefault(s => s.FUEL_STATION_ID == car.fuel_station_id);
        var guideway = Runtime.FindObjectOfType<FuelGuideway>()?.Transform;
        if (station is null || guideway is null) return;
        BuildPitRoute(racingLine, guideway, car.fuel_station_id);
    }

    /// <summary>
    /// The racing line up to the pit entry, the pit-lane path with a straight run through this
    /// car's pump (so the car stands square in the station box), the racing line after the exit.
    /// </summary>
    void BuildPitRoute(WaypointCircuit line, Transform guideway, int bay)
    {
        var pump = guideway.Children
            .FirstOrDefault(p => p.SceneObject.GetComponent<RefuelTrackPoint>() is { } entry && entry.ID == bay && p.ChildCount > 0)
            ?.GetChild(0);
        if (pump is null || guideway.ChildCount < 2) return;

        var routeObject = new SceneObject(SceneObject.Name + " Pit Route");
        // Inactive, so that no opponent's tracker picks it as one of the scene's routes.
        routeObject.SetActive(false);
        var lane = new List<Transform>();
        int pumpIndex = -1;
        bool runPlaced = false;
        foreach (var point in guideway.Children)
        {
            // Lane points near the pump make way for a long lead into the run.
            float along = Vector3.Dot(point.Position - pump.Position, pump.Forward);
            if (along > -PumpRun - 30 && along < PumpRun + 8) continue;
            if (along > 0 && !runPlaced)
            {
                foreach (float at in new[] { -PumpRun, -PumpRun / 2, 0, PumpRun / 2, PumpRun })
                {
                    if (at == 0) pumpIndex = lane.Count;
                    var p = new SceneObject("Pump Run", routeObject.Transform).Transform;
                    p.Position = pump.Position + pump.Forward * at;
                    lane.Add(p);
                }
                runPlaced = true;
            }
            lane.Add(point);
        }
        if (pumpIndex < 0) return;

        var racing = line.Waypoints;
        int into = Nearest(racing, lane[0].Position), outOf = Nearest(racing, lane[^1].Position);
        var points = new List<Transform>();
        for (int i = (outOf + 1) % racing.Count; i != into; i = (i + 1) % racing.Count) points.Add(racing[i]);
        int laneFrom = points.Count;
        points.AddRange(lane);

        pitRoute = routeObject.AddComponent<WaypointCircuit>();
        pitRoute.waypoints = points;
        laneStart = DistanceTo(points, laneFrom);
        pumpDistance = DistanceTo(points, laneFrom + pumpIndex);
        laneEnd = DistanceTo(points, points.Count - 1);
        entryOnLine = DistanceTo(racing.ToList(), into);
    }

    static int Nearest(IReadOnlyList<Transform> points, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < points.Count; i++)
            if (Vector3.DistanceSquared(points[i].Position, p) < Vector3.DistanceSquared(points[best].Position, p)) best = i;
        return best;
    }

    static float DistanceTo(List<Transform> points, int index)
    {
        float sum = 0;
        for (int i = 0; i < index; i++) sum += Vector3.Distance(points[i].Position, points[i + 1].Position);
        return sum;
    }

    protected override void OnFrame()
    {
        if (car is null || pilot is null || pitRoute is null || station is null || !car.CanMove) return;
        float speed = car.m_Rigidbody?.velocity.Length() ?? 0;
        float d = pilot.routeDistance;
        switch (phase)
        {
            case Phase.Racing:
                DecideOnStop();
                break;
            case Phase.InPitLane:
                // Down to the lane speed by the lane's start, then hold it.
                float toLane = MathF.Max(laneStart - d, 0);
                HoldBelow(speed, MathF.Sqrt(laneSpeed * laneSpeed + 2 * LaneBraking * toLane));
                if (pumpDistance - d < 25) phase = Phase.Stopping;
                break;
            case Phase.Stopping:
                float left = pumpDistance - d;
                HoldBelow(speed, MathF.Min(laneSpeed, MathF.Sqrt(2 * stopBraking * MathF.Max(left - 0.3f, 0))));
                if (speed >= 0.3f) break;
                if (!InStationBox())
                {
                    // Short of the box: creep on; past it: on without fuel rather than standing for good.
                    if (left > 0.5f) CrossPlatformInput.verticalAxis = 0.3f;
                    else phase = Phase.Leaving;
                }
                else
                {
                    // Standing at the pump is not being stuck.
                    pilot.stuckPatience = float.MaxValue;
                    phase = Phase.Refuelling;
                }
                break;
            case Phase.Refuelling:
                CrossPlatformInput.verticalAxis = 0;
                if (car.currentFuel >= car.maxFuel)
                {
                    pitStops++;
                    phase = Phase.Leaving;
                }
                break;
            case Phase.Leaving:
                // The autopilot counted the stop as standing still; it forgets once the car rolls.
                if (speed > 2) pilot.stuckPatience = savedPatience;
                if (d < laneEnd - LaneExitRun) HoldBelow(speed, laneSpeed);
                if (d > laneEnd - 5) Follow(racingLine!, Phase.Racing);
                break;
        }
    }

    void DecideOnStop()
    {
        var line = racingLine!;
        // The autopilot's distance runs on from lap to lap.
        float toLane = ((entryOnLine - pilot!.routeDistance) % line.Length + line.Length) % line.Length;
        bool nearEntry = toLane is > 250 and < 400;
        if (!nearEntry) { decidedThisLap = false; return; }
        if (decidedThisLap) return;
        decidedThisLap = true;

        var tracker = car!.trackTracker;
        float lap = tracker?.circuit?.Length ?? 0;
        if (lap <= 0) return;
        float perMetre = 0.01f * CarController.MphPerMetrePerSecond * car.fuelLostPerSecond;
        float range = perMetre > 0 ? car.currentFuel / perMetre : float.MaxValue;
        float toFinish = laps * lap - tracker!.progressDistance;
        // Stop at the last entry before the tank would run out on the next lap.
        if (range < toFinish && range < lap + 600) Follow(pitRoute!, Phase.InPitLane);
    }

    void Follow(WaypointCircuit route, Phase next)
    {
        pilot!.route = route;
        pilot.routeDistance = float.NaN;
        phase = next;
    }

    bool InStationBox()
    {
        var counted = car!.GetComponentsInChildren<Collider>().FirstOrDefault(c => c.Tag == "Collider");
        return counted is not null && station!.collider is { } box && FuelStation.WhollyInside(counted, box);
    }

    /// <summary>Brakes (hard when fast) above the speed, coasts just above it, and never floors it near it.</summary>
    static void HoldBelow(float speed, float limit)
    {
        if (speed > limit + 1) CrossPlatformInput.verticalAxis = speed > 10 ? -1 : 0;
        else if (speed > limit) CrossPlatformInput.verticalAxis = 0;
        else if (speed > limit - 2) CrossPlatformInput.verticalAxis = MathF.Min(CrossPlatformInput.verticalAxis, 0.3f);
    }
}
