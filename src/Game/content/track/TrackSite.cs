using System.Numerics;
using Engine;

namespace Game.Content.Track;

/// <summary>
/// Where things stand around the centre line: positions by lap distance and lateral offset,
/// and how far out the barriers stand on each side. The barriers keep a fixed run-off but
/// come in on the inside of tight corners, and step out on the pit side of the main straight
/// to make room for the pit lane and its building.
/// </summary>
internal sealed class TrackSite
{
    public const int Left = -1, Right = 1;
    public const float PitSideWallOffset = 52f;

    readonly float[] leftWall, rightWall;

    public TrackSite(TrackLayout layout, CentreLine line)
    {
        Layout = layout;
        Line = line;
        leftWall = WallOffsets(Left);
        rightWall = WallOffsets(Right);
    }

    public TrackLayout Layout { get; }
    public CentreLine Line { get; }

    /// <summary>World point at lap distance d, lateral offset (right positive) and height.</summary>
    public Vector3 Point(float d, float offset, float y = 0) => Line.PointAt(d, offset) + new Vector3(0, y, 0);

    /// <summary>Rotation looking along the track at d.</summary>
    public Quaternion Along(float d) => MathUtil.LookRotation(Line.TangentAt(d));

    /// <summary>Distance of the barrier's face from the centre line on a side, at sample i.</summary>
    public float WallOffset(int i, int side)
    {
        var w = side == Left ? leftWall : rightWall;
        return w[((i % w.Length) + w.Length) % w.Length];
    }

    public float WallOffsetAt(float d, int side) => WallOffset((int)MathF.Round(Line.Wrap(d) / Line.Spacing), side);

    /// <summary>Smallest distance (metres) between d and the range [from, to] along the lap.</summary>
    public float LapGap(float d, float from, float to)
    {
        d = Line.Wrap(d);
        if (d >= from && d <= to) return 0;
        float a = Line.Wrap(from - d), b = Line.Wrap(d - to);
        return MathF.Min(a, b);
    }

    float[] WallOffsets(int side)
    {
        int n = Line.Count;
        var result = new float[n];
        float standard = Layout.HalfWidth + Layout.RunOff;
        float tightest = Layout.HalfWidth + Layout.KerbWidth + 4f;
        for (int i = 0; i < n; i++)
        {
            float offset = standard;
            // Inside of a corner: stay well short of the centre of the turn.
            float inward = 0;
            for (int k = -15; k <= 15; k++) inward = MathF.Max(inward, Line[i + k].Curvature * side);
            if (inward > 1e-4f) offset = MathF.Min(offset, 0.72f / inward);
            if (side == Left)
            {
                float gap = LapGap(i * Line.Spacing, Layout.PitEntry - 20, Layout.PitExit + 10);
                float t = MathUtil.Clamp01(1 - gap / 40f);
                offset = MathUtil.LerpUnclamped(offset, PitSideWallOffset, t * t * (3 - 2 * t));
            }
            result[i] = MathF.Max(offset, tightest);
        }
        // Smooth the steps so the barrier runs in flowing lines.
        var smooth = new float[n];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float sum = 0;
                for (int k = -6; k <= 6; k++) sum += result[((i + k) % n + n) % n];
                smooth[i] = MathF.Min(result[i], sum / 13f);
            }
            Array.Copy(smooth, result, n);
        }
        return result;
    }
}
