using System.Numerics;
using System.Runtime.CompilerServices;
using static Raylib_cs.Raylib;
using BlendMode = Raylib_cs.BlendMode;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>What the effects of one camera are drawn with.</summary>
readonly record struct EffectView(Vector3 Position, Quaternion Rotation, Func<Vector3, float, bool> Sees, Color FogColor, float FogStart, float FogEnd);

/// <summary>
/// Draws skid trails and particle emitters after the scene's meshes: depth-tested against the
/// scene but not writing depth, so they never hide each other by depth. Trails go first (they
/// lie on the ground), then alpha-blended emitters from the farthest to the nearest, then
/// additive ones, whose order does not matter. Each emitter or trail is batched, never drawn
/// particle by particle; neighbours in that order that share blending and picture share one
/// draw, with the particles of blended emitters sorted far to near across the draw.
/// <para>
/// A trail's ribbon is rebuilt only when a point comes or goes: its fading is worked out per
/// vertex from the time each point dies. The buffers are filled in <see cref="Prepare"/>,
/// before the camera draws anything, and drawn in <see cref="Draw"/>: a software GL driver
/// finishes every queued draw that reads a buffer before it lets the buffer be rewritten, so
/// refilling between draws would cost a pass over the screen each time. For the same reason
/// each camera of a frame has its own buffers, and three frames take turns.
/// </para>
/// </summary>
sealed class EffectRenderer : IDisposable
{
    const int FramesInFlight = 3, MaxCameras = 4;

    readonly TextureCache textures;
    readonly ShaderProgram shader;
    readonly RlMaterial material;
    readonly Texture dot = SoftDot(64), tread = TreadStrip(32);
    readonly List<StreamMesh>[] pools = Enumerable.Range(0, FramesInFlight * MaxCameras).Select(_ => new List<StreamMesh>()).ToArray();
    readonly EffectBatch batch = new();
    readonly List<PreparedDraw> prepared = new();
    readonly List<(ParticleSystem emitter, float depth)> blended = new(), added = new();
    readonly List<SkidTrail> trails = new();
    readonly ConditionalWeakTable<SkidTrail, TrailRibbon> ribbons = new();
    // Per particle of the run being gathered: sort key, order, and what its square is made from.
    float[] depthKeys = new float[256], halves = new float[256];
    int[] order = new int[256];
    Vector3[] centres = new Vector3[256];
    RlColor[] tints = new RlColor[256];
    List<StreamMesh> pool = new();
    int poolUsed;
    long frame;
    int cameraInFrame;
    // The state of the draw being gathered.
    bool batchAdditive, batchTrail;
    Texture? batchTexture;

    readonly record struct PreparedDraw(StreamMesh Mesh, bool Additive, bool Trail, Texture Texture);

    public EffectRenderer(TextureCache textures)
    {
        this.textures = textures;
        shader = new ShaderProgram("effect", EffectShader.Vertex, EffectShader.Fragment);
        material = LoadMaterialDefault();
    }

    /// <summary>Starts a frame: the first camera to come uses the first set of buffers.</summary>
    public void BeginFrame()
    {
        frame++;
        cameraInFrame = 0;
    }

