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
        var pos = new Vector2[n];
        foreach (var (reach, iterations) in new[] { (40, 160), (20, 160), (10, 200), (4, 200), (2, 100) })
        {
            for (int it = 0; it < iterations; it++)
            {
                for (int i = 0; i < n; i++) pos[i] = Flat(line[i].Position + line[i].Right * offsets[i]);
                for (int i = 0; i < n; i++)
                {
                    var mid = (pos[(i - reach + n) % n] + pos[(i + reach) % n]) / 2;
                    var right = Flat(line[i].Right);
                    float pull = Vector2.Dot(mid - pos[i], right);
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
