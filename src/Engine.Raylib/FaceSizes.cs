using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Raylib;

/// <summary>
/// What the faces of each sub-mesh of a mesh are like, worked out once per mesh version: the
/// longest triangle edge, in the mesh's own units, and whether every face is of one colour.
/// </summary>
sealed class FaceSizes
{
    sealed record Entry(int Version, float[] LongestEdges, bool[] FlatColoured);

    readonly ConditionalWeakTable<Mesh, Entry> entries = new();

    /// <summary>Infinite for meshes rebuilt as they are drawn, whose faces are not worth measuring every frame.</summary>
    public float LongestEdge(Mesh mesh, int subMesh)
    {
        if (mesh.Dynamic) return float.PositiveInfinity;
        var entry = Of(mesh);
        return subMesh < entry.LongestEdges.Length ? entry.LongestEdges[subMesh] : float.PositiveInfinity;
    }

    /// <summary>
    /// Whether the three corners of every face share one normal and one colour: lit per vertex,
    /// such a face is one colour, which need not be interpolated across it.
    /// </summary>
    public bool FlatColoured(Mesh mesh, int subMesh)
    {
        if (mesh.Dynamic) return false;
        var entry = Of(mesh);
        return subMesh < entry.FlatColoured.Length && entry.FlatColoured[subMesh];
    }

    Entry Of(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var entry) || entry.Version != mesh.Version)
        {
            entry = new Entry(mesh.Version, mesh.SubMeshes.Select(indices => Longest(mesh.Vertices, indices)).ToArray(),
                mesh.SubMeshes.Select(indices => Flat(mesh, indices)).ToArray());
            entries.AddOrUpdate(mesh, entry);
        }
        return entry;
    }

    static float Longest(Vector3[] v, int[] indices)
    {
        float longest = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (v[indices[i]], v[indices[i + 1]], v[indices[i + 2]]);
            longest = MathF.Max(longest, MathF.Max((a - b).LengthSquared(), MathF.Max((b - c).LengthSquared(), (c - a).LengthSquared())));
        }
        return MathF.Sqrt(longest);
    }

    // Normals as far apart as rounding leaves those of one face light it the same to well under a step of 8-bit colour.
    const float SameNormal = 1e-8f;

    static bool Flat(Mesh mesh, int[] indices)
    {
        bool normals = mesh.Normals.Length == mesh.Vertices.Length, colours = mesh.Colors.Length == mesh.Vertices.Length;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (normals && (Vector3.DistanceSquared(mesh.Normals[a], mesh.Normals[b]) > SameNormal
                || Vector3.DistanceSquared(mesh.Normals[a], mesh.Normals[c]) > SameNormal)) return false;
            if (colours && (mesh.Colors[a] != mesh.Colors[b] || mesh.Colors[a] != mesh.Colors[c])) return false;
        }
        return true;
    }
}
