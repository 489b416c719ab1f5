using System.Numerics;

namespace Engine;

/// <summary>One level of a <see cref="LodGroup"/>: drawn while the group fills at least this share of the screen height.</summary>
public sealed record Lod(float screenRelativeTransitionHeight, MeshRenderer[] renderers);

/// <summary>
/// Levels of detail: renderers of several levels of which a drawing host shows one per camera,
/// chosen by how much of the screen's height the group fills. Levels go from the most detailed
/// to the least, each with a lower threshold; below the last one nothing of the group is drawn.
/// The size is measured round a reference point in the group's own space.
/// </summary>
public sealed class LodGroup : Component
{
    Lod[] lods = [];

    /// <summary>Centre of the group's bounds, in its own space.</summary>
    public Vector3 localReferencePoint { get; set; }
    /// <summary>Largest extent of the group's bounds, in its own units.</summary>
    public float size { get; set; } = 1f;

    public int lodCount => lods.Length;

    public Lod[] GetLods() => (Lod[])lods.Clone();

    /// <summary>The levels as set, without a copy: what a drawing host reads every frame.</summary>
    public IReadOnlyList<Lod> Levels => lods;

    public void SetLods(Lod[] levels) => lods = (Lod[])levels.Clone();

    /// <summary>Fits the reference point and size round every renderer of every level.</summary>
    public void RecalculateBounds()
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var toLocal = Transform.WorldToLocal;
        foreach (var level in lods)
            foreach (var r in level.renderers)
            {
                if (!r.Alive() || r.Mesh is not { Vertices.Length: > 0 } mesh) continue;
                var (a, b) = mesh.Bounds();
                var toGroup = r.Transform.LocalToWorld * toLocal;
                for (int corner = 0; corner < 8; corner++)
                {
                    var p = new Vector3((corner & 1) == 0 ? a.X : b.X, (corner & 2) == 0 ? a.Y : b.Y, (corner & 4) == 0 ? a.Z : b.Z);
                    p = Vector3.Transform(p, toGroup);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
        if (min.X > max.X) return;   // nothing to measure: keep what was set
        localReferencePoint = (min + max) / 2;
        var extent = max - min;
        size = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
    }

    /// <summary>The share of the screen's height the group fills, seen from a camera there with that vertical field of view.</summary>
    public float ScreenRelativeHeight(Vector3 cameraPosition, float fieldOfViewDegrees)
    {
        var s = Transform.LossyScale;
        float worldSize = size * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float distance = Vector3.Distance(Transform.TransformPoint(localReferencePoint), cameraPosition);
        float halfView = MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad / 2);
        return distance <= 1e-4f || halfView <= 0 ? float.PositiveInfinity : worldSize / (2 * distance * halfView);
    }

    /// <summary>The level drawn at a screen share: the first whose threshold it reaches; −1 below the last (nothing drawn).</summary>
    public int LevelFor(float screenRelativeHeight)
    {
        for (int i = 0; i < lods.Length; i++)
            if (screenRelativeHeight >= lods[i].screenRelativeTransitionHeight) return i;
        return -1;
    }
}
