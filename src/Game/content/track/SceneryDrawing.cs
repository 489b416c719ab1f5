using System.Numerics;
using Engine;
using Game.RaceUi;

namespace Game.Content.Track;

/// <summary>How the circuit's wide static meshes (road, walls, buildings, woods, hills) are drawn.</summary>
public enum SceneryBatching
{
    /// <summary>Each one mesh across the whole circuit, drawn whatever the camera looks at; kept to measure against.</summary>
    Whole,
    /// <summary>Cut into square sectors, each layer's part of a sector an object of its own.</summary>
    Sectors,
    /// <summary>Merged into one submesh per material, then cut into sectors: few draws, and the ones out of view skipped.</summary>
    CombinedSectors,
}

/// <summary>
/// Turns the circuit's static, only-looked-at geometry into drawn objects. The visibility test
/// works on each drawn mesh's bounds, so a mesh that spans the circuit is always drawn in full;
/// cutting it into sectors lets the test skip what is behind the camera. Merging per material
/// first (<see cref="MeshCombiner.AdvancedMerge"/>) makes each sector one draw per material it holds;
/// and the sectors go into static batches, so that the ones in view are drawn together, one draw
/// per material. A batch is what is drawn at about the same distances (the near scenery and the
/// horizon, the woods' near form, their farther forms), each small enough for one chunk of vertices.
/// </summary>
internal sealed class SceneryDrawing(SceneryBatching batching)
{
    /// <summary>
    /// Sector size near the track, metres: the sectors in view of one batch are drawn together however many
    /// they are, so small sectors cost no draws and leave out more of what is out of view (a software driver
    /// shades every vertex sent on the main thread). The horizon's hills are cut coarser, they are few triangles over a wide ring.
    /// </summary>
    public const float NearCell = 125f, HorizonCell = 900f;

    /// <summary>
    /// Sector size of the woods, metres: a sector's form is chosen by its farthest reach, so smaller
    /// sectors switch to the cheaper forms closer to where each tree could first show the difference.
    /// </summary>
    public const float WoodsCell = NearCell / 2;

    /// <summary>
    /// A sector's near form is drawn while a camera with a 60° view could be this close to any of its
    /// pieces, metres (a narrower view keeps it longer, as things look bigger in it).
    /// </summary>
    public const float NearFormReach = 200f;

    /// <summary>Likewise for the far form: farther than this from every piece, a sector shows its distant form, metres.</summary>
    public const float FarFormReach = 400f;

    /// <summary>And for the remote form, metres: a 60° view 720 pixels high puts about a metre there in a pixel.</summary>
    public const float RemoteFormReach = 700f;

    readonly List<Layer> layers = new();
    readonly List<(Layer near, List<List<Mesh>> farther)> leveled = new();

    sealed record Layer(string Name, List<Mesh> Meshes, Material[] Materials, float Cell);

    public void Add(string name, List<Mesh> meshes, Material[] materials, float cell) => layers.Add(new Layer(name, meshes, materials, cell));

    /// <summary>
    /// A layer with cheaper forms for far off (the far one, the distant one, then the remote one, each
    /// shown from its reach in <see cref="Reaches"/> on). In sectors, each sector shows one of them by its
    /// distance (<see cref="LodGroup"/>), and the last form never goes out of sight; drawn whole or in
    /// plain sectors (the baselines), only the near form is drawn.
    /// </summary>
    public void Add(string name, List<Mesh> near, List<List<Mesh>> farther, Material[] materials, float cell)
    {
        if (farther.Count > Reaches.Length) throw new ArgumentException($"at most {Reaches.Length} farther forms", nameof(farther));
        if (batching == SceneryBatching.CombinedSectors) leveled.Add((new Layer(name, near, materials, cell), farther));
        else Add(name, near, materials, cell);
    }

    /// <summary>Builds the drawn objects under <paramref name="parent"/>; returns their triangles.</summary>
    public int Build(Transform parent)
    {
        switch (batching)
        {
            case SceneryBatching.Whole:
                return Merged(parent, "Scenery Meshes", layers).Mesh!.TriangleCount;
            case SceneryBatching.Sectors:
            {
                var sectors = TrackObjects.Empty("Scenery Sectors", parent, Vector3.Zero).Transform;
                int triangles = 0;
                foreach (var layer in layers)
                    foreach (var mesh in layer.Meshes)
                        foreach (var sector in MeshSectors.Split(mesh, layer.Cell, layer.Name))
                            triangles += Drawn(sectors, sector.Mesh, layer.Materials);
                return triangles;
            }
            default:
            {
                var sectors = TrackObjects.Empty("Scenery Sectors", parent, Vector3.Zero).Transform;
                int triangles = 0;
                var scenery = new StaticBatch("Scenery");
                // One merge per sector size: near the track, and the horizon.
                foreach (var group in layers.GroupBy(l => l.Cell))
                {
                    string name = group.Key == layers[0].Cell ? "Scenery Meshes" : "Horizon Meshes";
                    var merged = Merged(parent, name, group);
                    foreach (var sector in MeshSectors.Split(merged.Mesh!, group.Key, name == "Scenery Meshes" ? "Scenery" : "Horizon"))
                    {
                        scenery.Add(sector.Mesh);
                        triangles += Drawn(sectors, sector.Mesh, merged.Materials);
                    }
                    // The whole merged mesh is only the source of its sectors.
                    merged.Mesh = null;
                    merged.SceneObject.SetActive(false);
                }
                foreach (var (near, farther) in leveled) triangles += Leveled(sectors, near, farther);
                return triangles;
            }
        }
    }

