using System.Numerics;

namespace Engine;

/// <summary>One square cell of the ground plane and the part of a mesh whose triangles lie in it.</summary>
public readonly record struct MeshSector(int X, int Z, Mesh Mesh);

/// <summary>
/// Cuts a mesh that spans a wide area into pieces by square cells of the ground plane (X, Z),
/// so that the visibility test, which works on each drawn mesh's bounds, can skip the pieces
/// out of view. A triangle goes to the cell its centre lies in, so no triangle is cut or lost;
/// each piece keeps the source's submesh slots (a slot may be empty) and copies only the
/// vertices it uses.
/// </summary>
public static class MeshSectors
{
    public static List<MeshSector> Split(Mesh mesh, float cellSize, string name = "Sector")
    {
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A cell needs a positive size.");
        var source = mesh.SubMeshes.Count > 0
            ? mesh.SubMeshes
            : [Enumerable.Range(0, mesh.Vertices.Length - mesh.Vertices.Length % 3).ToArray()];
        var cells = new Dictionary<(int x, int z), Piece>();
        for (int s = 0; s < source.Count; s++)
        {
            var indices = source[s];
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if ((uint)a >= mesh.Vertices.Length || (uint)b >= mesh.Vertices.Length || (uint)c >= mesh.Vertices.Length) continue;
                var centre = (mesh.Vertices[a] + mesh.Vertices[b] + mesh.Vertices[c]) / 3;
                var key = ((int)MathF.Floor(centre.X / cellSize), (int)MathF.Floor(centre.Z / cellSize));
                if (!cells.TryGetValue(key, out var piece)) cells[key] = piece = new Piece(source.Count);
                piece.Add(s, a, b, c);
            }
        }
        // Row by row, so the pieces come out in the same order on every run.
        return cells.OrderBy(kv => kv.Key.z).ThenBy(kv => kv.Key.x)
            .Select(kv => new MeshSector(kv.Key.x, kv.Key.z, kv.Value.ToMesh(mesh, $"{name} {kv.Key.x},{kv.Key.z}")))
            .ToList();
    }

    sealed class Piece(int subMeshCount)
    {
        readonly Dictionary<int, int> remap = new();
        readonly List<int> used = new();
        readonly List<int>[] subs = Enumerable.Range(0, subMeshCount).Select(_ => new List<int>()).ToArray();

        public void Add(int subMesh, int a, int b, int c)
        {
            var list = subs[subMesh];
            list.Add(Map(a)); list.Add(Map(b)); list.Add(Map(c));
        }

        int Map(int v)
        {
            if (!remap.TryGetValue(v, out int local))
            {
                local = used.Count;
                remap[v] = local;
                used.Add(v);
            }
            return local;
        }

        public Mesh ToMesh(Mesh source, string name)
        {
            var mesh = new Mesh
            {
                Name = name,
                Dynamic = source.Dynamic,
                Vertices = Pick(source.Vertices),
                Normals = Pick(source.Normals),
                UVs = Pick(source.UVs),
                Colors = Pick(source.Colors),
            };
            foreach (var s in subs) mesh.SubMeshes.Add(s.ToArray());
            return mesh;

            // Per-vertex data that does not match the vertices stays left out, as in the source.
            T[] Pick<T>(T[] all) => all.Length == source.Vertices.Length ? used.Select(v => all[v]).ToArray() : [];
        }
    }
}
