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
/// Draws skid trails and particle emitters after the scene's meshes, each in one draw from a
/// buffer refilled every frame: depth-tested against the scene but not writing depth, so they
/// never hide each other by depth. Trails go first (they lie on the ground), then emitters from
/// the farthest to the nearest, particles of an alpha-blended emitter sorted the same way.
/// </summary>
sealed class EffectRenderer : IDisposable
{
    readonly TextureCache textures;
    readonly ShaderProgram shader;
    readonly RlMaterial material;
    readonly Texture dot = SoftDot(64), tread = TreadStrip(32);
    readonly ConditionalWeakTable<Component, StreamMesh> streams = new();
    readonly List<(WeakReference<Component> owner, StreamMesh mesh)> allStreams = new();
    readonly List<(ParticleSystem emitter, float depth)> emitters = new();
    readonly List<SkidTrail> trails = new();
    float[] depthKeys = new float[64];
    int[] order = new int[64];
    long frame;

    public EffectRenderer(TextureCache textures)
    {
        this.textures = textures;
        shader = new ShaderProgram("effect", EffectShader.Vertex, EffectShader.Fragment);
        material = LoadMaterialDefault();
    }

    /// <summary>Draws the effects seen by one camera; returns the number of draw calls.</summary>
    public unsafe int Draw(Runtime runtime, in EffectView view)
    {
        emitters.Clear();
        trails.Clear();
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        foreach (var c in runtime.RunningComponents)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is SkidTrail { pointCount: >= 2 } t) trails.Add(t);
            else if (c is ParticleSystem { particleCount: > 0 } p && p.WorldBounds(RenderPose.LocalToWorld(p.Transform)) is var (centre, radius)
                     && view.Sees(centre, radius))
                emitters.Add((p, Vector3.Dot(centre - view.Position, forward)));
        }
        if (emitters.Count == 0 && trails.Count == 0) return 0;
        emitters.Sort((a, b) => b.depth.CompareTo(a.depth));

        shader.SetRgb("_FogColor", view.FogColor);
        shader.Set("_FogStart", view.FogStart);
        shader.Set("_FogEnd", view.FogEnd);
        shader.Set("_CameraPosition", view.Position);
        var m = material;
        m.Shader = shader.Shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);

        int draws = 0;
        Rlgl.DisableBackfaceCulling();
        shader.Set("_Additive", 0f);
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(tread);
        foreach (var trail in trails) draws += DrawTrail(trail, m);
        foreach (var (emitter, _) in emitters) draws += DrawEmitter(emitter, m, view, forward);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        return draws;
    }

    StreamMesh StreamFor(Component owner)
    {
        if (!streams.TryGetValue(owner, out var s))
        {
            s = new StreamMesh();
            streams.Add(owner, s);
            allStreams.Add((new WeakReference<Component>(owner), s));
        }
        s.LastUsedFrame = frame;
        return s;
    }

    unsafe int DrawEmitter(ParticleSystem emitter, RlMaterial m, in EffectView view, Vector3 forward)
    {
        var particles = emitter.Particles;
        var toWorld = RenderPose.LocalToWorld(emitter.Transform);
        bool additive = emitter.blend == ParticleBlend.Additive;
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        shader.Set("_Additive", additive ? 1f : 0f);
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(emitter.texture ?? dot);

        int n = particles.Length;
        if (depthKeys.Length < n) { depthKeys = new float[n * 2]; order = new int[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            depthKeys[i] = additive ? 0 : -Vector3.Dot(emitter.WorldPosition(particles[i], toWorld) - view.Position, forward);
        }
        // Farthest first, so nearer smoke is blended over it; additive light needs no order.
        if (!additive) Array.Sort(depthKeys, order, 0, n);

        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        var stream = StreamFor(emitter);
        const int quadsPerDraw = StreamMesh.MaxVertices / 4;
        int draws = 0;
        for (int first = 0; first < n; first += quadsPerDraw)
        {
            int quads = Math.Min(quadsPerDraw, n - first);
            stream.Reserve(quads * 4, quads * 6);
            stream.UseQuadIndices();
            var pos = stream.Positions; var uv = stream.Uvs; var col = stream.Colors;
            for (int q = 0; q < quads; q++)
            {
                ref readonly var p = ref particles[order[first + q]];
                var centre = emitter.WorldPosition(p, toWorld);
                float half = emitter.SizeOf(p) * 0.5f;
                var r = right * half; var u = up * half;
                var colour = Colors.ToRaylib(emitter.ColorOf(p));
                int v = q * 4;
                pos[v] = centre - r - u; pos[v + 1] = centre + r - u; pos[v + 2] = centre + r + u; pos[v + 3] = centre - r + u;
                uv[v] = new(0, 0); uv[v + 1] = new(1, 0); uv[v + 2] = new(1, 1); uv[v + 3] = new(0, 1);
                col[v] = col[v + 1] = col[v + 2] = col[v + 3] = colour;
            }
            stream.Draw(quads * 4, quads * 6, sendIndices: false, m);
            draws++;
        }
        return draws;
    }

    /// <summary>A strip of two vertices per point, joined within each segment, lifted off the ground along the normal.</summary>
    int DrawTrail(SkidTrail trail, RlMaterial m)
    {
        int n = trail.pointCount;
        var stream = StreamFor(trail);
        stream.Reserve(n * 2, (n - 1) * 6);
        var pos = stream.Positions; var uv = stream.Uvs; var col = stream.Colors; var idx = stream.Indices;
        var tint = trail.color;
        int indexCount = 0;
        float along = 0;
        for (int i = 0; i < n; i++)
        {
            var p = trail.GetPoint(i);
            bool joinsBack = i > 0 && !p.StartsSegment;
            bool joinsOn = i + 1 < n && !trail.GetPoint(i + 1).StartsSegment;
            var back = joinsBack ? p.Position - trail.GetPoint(i - 1).Position : Vector3.Zero;
            var on = joinsOn ? trail.GetPoint(i + 1).Position - p.Position : Vector3.Zero;
            var tangent = SafeNormal(back) + SafeNormal(on);
            var side = SafeNormal(Vector3.Cross(p.Normal, tangent));
            if (side == Vector3.Zero) side = SafeNormal(Vector3.Cross(p.Normal, Vector3.UnitZ));
            var centre = p.Position + p.Normal * trail.lift;
            var half = side * (p.Width * 0.5f);
            along = joinsBack ? along + back.Length() : 0;
            int v = i * 2;
            pos[v] = centre - half; pos[v + 1] = centre + half;
            uv[v] = new(0, along); uv[v + 1] = new(1, along);
            col[v] = col[v + 1] = Colors.ToRaylib(tint.WithAlpha(trail.AlphaAt(i)));
            if (joinsBack)
            {
                idx[indexCount++] = (ushort)(v - 2); idx[indexCount++] = (ushort)(v - 1); idx[indexCount++] = (ushort)(v + 1);
                idx[indexCount++] = (ushort)(v - 2); idx[indexCount++] = (ushort)(v + 1); idx[indexCount++] = (ushort)v;
            }
        }
        if (indexCount == 0) return 0;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        stream.Draw(n * 2, indexCount, sendIndices: true, m);
        return 1;
    }

    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>Frees the buffers of emitters and trails that are gone or have not been drawn for a while.</summary>
    public void Sweep(int unusedFrames = 600)
    {
        frame++;
        for (int i = allStreams.Count - 1; i >= 0; i--)
        {
            var (owner, mesh) = allStreams[i];
            bool alive = owner.TryGetTarget(out var component) && !component.IsDestroyed;
            if (alive && frame - mesh.LastUsedFrame < unusedFrames) continue;
            mesh.Dispose();
            if (component is not null) streams.Remove(component);
            allStreams.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, mesh) in allStreams) mesh.Dispose();
        allStreams.Clear();
        streams.Clear();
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
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            // Effects are sent in world coordinates.
            fragPosition = vertexPosition;
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            fragColor = vertexColor;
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
