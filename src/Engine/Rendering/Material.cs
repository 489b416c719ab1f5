namespace Engine;

/// <summary>
/// How a surface is shaded: a shader by name plus named float and colour properties that
/// the drawing host maps to shader uniforms ("_Color" is the base colour).
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Color> colors = new();
    string shader;
    Texture? mainTexture;
    System.Numerics.Vector2 textureScale = System.Numerics.Vector2.One;
    bool transparent, doubleSided;

    public Material(string shader = Shaders.Lit, Color? color = null)
    {
        this.shader = shader;
        colors["_Color"] = color ?? Color.White;
    }

    public string Name { get; set; } = "";
    public string Shader { get => shader; set { shader = value; Version++; } }
    public Texture? MainTexture { get => mainTexture; set { mainTexture = value; Version++; } }
    /// <summary>Texture repeats per world metre or per UV unit, as the shader reads it.</summary>
    public System.Numerics.Vector2 TextureScale { get => textureScale; set { textureScale = value; Version++; } }
    public bool Transparent { get => transparent; set { transparent = value; Version++; } }
    public bool DoubleSided { get => doubleSided; set { doubleSided = value; Version++; } }

    /// <summary>
    /// Counts the changes to the material's shader, picture and properties, so that a drawing host
    /// can tell that the values it last set from this material still hold.
    /// </summary>
    public int Version { get; private set; }

    public Color color { get => colors["_Color"]; set => SetColor("_Color", value); }

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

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
