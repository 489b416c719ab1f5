using Engine;
using Game.Content.Textures;

namespace Game.Content.Track;

/// <summary>The materials of one built circuit; texture coordinates are baked into the meshes.</summary>
internal sealed class TrackMaterials
{
    public Material Asphalt { get; } = Textured("Asphalt", TrackTextures.Asphalt);
    public Material PitAsphalt { get; } = Textured("Pit asphalt", TrackTextures.Asphalt, new Color(0.92f, 0.92f, 0.95f));
    public Material Kerb { get; } = Textured("Kerb", TrackTextures.Kerb);
    public Material Grass { get; } = Textured("Grass", TrackTextures.Grass);
    public Material Concrete { get; } = Textured("Concrete", TrackTextures.Concrete);
    public Material Tyres { get; } = Textured("Tyre wall", TrackTextures.TyreWall);
    public Material Crowd { get; } = Textured("Crowd", TrackTextures.Crowd);
    public Material Checker { get; } = Textured("Start line", TrackTextures.Checker);
    public Material Garage { get; } = Textured("Garage", TrackTextures.Garage);
    /// <summary>Untextured surfaces coloured per vertex (trees, hills, steel, paint).</summary>
    public Material Plain { get; } = new(Shaders.Lit) { Name = "Vertex colour" };
    /// <summary>Lamps and signs that glow.</summary>
    public Material Glow { get; } = new(Shaders.Unlit) { Name = "Glow" };

    static Material Textured(string name, Texture texture, Color? tint = null) =>
        new(Shaders.Lit, tint ?? Color.White) { Name = name, MainTexture = texture };
}
