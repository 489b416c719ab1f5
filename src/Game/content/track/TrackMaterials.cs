using Engine;
using Game.Content.Textures;

namespace Game.Content.Track;

/// <summary>
/// The materials of one built circuit; texture coordinates are baked into the meshes. Not
/// <paramref name="textured"/> (a circuit nobody sees), they carry no pictures, which are only drawn.
/// </summary>
internal sealed class TrackMaterials(bool textured = true)
{
    public Material Asphalt { get; } = Textured("Asphalt", textured ? TrackTextures.Asphalt : null);
    public Material PitAsphalt { get; } = Textured("Pit asphalt", textured ? TrackTextures.Asphalt : null, new Color(0.92f, 0.92f, 0.95f));
    public Material Kerb { get; } = Textured("Kerb", textured ? TrackTextures.Kerb : null);
    public Material Grass { get; } = Textured("Grass", textured ? TrackTextures.Grass : null);
    public Material Concrete { get; } = Textured("Concrete", textured ? TrackTextures.Concrete : null);
    public Material Tyres { get; } = Textured("Tyre wall", textured ? TrackTextures.TyreWall : null);
    public Material Crowd { get; } = Textured("Crowd", textured ? TrackTextures.Crowd : null);
    public Material Checker { get; } = Textured("Start line", textured ? TrackTextures.Checker : null);
    public Material Garage { get; } = Textured("Garage", textured ? TrackTextures.Garage : null);
    /// <summary>Untextured surfaces coloured per vertex (trees, hills, steel, paint).</summary>
    public Material Plain { get; } = new(Shaders.Lit) { Name = "Vertex colour" };
    /// <summary>Lamps and signs that glow.</summary>
    public Material Glow { get; } = new(Shaders.Unlit) { Name = "Glow" };

    static Material Textured(string name, Texture? texture, Color? tint = null) =>
        new(Shaders.Lit, tint ?? Color.White) { Name = name, MainTexture = texture };
}
