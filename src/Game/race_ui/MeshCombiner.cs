using System.Numerics;
using Engine;

namespace Game.RaceUi;

/// <summary>
/// Merges the static meshes under its object into one mesh on the object, so a group of
/// track-side things is drawn in a few calls, then moves every former descendant up to be a
/// direct child and switches the sources off. <see cref="Combine"/> makes one mesh with one
/// material and spares the banners; <see cref="AdvancedMerge"/> keeps one submesh per material.
/// </summary>
public sealed class MeshCombiner : Component
{
    const string BannerMark = "baner";

    /// <summary>The material of the mesh <see cref="Combine"/> makes.</summary>
    public Material? material;

    /// <summary>
    /// Every active mesh below (submesh 0 of each) placed as it stands relative to this object,
    /// in one mesh drawn with <see cref="material"/>. Objects named with "baner" stay active.
    /// </summary>
    public void Combine()
    {
        if (OwnRenderer() is not { } own) return;
        // Placements relative to this object: the merged mesh is drawn through its transform.
        var toCombiner = Transform.WorldToLocal;
        var entries = new List<MeshMergeEntry>();
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r == own || r.Mesh is null) continue;
            entries.Add(new MeshMergeEntry(r.Mesh, 0, r.Transform.LocalToWorld * toCombiner));
        }
        own.Mesh = MeshMerge.Merge(entries, oneSubMesh: true, SceneObject.Name + " combined");
        own.Materials = material is null ? [] : [material];
        Flatten(spareBanners: true);
    }

    /// <summary>
    /// One submesh per distinct material of the renderers below, in order of first appearance;
    /// the meshes enter in their own local coordinates. The object's renderer gets that material list.
    /// </summary>
    public void AdvancedMerge()
    {
        if (OwnRenderer() is not { } own) return;
        var renderers = SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r != own).ToList();
        var materials = new List<Material>();
        foreach (var r in renderers)
            foreach (var m in r.Materials)
                if (m is not null && !materials.Contains(m)) materials.Add(m);

        var perMaterial = new List<MeshMergeEntry>();
        foreach (var m in materials)
        {
            var entries = new List<MeshMergeEntry>();
            foreach (var r in renderers)
            {
                if (r.Mesh is not { } mesh) continue;
                // A mesh with no material is drawn by nothing: said once per material, and left out.
                if (r.Materials.Length == 0)
                {
                    Runtime.Log.Error(r.SceneObject.Name + " has no MeshRenderer");
                    continue;
                }
                for (int s = 0; s < SubMeshCount(mesh); s++)
                    if (MaterialOf(r, s) == m) entries.Add(new MeshMergeEntry(mesh, s, Matrix4x4.Identity));
            }
            perMaterial.Add(new MeshMergeEntry(MeshMerge.Merge(entries, oneSubMesh: true, m.Name), 0, Matrix4x4.Identity));
        }

        own.Mesh = MeshMerge.Merge(perMaterial, oneSubMesh: false, SceneObject.Name + " merged");
        own.Materials = materials.ToArray();
        Runtime.Log.Info("Final mesh has " + perMaterial.Count + " materials.");
        Flatten(spareBanners: false);
    }

    /// <summary>The renderer the result goes into; this object must not draw anything of its own yet.</summary>
    MeshRenderer? OwnRenderer()
    {
        if (SceneObject.GetComponent<MeshRenderer>() is not null)
        {
            Runtime.Log.Error(SceneObject.Name + " already has a MeshRenderer; its meshes were not merged");
            return null;
        }
        return SceneObject.AddComponent<MeshRenderer>();
    }

    // A mesh without index lists is one plain triangle list; a renderer's last material serves any further submeshes.
    static int SubMeshCount(Mesh mesh) => Math.Max(1, mesh.SubMeshes.Count);
    static Material MaterialOf(MeshRenderer r, int subMesh) => r.Materials[Math.Min(subMesh, r.Materials.Length - 1)];

    /// <summary>Every former descendant becomes a direct child, switched off (banners spared when asked).</summary>
    void Flatten(bool spareBanners)
    {
        // Children moved up during the walk join the end of the list and are visited in turn.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            while (child.ChildCount > 0) child.GetChild(0).SetParent(Transform);
            if (!(spareBanners && child.SceneObject.Name.Contains(BannerMark, StringComparison.Ordinal)))
                child.SceneObject.SetActive(false);
        }
    }
}
