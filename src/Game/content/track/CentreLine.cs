using System.Numerics;

namespace Game.Content.Track;

/// <summary>One evenly spaced sample of the centre line.</summary>
/// <param name="Curvature">Change of heading per metre in radians; positive turns right.</param>
public readonly record struct CentreSample(Vector3 Position, Vector3 Tangent, Vector3 Right, float Distance, float Curvature);

/// <summary>
/// The closed, flat centre line of a circuit: a centripetal Catmull-Rom spline through the
/// control points, resampled at an even spacing so meshes, routes and queries share one
/// parameter, the distance along the lap.
/// </summary>
public sealed class CentreLine
{
    readonly CentreSample[] samples;

    public CentreLine(IReadOnlyList<Vector2> controlPoints, float spacing = 2f)
    {
        if (controlPoints.Count < 4) throw new ArgumentException("A closed centre line needs at least four control points.", nameof(controlPoints));
        var dense = DenseSpline(controlPoints, 64);
        var cumulative = new float[dense.Count + 1];
        for (int i = 0; i < dense.Count; i++)
            cumulative[i + 1] = cumulative[i] + Vector2.Distance(dense[i], dense[(i + 1) % dense.Count]);
        Length = cumulative[^1];

        int count = Math.Max(8, (int)MathF.Round(Length / spacing));
        Spacing = Length / count;
        var points = new Vector2[count];
        int seg = 0;
        for (int i = 0; i < count; i++)
        {
            float d = i * Spacing;
            while (cumulative[seg + 1] < d) seg++;
            float t = (d - cumulative[seg]) / MathF.Max(cumulative[seg + 1] - cumulative[seg], 1e-6f);
            points[i] = Vector2.Lerp(dense[seg], dense[(seg + 1) % dense.Count], t);
        }

        samples = new CentreSample[count];
        var headings = new float[count];
        for (int i = 0; i < count; i++)
        {
            var dir = Vector2.Normalize(points[(i + 1) % count] - points[(i - 1 + count) % count]);
            headings[i] = MathF.Atan2(dir.X, dir.Y);
        }
        for (int i = 0; i < count; i++)
        {
            float dh = AngleDiff(headings[(i + 1) % count], headings[(i - 1 + count) % count]);
            var t = new Vector3(MathF.Sin(headings[i]), 0, MathF.Cos(headings[i]));
            samples[i] = new CentreSample(new Vector3(points[i].X, 0, points[i].Y), t, new Vector3(t.Z, 0, -t.X), i * Spacing, dh / (2 * Spacing));
        }
    }

    public float Length { get; }
    public float Spacing { get; }
    public IReadOnlyList<CentreSample> Samples => samples;
    public int Count => samples.Length;

    public CentreSample this[int index] => samples[((index % samples.Length) + samples.Length) % samples.Length];

    /// <summary>Wraps a distance into [0, Length).</summary>
    public float Wrap(float distance)
    {
        distance %= Length;
        return distance < 0 ? distance + Length : distance;
    }

    /// <summary>Position on the line at a distance (any value, wrapped), with a lateral offset to the right.</summary>
    public Vector3 PointAt(float distance, float offset = 0)
    {
        var (a, b, t) = Bracket(distance);
        var p = Vector3.Lerp(a.Position, b.Position, t);
        var r = Vector3.Normalize(Vector3.Lerp(a.Right, b.Right, t));
        return p + r * offset;
    }

    public Vector3 TangentAt(float distance)
    {
        var (a, b, t) = Bracket(distance);
        return Vector3.Normalize(Vector3.Lerp(a.Tangent, b.Tangent, t));
    }

    public Vector3 RightAt(float distance)
    {
        var t = TangentAt(distance);
        return new Vector3(t.Z, 0, -t.X);
    }

    (CentreSample a, CentreSample b, float t) Bracket(float distance)
    {
        float d = Wrap(distance) / Spacing;
        int i = (int)MathF.Floor(d);
        return (this[i], this[i + 1], d - i);
    }

    /// <summary>Distance along the lap and signed lateral offset (right positive) of the nearest centre-line point.</summary>
    public (float distance, float offset) Project(Vector3 position)
    {
        var p = new Vector2(position.X, position.Z);
        return ProjectNear(p, Nearest(p));
    }

