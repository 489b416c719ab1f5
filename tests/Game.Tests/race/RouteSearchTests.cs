namespace Game.Tests.Race;

public class RouteSearchTests
{
    // Routes find their segment with their own search; it must pick what the framework's binary
    // search picks, equal entries (zero-length segments), both ends and outside values included.
    [Theory]
    [InlineData(new float[] { 0, 5, 12, 30, 31 })]
    [InlineData(new float[] { 0, 4, 4, 4, 9, 9, 20 })]
    [InlineData(new float[] { 0, 0, 0, 0 })]
    [InlineData(new float[] { 0 })]
    public void Finds_what_the_framework_search_finds(float[] distances)
    {
        float last = distances[^1];
        var values = new List<float> { -1, float.NaN, last + 1, float.PositiveInfinity };
        values.AddRange(distances);
        for (float v = 0; v <= last; v += 0.5f) values.Add(v);
        foreach (float v in values)
            Assert.Equal(Array.BinarySearch(distances, v), Game.Race.WaypointCircuit.Search(distances, v));
    }
}

public class RoutePositionTests
{
    [Fact]
    public void A_position_is_the_same_whatever_was_asked_before()
    {
        // Routes remember the last segment they found; the answer must not depend on it.
        using var host = new Engine.HeadlessHost();
        var route = new Engine.SceneObject("Route").AddComponent<Game.Race.WaypointCircuit>();
        var random = new Random(3);
        for (int i = 0; i < 40; i++)
        {
            var point = new Engine.SceneObject($"P{i}");
            // Some waypoints twice in a row: segments of no length.
            float angle = i * MathF.Tau / 40;
            point.Transform.Position = i % 9 == 4 ? route.waypoints[^1].Position : new System.Numerics.Vector3(MathF.Cos(angle) * 100, 0, MathF.Sin(angle) * 60);
            route.waypoints.Add(point.Transform);
        }
        float length = route.Length;
        // Waypoints' own distances (each asked twice, so the second finds a remembered segment), then any.
        var asked = new List<float>();
        float along = 0;
        for (int i = 0; i < route.waypoints.Count; i++)
        {
            asked.AddRange([along, along, along + 0.01f]);
            along += System.Numerics.Vector3.Distance(route.waypoints[i].Position, route.waypoints[(i + 1) % route.waypoints.Count].Position);
        }
        for (int i = 0; i < 2000; i++) asked.Add(i % 3 == 0 ? (float)random.NextDouble() * length * 3 - length : i * 0.37f);
        foreach (float d in asked)
        {
            var remembered = route.GetRoutePosition(d);
            route.Refresh();
            Assert.Equal(route.GetRoutePosition(d), remembered);
        }
    }
}
