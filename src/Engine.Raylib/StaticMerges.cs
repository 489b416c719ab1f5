using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Gathers, for one camera's frame, the draws of static batch pieces that share a chunk, a
/// material, a shader build and a placement: each such group is one draw of its pieces' indices,
/// which lie one after another in the chunk's index list of the frame. The lists are kept from
/// frame to frame: no garbage per frame.
/// </summary>
sealed class StaticMerges
{
    readonly Dictionary<(StaticChunk chunk, Material material, ShaderProgram program, Matrix4x4 world), int> seen = new();
    readonly List<Group> groups = new();
    int count;

    sealed class Group
    {
        public readonly List<ushort[]> Pieces = new();
        public StaticChunk Chunk = null!;
        public int Head, Vertices, Offset, Indices;
    }

    public void Clear()
    {
        seen.Clear();
        count = 0;
    }

    /// <summary>
    /// Adds a piece whose draw sits at <paramref name="index"/> of its draw list. True when it joined
    /// the group of an earlier draw, at <paramref name="head"/> of the list; false when it starts
    /// group <paramref name="group"/> (always so when it may not <paramref name="join"/> one).
    /// </summary>
    public bool Join(StaticChunk chunk, Material material, ShaderProgram program, in Matrix4x4 world, ushort[] indices, int vertices,
        bool join, int index, out int group, out int head)
    {
        if (join && seen.TryGetValue((chunk, material, program, world), out group))
        {
            var g = groups[group];
            g.Pieces.Add(indices);
            g.Vertices += vertices;
            head = g.Head;
            return true;
        }
        if (count == groups.Count) groups.Add(new Group());
        var fresh = groups[count];
        fresh.Pieces.Clear();
        fresh.Pieces.Add(indices);
        (fresh.Chunk, fresh.Head, fresh.Vertices) = (chunk, index, vertices);
        group = count++;
        head = index;
        if (join) seen[(chunk, material, program, world)] = group;
        return false;
    }

    /// <summary>Puts every group's indices into its chunk's list of frame <paramref name="frame"/> and sends them to the driver.</summary>
    public void Upload(long frame)
    {
        for (int i = 0; i < count; i++)
        {
            var g = groups[i];
            g.Offset = g.Chunk.Append(frame, g.Pieces);
            g.Indices = 0;
            foreach (var piece in g.Pieces) g.Indices += piece.Length;
        }
        for (int i = 0; i < count; i++) groups[i].Chunk.UploadFrame();
    }

    /// <summary>A group's draw: its chunk, where its indices start in the chunk's list and how many, its vertices and pieces.</summary>
    public (StaticChunk chunk, int offset, int indices, int vertices, int pieces) Draw(int group)
    {
        var g = groups[group];
        return (g.Chunk, g.Offset, g.Indices, g.Vertices, g.Pieces.Count);
    }
}
