using System.Numerics;
using Engine;
using Game.Content.Geometry;

namespace Game.Content.Track;

/// <summary>Small factories for the circuit's scene objects.</summary>
internal static class TrackObjects
{
    public static SceneObject Empty(string name, Transform parent, Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        return o;
    }

    /// <summary>An object at the box centre, turned like the box, with a trigger box of full size <paramref name="size"/>.</summary>
    public static TriggerZone Trigger(string name, Transform parent, Vector3 centre, Quaternion rotation, Vector3 size)
    {
        var o = Empty(name, parent, centre, rotation);
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return new TriggerZone(o, size);
    }

    /// <summary>
    /// Objects for the builder's geometry (one per chunk), drawing it unless <paramref name="drawn"/> is false;
    /// returns them, their meshes and their triangle count.
    /// </summary>
    public static (List<SceneObject> objects, List<Mesh> meshes, int triangles) Meshes(string name, Transform parent, MeshBuilder builder, Material[] materials, bool drawn = true)
    {
        var list = new List<SceneObject>();
        int triangles = 0;
        var meshes = builder.ToMeshes(name);
        for (int i = 0; i < meshes.Count; i++)
        {
            var o = new SceneObject(meshes.Count == 1 ? name : $"{name} {i}", parent);
            if (drawn)
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = meshes[i];
                r.Materials = materials;
            }
            triangles += meshes[i].TriangleCount;
            list.Add(o);
        }
        return (list, meshes, triangles);
    }
}
