using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The fixed shapes (static colliders never moved) around a ray that is cast again and again from
/// about the same place, such as a wheel's suspension: taken from the library's tree once for a
/// region round the ray, then looked at alone while the ray stays inside that region and no fixed
/// collider came or went. They are kept with their boxes for a first, cheap test; a shape that passes
/// it is tested with its own ray test, so a hit is the one the tree would report.
/// </summary>
sealed class NearbyFixedShapes
{
    // How far round the ray the region reaches, and how many seconds of the caller's motion it is
    // stretched ahead by: a wheel at speed then stays inside it for a few dozen steps.
    const float Reach = 1.5f, Ahead = 0.5f;

    // A shape with what the tests after the first read: its owner and, for a triangle, its corners
    // where they stand (a fixed shape's do not move while it is kept). The boxes for the first test
    // are kept apart, so the scan over them reads nothing else.
    struct Item
    {
        public RigidBodyShape Shape;
        public Collider Owner;
        public bool IsTriangle;
        public JVector A, B, C;
    }

    Item[] items = new Item[32];
    JBoundingBox[] boxes = new JBoundingBox[32];
    int count;
    JBoundingBox region;
    int version = -1;

    /// <summary>Whether the shapes kept are all the fixed shapes the ray can meet.</summary>
    public bool Covers(in RayQuery ray, int fixedVersion) =>
        version == fixedVersion
        && ray.Min.X >= region.Min.X && ray.Min.Y >= region.Min.Y && ray.Min.Z >= region.Min.Z
        && ray.Max.X <= region.Max.X && ray.Max.Y <= region.Max.Y && ray.Max.Z <= region.Max.Z;

    /// <summary>
    /// Takes the fixed shapes whose boxes meet a region round the ray, stretched along
    /// <paramref name="velocity"/>, from the tree; <paramref name="found"/> is scratch space.
    /// </summary>
    public void Refill(PhysicsWorld world, List<IDynamicTreeProxy> found, in RayQuery ray, JVector velocity, int fixedVersion)
    {
        var margin = new JVector(Reach, Reach, Reach);
        var shift = velocity * Ahead;
        region = new JBoundingBox(JVector.Min(ray.Min, ray.Min + shift) - margin, JVector.Max(ray.Max, ray.Max + shift) + margin);
        version = fixedVersion;
        count = 0;
        found.Clear();
        world.World.DynamicTree.Query(found, region);
        foreach (var proxy in found)
        {
            if (proxy is not RigidBodyShape shape || world.OwnerOf(shape) is not { ProxiesActive: false } owner || owner.StaticBody != shape.RigidBody) continue;
            if (count == items.Length)
            {
                Array.Resize(ref items, count * 2);
                Array.Resize(ref boxes, count * 2);
            }
            var item = new Item { Shape = shape, Owner = owner };
            if (shape is TriangleShape triangle)
            {
                item.IsTriangle = true;
                triangle.GetWorldVertices(out item.A, out item.B, out item.C);
            }
            boxes[count] = shape.WorldBoundingBox;
            items[count++] = item;
        }
        found.Clear();
    }

    /// <summary>Offers <paramref name="ray"/> every kept shape it may meet; its direction is of unit length.</summary>
    public void CastRay(ref RayQuery ray)
    {
        for (int i = 0; i < count; i++)
        {
            ref readonly var box = ref boxes[i];
            if (!ray.MayHit(box)) continue;
            ref readonly var item = ref items[i];
            var shape = item.Shape;
            if (item.IsTriangle ? ClearlyMisses(ray, item.A, item.B, item.C) : ray.EntersBeyondNearest(box)) continue;
            var owner = item.Owner;
            if ((!ray.HitTriggers && owner.isTrigger) || shape.RigidBody == ray.Ignore) continue;
            // The tree passes a ray to a shape only through its box (the same box, a fixed shape's
            // leaf holds no more): one that grazes the box's edge misses there too.
            if (!box.RayIntersect(ray.Origin, ray.Direction, out _)) continue;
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
    static bool ClearlyMisses(in RayQuery ray, in JVector a, in JVector b, in JVector c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = JVector.Cross(ray.Direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) <= 1e-4f * e1.Length() * e2.Length()) return false;
        float inv = 1f / det;
        var s = ray.Origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeMargin || u > 1 + EdgeMargin) return true;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(ray.Direction, q) * inv;
        if (v < -EdgeMargin || u + v > 1 + EdgeMargin) return true;
        float distance = JVector.Dot(e2, q) * inv;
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
