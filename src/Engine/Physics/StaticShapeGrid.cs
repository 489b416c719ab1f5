using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The shapes of static colliders that have never moved, filed by the square columns (x, z) their
/// boxes cover. A short ray (a wheel's suspension) then tests the few shapes of the one or two
/// columns it crosses instead of walking the library's tree over the whole circuit. Each shape
/// is tested with its own ray test, so a hit is the one the tree would report.
/// </summary>
sealed class StaticShapeGrid
{
    const float CellSize = 4f;
    // A shape covering more columns than this (a ground plane) is tested by every query instead.
    const int MaxCellsPerShape = 64;
    // A ray crossing more columns than this tests every shape once rather than column by column.
    const int MaxCellsPerRay = 1024;

    readonly struct Entry(RigidBodyShape shape, Collider owner, JBoundingBox box)
    {
        public readonly RigidBodyShape Shape = shape;
        public readonly Collider Owner = owner;
        public readonly JBoundingBox Box = box;
    }

    readonly List<Entry> entries = new();
    readonly List<bool> alive = new();
    readonly Dictionary<long, List<int>> cells = new();
    readonly List<int> large = new();
    readonly Dictionary<Collider, List<int>> byCollider = new();
    // Which query last looked at an entry, so a shape in several columns is tested once.
    int[] seen = [];
    int query;
    int dead;

    public int Count => entries.Count - dead;

    public bool Contains(Collider c) => byCollider.ContainsKey(c);

    public void Add(Collider c)
    {
        if (byCollider.ContainsKey(c) || c.Shapes.Count == 0) return;
        var own = new List<int>(c.Shapes.Count);
        foreach (var s in c.Shapes)
        {
            int index = entries.Count;
            var box = s.WorldBoundingBox;
            entries.Add(new Entry(s, c, box));
            alive.Add(true);
            own.Add(index);
            File(index, box);
        }
        byCollider[c] = own;
    }

    public void Remove(Collider c)
    {
        if (!byCollider.Remove(c, out var own)) return;
        foreach (int i in own) alive[i] = false;
        dead += own.Count;
        // Dead entries are skipped; once they are most of the grid it is filed anew.
        if (dead > 1024 && dead * 2 > entries.Count) Rebuild();
    }

    void File(int index, in JBoundingBox box)
    {
        int x0 = Cell(box.Min.X), x1 = Cell(box.Max.X), z0 = Cell(box.Min.Z), z1 = Cell(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape) { large.Add(index); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>(8);
                list.Add(index);
            }
    }

    void Rebuild()
    {
        var keep = byCollider.ToList();
        entries.Clear(); alive.Clear(); cells.Clear(); large.Clear(); byCollider.Clear();
        dead = 0;
        // In the order the colliders were first filed, so ties between equal hits fall the same way.
        keep.Sort((a, b) => a.Value[0].CompareTo(b.Value[0]));
        foreach (var (c, _) in keep) Add(c);
    }

    static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f) / CellSize);
    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>Offers <paramref name="ray"/> every filed shape near it; its direction is of unit length.</summary>
    public void CastRay(ref RayQuery ray)
    {
        if (entries.Count == 0) return;
        if (seen.Length < entries.Count) Array.Resize(ref seen, Math.Max(entries.Count, seen.Length * 2));
        if (++query == int.MaxValue) { Array.Clear(seen); query = 1; }
        int x0 = Cell(ray.Min.X), x1 = Cell(ray.Max.X), z0 = Cell(ray.Min.Z), z1 = Cell(ray.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerRay)
        {
            for (int i = 0; i < entries.Count; i++) Test(i, ref ray);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (cells.TryGetValue(Key(x, z), out var list))
                    foreach (int i in list) Test(i, ref ray);
        foreach (int i in large) Test(i, ref ray);
    }

    void Test(int i, ref RayQuery ray)
    {
        if (seen[i] == query) return;
        seen[i] = query;
        if (!alive[i]) return;
        var e = entries[i];
        if (!ray.MayHit(e.Box) || (!ray.HitTriggers && e.Owner.isTrigger) || e.Shape.RigidBody == ray.Ignore) return;
        if (!e.Shape.RayCast(ray.Origin, ray.Direction, out var normal, out float lambda) || lambda >= ray.MaxLambda) return;
        ray.Offer(e.Shape, e.Owner, normal, lambda);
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

    public RayQuery(JVector origin, JVector direction, float maxLambda, Jitter2.Dynamics.RigidBody? ignore, bool hitTriggers)
    {
        Ignore = ignore;
        Origin = origin;
        Direction = direction;
        MaxLambda = maxLambda;
        HitTriggers = hitTriggers;
        var end = origin + direction * maxLambda;
        Min = JVector.Min(origin, end);
        Max = JVector.Max(origin, end);
        Lambda = maxLambda;
    }

    /// <summary>Whether the segment's box meets <paramref name="box"/>; a cheap test before the shape's own.</summary>
    public readonly bool MayHit(in JBoundingBox box) =>
        box.Max.X >= Min.X && box.Min.X <= Max.X && box.Max.Y >= Min.Y && box.Min.Y <= Max.Y && box.Max.Z >= Min.Z && box.Min.Z <= Max.Z;

    /// <summary>
    /// Two shapes hit at exactly the same distance (a ray through the edge two triangles share):
    /// the tree's order of visiting picks one, and only the tree can say which.
    /// </summary>
    public bool Tied;

    /// <summary>Keeps the hit when it is nearer than the nearest so far.</summary>
    public void Offer(RigidBodyShape shape, Collider owner, JVector normal, float lambda)
    {
        if (lambda > Lambda) return;
        if (lambda == Lambda && Shape is not null) { Tied = true; return; }
        Tied = false;
        Shape = shape;
        Owner = owner;
        Normal = normal;
        Lambda = lambda;
    }
}
