using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The shapes of static colliders that have never moved, filed by the square columns (x, z) their
/// boxes cover. A short ray (a wheel's suspension) then looks at the few shapes of the one or two
/// columns it crosses instead of walking the library's tree over the whole circuit. Each column
/// keeps what a first, cheap test needs side by side in memory; a shape that passes it is tested
/// with its own ray test, so a hit is the one the tree would report.
/// </summary>
sealed class StaticShapeGrid
{
    const float CellSize = 4f;
    // A shape covering more columns than this (a ground plane) is looked at by every query instead.
    const int MaxCellsPerShape = 64;
    // A ray crossing more columns than this looks at each shape once rather than column by column.
    const int MaxCellsPerRay = 1024;

    /// <summary>What a column holds of one shape: its box and, for a triangle, its corner and edges.</summary>
    struct Item
    {
        public int Entry;
        public bool IsTriangle;
        public JBoundingBox Box;
        public JVector A, E1, E2;
        public float EdgeScale;
    }

    sealed class Cell
    {
        public Item[] Items = new Item[8];
        public int Count;

        public void Add(in Item item)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = item;
        }

        public void Remove(int entry)
        {
            for (int i = 0; i < Count; i++)
                if (Items[i].Entry == entry) { Items[i] = Items[--Count]; return; }
        }
    }

    readonly List<(RigidBodyShape shape, Collider owner, JBoundingBox box)?> entries = new();
    readonly Dictionary<long, Cell> cells = new();
    readonly Cell large = new();
    readonly Dictionary<Collider, List<int>> byCollider = new();

    public bool Contains(Collider c) => byCollider.ContainsKey(c);

    public void Add(Collider c)
    {
        if (byCollider.ContainsKey(c) || c.Shapes.Count == 0) return;
        var own = new List<int>(c.Shapes.Count);
        foreach (var s in c.Shapes)
        {
            var item = new Item { Entry = entries.Count, Box = s.WorldBoundingBox };
            if (s is TriangleShape t)
            {
                t.GetWorldVertices(out var a, out var b, out var cc);
                item.IsTriangle = true;
                item.A = a;
                item.E1 = b - a;
                item.E2 = cc - a;
                item.EdgeScale = item.E1.Length() * item.E2.Length();
            }
            entries.Add((s, c, item.Box));
            own.Add(item.Entry);
            foreach (var cell in CellsOf(item.Box, create: true)) cell.Add(item);
        }
        byCollider[c] = own;
    }

    public void Remove(Collider c)
    {
        if (!byCollider.Remove(c, out var own)) return;
        foreach (int i in own)
        {
            foreach (var cell in CellsOf(entries[i]!.Value.box, create: false)) cell.Remove(i);
            entries[i] = null;
        }
    }

    /// <summary>The columns a box covers, or the list of large shapes; only those that exist unless <paramref name="create"/>.</summary>
    IEnumerable<Cell> CellsOf(JBoundingBox box, bool create)
    {
        int x0 = Coord(box.Min.X), x1 = Coord(box.Max.X), z0 = Coord(box.Min.Z), z1 = Coord(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape) { yield return large; yield break; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (cells.TryGetValue(key, out var cell)) yield return cell;
                else if (create) { cells[key] = cell = new Cell(); yield return cell; }
            }
    }

    static int Coord(float v) => (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f) / CellSize);
    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>Offers <paramref name="ray"/> every filed shape near it; its direction is of unit length.</summary>
    public void CastRay(ref RayQuery ray)
    {
        if (entries.Count == 0) return;
        int x0 = Coord(ray.Min.X), x1 = Coord(ray.Max.X), z0 = Coord(ray.Min.Z), z1 = Coord(ray.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerRay)
        {
            // A shape in several columns is then offered more than once, which the query ignores.
            foreach (var cell in cells.Values) Test(cell, ref ray);
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    if (cells.TryGetValue(Key(x, z), out var cell)) Test(cell, ref ray);
        }
        // After the columns, so that the nearest hit there lets a far ground box be skipped.
        Test(large, ref ray);
    }

    void Test(Cell cell, ref RayQuery ray)
    {
        var items = cell.Items;
        for (int i = 0; i < cell.Count; i++)
        {
            ref readonly var item = ref items[i];
            if (!ray.MayHit(item.Box)) continue;
            if (item.IsTriangle ? ClearlyMisses(ray, item) : ray.EntersBeyondNearest(item.Box)) continue;
            var (shape, owner, _) = entries[item.Entry]!.Value;
            if ((!ray.HitTriggers && owner.isTrigger) || shape.RigidBody == ray.Ignore) continue;
            if (shape.RayCast(ray.Origin, ray.Direction, out var normal, out float lambda) && lambda < ray.MaxLambda)
                ray.Offer(shape, owner, normal, lambda);
        }
    }

    // Margins far above the rounding of either test, so only a clear miss is ruled out here.
    const float EdgeMargin = 1e-3f, DistanceMargin = 1e-2f;

    /// <summary>
    /// Whether the ray passes clearly outside the triangle or meets its plane clearly beyond the
    /// nearest hit so far. Anything near an edge, near parallel or near the limit is left to the
    /// library's own test, which alone decides a hit.
    /// </summary>
    static bool ClearlyMisses(in RayQuery ray, in Item t)
    {
        var p = JVector.Cross(ray.Direction, t.E2);
        float det = JVector.Dot(t.E1, p);
        if (MathF.Abs(det) <= 1e-4f * t.EdgeScale) return false;
        float inv = 1f / det;
        var s = ray.Origin - t.A;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeMargin || u > 1 + EdgeMargin) return true;
        var q = JVector.Cross(s, t.E1);
        float v = JVector.Dot(ray.Direction, q) * inv;
        if (v < -EdgeMargin || u + v > 1 + EdgeMargin) return true;
        float distance = JVector.Dot(t.E2, q) * inv;
        return distance < -DistanceMargin || distance > ray.Lambda + DistanceMargin;
    }
}

