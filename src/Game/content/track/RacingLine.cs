using System.Numerics;

namespace Game.Content.Track;

/// <summary>
/// Lateral offsets (right positive, per centre-line sample) of the lines the computer drivers
/// follow. The racing line comes from relaxing a string inside the road: each point is pulled
/// towards the middle of its neighbours and held within the road, which straightens the path
/// into a wide entry, a late apex and a wide exit. Coarse neighbourhoods first shape whole
/// corners, fine ones smooth the result.
/// </summary>
public static class RacingLine
{
    public static float[] Best(CentreLine line, float halfWidth, float margin)
    {
        int n = line.Count;
        var offsets = new float[n];
        float limit = halfWidth - margin;
        // The samples read once: the relaxation below runs over them some 800 times.
        var origins = new Vector3[n];
        var rights = new Vector3[n];
        var flatRights = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var sample = line[i];
            (origins[i], rights[i], flatRights[i]) = (sample.Position, sample.Right, Flat(sample.Right));
        }
        var pos = new Vector2[n];
        foreach (var (reach, iterations) in new[] { (40, 160), (20, 160), (10, 200), (4, 200), (2, 100) })
        {
            int step = reach % n;
            for (int it = 0; it < iterations; it++)
            {
                for (int i = 0; i < n; i++) pos[i] = Flat(origins[i] + rights[i] * offsets[i]);
                for (int i = 0; i < n; i++)
                {
                    int back = i - step, ahead = i + step;
                    if (back < 0) back += n;
                    if (ahead >= n) ahead -= n;
                    var mid = (pos[back] + pos[ahead]) / 2;
                    float pull = Vector2.Dot(mid - pos[i], flatRights[i]);
                    offsets[i] = Math.Clamp(offsets[i] + pull * 0.5f, -limit, limit);
                }
            }
        }
        return offsets;
    }

    /// <summary>A cautious line near the middle: the racing line's shape, a quarter as wide.</summary>
    public static float[] Cautious(float[] best) => best.Select(o => o * 0.25f).ToArray();

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
