using System.Numerics;
using System.Runtime.CompilerServices;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// One uploaded piece of a mesh: part of one submesh, small enough for 16-bit indices; <see cref="Name"/> is its mesh's, for benchmarks.
/// A piece of a static batch has no vertex array of its own: it is <see cref="Indices"/> into its <see cref="Chunk"/>'s.
/// <see cref="Translucent"/>: some vertex colour is less than opaque.
/// </summary>
public readonly record struct GpuMeshPart(int SubMesh, RlMesh Mesh, string Name, bool Translucent = false)
{
    internal StaticChunk? Chunk { get; init; }
    internal ushort[]? Indices { get; init; }
    public int VertexCount { get; init; } = Mesh.VertexCount;
}

/// <summary>The uploaded pieces of a mesh and its bounding sphere in local space.</summary>
public sealed class GpuMesh
{
    public List<GpuMeshPart> Parts { get; } = new();
    public Vector3 Center { get; set; }
    public float Radius { get; set; }
    internal GpuMesh(Mesh source) => Source = new WeakReference<Mesh>(source);
    internal int Version;
    internal long LastUsedFrame;
    internal WeakReference<Mesh> Source { get; }
    /// <summary>Changed since it went into its static batch: from then on uploaded on its own.</summary>
    internal bool OutOfBatch;
    internal bool InBatch => Parts.Count > 0 && Parts[0].Chunk is not null;
}

/// <summary>
/// GPU copies of the engine's meshes, uploaded on first draw and again when a mesh's version
/// changes. Each submesh is split into pieces of at most 65,535 vertices (raylib indexes with
/// 16 bits); copies of meshes that are gone or long unused are freed by <see cref="Sweep"/>.
/// Meshes of a <see cref="StaticBatch"/> go into its shared chunks instead, and stay while they live.
/// </summary>
public sealed class MeshCache : IDisposable
{
    const int MaxVertices = 65535;

    readonly ConditionalWeakTable<Mesh, GpuMesh> lookup = new();
    readonly List<GpuMesh> entries = new();
    // Per batch, the chunk being filled; and every chunk.
    readonly Dictionary<StaticBatch, StaticChunk> openChunks = new();
    readonly List<StaticChunk> chunks = new();
    long frame;

    public int Count => entries.Count;
    /// <summary>Uploads so far (new or refreshed), for benchmarks.</summary>
    public int Uploads { get; private set; }

    public GpuMesh Get(Mesh mesh)
    {
        if (!lookup.TryGetValue(mesh, out var gpu))
        {
            // The first of a batch drawn brings the whole batch: its chunks are written once.
            if (mesh.StaticBatch is { } batch)
                foreach (var member in batch.Meshes)
                    if (!lookup.TryGetValue(member, out _)) Add(member);
            if (!lookup.TryGetValue(mesh, out gpu)) gpu = Add(mesh);
        }
        else if (gpu.Version != mesh.Version)
        {
            gpu.OutOfBatch |= gpu.InBatch;
            Free(gpu);
            Upload(gpu, mesh);
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    GpuMesh Add(Mesh mesh)
    {
        var gpu = new GpuMesh(mesh);
        Upload(gpu, mesh);
        lookup.Add(mesh, gpu);
        entries.Add(gpu);
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    void Upload(GpuMesh gpu, Mesh mesh)
    {
        Uploads++;
        gpu.Version = mesh.Version;
        var (min, max) = mesh.Bounds();
        gpu.Center = (min + max) / 2;
        gpu.Radius = (max - min).Length() / 2;
        if (mesh.Vertices.Length == 0) return;
        var batch = gpu.OutOfBatch ? null : mesh.StaticBatch;
        if (mesh.SubMeshes.Count == 0)
        {
            // No index lists: the vertices are taken as a plain triangle list.
            var all = Enumerable.Range(0, mesh.Vertices.Length - mesh.Vertices.Length % 3).ToArray();
            if (batch is null) AddSubMesh(gpu, mesh, 0, all); else AddToBatch(gpu, mesh, 0, all, batch);
            return;
        }
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
            if (batch is null) AddSubMesh(gpu, mesh, s, mesh.SubMeshes[s]); else AddToBatch(gpu, mesh, s, mesh.SubMeshes[s], batch);
    }

    /// <summary>Puts a submesh into its batch's open chunk, opening a new one when it is full.</summary>
    void AddToBatch(GpuMesh gpu, Mesh mesh, int subMesh, int[] indices, StaticBatch batch)
    {
        var chunk = OpenChunk(batch, fresh: false);
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        var local = new List<int>();
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= mesh.Vertices.Length || (uint)b >= mesh.Vertices.Length || (uint)c >= mesh.Vertices.Length) continue;
            if (chunk.VertexCount + used.Count + 3 > StaticChunk.MaxVertices)
            {
                Finish();
                chunk = OpenChunk(batch, fresh: true);
            }
            local.Add(Map(a)); local.Add(Map(b)); local.Add(Map(c));
        }
        Finish();

        int Map(int v)
        {
            if (!remap.TryGetValue(v, out int idx)) { idx = used.Count; remap[v] = idx; used.Add(v); }
            return idx;
        }

        void Finish()
        {
            if (local.Count == 0) return;
            int first = chunk.Add(mesh, used, out bool translucent);
            var chunkIndices = new ushort[local.Count];
            for (int i = 0; i < local.Count; i++) chunkIndices[i] = (ushort)(first + local[i]);
            gpu.Parts.Add(new GpuMeshPart(subMesh, default, mesh.Name, translucent) { Chunk = chunk, Indices = chunkIndices, VertexCount = used.Count });
            remap.Clear(); used.Clear(); local.Clear();
        }
    }

    StaticChunk OpenChunk(StaticBatch batch, bool fresh)
    {
        if (!fresh && openChunks.TryGetValue(batch, out var open) && open.Open) return open;
        var chunk = new StaticChunk(batch);
        chunks.Add(chunk);
        openChunks[batch] = chunk;
        return chunk;
    }

    /// <summary>Writes the vertices of the chunks filled since the last call.</summary>
    public void UploadBatches()
    {
        foreach (var chunk in chunks) chunk.Upload();
    }

    /// <summary>Cuts a submesh into pieces with their own compact vertex lists.</summary>
    static void AddSubMesh(GpuMesh gpu, Mesh mesh, int subMesh, int[] indices)
    {
        var remap = new Dictionary<int, ushort>();
        var used = new List<int>();
        var local = new List<ushort>();
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= mesh.Vertices.Length || (uint)b >= mesh.Vertices.Length || (uint)c >= mesh.Vertices.Length) continue;
            if (used.Count + 3 > MaxVertices)
            {
                gpu.Parts.Add(Build(mesh, subMesh, used, local));
                remap.Clear(); used.Clear(); local.Clear();
            }
            local.Add(Map(a)); local.Add(Map(b)); local.Add(Map(c));
        }
        if (local.Count > 0) gpu.Parts.Add(Build(mesh, subMesh, used, local));

