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

    readonly string fragment, instancedVertex;
    ShaderProgram? instanced;

    /// <param name="instancedVertex">The vertex stage of the <see cref="Instanced"/> build (default: the mesh shaders' one).</param>
    public ShaderProgram(string name, string? vertex, string fragment,
        Dictionary<string, float>? floatDefaults = null, Dictionary<string, Color>? colorDefaults = null, bool instancing = false,
        string? instancedVertex = null)
    {
        Name = name;
        Shader = LoadShaderFromMemory(vertex, fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException($"The '{name}' shader did not compile (see the GL log above).");
        this.fragment = fragment;
        this.instancedVertex = instancedVertex ?? ShaderSources.InstancedMeshVertex;
        this.floatDefaults = floatDefaults ?? new();
        this.colorDefaults = colorDefaults ?? new();
        IsInstancing = instancing;
        if (instancing)
        {
            int placement = GetShaderLocationAttrib(Shader, "instanceTransform");
            if (placement < 0) throw new InvalidOperationException($"The '{name}' shader has no per-instance placement.");
            // raylib feeds the placements of an instanced draw to the attribute at the model matrix's slot.
            unsafe { Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = placement; }
        }
    }

    public string Name { get; }
    public RlShader Shader { get; }
    /// <summary>This build draws many placements of a mesh at once.</summary>
    public bool IsInstancing { get; }
    /// <summary>The attribute slot of the per-instance placement (its four columns take four slots from here).</summary>
    public int PlacementSlot { get { unsafe { return Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel]; } } }

    /// <summary>The same shading for instanced draws, compiled on first use.</summary>
    public ShaderProgram Instanced => IsInstancing ? this
        : instanced ??= new ShaderProgram(Name + " instanced", instancedVertex, fragment, new(floatDefaults), new(colorDefaults), instancing: true);

    /// <summary>The instanced build, when it has been made.</summary>
    internal ShaderProgram? InstancedIfMade => instanced;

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
        instanced?.Dispose();
        instanced = null;
        if (Shader.Id != 0) UnloadShader(Shader);
    }
}

/// <summary>
/// The host's shaders by the engine's shader names, plus the sky. Each mesh shader comes in
/// two builds: with the alpha cut-off, and without for materials that cut nothing. A shader
/// that may discard a fragment has its depth tested only after it has run, so only the build
/// without it lets a software GL driver skip the shading of what nearer surfaces hide.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    const string CutoffTest = "if (base.a < _Cutoff) discard;";

    Dictionary<string, ShaderProgram>? cutout, solid;
    ShaderProgram? sky, sun;

    /// <summary>
    /// Compiles every program on first use: the intro and the menu draw no 3D until the showroom,
    /// so the driver's shader compiler, its time and its memory stay out of the start-up.
    /// </summary>
    void Compile()
    {
        if (cutout is not null) return;
        cutout = new();
        solid = new();
        var common = new Dictionary<string, float> { ["_Cutoff"] = 0f };
        Add(Shaders.Lit, ShaderSources.LitFragment, new(common), null, ShaderSources.LitVertex, ShaderSources.InstancedLitVertex);
        Add(Shaders.Unlit, ShaderSources.UnlitFragment, new(common), null);
        Add(Shaders.Paint, ShaderSources.PaintFragment,
            new(common) { ["_CutAmount"] = 0f, ["_Emmisive_1_Multiply"] = 0f, ["_Glossiness"] = 1f },
            new() { ["_LerpToColor"] = Color.White, ["_EmissionColor"] = Color.Red });
        sky = new ShaderProgram("sky", null, ShaderSources.SkyFragment);
        sun = new ShaderProgram("sun", null, ShaderSources.SunFragment);
    }

    void Add(string name, string fragment, Dictionary<string, float> floats, Dictionary<string, Color>? colors,
        string vertex = ShaderSources.MeshVertex, string instancedVertex = ShaderSources.InstancedMeshVertex)
    {
        if (!fragment.Contains(CutoffTest, StringComparison.Ordinal)) throw new InvalidOperationException($"The '{name}' shader has no cut-off test to leave out.");
        cutout![name] = new ShaderProgram(name, vertex, fragment, floats, colors, instancedVertex: instancedVertex);
        solid![name] = new ShaderProgram(name + " solid", vertex, fragment.Replace(CutoffTest, "", StringComparison.Ordinal),
            new(floats), colors is null ? null : new(colors), instancedVertex: instancedVertex);
    }

    public ShaderProgram Sky
    {
        get
        {
            Compile();
            return sky!;
        }
    }

    public ShaderProgram Sun
    {
        get
        {
            Compile();
            return sun!;
        }
    }

    public IEnumerable<ShaderProgram> MeshShaders
    {
        get
        {
            Compile();
            foreach (var p in cutout!.Values.Concat(solid!.Values))
            {
                yield return p;
                if (p.InstancedIfMade is { } twin) yield return twin;
            }
        }
    }

    /// <summary>The shader for a material (unknown shader names are drawn lit): without the cut-off test when its "_Cutoff" cuts nothing.</summary>
    public ShaderProgram For(Material m)
    {
        Compile();
        var builds = m.GetFloat("_Cutoff") > 0 ? cutout! : solid!;
        return builds.TryGetValue(m.Shader, out var p) ? p : builds[Shaders.Lit];
    }

    public void Dispose()
    {
        if (cutout is null) return;
        foreach (var p in cutout.Values.Concat(solid!.Values)) p.Dispose();
        sky?.Dispose();
        sun?.Dispose();
        cutout = solid = null;
        sky = sun = null;
    }
}
