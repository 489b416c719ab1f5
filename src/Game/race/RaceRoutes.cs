/*
 * Reuses or adds the WaypointCircuit on a route object, then adds the marker component its kind
 * calls for.
 */
using Engine;

namespace Game.Race;

/// <summary>Turns route objects (whose children are waypoints) into routes with their marker.</summary>
public static class RaceRoutes
{
    public enum Kind { Progress, Best, Worst, Plain }

    public static WaypointCircuit Attach(SceneObject routeObject, Kind kind)
    {
        var route = routeObject.GetComponent<WaypointCircuit>() ?? routeObject.AddComponent<WaypointCircuit>();
        // With the marker already present the guard fails and no case runs, so repeated calls add
        // nothing; Plain matches none, and markers of other kinds stay.
        switch (kind)
        {
            case Kind.Progress when routeObject.GetComponent<ProgressCircuit>() is null: routeObject.AddComponent<ProgressCircuit>(); break;
            case Kind.Best when routeObject.GetComponent<BestTrackCircuit>() is null: routeObject.AddComponent<BestTrackCircuit>(); break;
            case Kind.Worst when routeObject.GetComponent<WorstTrackCircuit>() is null: routeObject.AddComponent<WorstTrackCircuit>(); break;
        }
        return route;
    }
}
