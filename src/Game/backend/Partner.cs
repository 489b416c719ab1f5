using Engine;

namespace Game.Backend;

/// <summary>A partner's logo and the page opened when it is tapped.</summary>
public sealed class Partner
{
    public string? URL;
    public Texture? texture;
}
