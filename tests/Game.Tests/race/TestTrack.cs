using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

/// <summary>
/// A flat test track: a ground box tagged "Road" (with a "Grass" strip far off) and one closed
/// route, an oval of two straights and two bends, marked as the progress and racing line.
/// </summary>
static class TestTrack
{
    public const float Straight = 300f, Radius = 60f;

    public static DriveSession.Pose Build(Scene scene)
    {
        var ground = new SceneObject("Road") { Tag = "Road" };
        ground.Transform.Position = new Vector3(0, -1f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(3000, 2, 3000);

        var routeObject = new SceneObject("Route");
        foreach (var p in OvalPoints(10f))
            new SceneObject("Waypoint", routeObject.Transform).Transform.Position = p;
        RaceRoutes.Attach(routeObject, RaceRoutes.Kind.Progress);
        RaceRoutes.Attach(routeObject, RaceRoutes.Kind.Best);
        // Start on the first straight, facing along it (+Z).
        return new DriveSession.Pose(new Vector3(Radius + 0.013f, 0.0f, 20.017f), Quaternion.Identity);
    }

    /// <summary>Points every <paramref name="spacing"/> m: up the right straight (+Z), round, down the left one.</summary>
    public static List<Vector3> OvalPoints(float spacing)
    {
        var points = new List<Vector3>();
        for (float z = 0; z < Straight; z += spacing) points.Add(new Vector3(Radius, 0, z));
        int arc = (int)MathF.Round(MathF.PI * Radius / spacing);
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI * i / arc;
            points.Add(new Vector3(Radius * MathF.Cos(a), 0, Straight + Radius * MathF.Sin(a)));
        }
        for (float z = Straight; z > 0; z -= spacing) points.Add(new Vector3(-Radius, 0, z));
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI + MathF.PI * i / arc;
            points.Add(new Vector3(Radius * MathF.Cos(a), 0, Radius * MathF.Sin(a)));
        }
        return points;
    }

    public static float Length => 2 * Straight + 2 * MathF.PI * Radius;
}