        ushort Map(int v)
        {
            if (!remap.TryGetValue(v, out var idx))
            {
                idx = (ushort)used.Count;
                remap[v] = idx;
                used.Add(v);
            }
            return idx;
        }
    }

    static GpuMeshPart Build(Mesh source, int subMesh, List<int> vertices, List<ushort> indices)
    {
        var m = new RlMesh(vertices.Count, indices.Count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<RlColor>();
        bool hasNormals = source.Normals.Length == source.Vertices.Length;
        bool hasUvs = source.UVs.Length == source.Vertices.Length;
        bool hasColors = source.Colors.Length == source.Vertices.Length;
        byte leastAlpha = 255;
        for (int i = 0; i < vertices.Count; i++)
        {
            int v = vertices[i];
            pos[i] = source.Vertices[v];
            nrm[i] = hasNormals ? source.Normals[v] : Vector3.UnitY;
            uv[i] = hasUvs ? source.UVs[v] : Vector2.Zero;
            col[i] = hasColors ? Colors.ToRaylib(source.Colors[v]) : new RlColor(255, 255, 255, 255);
            leastAlpha = Math.Min(leastAlpha, col[i].A);
        }
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < indices.Count; i++) idx[i] = indices[i];
        UploadMesh(ref m, source.Dynamic);
        ReleaseCpuArrays(ref m);
        return new GpuMeshPart(subMesh, m, source.Name, leastAlpha < 255);
    }

    /// <summary>
    /// The driver holds the uploaded buffers and the engine's mesh holds the data; raylib's own
    /// vertex arrays would only sit in memory until the mesh is freed (a race's circuit and cars:
    /// tens of MiB). The indices stay: raylib draws a mesh indexed only while it has them.
    /// </summary>
    static unsafe void ReleaseCpuArrays(ref RlMesh m)
    {
        MemFree(m.Vertices); m.Vertices = null;
        MemFree(m.Normals); m.Normals = null;
        MemFree(m.TexCoords); m.TexCoords = null;
        MemFree(m.Colors); m.Colors = null;
    }

    void Free(GpuMesh gpu)
    {
        foreach (var p in gpu.Parts)
        {
            if (p.Chunk is not { } chunk) { UnloadMesh(p.Mesh); continue; }
            chunk.Release();
            if (chunk.Parts > 0) continue;
            chunk.Dispose();
            chunks.Remove(chunk);
            if (openChunks.TryGetValue(chunk.Batch, out var open) && open == chunk) openChunks.Remove(chunk.Batch);
        }
        gpu.Parts.Clear();
    }

    /// <summary>Frees copies whose mesh was collected or that were not drawn for <paramref name="unusedFrames"/> frames.</summary>
    public void Sweep(int unusedFrames = 1800)
    {
        frame++;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            bool alive = e.Source.TryGetTarget(out var source);
            // A static batch's pieces stay as long as their mesh: put back, they would only take more room in its chunks.
            if (alive && (frame - e.LastUsedFrame < unusedFrames || e.InBatch)) continue;
            Free(e);
            if (alive) lookup.Remove(source!);
            entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries) Free(e);
        entries.Clear();
        lookup.Clear();
        foreach (var chunk in chunks) chunk.Dispose();
        chunks.Clear();
        openChunks.Clear();
    }
}

static class Colors
{
    public static RlColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
