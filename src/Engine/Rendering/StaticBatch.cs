namespace Engine;

/// <summary>
/// Meshes that stand still and are drawn together (a circuit's sectors, its woods): a drawing
/// host keeps the meshes of one batch in shared vertex storage, so that the draws of its
/// meshes with the same material and placement in a frame go to the driver as one draw of
/// just the pieces in view. A mesh of a batch should not change; one that does is drawn on its own.
/// </summary>
public sealed class StaticBatch(string name)
{
    public string Name { get; } = name;
}
