namespace Engine;

/// <summary>
/// Meshes that stand still and are drawn together (a circuit's sectors, its woods): a drawing
/// host keeps the meshes of one batch in shared vertex storage, filled all at once when the first
/// of them is drawn, so that the draws of its meshes with the same material and placement in a
/// frame go to the driver as one draw of just the pieces in view. A mesh of a batch should not
/// change; one that does is drawn on its own from then on.
/// </summary>
public sealed class StaticBatch(string name)
{
    readonly List<Mesh> meshes = new();

    public string Name { get; } = name;
    public IReadOnlyList<Mesh> Meshes => meshes;

    public void Add(Mesh mesh)
    {
        if (mesh.StaticBatch == this) return;
        if (mesh.StaticBatch is not null) throw new InvalidOperationException($"The mesh '{mesh.Name}' is in the batch '{mesh.StaticBatch.Name}' already.");
        mesh.StaticBatch = this;
        meshes.Add(mesh);
    }
}
