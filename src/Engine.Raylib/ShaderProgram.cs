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
        Compiled++;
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

    /// <summary>Shaders compiled so far in this process, for benchmarks that look for a frame's late compiles.</summary>
    public static int Compiled { get; private set; }

    public string Name { get; }
    public RlShader Shader { get; }
    /// <summary>What this build of its shader does per pixel (set by the library that built it).</summary>
    public ShaderFeatures Features { get; init; }
    /// <summary>This build draws many placements of a mesh at once.</summary>
    public bool IsInstancing { get; }
    /// <summary>The attribute slot of the per-instance placement (its four columns take four slots from here).</summary>
    public int PlacementSlot { get { unsafe { return Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel]; } } }

    /// <summary>The same shading for instanced draws, compiled on first use.</summary>
    public ShaderProgram Instanced => IsInstancing ? this
        : instanced ??= new ShaderProgram(Name + " instanced", instancedVertex, fragment, new(floatDefaults), new(colorDefaults), instancing: true) { Features = Features };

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
        // Through the dictionaries' own enumerators where the material's are dictionaries: one boxed per draw otherwise.
        if (m.Floats is Dictionary<string, float> floats) foreach (var (name, v) in floats) SetFloat(name, v);
        else foreach (var (name, v) in m.Floats) SetFloat(name, v);
        if (m.Colors is Dictionary<string, Color> colors) foreach (var (name, c) in colors) SetColor(name, c);
        else foreach (var (name, c) in m.Colors) SetColor(name, c);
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

    void SetFloat(string name, float v)
    {
        if (!Has(name)) return;
        Set(name, v);
        setNow[name] = false;
    }

    void SetColor(string name, Color c)
    {
        if (!Has(name)) return;
        Set(name, c);
        setNow[name] = true;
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

/// <summary>What a mesh shader build does per pixel beyond its colour; a material or draw that needs less gets a build with less.</summary>
[Flags]
public enum ShaderFeatures
{
    None = 0,
    /// <summary>The alpha cut-off test. A shader that may discard a fragment writes its depth only after it has run.</summary>
    Cutoff = 1,
    /// <summary>The material's picture. Without one the picture is plain white, and sampling it is pure cost to a software driver.</summary>
    Picture = 2,
    /// <summary>Fog worked out per pixel from the distance to the eye: for meshes with faces too long to interpolate it across.</summary>
    PixelFog = 4,
    /// <summary>Fog worked out per vertex and interpolated: exact enough on faces short against the fog's depth.</summary>
    VertexFog = 8,
}

/// <summary>
/// The host's shaders by the engine's shader names, plus the sky. Each mesh shader is built
/// once per set of <see cref="ShaderFeatures"/> a draw asks for, on first use: a software GL
/// driver runs each fragment shader in full for every pixel it covers, so what a draw does
/// not need is left out of its build.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    const string CutoffTest = "if (base.a < _Cutoff) discard;";
    const string PictureSample = "texture(texture0, fragTexCoord)";

    /// <param name="LitPerVertex">Its vertex stage passes on the colour lit, tinted and, with fog per vertex, fogged.</param>
    sealed record Source(string Vertex, string InstancedVertex, string Fragment, Dictionary<string, float> Floats, Dictionary<string, Color>? Colors,
        bool LitPerVertex = false);

    Dictionary<string, Source>? sources;
    readonly Dictionary<(string, ShaderFeatures), ShaderProgram> builds = new();
    ShaderProgram? sky, sun;

    /// <summary>
    /// Compiles the sky on first use and gets the mesh shaders' sources ready: the intro and the
    /// menu draw no 3D until the showroom, so the driver's shader compiler, its time and its
    /// memory stay out of the start-up.
    /// </summary>
    void Prepare()
    {
        if (sources is not null) return;
        var common = new Dictionary<string, float> { ["_Cutoff"] = 0f };
        sources = new()
        {
            [Shaders.Lit] = new(ShaderSources.LitVertex, ShaderSources.InstancedLitVertex, ShaderSources.LitFragment, new(common), null, LitPerVertex: true),
            [Shaders.Unlit] = new(ShaderSources.MeshVertex, ShaderSources.InstancedMeshVertex, ShaderSources.UnlitFragment, new(common), null),
            [Shaders.Paint] = new(ShaderSources.MeshVertex, ShaderSources.InstancedMeshVertex, ShaderSources.PaintFragment,
                new(common) { ["_CutAmount"] = 0f, ["_Emmisive_1_Multiply"] = 0f, ["_Glossiness"] = 1f },
                new() { ["_LerpToColor"] = Color.White, ["_EmissionColor"] = Color.Red }),
        };
        foreach (var (name, source) in sources)
        {
            if (!source.Fragment.Contains(CutoffTest, StringComparison.Ordinal) || !source.Fragment.Contains(PictureSample, StringComparison.Ordinal))
                throw new InvalidOperationException($"The '{name}' shader has no cut-off test or picture to leave out.");
        }
        sky = new ShaderProgram("sky", null, ShaderSources.SkyFragment);
        sun = new ShaderProgram("sun", null, ShaderSources.SunFragment);
    }

    /// <summary>The build of a mesh shader with just the given features (unknown shader names are drawn lit).</summary>
    public ShaderProgram Build(string shader, ShaderFeatures features)
    {
        Prepare();
        if (!sources!.ContainsKey(shader)) shader = Shaders.Lit;
        var source = sources[shader];
        if (!ShaderSources.Fogs(source.Fragment)) features &= ~(ShaderFeatures.PixelFog | ShaderFeatures.VertexFog);
        else if (features.HasFlag(ShaderFeatures.PixelFog)) features &= ~ShaderFeatures.VertexFog;
        if (builds.TryGetValue((shader, features), out var program)) return program;
        bool picture = features.HasFlag(ShaderFeatures.Picture);
        string fog = features.HasFlag(ShaderFeatures.PixelFog) ? ShaderSources.PixelFog
            : !features.HasFlag(ShaderFeatures.VertexFog) ? ShaderSources.NoFog
            : !source.LitPerVertex ? ShaderSources.VertexFog
            : picture ? ShaderSources.LitVertexFog : ShaderSources.NoFog;
        string fragment = ShaderSources.WithFog(source.Fragment, fog);
        if (!features.HasFlag(ShaderFeatures.Cutoff)) fragment = fragment.Replace(CutoffTest, "", StringComparison.Ordinal);
        if (!picture) fragment = fragment.Replace(PictureSample, "vec4(1.0)", StringComparison.Ordinal);
        // The vertex stage computes only what this build's fragment shader reads.
        var defines = new List<string>();
        if (picture) defines.Add("PICTURE");
        if (features.HasFlag(ShaderFeatures.VertexFog)) defines.Add("VERTEX_FOG");
        if (features.HasFlag(ShaderFeatures.PixelFog)) defines.Add("PIXEL_FOG");
        program = new ShaderProgram($"{shader} {features}", ShaderSources.WithDefines(source.Vertex, defines), fragment, new(source.Floats),
            source.Colors is null ? null : new(source.Colors), instancedVertex: ShaderSources.WithDefines(source.InstancedVertex, defines)) { Features = features };
        builds[(shader, features)] = program;
        return program;
    }

    /// <summary>What a material needs of its shader: the cut-off test when it cuts anything, the picture when it has one.</summary>
    public static ShaderFeatures FeaturesOf(Material m) =>
        (m.GetFloat("_Cutoff") > 0 ? ShaderFeatures.Cutoff : 0) | (m.MainTexture is not null ? ShaderFeatures.Picture : 0);

    public ShaderProgram Sky
    {
        get
        {
            Prepare();
            return sky!;
        }
    }

    public ShaderProgram Sun
    {
        get
        {
            Prepare();
            return sun!;
        }
    }

    public IEnumerable<ShaderProgram> MeshShaders
    {
        get
        {
            foreach (var p in builds.Values)
            {
                yield return p;
                if (p.InstancedIfMade is { } twin) yield return twin;
            }
        }
    }

    public void Dispose()
    {
        foreach (var p in builds.Values) p.Dispose();
        builds.Clear();
        sky?.Dispose();
        sun?.Dispose();
        sky = sun = null;
        sources = null;
    }
}
