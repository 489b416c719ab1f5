using System.Numerics;
using static Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Engine.Raylib;

/// <summary>
/// A compiled shader with its uniform locations looked up once. A material's named float and
/// colour properties become uniforms of the same name when the shader declares them; a
/// property the previous material set and this one does not goes back to its default, since
/// uniform values stick to the shader between draws.
/// </summary>
public sealed class ShaderProgram : IDisposable
{
    readonly Dictionary<string, int> locations = new();
    readonly Dictionary<string, float> floatDefaults;
    readonly Dictionary<string, Color> colorDefaults;
    // Names the last material set, with whether each was a colour.
    readonly Dictionary<string, bool> setByMaterial = new(), setNow = new();

    public ShaderProgram(string name, string? vertex, string fragment,
        Dictionary<string, float>? floatDefaults = null, Dictionary<string, Color>? colorDefaults = null)
    {
        Name = name;
        Shader = LoadShaderFromMemory(vertex, fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException($"The '{name}' shader did not compile (see the GL log above).");
        this.floatDefaults = floatDefaults ?? new();
        this.colorDefaults = colorDefaults ?? new();
    }

    public string Name { get; }
    public RlShader Shader { get; }

    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out int loc))
            locations[uniform] = loc = GetShaderLocation(Shader, uniform);
        return loc;
    }

    public bool Has(string uniform) => Location(uniform) != -1;

    public void Set(string uniform, float v) { int l = Location(uniform); if (l != -1) SetShaderValue(Shader, l, v, UniformType.Float); }
    public void Set(string uniform, Vector2 v) { int l = Location(uniform); if (l != -1) SetShaderValue(Shader, l, v, UniformType.Vec2); }
    public void Set(string uniform, Vector3 v) { int l = Location(uniform); if (l != -1) SetShaderValue(Shader, l, v, UniformType.Vec3); }
    public void Set(string uniform, Vector4 v) { int l = Location(uniform); if (l != -1) SetShaderValue(Shader, l, v, UniformType.Vec4); }
    public void Set(string uniform, Color c) => Set(uniform, Colors.ToVector(c));
    public void SetRgb(string uniform, Color c) => Set(uniform, new Vector3(c.r, c.g, c.b));

    /// <summary>Sets the uniforms of one material: defaults first, then every property the shader has.</summary>
    public void ApplyMaterial(Material m)
    {
        setNow.Clear();
        foreach (var (name, v) in m.Floats) if (Has(name)) { Set(name, v); setNow[name] = false; }
        foreach (var (name, c) in m.Colors) if (Has(name)) { Set(name, c); setNow[name] = true; }
        foreach (var (name, v) in floatDefaults) if (!setNow.ContainsKey(name)) Set(name, v);
        foreach (var (name, c) in colorDefaults) if (!setNow.ContainsKey(name)) Set(name, DefaultColor(name, c, m));
        // Unknown to this host: an unset float reads 0 and an unset colour white, as Material's getters do.
        foreach (var (name, isColor) in setByMaterial)
            if (!setNow.ContainsKey(name) && !floatDefaults.ContainsKey(name) && !colorDefaults.ContainsKey(name))
            {
                if (isColor) Set(name, Vector4.One); else Set(name, 0f);
            }
        setByMaterial.Clear();
        foreach (var (name, isColor) in setNow) setByMaterial[name] = isColor;
        Set("_TextureScale", m.TextureScale);
        Set("_DoubleSided", m.DoubleSided ? 1f : 0f);
    }

    // With no target colour the paint stays its own colour whatever the cut amount.
    static Color DefaultColor(string name, Color fallback, Material m) =>
        name == "_LerpToColor" ? m.color : fallback;

    public void Dispose()
    {
        if (Shader.Id != 0) UnloadShader(Shader);
    }
}

/// <summary>The host's shaders by the engine's shader names, plus the sky.</summary>
public sealed class ShaderLibrary : IDisposable
{
    Dictionary<string, ShaderProgram>? byName;
    ShaderProgram? sky;

    /// <summary>
    /// Compiles every program on first use: the intro and the menu draw no 3D until the showroom,
    /// so the driver's shader compiler, its time and its memory stay out of the start-up.
    /// </summary>
    Dictionary<string, ShaderProgram> Programs()
    {
        if (byName is not null) return byName;
        var common = new Dictionary<string, float> { ["_Cutoff"] = 0f };
        var programs = new Dictionary<string, ShaderProgram>
        {
            [Shaders.Lit] = new ShaderProgram(Shaders.Lit, ShaderSources.MeshVertex, ShaderSources.LitFragment, new(common)),
            [Shaders.Unlit] = new ShaderProgram(Shaders.Unlit, ShaderSources.MeshVertex, ShaderSources.UnlitFragment, new(common)),
            [Shaders.Paint] = new ShaderProgram(Shaders.Paint, ShaderSources.MeshVertex, ShaderSources.PaintFragment,
                new(common) { ["_CutAmount"] = 0f, ["_Emmisive_1_Multiply"] = 0f, ["_Glossiness"] = 1f },
                new() { ["_LerpToColor"] = Color.White, ["_EmissionColor"] = Color.Red }),
        };
        sky = new ShaderProgram("sky", null, ShaderSources.SkyFragment);
        return byName = programs;
    }

    public ShaderProgram Sky
    {
        get
        {
            Programs();
            return sky!;
        }
    }

    public IEnumerable<ShaderProgram> MeshShaders => Programs().Values;

    /// <summary>The shader for a material's shader name; unknown names are drawn lit.</summary>
    public ShaderProgram For(string shaderName) => Programs().TryGetValue(shaderName, out var p) ? p : Programs()[Shaders.Lit];

    public void Dispose()
    {
        if (byName is null) return;
        foreach (var p in byName.Values) p.Dispose();
        sky?.Dispose();
        byName = null;
        sky = null;
    }
}
