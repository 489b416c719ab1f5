using System.Runtime.CompilerServices;

namespace Engine.Raylib;

/// <summary>The longest triangle edge of each sub-mesh of a mesh, in its own units, worked out once per mesh version.</summary>
sealed class FaceSizes
{
    sealed record Entry(int Version, float[] LongestEdges);

    readonly ConditionalWeakTable<Mesh, Entry> entries = new();

    /// <summary>Infinite for meshes rebuilt as they are drawn, whose faces are not worth measuring every frame.</summary>
    public float LongestEdge(Mesh mesh, int subMesh)
    {
        if (mesh.Dynamic) return float.PositiveInfinity;
        if (!entries.TryGetValue(mesh, out var entry) || entry.Version != mesh.Version)
        {
            entry = new Entry(mesh.Version, mesh.SubMeshes.Select(indices => Longest(mesh.Vertices, indices)).ToArray());
            entries.AddOrUpdate(mesh, entry);
        }
        return subMesh < entry.LongestEdges.Length ? entry.LongestEdges[subMesh] : float.PositiveInfinity;
    }

    static float Longest(System.Numerics.Vector3[] v, int[] indices)
    {
        float longest = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (v[indices[i]], v[indices[i + 1]], v[indices[i + 2]]);
            longest = MathF.Max(longest, MathF.Max((a - b).LengthSquared(), MathF.Max((b - c).LengthSquared(), (c - a).LengthSquared())));
        }
        return MathF.Sqrt(longest);
    }
}
