/*
 * Tracks a car along a WaypointCircuit through progressDistance, a distance round the loop that is
 * corrected from the gap between the car and the route point there. OnFirstActive settles the
 * circuit and the target and resets the progress; OnFrame then runs the step that progressStyle
 * selects. The smooth step places the target ahead by progress and speed, while the point-to-point
 * step moves it from waypoint to waypoint.
 */
using System.Numerics;
using Engine;

namespace Game.Race;

public enum ProgressStyle { SmoothAlongRoute = 0, PointToPoint = 1 }

/// <summary>
/// Measures how far a car has come along a closed route, runs a target object ahead of it, and
/// raises a wrong-way flag when the car loses ground. Runs once per frame.
/// </summary>
public sealed class WaypointProgressTracker : Component
{
    public WaypointCircuit? circuit;
    public float lookAheadForTargetOffset = 5;
    public float lookAheadForTargetFactor = 0.1f;
    public float lookAheadForSpeedOffset = 10;
    public float lookAheadForSpeedFactor = 0.2f;
    public ProgressStyle progressStyle = ProgressStyle.SmoothAlongRoute;
    public float pointToPointThreshold = 4;
    public RoutePoint progressPoint;
    public Transform? target;
    public float progressDistance;
    public float maxProgressDistance;
    public bool drivingWrong;
    public int progressNum;
    public Vector3 lastPosition;
    public float speed;
    public RefuelTrack? refuelTrack;
    public bool autoTargetCircuit = true;
    public float x;
    public float progressX;

    protected override void OnFirstActive()
    {
        // This branch overwrites an assigned circuit even with null; the other keeps it when the
        // scene holds no route.
        if (!autoTargetCircuit)
            circuit = Runtime.FindObjectOfType<ProgressCircuit>()?.GetComponent<WaypointCircuit>();
        else
        {
            var all = Runtime.FindObjectsOfType<WaypointCircuit>();
            if (all.Count > 0) circuit = all[RaceManager.Draws.Range(0, all.Count)];
        }
        if (circuit is null) Runtime.Log.Error($"'{SceneObject.Name}' has no route to follow.");
        // Needed before Reset, which in point-to-point style puts the target on the first
        // waypoint.
        target ??= new SceneObject(SceneObject.Name + " Waypoint Target").Transform;
        refuelTrack = GetComponent<RefuelTrack>();
        Reset();
    }

    void Reset()
    {
        // The circuit wraps distances, so on a loop of 400 units -99 reads as 301;
        // progressDistance itself is not wrapped and grows from lap to lap.
        progressDistance = -99;
        maxProgressDistance = -99;
        progressNum = 0;
        if (progressStyle == ProgressStyle.PointToPoint && circuit is { Waypoints.Count: > 0 } c && target is not null)
            target.SetPositionAndRotation(c.Waypoints[0].Position, c.Waypoints[0].Rotation);
    }

    protected override void OnFrame()
    {
        if (circuit is null || target is null) return;
        if (progressStyle == ProgressStyle.SmoothAlongRoute) SmoothStep();
        else PointToPointStep();
    }

    void SmoothStep()
    {
        var c = circuit!;
        var position = Transform.Position;
        float dt = Runtime.Clock.FrameDuration;
        // dt is also the blend weight: a 0.02 s frame moves speed 2% towards the measured value. A
        // zero dt would divide by zero.
        if (dt > 0)
            speed = MathUtil.Lerp(speed, (lastPosition - position).Length() / dt, dt);

        // While startTracking is set the target stays put, but progress is still measured.
        if (refuelTrack is not { startTracking: true })
        {
            target!.Position = c.GetRoutePoint(progressDistance + lookAheadForTargetOffset + lookAheadForTargetFactor * speed).position;
            var ahead = c.GetRoutePoint(progressDistance + lookAheadForSpeedOffset + lookAheadForSpeedFactor * speed).direction;
            target.Rotation = MathUtil.LookRotation(ahead);
        }

        progressPoint = c.GetRoutePoint(progressDistance);
        var delta = progressPoint.position - position;
        // A negative dot product means the route point lies behind the car. Half the gap is taken
        // per frame: 4 units behind on a straight adds 2.
        if (Vector3.Dot(delta, progressPoint.direction) < 0) progressDistance += delta.Length() * 0.5f;
        else progressDistance -= delta.Length() * 0.5f;

        maxProgressDistance = MathF.Max(maxProgressDistance, progressDistance);
        // With a best of 300, progress of 240 and progressX of 250, 240 < 245 sets the flag.
        // Within 50 of the best it keeps its last value.
        if (progressDistance < maxProgressDistance - 50)
            drivingWrong = progressDistance < progressX - 5;

        lastPosition = position;
        float now = Runtime.Clock.GameTime;
        // Renews the sample the wrong-way test compares with, about every 2 s of game time.
        if (now > x)
        {
            progressX = progressDistance;
            x = now + 2;
        }
    }

    void PointToPointStep()
    {
        var c = circuit!;
        var waypoints = c.Waypoints;
        if (waypoints.Count == 0) return;
        var position = Transform.Position;
        if ((target!.Position - position).Length() < pointToPointThreshold)
            progressNum = (progressNum + 1) % waypoints.Count;
        target.SetPositionAndRotation(waypoints[progressNum].Position, waypoints[progressNum].Rotation);

        progressPoint = c.GetRoutePoint(progressDistance);
        var delta = progressPoint.position - position;
        // Takes the whole gap and, unlike the smooth step, never moves progress back.
        if (Vector3.Dot(delta, progressPoint.direction) < 0) progressDistance += delta.Length();
        lastPosition = position;
    }
}
