using System.Numerics;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>
/// Shared vertex storage of a <see cref="StaticBatch"/>: up to 65,535 vertices of its meshes in
/// one vertex array (raylib draws with 16-bit indices), and an index buffer that each frame
/// holds, one merged draw after the other, the indices of the pieces in view. The vertices are
/// written from the meshes themselves when pieces have come in, so no copy of them is kept here.
/// </summary>
sealed class StaticChunk : IDisposable
{
    public const int MaxVertices = 65535;
    // raylib's attribute locations, which its shaders are linked with.
    const uint PositionSlot = 0, TexCoordSlot = 1, NormalSlot = 2, ColourSlot = 3;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    readonly List<(WeakReference<Mesh> source, int[] vertices)> runs = new();
    readonly uint[] vertexBuffers = new uint[4];
    uint indexBuffer;
    int indexCapacity, parts;
    bool dirty;
    // This frame's index list and how much of it the index buffer holds.
    ushort[] frameIndices = new ushort[4096];
    int frameCount, uploaded;
    long frame = -1;

    public StaticChunk(StaticBatch batch) => Batch = batch;

    public StaticBatch Batch { get; }
    public uint Vao { get; private set; }
    public int VertexCount { get; private set; }
    /// <summary>Pieces of live meshes stored here; at none the chunk can go.</summary>
    public int Parts => parts;

    /// <summary>Takes these vertices of <paramref name="source"/> at the end; returns the index of the first.</summary>
    public int Add(Mesh source, int[] vertices)
    {
        if (VertexCount + vertices.Length > MaxVertices) throw new InvalidOperationException("A static chunk holds at most 65,535 vertices.");
        int first = VertexCount;
        runs.Add((new WeakReference<Mesh>(source), vertices));
        VertexCount += vertices.Length;
        parts++;
        dirty = true;
        return first;
    }

    public void Release() => parts--;

    /// <summary>Writes the vertex buffers again when pieces came in since the last time.</summary>
    public unsafe void Upload()
    {
        if (!dirty) return;
        dirty = false;
        var positions = new Vector3[VertexCount];
        var normals = new Vector3[VertexCount];
        var uvs = new Vector2[VertexCount];
        var colours = new RlColor[VertexCount];
        int at = 0;
        foreach (var (reference, vertices) in runs)
        {
            // A mesh gone meanwhile leaves its place unused: nothing indexes it any more.
            if (!reference.TryGetTarget(out var source)) { at += vertices.Length; continue; }
            bool hasNormals = source.Normals.Length == source.Vertices.Length;
            bool hasUvs = source.UVs.Length == source.Vertices.Length;
            bool hasColours = source.Colors.Length == source.Vertices.Length;
            foreach (int v in vertices)
            {
                positions[at] = source.Vertices[v];
                normals[at] = hasNormals ? source.Normals[v] : Vector3.UnitY;
                uvs[at] = hasUvs ? source.UVs[v] : Vector2.Zero;
                colours[at] = hasColours ? Colors.ToRaylib(source.Colors[v]) : new RlColor(255, 255, 255, 255);
                at++;
            }
        }
        if (Vao == 0) Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        fixed (Vector3* p = positions) Attribute(0, PositionSlot, p, VertexCount * 12, 3, GlFloat, false);
        fixed (Vector2* p = uvs) Attribute(1, TexCoordSlot, p, VertexCount * 8, 2, GlFloat, false);
        fixed (Vector3* p = normals) Attribute(2, NormalSlot, p, VertexCount * 12, 3, GlFloat, false);
        fixed (RlColor* p = colours) Attribute(3, ColourSlot, p, VertexCount * 4, 4, GlUnsignedByte, true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    unsafe void Attribute(int buffer, uint slot, void* data, int bytes, int components, int type, bool normalised)
    {
        if (vertexBuffers[buffer] != 0) Rlgl.UnloadVertexBuffer(vertexBuffers[buffer]);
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
