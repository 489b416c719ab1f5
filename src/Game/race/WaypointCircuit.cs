using System.Numerics;
using Engine;

namespace Game.Race;

/// <summary>A point on a route: where it is and which way the route runs there.</summary>
public readonly record struct RoutePoint(Vector3 position, Vector3 direction);

/// <summary>
/// A closed route through waypoints: the children of its object in order, or an explicit list.
/// Distances follow the closed polyline; positions between waypoints lie on a Catmull-Rom spline
/// through them when <see cref="smoothRoute"/> is set.
/// </summary>
public sealed class WaypointCircuit : Component
{
    /// <summary>Waypoints in order; when empty, the object's children are used.</summary>
    public List<Transform> waypoints = new();
    public bool smoothRoute = true;

    Vector3[] points = [];
    float[] distances = [];   // distance from waypoint 0 to each waypoint; one more entry for the whole loop
    int lastSegment;

    public IReadOnlyList<Transform> Waypoints => waypoints.Count > 0 ? waypoints : Transform.Children;

    /// <summary>Total length of the closed polyline, units.</summary>
    public float Length
    {
        get { EnsureCached(); return distances.Length == 0 ? 0 : distances[^1]; }
    }

    /// <summary>Takes the waypoints' present positions (call after moving them).</summary>
    public void Refresh()
    {
        var list = Waypoints;
        points = list.Select(t => t.Position).ToArray();
        distances = new float[points.Length + 1];
        lastSegment = 0;
        for (int i = 0; i < points.Length; i++)
            distances[i + 1] = distances[i] + Vector3.Distance(points[i], points[(i + 1) % points.Length]);
    }

    void EnsureCached()
    {
        if (points.Length == 0 || points.Length != Waypoints.Count) Refresh();
    }

    public RoutePoint GetRoutePoint(float distance)
    {
        var p = GetRoutePosition(distance);
        var next = GetRoutePosition(distance + 0.1f);
        var d = next - p;
        return new RoutePoint(p, d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitZ);
    }

    public Vector3 GetRoutePosition(float distance)
    {
        EnsureCached();
        int n = points.Length;
        if (n == 0) return Transform.Position;
        if (n == 1) return points[0];
        float length = distances[^1];
        if (length <= 0) return points[0];
        distance %= length;
        if (distance < 0) distance += length;

        // Segment i runs from waypoint i to waypoint i + 1. A distance strictly inside the segment
        // found last (the point just ahead that a route point also takes) is in it without a search.
        int i = lastSegment;
        if (!(i < n && distances[i] < distance && distance < distances[i + 1]))
        {
            i = Search(distances, distance);
            if (i < 0) i = ~i - 1;
            lastSegment = Math.Clamp(i, 0, n - 1);
        }
        i = Math.Clamp(i, 0, n - 1);
        float segment = distances[i + 1] - distances[i];
        float t = segment > 0 ? (distance - distances[i]) / segment : 0;
        var p1 = points[i];
        var p2 = points[(i + 1) % n];
        if (!smoothRoute) return Vector3.Lerp(p1, p2, t);
        var p0 = points[(i - 1 + n) % n];
        var p3 = points[(i + 2) % n];
        return CatmullRom(p0, p1, p2, p3, t);
    }

    /// <summary>
    /// <see cref="Array.BinarySearch(Array, object)"/> on sorted floats, step for step (the same
    /// index among equal entries), without the generic comparer: routes are searched several times
    /// per car and frame.
    /// </summary>
    internal static int Search(float[] sorted, float value)
    {
        int lo = 0, hi = sorted.Length - 1;
        while (lo <= hi)
        {
            int i = lo + ((hi - lo) >> 1);
            int c = sorted[i].CompareTo(value);
            if (c == 0) return i;
            if (c < 0) lo = i + 1;
            else hi = i - 1;
        }
        return ~lo;
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>Marks the route every car's progress is measured on.</summary>
public sealed class ProgressCircuit : Component;

/// <summary>Marks the racing line, for opponents going flat out.</summary>
public sealed class BestTrackCircuit : Component;

/// <summary>Marks the cautious line, for slow opponents.</summary>
public sealed class WorstTrackCircuit : Component;
