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
