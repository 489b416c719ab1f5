using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// The ribbon of one skid trail, kept until a point comes or goes or the trail's look changes:
/// two vertices a point, lifted off the ground along its normal, joined within each segment.
/// u runs across the ribbon; each vertex carries the time its point dies and the fade length
/// (in the spare vector), so the shader fades it without a rebuild.
/// </summary>
sealed class TrailRibbon
{
    Vector3[] positions = [];
    Vector2[] uvs = [];
    Vector3[] timing = [];
    RlColor[] colors = [];
    ushort[] indices = [];
    int version = -1, indexCount;
    (Color color, float lift, float lifetime, float fade) look;

    public int VertexCount { get; private set; }

    public void Update(SkidTrail trail)
    {
        var now = (trail.color, trail.lift, trail.lifetime, trail.fadeDuration);
        if (version == trail.Version && look == now) return;
        (version, look) = (trail.Version, now);
        Build(trail);
    }

    public void AppendTo(EffectBatch batch)
    {
        if (indexCount == 0) return;
        batch.Append(positions.AsSpan(0, VertexCount), uvs.AsSpan(0, VertexCount), timing.AsSpan(0, VertexCount),
            colors.AsSpan(0, VertexCount), indices.AsSpan(0, indexCount));
    }

    void Build(SkidTrail trail)
    {
        int n = trail.pointCount;
        if (positions.Length < n * 2)
        {
            int size = Math.Max(n * 2, positions.Length * 2);
            Array.Resize(ref positions, size);
            Array.Resize(ref uvs, size);
            Array.Resize(ref timing, size);
            Array.Resize(ref colors, size);
            Array.Resize(ref indices, size * 3);
        }
        VertexCount = n * 2;
        indexCount = 0;
        var tint = trail.color;
        TrailPoint previous = default, p = default, next = n > 0 ? trail.GetPoint(0) : default;
        for (int i = 0; i < n; i++)
        {
            (previous, p) = (p, next);
            if (i + 1 < n) next = trail.GetPoint(i + 1);
            bool joinsBack = i > 0 && !p.StartsSegment;
            bool joinsOn = i + 1 < n && !next.StartsSegment;
            // Square to the path, averaged over the two pieces that meet here.
            var tangent = (joinsBack ? SafeNormal(p.Position - previous.Position) : Vector3.Zero)
                        + (joinsOn ? SafeNormal(next.Position - p.Position) : Vector3.Zero);
            var side = SafeNormal(Vector3.Cross(p.Normal, tangent));
            if (side == Vector3.Zero) side = SafeNormal(Vector3.Cross(p.Normal, Vector3.UnitZ));
            var centre = p.Position + p.Normal * trail.lift;
            var half = side * (p.Width * 0.5f);
            int v = i * 2;
            positions[v] = centre - half; positions[v + 1] = centre + half;
            uvs[v] = new(0, 0); uvs[v + 1] = new(1, 0);
            timing[v] = timing[v + 1] = new Vector3(p.Time + trail.lifetime, trail.fadeDuration, 0);
            colors[v] = colors[v + 1] = Colors.ToRaylib(tint.WithAlpha(tint.a * p.Intensity));
            if (!joinsBack) continue;
            indices[indexCount++] = (ushort)(v - 2); indices[indexCount++] = (ushort)(v - 1); indices[indexCount++] = (ushort)(v + 1);
            indices[indexCount++] = (ushort)(v - 2); indices[indexCount++] = (ushort)(v + 1); indices[indexCount++] = (ushort)v;
        }
    }

    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}