    /// <summary>The projection of <paramref name="p"/> refined on the two segments round sample <paramref name="best"/>.</summary>
    internal (float distance, float offset) ProjectNear(Vector2 p, int best)
    {
        float bestDist = 0, bestOff = 0, bestErr = float.MaxValue;
        for (int k = -1; k <= 0; k++)
        {
            var a = this[best + k];
            var b = this[best + k + 1];
            var a2 = new Vector2(a.Position.X, a.Position.Z);
            var ab = new Vector2(b.Position.X, b.Position.Z) - a2;
            float t = Math.Clamp(Vector2.Dot(p - a2, ab) / ab.LengthSquared(), 0, 1);
            var q = a2 + ab * t;
            float err = Vector2.DistanceSquared(p, q);
            if (err >= bestErr) continue;
            bestErr = err;
            bestDist = Wrap((best + k + t) * Spacing);
            var right = new Vector2(a.Right.X, a.Right.Z);
            bestOff = Vector2.Dot(p - q, right) >= 0 ? MathF.Sqrt(err) : -MathF.Sqrt(err);
        }
        return (bestDist, bestOff);
    }

    // Sample indices by square cells of the ground, made on first use: the nearest sample is then
    // found among the cells round a point instead of among all samples.
    const float CellSize = 16f;
    sealed record SampleCells(Vector2 Origin, int Columns, int Rows, int[][] Cells);
    // Made once and then only read, so races on several threads may share the line.
    SampleCells? grid;

    /// <summary>The index of the sample nearest to <paramref name="p"/>; of equally near ones, the first.</summary>
    int Nearest(Vector2 p)
    {
        var (cellOrigin, columns, rows, cells) = grid ??= FileSamples();
        int cx = Math.Clamp((int)MathF.Floor((p.X - cellOrigin.X) / CellSize), 0, columns - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Y - cellOrigin.Y) / CellSize), 0, rows - 1);
        int best = -1;
        float bestSq = float.MaxValue;
        for (int ring = 0; ; ring++)
        {
            int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    // Only the ring's own cells; the inner ones were searched before.
                    if (x != x0 && x != x1 && z != z0 && z != z1) continue;
                    if (x < 0 || z < 0 || x >= columns || z >= rows) continue;
                    foreach (int i in cells[x * rows + z])
                    {
                        float sq = Vector2.DistanceSquared(p, new Vector2(samples[i].Position.X, samples[i].Position.Z));
                        if (sq < bestSq || (sq == bestSq && i < best)) { bestSq = sq; best = i; }
                    }
                }
            bool all = x0 <= 0 && z0 <= 0 && x1 >= columns - 1 && z1 >= rows - 1;
            if (all) return Math.Max(best, 0);
            // Every sample not yet looked at lies outside the searched square, at least this far away.
            float reach = MathF.Min(
                MathF.Min(p.X - (cellOrigin.X + x0 * CellSize), cellOrigin.X + (x1 + 1) * CellSize - p.X),
                MathF.Min(p.Y - (cellOrigin.Y + z0 * CellSize), cellOrigin.Y + (z1 + 1) * CellSize - p.Y));
            if (best >= 0 && reach > 0 && bestSq < reach * reach) return best;
        }
    }

    SampleCells FileSamples()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var sample in samples)
        {
            var q = new Vector2(sample.Position.X, sample.Position.Z);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        int columns = (int)((max.X - min.X) / CellSize) + 1;
        int rows = (int)((max.Y - min.Y) / CellSize) + 1;
        var lists = new List<int>[columns * rows];
        for (int i = 0; i < samples.Length; i++)
        {
            int x = Math.Min((int)((samples[i].Position.X - min.X) / CellSize), columns - 1);
            int z = Math.Min((int)((samples[i].Position.Z - min.Y) / CellSize), rows - 1);
            (lists[x * rows + z] ??= new List<int>()).Add(i);
        }
        return new SampleCells(min, columns, rows, lists.Select(l => l?.ToArray() ?? []).ToArray());
    }

    static float AngleDiff(float a, float b)
    {
        float d = a - b;
        while (d > MathF.PI) d -= MathF.Tau;
        while (d < -MathF.PI) d += MathF.Tau;
        return d;
    }

    static List<Vector2> DenseSpline(IReadOnlyList<Vector2> p, int perSegment)
    {
        var result = new List<Vector2>(p.Count * perSegment);
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 p0 = p[(i - 1 + n) % n], p1 = p[i], p2 = p[(i + 1) % n], p3 = p[(i + 2) % n];
            for (int s = 0; s < perSegment; s++)
                result.Add(Centripetal(p0, p1, p2, p3, (float)s / perSegment));
        }
        return result;
    }

    /// <summary>Centripetal Catmull-Rom (alpha 0.5): no cusps or loops between close points.</summary>
    static Vector2 Centripetal(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u)
    {
        static float Knot(float t, Vector2 a, Vector2 b) => t + MathF.Max(MathF.Sqrt(Vector2.Distance(a, b)), 1e-3f);
        float t0 = 0, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }
}
