using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A box of full side lengths <see cref="size"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 extent = Vector3.One;

    public Vector3 size { get => extent; set { if (extent != value) { extent = value; MarkChanged(); } } }

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        var s = Vector3.Abs(extent * scale);
        yield return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    float r = 0.5f;

    public float radius { get => r; set { if (r != value) { r = value; MarkChanged(); } } }

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        yield return new SphereShape(MathF.Max(r * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f));
    }
}

/// <summary>The convex hull of a set of points in the object's local space.</summary>
public sealed class ConvexCollider : Collider
{
    Vector3[] cloud = [];

    public Vector3[] points { get => cloud; set { cloud = value ?? []; MarkChanged(); } }

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        if (cloud.Length < 4) yield break;
        yield return new PointCloudShape(cloud.Select(p => (p * scale).ToJ()).ToArray());
    }
}

/// <summary>
/// Static triangle geometry (road, walls). Triangles are solid from their front side only:
/// the side their normal (v1 − v0) × (v2 − v0) points to.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? geometry;

    public Mesh? sharedMesh { get => geometry; set { geometry = value; MarkChanged(); } }

    internal override bool CanBeDynamic => false;

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        if (geometry is null || geometry.Vertices.Length == 0) return [];
        var verts = geometry.Vertices.Select(v => (v * scale).ToJ()).ToArray();
        var indices = geometry.SubMeshes.SelectMany(s => s).ToArray();
        if (indices.Length < 3) return [];
        var mesh = new TriangleMesh(verts, indices, true);
        return TriangleShape.CreateAllShapes(mesh);
    }
}