    /// <summary>Fills the buffers of the effects one camera sees; call before the camera draws anything.</summary>
    public void Prepare(Runtime runtime, in EffectView view)
    {
        prepared.Clear();
        blended.Clear();
        added.Clear();
        trails.Clear();
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        foreach (var c in runtime.RunningComponents)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is SkidTrail { pointCount: >= 2 } t)
            {
                var (min, max) = t.Bounds;
                if (view.Sees((min + max) / 2, Vector3.Distance(min, max) / 2)) trails.Add(t);
            }
            else if (c is ParticleSystem { particleCount: > 0 } p && p.WorldBounds(RenderPose.LocalToWorld(p.Transform)) is var (centre, radius)
                     && view.Sees(centre, radius))
                (p.blend == ParticleBlend.Additive ? added : blended).Add((p, Vector3.Dot(centre - view.Position, forward)));
        }
        if (trails.Count == 0 && blended.Count == 0 && added.Count == 0) { cameraInFrame++; return; }
        pool = pools[(int)(frame % FramesInFlight) * MaxCameras + Math.Min(cameraInFrame, MaxCameras - 1)];
        poolUsed = 0;
        cameraInFrame++;

        Begin(additive: false, trail: true, tread);
        foreach (var trail in trails)
        {
            var ribbon = RibbonOf(trail);
            if (!batch.Fits(ribbon.VertexCount)) Flush();
            ribbon.AppendTo(batch);
        }
        Flush();

        blended.Sort((a, b) => b.depth.CompareTo(a.depth));
        AppendGroups(blended, view, forward, sort: true);
        added.Sort((a, b) => TextureId(a.emitter).CompareTo(TextureId(b.emitter)));
        AppendGroups(added, view, forward, sort: false);
    }

    /// <summary>Draws what <see cref="Prepare"/> filled, inside the camera's 3D pass; returns the number of draw calls.</summary>
    public unsafe int Draw(in EffectView view, float gameTime)
    {
        if (prepared.Count == 0) return 0;
        shader.SetRgb("_FogColor", view.FogColor);
        shader.Set("_FogStart", view.FogStart);
        shader.Set("_FogEnd", view.FogEnd);
        shader.Set("_CameraPosition", view.Position);
        shader.Set("_Now", gameTime);
        var m = material;
        m.Shader = shader.Shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        Rlgl.DisableBackfaceCulling();
        foreach (var d in prepared)
        {
            Rlgl.SetBlendMode(d.Additive ? BlendMode.Additive : BlendMode.Alpha);
            shader.Set("_Additive", d.Additive ? 1f : 0f);
            shader.Set("_IsTrail", d.Trail ? 1f : 0f);
            m.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(d.Texture);
            d.Mesh.Draw(m);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        int draws = prepared.Count;
        prepared.Clear();
        return draws;
    }

    Texture TextureOf(ParticleSystem p) => p.texture ?? dot;

    int TextureId(ParticleSystem p) => RuntimeHelpers.GetHashCode(TextureOf(p));

    /// <summary>Runs of emitters with the same picture become one draw each.</summary>
    void AppendGroups(List<(ParticleSystem emitter, float depth)> list, in EffectView view, Vector3 forward, bool sort)
    {
        for (int first = 0; first < list.Count;)
        {
            var texture = TextureOf(list[first].emitter);
            int end = first + 1;
            while (end < list.Count && TextureOf(list[end].emitter) == texture) end++;
            Begin(additive: !sort, trail: false, texture);
            AppendParticles(list, first, end, view, forward, sort);
            Flush();
            first = end;
        }
    }

    void AppendParticles(List<(ParticleSystem emitter, float depth)> list, int first, int end, in EffectView view, Vector3 forward, bool sort)
    {
        int n = 0;
        for (int e = first; e < end; e++) n += list[e].emitter.particleCount;
        if (depthKeys.Length < n)
        {
            int size = n * 2;
            (depthKeys, order, centres, halves, tints) = (new float[size], new int[size], new Vector3[size], new float[size], new RlColor[size]);
        }
        int k = 0;
        for (int e = first; e < end; e++)
        {
            var emitter = list[e].emitter;
            var toWorld = RenderPose.LocalToWorld(emitter.Transform);
            foreach (ref readonly var p in emitter.Particles)
            {
                var centre = emitter.WorldPosition(p, toWorld);
                centres[k] = centre;
                halves[k] = emitter.SizeOf(p) * 0.5f;
                tints[k] = Colors.ToRaylib(emitter.ColorOf(p));
                // Far first, so nearer smoke is blended over it; added light needs no order.
                depthKeys[k] = sort ? -Vector3.Dot(centre - view.Position, forward) : 0;
                order[k] = k;
                k++;
            }
        }
        if (sort) Array.Sort(depthKeys, order, 0, n);

        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        for (int j = 0; j < n; j++)
        {
            int i = order[j];
            if (!batch.Fits(4)) Flush();
            batch.Quad(centres[i], right * halves[i], up * halves[i], tints[i]);
        }
    }

    void Begin(bool additive, bool trail, Texture texture)
    {
        batch.Clear();
        (batchAdditive, batchTrail, batchTexture) = (additive, trail, texture);
    }

    /// <summary>Sends what was gathered into the next buffer of this camera and queues its draw.</summary>
    void Flush()
    {
        if (batch.IndexCount == 0) { batch.Clear(); return; }
        if (poolUsed == pool.Count) pool.Add(new StreamMesh());
        var mesh = pool[poolUsed++];
        batch.SendTo(mesh);
        prepared.Add(new PreparedDraw(mesh, batchAdditive, batchTrail, batchTexture!));
        batch.Clear();
    }

    TrailRibbon RibbonOf(SkidTrail trail)
    {
        if (!ribbons.TryGetValue(trail, out var ribbon)) ribbons.Add(trail, ribbon = new TrailRibbon());
        ribbon.Update(trail);
        return ribbon;
    }

    public void Dispose()
    {
        foreach (var list in pools)
        {
            foreach (var m in list) m.Dispose();
            list.Clear();
        }
        UnloadMaterial(material);
        shader.Dispose();
    }

    /// <summary>White with a round alpha that falls off smoothly to nothing at the edge.</summary>
    static Texture SoftDot(int size)
    {
        var t = new Texture(size, size, null, "soft particle") { Mipmaps = true };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float k = MathUtil.Clamp01(1 - (dx * dx + dy * dy));
                t.SetPixel(x, y, new Color(1, 1, 1, k * k));
            }
        return t;
    }

    /// <summary>A tyre's print across u: soft edges and a few darker grooves; it repeats along v.</summary>
    static Texture TreadStrip(int size)
    {
        var t = new Texture(size, 4, null, "tyre tread") { Repeat = true };
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size;
            float edge = MathUtil.Clamp01(MathF.Min(u, 1 - u) / 0.18f);
            float grooves = 0.9f + 0.1f * MathF.Cos(u * MathF.Tau * 4);
            for (int y = 0; y < 4; y++) t.SetPixel(x, y, new Color(1, 1, 1, edge * edge * (3 - 2 * edge) * grooves));
        }
        return t;
    }
}

static class EffectShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform float _IsTrail;
        uniform float _Now;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            // Effects are sent in world coordinates.
            fragPosition = vertexPosition;
            fragColor = vertexColor;
            if (_IsTrail > 0.5) {
                // A trail vertex carries the time its point dies and how long it fades before that.
                float left = vertexNormal.x - _Now;
                float fade = left <= 0.0 ? 0.0 : (vertexNormal.y <= 0.0 ? 1.0 : clamp(left / vertexNormal.y, 0.0, 1.0));
                fragColor.a *= fade;
                fragTexCoord = vec2(vertexTexCoord.x, 0.5);
            } else {
                fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 _FogColor;
        uniform float _FogStart;
        uniform float _FogEnd;
        uniform vec3 _CameraPosition;
        uniform float _Additive;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a < 0.004) discard;
            float d = distance(fragPosition, _CameraPosition);
            float f = clamp((d - _FogStart) / max(_FogEnd - _FogStart, 0.001), 0.0, 1.0);
            // Added light fades into fog by dimming; blended colour by turning into the fog colour.
            c.rgb = _Additive > 0.5 ? c.rgb * (1.0 - f) : mix(c.rgb, _FogColor, f);
            finalColor = c;
        }
        """;
}
