using System.Numerics;
using System.Runtime.InteropServices;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>
/// Shared vertex storage of a <see cref="StaticBatch"/>: up to 65,535 vertices of its meshes in
/// one vertex array (raylib draws with 16-bit indices), and an index buffer that each frame
/// holds, one merged draw after the other, the indices of the pieces in view. Pieces are taken
/// until the chunk is first drawn; its vertices are then written once and their copy here let go.
/// </summary>
sealed class StaticChunk : IDisposable
{
    public const int MaxVertices = 65535;
    // raylib's attribute locations, which its shaders are linked with.
    const uint PositionSlot = 0, TexCoordSlot = 1, NormalSlot = 2, ColourSlot = 3;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    // The vertices taken, until they are written.
    List<Vector3>? positions = new(), normals = new();
    List<Vector2>? uvs = new();
    List<RlColor>? colours = new();
    readonly uint[] vertexBuffers = new uint[4];
    uint indexBuffer;
    int indexCapacity, parts;
    // This frame's index list and how much of it the index buffer holds.
    ushort[] frameIndices = new ushort[4096];
    int frameCount, uploaded;
    long frame = -1;

    public StaticChunk(StaticBatch batch) => Batch = batch;

    public StaticBatch Batch { get; }
    public uint Vao { get; private set; }
    public int VertexCount { get; private set; }
    /// <summary>Whether it still takes pieces: not yet written and not full.</summary>
    public bool Open => positions is not null && VertexCount < MaxVertices;
    /// <summary>Pieces of live meshes stored here; at none the chunk can go.</summary>
    public int Parts => parts;

    /// <summary>
    /// Takes these vertices of <paramref name="source"/> at the end; returns the index of the first,
    /// and whether some vertex colour among them is less than opaque.
    /// </summary>
    public int Add(Mesh source, List<int> vertices, out bool translucent)
    {
        translucent = false;
        if (positions is null || VertexCount + vertices.Count > MaxVertices) throw new InvalidOperationException("The chunk takes no more vertices.");
        int first = VertexCount;
        bool hasNormals = source.Normals.Length == source.Vertices.Length;
        bool hasUvs = source.UVs.Length == source.Vertices.Length;
        bool hasColours = source.Colors.Length == source.Vertices.Length;
        foreach (int v in vertices)
        {
            positions.Add(source.Vertices[v]);
            normals!.Add(hasNormals ? source.Normals[v] : Vector3.UnitY);
            uvs!.Add(hasUvs ? source.UVs[v] : Vector2.Zero);
            var colour = hasColours ? Colors.ToRaylib(source.Colors[v]) : new RlColor(255, 255, 255, 255);
            translucent |= colour.A < 255;
            colours!.Add(colour);
        }
        VertexCount += vertices.Count;
        parts++;
        return first;
    }

    public void Release() => parts--;

    /// <summary>Writes the vertex buffers, once: pieces that come later go to a chunk of their own.</summary>
    public unsafe void Upload()
    {
        if (positions is null || VertexCount == 0) return;
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        fixed (Vector3* p = CollectionsMarshal.AsSpan(positions)) Attribute(0, PositionSlot, p, VertexCount * 12, 3, GlFloat, false);
        fixed (Vector2* p = CollectionsMarshal.AsSpan(uvs)) Attribute(1, TexCoordSlot, p, VertexCount * 8, 2, GlFloat, false);
        fixed (Vector3* p = CollectionsMarshal.AsSpan(normals)) Attribute(2, NormalSlot, p, VertexCount * 12, 3, GlFloat, false);
        fixed (RlColor* p = CollectionsMarshal.AsSpan(colours)) Attribute(3, ColourSlot, p, VertexCount * 4, 4, GlUnsignedByte, true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        (positions, normals, uvs, colours) = (null, null, null, null);
    }

    unsafe void Attribute(int buffer, uint slot, void* data, int bytes, int components, int type, bool normalised)
    {
        vertexBuffers[buffer] = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(slot, components, type, normalised, 0, 0);
        Rlgl.EnableVertexAttribute(slot);
    }

    /// <summary>
    /// Appends a merged draw's pieces to frame <paramref name="frameNumber"/>'s index list (the first
    /// call of a frame starts it anew); returns where they start in it.
    /// </summary>
    public int Append(long frameNumber, List<ushort[]> pieces)
    {
        if (frameNumber != frame) (frame, frameCount, uploaded) = (frameNumber, 0, 0);
        int start = frameCount;
        foreach (var piece in pieces)
        {
            if (frameCount + piece.Length > frameIndices.Length) Array.Resize(ref frameIndices, Math.Max(frameIndices.Length * 2, frameCount + piece.Length));
            piece.CopyTo(frameIndices, frameCount);
            frameCount += piece.Length;
        }
        return start;
    }

    /// <summary>Sends the index list's part appended since the last call to the index buffer, which grows when it must.</summary>
    public unsafe void UploadFrame()
    {
        if (frameCount == uploaded || Vao == 0) return;
        // Bound to this vertex array: binding an index buffer changes the bound array's.
        Rlgl.EnableVertexArray(Vao);
        if (frameCount > indexCapacity)
        {
            // A new buffer takes the whole list: draws already made keep the old one until they are done.
            if (indexBuffer != 0) Rlgl.UnloadVertexBuffer(indexBuffer);
            indexCapacity = Math.Max(frameCount, frameIndices.Length);
            indexBuffer = Rlgl.LoadVertexBufferElement(null, indexCapacity * 2, true);
            uploaded = 0;
        }
        fixed (ushort* p = frameIndices) Rlgl.UpdateVertexBufferElements(indexBuffer, p + uploaded, (frameCount - uploaded) * 2, uploaded * 2);
        uploaded = frameCount;
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        for (int i = 0; i < vertexBuffers.Length; i++)
            if (vertexBuffers[i] != 0) { Rlgl.UnloadVertexBuffer(vertexBuffers[i]); vertexBuffers[i] = 0; }
        if (indexBuffer != 0) Rlgl.UnloadVertexBuffer(indexBuffer);
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        (indexBuffer, indexCapacity, Vao) = (0, 0, 0);
    }
}
