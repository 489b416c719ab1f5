using System.Numerics;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// A GPU mesh refilled every frame: positions, picture coordinates, colours and 16-bit indices
/// in dynamic buffers, grown when a frame needs more. Only the part filled this frame is sent
/// and drawn, in one draw call.
/// </summary>
sealed class StreamMesh : IDisposable
{
    public const int MaxVertices = 65535;

    RlMesh mesh;
    bool loaded, quadPattern;

    public int VertexCapacity { get; private set; }
    public int IndexCapacity { get; private set; }
    public long LastUsedFrame { get; set; }

    /// <summary>Makes room for this many vertices and indices; the contents are lost when it grows.</summary>
    public unsafe void Reserve(int vertices, int indices)
    {
        if (vertices > MaxVertices) throw new ArgumentOutOfRangeException(nameof(vertices), "One draw indexes at most 65,535 vertices.");
        if (loaded && vertices <= VertexCapacity && indices <= IndexCapacity) return;
        Dispose();
        VertexCapacity = Math.Min(MaxVertices, Grow(vertices));
        int triangles = (Grow(indices) + 2) / 3;
        IndexCapacity = triangles * 3;
        mesh = new RlMesh(VertexCapacity, triangles);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        UploadMesh(ref mesh, true);
        loaded = true;
        quadPattern = false;
    }

    /// <summary>Fills and sends the whole index buffer once as quads of four vertices (0-1-2, 0-2-3).</summary>
    public unsafe void UseQuadIndices()
    {
        if (!loaded || quadPattern) return;
        var idx = Indices;
        for (int q = 0; q * 6 + 5 < idx.Length && q * 4 + 3 < VertexCapacity; q++)
        {
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        UpdateMeshBuffer(mesh, 6, mesh.Indices, IndexCapacity * sizeof(ushort), 0);
        quadPattern = true;
    }

    static int Grow(int n)
    {
        int size = 64;
        while (size < n) size *= 2;
        return size;
    }

    public Span<Vector3> Positions => mesh.VerticesAs<Vector3>();
    public Span<Vector2> Uvs => mesh.TexCoordsAs<Vector2>();
    public Span<RlColor> Colors => mesh.ColorsAs<RlColor>();
    public Span<ushort> Indices => mesh.IndicesAs<ushort>();

    /// <summary>Sends the first vertices and indices and draws them with world coordinates as they are.</summary>
    public unsafe void Draw(int vertexCount, int indexCount, bool sendIndices, RlMaterial material)
    {
        if (!loaded || vertexCount == 0 || indexCount < 3) return;
        UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertexCount * sizeof(Vector3), 0);
        UpdateMeshBuffer(mesh, 1, mesh.TexCoords, vertexCount * sizeof(Vector2), 0);
        UpdateMeshBuffer(mesh, 3, mesh.Colors, vertexCount * 4, 0);
        if (sendIndices) UpdateMeshBuffer(mesh, 6, mesh.Indices, indexCount * sizeof(ushort), 0);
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
