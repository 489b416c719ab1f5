/*
 * Collects effect geometry in parallel CPU arrays that share one vertex numbering, then hands the
 * filled part to a StreamMesh. A draw starts with Clear, takes any mix of Quad and Append calls,
 * and ends with SendTo. Both adders make room through Grow, write behind the current counts and
 * only then advance them. Neither checks the vertex limit, so the caller asks Fits first and sends
 * the batch when the answer is no.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Vertices and indices of one draw of effects, gathered on the CPU before they are sent.</summary>
sealed class EffectBatch
{
    /// <summary>
    /// The starting sizes match: 1024 vertices are 256 squares, which need 256 * 6 = 1536 indices.
    /// </summary>
    Vector3[] positions = new Vector3[1024];
    Vector2[] uvs = new Vector2[1024];
    Vector3[] extra = new Vector3[1024];
    RlColor[] colors = new RlColor[1024];
    ushort[] indices = new ushort[1536];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public bool Fits(int vertices) => VertexCount + vertices <= StreamMesh.MaxVertices;

    /// <summary>
    /// Only the counts are reset; the arrays keep their size and old contents for the next batch to
    /// overwrite.
    /// </summary>
    public void Clear() => VertexCount = IndexCount = 0;

    /// <summary>A camera-facing square: <paramref name="right"/> and <paramref name="up"/> are half its sides.</summary>
    public void Quad(Vector3 centre, Vector3 right, Vector3 up, RlColor color)
    {
        Grow(4, 6);
        int v = VertexCount;
        positions[v] = centre - right - up; positions[v + 1] = centre + right - up;
        positions[v + 2] = centre + right + up; positions[v + 3] = centre - right + up;
        uvs[v] = new(0, 0); uvs[v + 1] = new(1, 0); uvs[v + 2] = new(1, 1); uvs[v + 3] = new(0, 1);
        // Written even though it is zero, since the slots may still hold values from an earlier
        // batch.
        extra[v] = extra[v + 1] = extra[v + 2] = extra[v + 3] = Vector3.Zero;
        colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = color;
        int i = IndexCount;
        // Two triangles share the diagonal from v to v + 2; with v = 4 the indices are 4, 5, 6 and
        // 4, 6, 7.
        indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
        indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        VertexCount += 4;
        IndexCount += 6;
    }

    /// <summary>Geometry built elsewhere, its indices counted from its own first vertex.</summary>
    public void Append(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector3> x, ReadOnlySpan<RlColor> c, ReadOnlySpan<ushort> idx)
    {
        // Room is made for p.Length vertices, so the other vertex spans should be just as long.
        Grow(p.Length, idx.Length);
        int v = VertexCount;
        p.CopyTo(positions.AsSpan(v));
        uv.CopyTo(uvs.AsSpan(v));
        x.CopyTo(extra.AsSpan(v));
        c.CopyTo(colors.AsSpan(v));
        // Shifted past the vertices already here: index 2 becomes 10 when 8 came before.
        for (int i = 0; i < idx.Length; i++) indices[IndexCount + i] = (ushort)(idx[i] + v);
        VertexCount += p.Length;
        IndexCount += idx.Length;
    }

    public void SendTo(StreamMesh mesh) => mesh.Fill(positions.AsSpan(0, VertexCount), uvs.AsSpan(0, VertexCount),
        extra.AsSpan(0, VertexCount), colors.AsSpan(0, VertexCount), indices.AsSpan(0, IndexCount));

    void Grow(int vertices, int moreIndices)
    {
        int need = VertexCount + vertices;
        if (need > positions.Length)
        {
            // Doubling keeps copies rare, while need wins for a large append: from 1024, needing
            // 1028 gives 2048, needing 5000 gives 5000.
            int size = Math.Max(need, positions.Length * 2);
            Array.Resize(ref positions, size);
            Array.Resize(ref uvs, size);
            Array.Resize(ref extra, size);
            Array.Resize(ref colors, size);
        }
        if (IndexCount + moreIndices > indices.Length) Array.Resize(ref indices, Math.Max(IndexCount + moreIndices, indices.Length * 2));
    }
}
