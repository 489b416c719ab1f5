using System.Numerics;

namespace Engine;

/// <summary>Picks the control the keyboard moves to: the next in layout order (Tab) or the nearest in a direction (arrows).</summary>
public static class KeyboardNavigation
{
    /// <summary>The control after (step 1) or before (step −1) the current one, wrapping round; the first or last when none is current.</summary>
    public static Selectable? Next(IReadOnlyList<Selectable> reachable, Selectable? current, int step)
    {
        if (reachable.Count == 0) return null;
        int at = current is null ? -1 : IndexOf(reachable, current);
        if (at < 0) return step > 0 ? reachable[0] : reachable[^1];
        return reachable[((at + step) % reachable.Count + reachable.Count) % reachable.Count];
    }

    /// <summary>
    /// The nearest control whose centre lies in the direction from the current one's, preferring
    /// those straight ahead; the current one when nothing lies that way, the first when none is current.
    /// </summary>
    public static Selectable? Towards(IReadOnlyList<Selectable> reachable, Selectable? current, Vector2 direction)
    {
        if (reachable.Count == 0) return null;
        if (current is null || IndexOf(reachable, current) < 0) return reachable[0];
        var from = current.Rect.ScreenRect.center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var candidate in reachable)
        {
            if (candidate == current) continue;
            var d = candidate.Rect.ScreenRect.center - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = candidate; }
        }
        return best ?? current;
    }

    static int IndexOf(IReadOnlyList<Selectable> list, Selectable s)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == s) return i;
        return -1;
    }
}
