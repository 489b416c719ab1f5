using System.Numerics;

namespace Engine;

/// <summary>One piece to merge: a submesh of a mesh, placed by a matrix.</summary>
public readonly record struct MeshMergeEntry(Mesh Mesh, int SubMesh, Matrix4x4 Placement);

/// <summary>
/// Merges submeshes of several meshes into one new mesh, copying only the vertices each piece
/// uses and applying its placement to positions and normals. The engine's meshes index with
/// 32 bits, so a merged mesh may hold any number of vertices; a drawing host that indexes with
/// fewer bits cuts it into pieces when it uploads it.
/// </summary>
public static class MeshMerge
{
    /// <param name="oneSubMesh">True: everything in one submesh; false: each entry becomes its own submesh, in order.</param>
    public static Mesh Merge(IReadOnlyList<MeshMergeEntry> entries, bool oneSubMesh, string name = "Merged mesh")
    {
        bool anyColors = entries.Any(e => e.Mesh.Colors.Length == e.Mesh.Vertices.Length && e.Mesh.Vertices.Length > 0);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var subMeshes = new List<List<int>>();
        if (oneSubMesh) subMeshes.Add(new List<int>());
        var remap = new Dictionary<int, int>();

        foreach (var entry in entries)
        {
            var indices = IndicesOf(entry.Mesh, entry.SubMesh);
            var target = oneSubMesh ? subMeshes[0] : new List<int>();
            if (!oneSubMesh) subMeshes.Add(target);
            AppendPiece(entry, indices, target);
        }

        var mesh = new Mesh
        {
            Name = name,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UVs = uvs.ToArray(),
            Colors = anyColors ? colors.ToArray() : [],
        };
        foreach (var s in subMeshes) mesh.SubMeshes.Add(s.ToArray());
        return mesh;

        void AppendPiece(in MeshMergeEntry entry, int[] indices, List<int> target)
        {
            var source = entry.Mesh;
            var m = entry.Placement;
            // Normals go through the inverse transpose, so a stretched piece keeps them square to its faces.
            var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
            // A mirroring placement turns the winding around; swap two corners to keep the front faces.
            bool mirrored = m.GetDeterminant() < 0;
            bool hasNormals = source.Normals.Length == source.Vertices.Length;
            bool hasUvs = source.UVs.Length == source.Vertices.Length;
            bool hasColors = source.Colors.Length == source.Vertices.Length;
            remap.Clear();
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if ((uint)a >= source.Vertices.Length || (uint)b >= source.Vertices.Length || (uint)c >= source.Vertices.Length) continue;
                target.Add(Map(a));
                if (mirrored) { target.Add(Map(c)); target.Add(Map(b)); }
                else { target.Add(Map(b)); target.Add(Map(c)); }
            }

            int Map(int v)
            {
                if (remap.TryGetValue(v, out int merged)) return merged;
                merged = vertices.Count;
                remap[v] = merged;
                vertices.Add(Vector3.Transform(source.Vertices[v], m));
                var n = hasNormals ? Vector3.TransformNormal(source.Normals[v], normalMatrix) : Vector3.UnitY;
                normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(hasUvs ? source.UVs[v] : Vector2.Zero);
                if (anyColors) colors.Add(hasColors ? source.Colors[v] : Color.White);
                return merged;
            }
        }
    }

    /// <summary>The triangle list of a submesh; a mesh without index lists is one plain triangle list.</summary>
    static int[] IndicesOf(Mesh mesh, int subMesh)
    {
        if (mesh.SubMeshes.Count == 0)
            return subMesh == 0 ? Enumerable.Range(0, mesh.Vertices.Length - mesh.Vertices.Length % 3).ToArray() : [];
        return (uint)subMesh < (uint)mesh.SubMeshes.Count ? mesh.SubMeshes[subMesh] : [];
    }
}
