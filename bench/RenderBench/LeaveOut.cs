using Engine;
using Engine.Raylib;
using Game.Race;

/// <summary>Leaves kinds of things out of the drawing, so that what each costs the rasteriser shows in the figures.</summary>
static class LeaveOut
{
    static readonly HashSet<string> RoadMaterials = ["Asphalt", "Pit asphalt", "Kerb", "Start line"];

    public static void Apply(FrameRenderer renderer, IReadOnlySet<string> kinds)
    {
        renderer.SkipUiPaint = kinds.Contains("hud");
        renderer.Scene.SkipSky = kinds.Contains("sky");
        renderer.Scene.SkipClear = kinds.Contains("clear");
        bool all = kinds.Contains("meshes");
        renderer.Scene.LeaveOut = (at, mesh, material) => all || kinds.Contains(KindOf(at, mesh, material));
    }

    /// <summary>What a draw shows: a car, the ground, the road, trees or the rest of the scenery.</summary>
    public static string KindOf(Transform at, Mesh mesh, Material material)
    {
        var root = at;
        while (root.Parent is { } parent) root = parent;
        if (root.SceneObject.GetComponent<CarController>() is not null) return "cars";
        if (mesh.Name.StartsWith("Ground", StringComparison.Ordinal)) return "ground";
        if (RoadMaterials.Contains(material.Name)) return "road";
        if (mesh.Name.StartsWith("Trees", StringComparison.Ordinal)) return "trees";
        return "scenery";
    }
}