    /// <summary>The layers' meshes as pieces under one object, merged there into one submesh per material.</summary>
    static MeshRenderer Merged(Transform parent, string name, IEnumerable<Layer> group)
    {
        var root = TrackObjects.Empty(name, parent, Vector3.Zero);
        foreach (var layer in group)
            for (int i = 0; i < layer.Meshes.Count; i++)
            {
                var piece = new SceneObject(layer.Meshes.Count == 1 ? layer.Name : $"{layer.Name} {i}", root.Transform);
                var r = piece.AddComponent<MeshRenderer>();
                r.Mesh = layer.Meshes[i];
                r.Materials = layer.Materials;
            }
        root.AddComponent<MeshCombiner>().AdvancedMerge();
        return root.GetComponent<MeshRenderer>()!;
    }

    /// <summary>Reaches of the forms after the near one, metres; the last form has none, it shows from there on.</summary>
    static readonly float[] Reaches = [NearFormReach, FarFormReach, RemoteFormReach];

    /// <summary>One object per sector with every form under a level-of-detail group; returns the triangles of all.</summary>
    static int Leveled(Transform parent, Layer near, List<List<Mesh>> farther)
    {
        var sources = new List<(List<Mesh> meshes, string name)> { (near.Meshes, near.Name), (farther[0], near.Name + " far") };
        for (int k = 1; k < farther.Count; k++) sources.Add((farther[k], near.Name + (k == 1 ? " distant" : " remote")));
        var cells = new SortedDictionary<(int z, int x), List<Mesh>[]>();
        for (int form = 0; form < sources.Count; form++)
            foreach (var mesh in sources[form].meshes)
                foreach (var sector in MeshSectors.Split(mesh, near.Cell, sources[form].name))
                {
                    if (!cells.TryGetValue((sector.Z, sector.X), out var forms))
                        cells[(sector.Z, sector.X)] = forms = Enumerable.Range(0, sources.Count).Select(_ => new List<Mesh>()).ToArray();
                    forms[form].Add(sector.Mesh);
                }
        int triangles = 0;
        var nearBatch = new StaticBatch(near.Name);
        var fartherBatch = new StaticBatch(near.Name + " far");
        foreach (var ((z, x), forms) in cells)
        {
            var o = new SceneObject($"{near.Name} {x},{z}", parent);
            // A layer too big for one mesh comes in several: each form of a sector is one draw all the same.
            var renderers = forms.Select((pieces, form) => new[] { Form(o.Transform, Joined(pieces, $"{sources[form].name} {x},{z}"), form == 0 ? nearBatch : fartherBatch) }).ToArray();
            triangles += renderers.Sum(r => r[0].Mesh!.TriangleCount);
            var group = o.AddComponent<LodGroup>();
            group.SetLods(renderers.Select(r => new Lod(0, r)).ToArray());
            group.RecalculateBounds();
            // Its bounds' centre is at most half its diagonal from any piece.
            var levels = new Lod[renderers.Length];
            for (int form = 0; form < renderers.Length; form++)
            {
                float reach = form < Reaches.Length && form + 1 < renderers.Length ? Reaches[form] + group.size * MathF.Sqrt(2) / 2 : float.PositiveInfinity;
                levels[form] = new Lod(float.IsInfinity(reach) ? 0 : group.size / (2 * reach * MathF.Tan(MathF.PI / 6)), renderers[form]);
            }
            group.SetLods(levels);
        }
        return triangles;

        static Mesh Joined(List<Mesh> pieces, string name) => pieces.Count switch
        {
            0 => new Mesh { Name = name },
            1 => pieces[0],
            _ => MeshMerge.Merge(pieces.SelectMany(m => Enumerable.Range(0, Math.Max(1, m.SubMeshes.Count)).Select(k => new MeshMergeEntry(m, k, Matrix4x4.Identity))).ToList(),
                oneSubMesh: true, name),
        };

        MeshRenderer Form(Transform cell, Mesh mesh, StaticBatch batch)
        {
            batch.Add(mesh);
            var r = new SceneObject(mesh.Name, cell).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Materials = near.Materials;
            return r;
        }
    }

    static int Drawn(Transform parent, Mesh mesh, Material[] materials)
    {
        var o = new SceneObject(mesh.Name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
        return mesh.TriangleCount;
    }
}
