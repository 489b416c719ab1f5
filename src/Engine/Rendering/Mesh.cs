using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry built in code. Triangles wind clockwise seen from their front
/// (the side their face normal (v1 − v0) × (v2 − v0) points to). Submeshes share the vertices and each get a material.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UVs { get; set; } = [];
    /// <summary>Per-vertex colours, multiplied with the material colour; empty means white.</summary>
    public Color[] Colors { get; set; } = [];
    public List<int[]> SubMeshes { get; } = new();
    /// <summary>Bumped on every change so a drawing host knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>A mesh whose vertices change often is kept in dynamic buffers by the host.</summary>
    public bool Dynamic { get; set; }
    /// <summary>The batch of still meshes this one is drawn with, if any (<see cref="Engine.StaticBatch.Add"/> sets it).</summary>
    public StaticBatch? StaticBatch { get; internal set; }

    public int[] Indices
    {
        get => SubMeshes.Count == 0 ? [] : SubMeshes[0];
        set { SubMeshes.Clear(); SubMeshes.Add(value); }
    }

    public int TriangleCount => SubMeshes.Sum(s => s.Length) / 3;

    public void MarkChanged() => Version++;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    /// <summary>Smooth normals from the triangles, weighted by their area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        foreach (var sub in SubMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = Vertices[sub[i]]; var b = Vertices[sub[i + 1]]; var c = Vertices[sub[i + 2]];
                var face = Vector3.Cross(b - a, c - a);
                n[sub[i]] += face; n[sub[i + 1]] += face; n[sub[i + 2]] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }
}
