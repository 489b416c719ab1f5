using Engine;

namespace Game.Race;

/// <summary>
/// Pit-lane guidance of an opponent car. While <see cref="startTracking"/> is set it moves the
/// car's route target from point to point along the pit-lane path (the route tracker leaves the
/// target alone meanwhile), caps the car at 50 km/h on the path and 20 km/h into its own bay,
/// and holds it at its pump for more than 7 s and until the tank holds
/// <see cref="fuelRestorePercentageAmount"/>; then it leads the car on to the path's end.
/// </summary>
public sealed class RefuelTrack : Component
{
    /// <summary>Shortest stop at the pump, seconds.</summary>
    public const float MinimumStop = 7;
    public const float PathSpeed = 50, BaySpeed = 20;

    public bool startTracking;
    public float fuelRestorePercentageAmount = 0.95f;
    public float destinationPointThreshold = 5;
    public int lapPassedToRefuel = 2;
    public int fuelLapPassed;
    public Transform? fuelGuideway;
    public Transform? destinationPoint;
    public int currentPointIndex;
    public CarController? cc;
    public float currentMaxSpeed;
    public float miniumTimeToRide;
    /// <summary>Pump stops completed this race.</summary>
    public int pitStops;

    // Once the car has reached its pump it stays there until released, even if it rolled a
    // little beyond the threshold while stopping (it would otherwise be held for good).
    bool atPump;

    protected override void OnFirstActive()
    {
        fuelGuideway = Runtime.FindObjectOfType<FuelGuideway>()?.Transform;
        if (fuelGuideway is null) Runtime.Log.Error($"'{SceneObject.Name}': the scene has no pit-lane path.");
        destinationPoint = PathPoint(currentPointIndex);
        cc = GetComponent<CarController>();
        if (cc is not null && cc.fuel_station_id % 2 == 0) lapPassedToRefuel = 1;
        currentMaxSpeed = PathSpeed;
    }

    Transform? PathPoint(int index) =>
        fuelGuideway is { ChildCount: > 0 } path ? path.GetChild(Math.Clamp(index, 0, path.ChildCount - 1)) : null;

    protected override void OnFrame()
    {
        if (!startTracking || cc is null || fuelGuideway is null || destinationPoint is null) return;

        float d = (Transform.Position - destinationPoint.Position).Length();
        if (d >= destinationPointThreshold && !atPump)
        {
            cc.trackTracker?.target?.SetPositionAndRotation(destinationPoint.Position, destinationPoint.Rotation);
            cc.MaxSpeed = currentMaxSpeed;
            return;
        }

        if (destinationPoint.SceneObject.GetComponent<FuelStationPoint>() is not null)
        {
            atPump = true;
            cc.slowDown = true;
            cc.RestoreFuel();
            miniumTimeToRide += Runtime.Clock.FrameDuration;
            if (cc.CurrentFuelPercentage >= fuelRestorePercentageAmount && miniumTimeToRide > MinimumStop) LeavePump();
        }
        else if (destinationPoint.SceneObject.GetComponent<RefuelTrackPoint>() is { } bay && bay.ID == cc.fuel_station_id
                 && destinationPoint.ChildCount > 0)
        {
            // The bay entry's first child is its pump point.
            destinationPoint = destinationPoint.GetChild(0);
            destinationPointThreshold = 3;
            currentMaxSpeed = BaySpeed;
            miniumTimeToRide = 0;
        }
        else
        {
            currentPointIndex = Math.Min(currentPointIndex + 1, fuelGuideway.ChildCount - 1);
            destinationPoint = PathPoint(currentPointIndex);
        }
    }

    void LeavePump()
    {
        atPump = false;
        // A race that ended during the stop keeps the car held, as it holds every car.
        if (RaceManager.Instance is not { raceFinished: true }) cc!.slowDown = false;
        cc!.restoring = false;
        currentMaxSpeed = PathSpeed;
        destinationPointThreshold = 5;
        // Two points on: past the bay entry that follows this bay's own.
        currentPointIndex = Math.Min(currentPointIndex + 2, fuelGuideway!.ChildCount - 1);
        destinationPoint = PathPoint(currentPointIndex);
        pitStops++;
    }

    /// <summary>Ends the guidance; the next stop is due at the second entry pass from now.</summary>
    public void Reset()
    {
        startTracking = false;
        atPump = false;
        lapPassedToRefuel = 2;
        currentPointIndex = 0;
        destinationPoint = PathPoint(0);
    }
}
