using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Gathers, for one camera's frame, the placements of draws that share a mesh piece and a
/// material, so that each such group goes to the driver as one instanced draw. The lists are
/// kept from frame to frame: no garbage per frame.
/// </summary>
sealed class InstanceBatches
{
    readonly Dictionary<(uint vao, Material material), int> seen = new();
    // Per key seen this frame: the draw list index of its first draw and its placement, and its batch once a second one came.
    readonly List<(int first, Matrix4x4 world, int batch)> keys = new();
    readonly List<Matrix4x4[]> placements = new();
    readonly List<int> counts = new();
    int batchCount;

    public void Clear()
    {
        seen.Clear();
        keys.Clear();
        batchCount = 0;
    }

    /// <summary>
    /// Records a draw stored at <paramref name="index"/> of the draw list. False when it is the
    /// first of its kind (it stays a draw of its own for now); true when it joined the batch of
    /// the earlier draw at <paramref name="first"/>.
    /// </summary>
    public bool Join(uint vao, Material material, Matrix4x4 world, int index, out int batch, out int first)
    {
        batch = first = -1;
        if (vao == 0) return false;
        if (!seen.TryGetValue((vao, material), out int k))
        {
            seen[(vao, material)] = keys.Count;
            keys.Add((index, world, -1));
            return false;
        }
        var entry = keys[k];
        if (entry.batch < 0)
        {
            entry.batch = NewBatch();
            Add(entry.batch, entry.world);
            keys[k] = entry;
        }
        Add(entry.batch, world);
        (batch, first) = (entry.batch, entry.first);
        return true;
    }

    /// <summary>A batch's placements in raylib's matrix layout, and how many of the array's entries are used.</summary>
    public Matrix4x4[] Placements(int batch, out int count)
    {
        count = counts[batch];
        return placements[batch];
    }

    /// <summary>Rigid or uniformly scaled: normals can be turned by the placement itself.</summary>
    public static bool Rigid(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float most = MathF.Max(x, MathF.Max(y, z)), least = MathF.Min(x, MathF.Min(y, z));
        return least > 0 && most - least <= most * 1e-3f;
    }

    int NewBatch()
    {
        if (batchCount == placements.Count)
        {
            placements.Add(new Matrix4x4[8]);
            counts.Add(0);
        }
        counts[batchCount] = 0;
        return batchCount++;
    }

    void Add(int batch, Matrix4x4 world)
    {
        var array = placements[batch];
        int n = counts[batch];
        if (n == array.Length)
        {
            Array.Resize(ref array, n * 2);
            placements[batch] = array;
        }
        array[n] = Matrix4x4.Transpose(world);
        counts[batch] = n + 1;
    }
}
