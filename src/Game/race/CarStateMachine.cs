using Engine;

namespace Game.Race;

public enum States { MaximumSpeed = 0, SpeedUp = 1, SlowDown = 2, RefuelStart = 3, RefuelEnd = 4 }

/// <summary>
/// An opponent's driving state: how fast it may go, which line it takes, and whether the pit
/// guidance drives it. Set at the race start and afterwards only by the pit cycle.
/// </summary>
public sealed class CarStateMachine : Component
{
    public States state = States.SpeedUp;
    public CarController? carController;
    public WaypointProgressTracker? trackTracker;

    // Top speeds (km/h) of the racing states; a template may change them.
    public float maximumSpeedTopSpeed = 1000;
    public float speedUpTopSpeedMin = 400, speedUpTopSpeedMax = 800;
    public float slowDownTopSpeedMin = 100, slowDownTopSpeedMax = 150;

    /// <summary>
    /// How the driver brakes while the pit guidance leads it; none keeps its racing rule. The
    /// guidance's caps (50 and 20 km/h) are a speed limiter; the route-direction rule would read
    /// the turn into a bay as full caution and crawl there at a twentieth of the cap.
    /// </summary>
    public BrakeCondition? pitBrakeCondition;
    BrakeCondition racingBrakeCondition;

    // A state given before the car first became active (a race started without a countdown)
    // keeps its line: the tracker would otherwise pick a random one as it sets itself up.
    WaypointCircuit? chosenRoute;

    protected override void OnFirstActive()
    {
        FindParts();
        if (chosenRoute is not null && trackTracker is not null) trackTracker.circuit = chosenRoute;
    }

    void FindParts()
    {
        carController ??= GetComponent<CarController>();
        trackTracker ??= GetComponent<WaypointProgressTracker>();
    }

    public void ChangeState(States s)
    {
        FindParts();
        state = s;
        switch (s)
        {
            case States.MaximumSpeed:
                SetTopSpeed(maximumSpeedTopSpeed);
                FollowRoute<BestTrackCircuit>();
                break;
            case States.SpeedUp:
                SetTopSpeed(RaceManager.Draws.Range(speedUpTopSpeedMin, speedUpTopSpeedMax));
                break;
            case States.SlowDown:
                SetTopSpeed(RaceManager.Draws.Range(slowDownTopSpeedMin, slowDownTopSpeedMax));
                FollowRoute<WorstTrackCircuit>();
                break;
            case States.RefuelStart:
                if (GetComponent<RefuelTrack>() is { } guidance) guidance.startTracking = true;
                if (pitBrakeCondition is { } pit && GetComponent<CarAIControl>() is { } driver)
                {
                    racingBrakeCondition = driver.m_BrakeCondition;
                    driver.m_BrakeCondition = pit;
                    carController?.nitroEffects?.ToggleEffect(false, false);
                }
                break;
            case States.RefuelEnd:
                GetComponent<RefuelTrack>()?.Reset();
                if (pitBrakeCondition is not null && GetComponent<CarAIControl>() is { } racer) racer.m_BrakeCondition = racingBrakeCondition;
                ChangeState(States.SpeedUp);
                break;
        }
    }

    void SetTopSpeed(float kph)
    {
        if (carController is null) return;
        carController.m_CurrentMaxSpeed = kph;
        carController.m_TopSpeed = kph;
    }

    void FollowRoute<TMarker>() where TMarker : Component
    {
        if (trackTracker is null) return;
        if (Runtime.FindObjectOfType<TMarker>()?.GetComponent<WaypointCircuit>() is { } route) trackTracker.circuit = chosenRoute = route;
    }
}