/// <summary>A ray being cast and its nearest hit so far.</summary>
struct RayQuery
{
    public JVector Origin, Direction, Min, Max;
    public float MaxLambda;
    public bool HitTriggers;
    public Jitter2.Dynamics.RigidBody? Ignore;
    public RigidBodyShape? Shape;
    public Collider? Owner;
    public JVector Normal;
    public float Lambda;

    /// <summary>
    /// Two shapes hit at exactly the same distance (a ray through the edge two triangles share):
    /// the tree's order of visiting picks one, and only the tree can say which.
    /// </summary>
    public bool Tied;

    public RayQuery(JVector origin, JVector direction, float maxLambda, Jitter2.Dynamics.RigidBody? ignore, bool hitTriggers)
    {
        Origin = origin;
        Direction = direction;
        MaxLambda = maxLambda;
        Ignore = ignore;
        HitTriggers = hitTriggers;
        var end = origin + direction * maxLambda;
        Min = JVector.Min(origin, end);
        Max = JVector.Max(origin, end);
        Lambda = maxLambda;
    }

    /// <summary>Whether the whole segment's box meets <paramref name="box"/>.</summary>
    public readonly bool MayHit(in JBoundingBox box) =>
        box.Max.X >= Min.X && box.Min.X <= Max.X && box.Max.Y >= Min.Y && box.Min.Y <= Max.Y && box.Max.Z >= Min.Z && box.Min.Z <= Max.Z;

    /// <summary>
    /// Whether the ray enters <paramref name="box"/> (or misses it) clearly beyond the nearest hit so
    /// far: nothing in the box can then be nearer, and its shape's own, dearer test is skipped.
    /// </summary>
    public readonly bool EntersBeyondNearest(in JBoundingBox box)
    {
        const float margin = 1e-3f;
        float enter = 0, exit = Lambda + margin;
        return !Slab(Origin.X, Direction.X, box.Min.X, box.Max.X, ref enter, ref exit)
               || !Slab(Origin.Y, Direction.Y, box.Min.Y, box.Max.Y, ref enter, ref exit)
               || !Slab(Origin.Z, Direction.Z, box.Min.Z, box.Max.Z, ref enter, ref exit);

        static bool Slab(float o, float d, float min, float max, ref float enter, ref float exit)
        {
            min -= margin;
            max += margin;
            if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
            float t1 = (min - o) / d, t2 = (max - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            return enter <= exit;
        }
    }

    /// <summary>Keeps the hit when it is nearer than the nearest so far; the same shape offered again changes nothing.</summary>
    public void Offer(RigidBodyShape shape, Collider owner, JVector normal, float lambda)
    {
        if (lambda > Lambda || shape == Shape) return;
        if (lambda == Lambda && Shape is not null) { Tied = true; return; }
        Tied = false;
        Shape = shape;
        Owner = owner;
        Normal = normal;
        Lambda = lambda;
    }
}
