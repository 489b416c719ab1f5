using System.Numerics;

namespace Game.Content.Geometry;

/// <summary>
/// Picks which samples of one or more parallel rails (the edges of a strip along the track)
/// a drawn mesh needs: a sample is left out while every rail stays within a tolerance of the
/// straight line between the samples kept on either side. Straights and gentle bends then take
/// a few long steps instead of many short ones.
/// </summary>
public static class RailSimplifier
{
    /// <summary>
    /// Indices of the samples to keep, in order, always the first and the last. A step spans at
    /// most <paramref name="maxSteps"/> samples, and never crosses a sample where
    /// <paramref name="breakAt"/> is true (a change of material, say).
    /// </summary>
    public static List<int> Keep(IReadOnlyList<IReadOnlyList<Vector3>> rails, float tolerance, int maxSteps, Func<int, bool>? breakAt = null)
    {
        int count = rails[0].Count;
        var kept = new List<int> { 0 };
        if (count < 2) return kept;
        int from = 0;
        while (from < count - 1)
        {
            int end = from + 1;
            for (int to = from + 2; to < count && to - from <= maxSteps; to++)
            {
                if (breakAt?.Invoke(to - 1) == true || !Fits(rails, from, to, tolerance)) break;
                end = to;
            }
            kept.Add(end);
            from = end;
        }
        return kept;
    }

    static bool Fits(IReadOnlyList<IReadOnlyList<Vector3>> rails, int from, int to, float tolerance)
    {
        foreach (var rail in rails)
            for (int k = from + 1; k < to; k++)
                if (DistanceToSegment(rail[k], rail[from], rail[to]) > tolerance) return false;
        return true;
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
