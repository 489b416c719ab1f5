using System.Numerics;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// A GPU mesh in dynamic buffers, refilled and drawn in one call: positions, picture
/// coordinates, a spare vector per vertex (in the normal slot), colours and 16-bit indices.
/// The buffers grow when a fill needs more; only the part filled is sent and drawn.
/// </summary>
sealed class StreamMesh : IDisposable
{
    public const int MaxVertices = 65535;

    RlMesh mesh;
    bool loaded;
    int vertexCount, indexCount;

    public int VertexCapacity { get; private set; }
    public int IndexCapacity { get; private set; }

    void Reserve(int vertices, int indices)
    {
        if (loaded && vertices <= VertexCapacity && indices <= IndexCapacity) return;
        Dispose();
        VertexCapacity = Math.Min(MaxVertices, Grow(vertices));
        int triangles = (Grow(indices) + 2) / 3;
        IndexCapacity = triangles * 3;
        mesh = new RlMesh(VertexCapacity, triangles);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        UploadMesh(ref mesh, true);
        loaded = true;
    }

    static int Grow(int n)
    {
        int size = 256;
        while (size < n) size *= 2;
        return size;
    }

    /// <summary>Sends a fill; every index must be below the vertex count.</summary>
    public unsafe void Fill(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Vector3> extra, ReadOnlySpan<RlColor> colors, ReadOnlySpan<ushort> indices)
    {
        if (positions.Length > MaxVertices) throw new ArgumentOutOfRangeException(nameof(positions), "One draw indexes at most 65,535 vertices.");
        vertexCount = positions.Length;
        indexCount = indices.Length - indices.Length % 3;
        if (vertexCount == 0 || indexCount == 0) return;
        Reserve(vertexCount, indexCount);
        fixed (Vector3* p = positions) UpdateMeshBuffer(mesh, 0, p, vertexCount * sizeof(Vector3), 0);
        fixed (Vector2* p = uvs) UpdateMeshBuffer(mesh, 1, p, vertexCount * sizeof(Vector2), 0);
        fixed (Vector3* p = extra) UpdateMeshBuffer(mesh, 2, p, vertexCount * sizeof(Vector3), 0);
        fixed (RlColor* p = colors) UpdateMeshBuffer(mesh, 3, p, vertexCount * sizeof(RlColor), 0);
        fixed (ushort* p = indices) UpdateMeshBuffer(mesh, 6, p, indexCount * sizeof(ushort), 0);
    }

    /// <summary>Draws the last fill with world coordinates as they are.</summary>
    public void Draw(RlMaterial material)
    {
        if (!loaded || vertexCount == 0 || indexCount == 0) return;
        var part = mesh;
        part.VertexCount = vertexCount;
        part.TriangleCount = indexCount / 3;
        DrawMesh(part, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (!loaded) return;
        UnloadMesh(mesh);
        loaded = false;
        VertexCapacity = IndexCapacity = 0;
    }
}
