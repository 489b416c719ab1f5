/*
 * Builds the race scene in a headless host and prints two tables of mesh sizes, one by object name
 * and one by material. Print and PrintMaterials are separate entry points; each first resets the
 * runtime's statics, then makes its own host, registers the scene and loads it. Print also steps
 * the host before it looks, while PrintMaterials reads the sectors straight after the load.
 */
using Engine;
using Game.Content;

/// <summary>The race scene's drawn meshes after the cars are on the grid, grouped by object name: count, vertices, submeshes.</summary>
static class SceneInventory
{
    public static void Print(Game.Content.Track.SceneryBatching scenery)
    {
        Runtime.ResetStatics();
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register(GameScenes.Race, scene => RaceScene.Build(scene, new RaceSceneOptions { Online = false, Sound = false, Scenery = scenery }));
        host.Runtime.Scenes.LoadNow(GameScenes.Race);
        host.Step(30, 0.02f);
        // Sums run per renderer, so a mesh shared by two objects counts twice. A mesh with no
        // submesh list counts as one part.
        var rows = host.Runtime.FindObjectsOfType<MeshRenderer>()
            .Where(r => r.IsActiveAndEnabled && r.Mesh is { Vertices.Length: > 0 })
            .GroupBy(r => Key(r.SceneObject.Name))
            .Select(g => (name: g.Key, count: g.Count(), vertices: g.Sum(r => r.Mesh!.Vertices.Length), parts: g.Sum(r => Math.Max(1, r.Mesh!.SubMeshes.Count))))
            .OrderByDescending(t => t.vertices);
        foreach (var (name, count, vertices, parts) in rows)
            Console.WriteLine($"{name,-40} objects {count,4}  vertices {vertices,7}  submeshes {parts,4}");
    }

    /// <summary>The merged scenery sectors' triangles and vertices by material, over the whole circuit.</summary>
    public static void PrintMaterials()
    {
        Runtime.ResetStatics();
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register(GameScenes.Race, scene => RaceScene.Build(scene, new RaceSceneOptions { Online = false, Sound = false }));
        host.Runtime.Scenes.LoadNow(GameScenes.Race);
        var sectors = host.Runtime.FindByName("Scenery Sectors")!.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.Mesh is { Vertices.Length: > 0 } && r.SceneObject.Name.StartsWith("Scenery ")).ToList();
        // A submesh beyond the material list takes the last material: with two materials, submesh
        // 3 uses index 1. Vertices are distinct indices within one piece, so a vertex used by two
        // submeshes adds to both.
        var rows = sectors.SelectMany(r => r.Mesh!.SubMeshes.Select((indices, k) => (material: r.Materials[Math.Min(k, r.Materials.Length - 1)].Name, indices)))
            .Where(t => t.indices.Length > 0)
            .GroupBy(t => t.material)
            .Select(g => (g.Key, pieces: g.Count(), triangles: g.Sum(t => t.indices.Length / 3), vertices: g.Sum(t => t.indices.Distinct().Count())))
            .OrderByDescending(t => t.vertices);
        foreach (var (material, pieces, triangles, vertices) in rows)
            Console.WriteLine($"{material,-24} pieces {pieces,4}  triangles {triangles,7}  vertices {vertices,7}");
    }

    /// <summary>
    /// Cuts at the first digit: "Cone 12" and "Cone 7" both give "Cone".
    /// </summary>
    static string Key(string name) => new string(name.TakeWhile(c => !char.IsDigit(c)).ToArray()).Trim();
}
