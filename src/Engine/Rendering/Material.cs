namespace Engine;

/// <summary>
/// How a surface is shaded: a shader by name plus named float and colour properties that
/// the drawing host maps to shader uniforms ("_Color" is the base colour).
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Color> colors = new();

    public Material(string shader = Shaders.Lit, Color? color = null)
    {
        Shader = shader;
        colors["_Color"] = color ?? Color.White;
    }

    public string Name { get; set; } = "";
    public string Shader { get; set; }
    public Texture? MainTexture { get; set; }
    /// <summary>Texture repeats per world metre or per UV unit, as the shader reads it.</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;
    public bool Transparent { get; set; }
    public bool DoubleSided { get; set; }

    public Color color { get => colors["_Color"]; set => colors["_Color"] = value; }

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => colors[name] = value;
    public Color GetColor(string name) => colors.GetValueOrDefault(name, Color.White);
    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material(Shader) { Name = Name, MainTexture = MainTexture, TextureScale = TextureScale, Transparent = Transparent, DoubleSided = DoubleSided };
        foreach (var (k, v) in floats) m.floats[k] = v;
        foreach (var (k, v) in colors) m.colors[k] = v;
        return m;
    }
}

/// <summary>Names of the shaders every drawing host provides.</summary>
public static class Shaders
{
    /// <summary>Diffuse lighting from the scene's sun and ambient light, base colour times texture.</summary>
    public const string Lit = "lit";
    /// <summary>Colour times texture, no lighting (sky, signs, emissive parts).</summary>
    public const string Unlit = "unlit";
    /// <summary>Car paint: "_Color" blended to "_LerpToColor" by "_CutAmount", plus "_Emmisive_1_Multiply" glow.</summary>
    public const string Paint = "paint";
}
