using System.Diagnostics;
using System.Numerics;
using static Raylib_cs.Raylib;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using Rlgl = Raylib_cs.Rlgl;
using RlMaterial = Raylib_cs.Material;
using ShaderLocationIndex = Raylib_cs.ShaderLocationIndex;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;
using Texture2D = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws the 3D scene of every enabled camera, lowest depth first: its sky or clear colour, then
/// opaque meshes, then transparent ones back to front.
/// <para>
/// The engine's world is left-handed (+X right, +Y up, +Z forward) and OpenGL's eye space is
/// right-handed looking down −Z, so the view matrix ends with a flip of Z. That mirror turns the
/// engine's front faces (clockwise seen from the front) into OpenGL's clockwise ones, so the
/// 3D pass culls OpenGL's counter-clockwise "front" faces instead of its back faces.
/// </para>
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1, SkyTriangles = 0x0004, SkyQuads = 0x0007;

    readonly ShaderLibrary shaders;
    readonly MeshCache meshes;
    readonly TextureCache textures;
    readonly RlMaterial material;
    readonly EffectRenderer effects;
    readonly List<DrawItem> opaque = new(), transparent = new();
    readonly List<Camera> cameras = new();
    readonly HashSet<MeshRenderer> lodHidden = new();
    readonly SkyLookup skyLookup = new();
    readonly FaceSizes faceSizes = new();

    readonly InstanceBatches batches = new();
    readonly StaticMerges merges = new();
    long frameNumber;

    /// <summary>
    /// One draw: a mesh piece with its material at a placement, or at every placement of batch <see cref="Batch"/> (−1: none);
    /// a piece of a static batch is drawn as merged draw <see cref="Merge"/>, with the pieces that joined it.
    /// <see cref="Blend"/>: its colour, picture or vertices are less than opaque somewhere, so even drawn as opaque it is blended.
    /// </summary>
    readonly record struct DrawItem(GpuMeshPart Part, Material Material, ShaderProgram Program, Matrix4x4 World, float Depth, int Order, int Batch = -1, int Merge = -1, bool Blend = true);

    public SceneRenderer(ShaderLibrary shaders, MeshCache meshes, TextureCache textures)
    {
        this.shaders = shaders;
        this.meshes = meshes;
        this.textures = textures;
        material = LoadMaterialDefault();
        effects = new EffectRenderer(textures);
    }

    /// <summary>Draw calls of the last frame, for benchmarks.</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Vertices of the meshes the last frame drew (effects aside), for benchmarks.</summary>
    public int LastVertices { get; private set; }
    /// <summary>Milliseconds the last frame spent filling and drawing particles and trails, for benchmarks.</summary>
    public double LastEffectsMs { get; private set; }
    /// <summary>Milliseconds the main thread spent in the last frame's <see cref="Draw"/>, for benchmarks.</summary>
    public double LastSceneMs { get; private set; }
    /// <summary>When set, each mesh draw of every frame is added to it (mesh name, vertices drawn, placements, main-thread microseconds), for benchmarks.</summary>
    public List<(string Mesh, int Vertices, int Placements, double Microseconds)>? DrawLog { get; set; }

    /// <summary>
    /// Draws the frame's 3D picture. With <paramref name="warmUp"/> (the picture is hidden under the
    /// UI) nothing is culled, so everything the scene holds is uploaded and its shaders readied.
    /// </summary>
    public void Draw(Runtime runtime, bool warmUp = false)
    {
        long start = Stopwatch.GetTimestamp();
        LastDrawCalls = 0;
        LastVertices = 0;
        LastEffectsMs = 0;
        frameNumber++;
        cullNothing = warmUp;
        cameras.Clear();
        // Kept in depth order as they come, stable: cameras of equal depth keep their creation order.
        foreach (var c in runtime.RunningComponents)
            if (c is Camera cam && cam.IsActiveAndEnabled)
            {
                int at = cameras.Count;
                while (at > 0 && cameras[at - 1].Depth > cam.Depth) at--;
                cameras.Insert(at, cam);
            }
        var ordered = cameras;
        // A camera that clears the whole screen hides every camera drawn before it.
        int first = ordered.FindLastIndex(c => c.Clear != ClearMode.Nothing && CoversScreen(c.Viewport));
        if (first > 0) ordered.RemoveRange(0, first);
        var light = FirstLight(runtime);
        effects.BeginFrame();
        foreach (var cam in ordered) DrawCamera(runtime, cam, light);
        LastSceneMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// A frame whose 3D picture is hidden: nothing is drawn, but what the scene would draw is
    /// uploaded (meshes, pictures such as banners that came in meanwhile), so the first frame
    /// shown has no uploads to wait for.
    /// </summary>
    public void Skip(Runtime runtime)
    {
        long start = Stopwatch.GetTimestamp();
        LastDrawCalls = 0;
        LastVertices = 0;
        LastEffectsMs = 0;
        frameNumber++;
        cullNothing = true;
        if (Camera.Main(runtime) is { } cam)
        {
            Collect(runtime, cam, ViewMatrix(cam.Transform), 1, FirstLight(runtime));
            foreach (var list in new[] { opaque, transparent })
                foreach (var item in list)
                    if (item.Material.MainTexture is { } t) textures.Get(t);
        }
        cullNothing = false;
        LastSceneMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    bool cullNothing;

    /// <summary>For benchmarks: draws it returns true for are left out, to measure what each kind of thing costs to draw.</summary>
    public Func<Transform, Mesh, Material, bool>? LeaveOut { get; set; }
    /// <summary>For benchmarks: no sky, or no clear of the camera's viewport.</summary>
    public bool SkipSky { get; set; }
    public bool SkipClear { get; set; }

    /// <summary>Draws that share a mesh piece and a material go as one instanced draw; off only to measure against.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>The pieces of a static batch in view go as one draw per chunk, material and shader build; off (a draw each) only to measure against.</summary>
    public bool MergeStatic { get; set; } = true;

    static bool CoversScreen(Rect v) => v.x <= 0 && v.y <= 0 && v.xMax >= 1 && v.yMax >= 1;

    static Light? FirstLight(Runtime runtime)
    {
        foreach (var c in runtime.RunningComponents)
            if (c is Light l && l.IsActiveAndEnabled) return l;
        return null;
    }

    /// <summary>The camera's part of the screen in screen units (y down).</summary>
    public static Rect ViewportRect(Camera cam, Vector2 screen)
    {
        var v = cam.Viewport;
        float x0 = MathF.Round(Math.Clamp(v.x, 0, 1) * screen.X), y0 = MathF.Round(Math.Clamp(v.y, 0, 1) * screen.Y);
        float x1 = MathF.Round(Math.Clamp(v.xMax, 0, 1) * screen.X), y1 = MathF.Round(Math.Clamp(v.yMax, 0, 1) * screen.Y);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>World to OpenGL eye space: the inverse of the camera's pose, then Z mirrored.</summary>
    public static Matrix4x4 ViewMatrix(Transform camera)
    {
        var (position, rotation) = RenderPose.Of(camera);
        return ViewMatrix(position, rotation);
    }

    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out var worldToCamera);
        return worldToCamera * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>OpenGL perspective (depth −1..1) in System.Numerics' row-vector form; vertical field of view.</summary>
    public static Matrix4x4 ProjectionMatrix(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    void DrawCamera(Runtime runtime, Camera cam, Light? light)
    {
        var screen = new Vector2(GetScreenWidth(), GetScreenHeight());
        var render = new Vector2(GetRenderWidth(), GetRenderHeight());
        var vp = ViewportRect(cam, screen);
        if (vp.width < 1 || vp.height < 1) return;
        var dpi = new Vector2(render.X / MathF.Max(1, screen.X), render.Y / MathF.Max(1, screen.Y));
        // Framebuffer pixels, origin at the bottom left.
        var fb = new Vector4(vp.x * dpi.X, render.Y - vp.yMax * dpi.Y, vp.width * dpi.X, vp.height * dpi.Y);
        float aspect = vp.width / vp.height;
        var sky = SkyColours.For(cam, light);
        // A camera riding on a car is drawn from the car's blended pose, like the car itself.
        var (camPosition, camRotation) = RenderPose.Of(cam.Transform);

        if (cam.Clear != ClearMode.Nothing && !SkipClear)
        {
            BeginScissorMode((int)vp.x, (int)vp.y, (int)vp.width, (int)vp.height);
            ClearBackground(Colors.ToRaylib(cam.Clear == ClearMode.Sky ? sky.Horizon : cam.ClearColor.WithAlpha(1)));
            EndScissorMode();
        }

        var view = ViewMatrix(camPosition, camRotation);
        var projection = ProjectionMatrix(cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);
        Collect(runtime, cam, view, aspect, light);
        long effectsStart = Stopwatch.GetTimestamp();
        var effectView = PrepareEffects(runtime, cam, camPosition, camRotation, light, view, aspect);
        LastEffectsMs += Stopwatch.GetElapsedTime(effectsStart).TotalMilliseconds;

        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.Viewport((int)fb.X, (int)fb.Y, (int)fb.Z, (int)fb.W);
        Rlgl.SetCullFace(CullFront);
        SetSceneUniforms(cam, camPosition, light, sky);

        // Opaque meshes and the sky replace what lies behind them: with blending off a software driver
        // writes their pixels without reading and mixing the ones there. Only a draw whose colour or
        // picture is less than opaque somewhere is blended, as every draw was.
        Rlgl.DrawRenderBatchActive();
        bool blending = true;
        foreach (var item in opaque)
        {
            if (item.Blend != blending)
            {
                blending = item.Blend;
                if (blending) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
            }
            DrawItemNow(item);
        }
        if (cullNothing) WarmFogBuilds();
        EndLeanRun();
        // The sky after the opaque meshes, only where none was drawn: its pixels hidden behind them are never shaded.
        Rlgl.DisableColorBlend();
        if (cam.Clear == ClearMode.Sky && !SkipSky) DrawSky(cam, camRotation, light, sky, fb, aspect);
        Rlgl.EnableColorBlend();
        transparent.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));
        Rlgl.DisableDepthMask();
        foreach (var item in transparent) DrawItemNow(item);
        EndLeanRun();
        effectsStart = Stopwatch.GetTimestamp();
        LastDrawCalls += effects.Draw(effectView, runtime.Clock.GameTime);
        LastEffectsMs += Stopwatch.GetElapsedTime(effectsStart).TotalMilliseconds;
        Rlgl.EnableDepthMask();

        EndMode3D();
        Rlgl.SetCullFace(CullBack);
        Rlgl.Viewport(0, 0, (int)render.X, (int)render.Y);
    }

    void Collect(Runtime runtime, Camera cam, Matrix4x4 view, float aspect, Light? light)
    {
        opaque.Clear();
        transparent.Clear();
        var frustum = new Frustum(cam, aspect);
        bool fog = light is not null && light.FogStart < light.FogEnd && light.FogStart < cam.FarClip;
        float fogStart = fog ? light!.FogStart : float.PositiveInfinity, fogDepth = fog ? light!.FogEnd - light.FogStart : 0;
        HideOtherLevels(runtime, cam);
        foreach (var c in runtime.RunningComponents)
        {
            if (c is MeshRenderer { Visible: true, Mesh: { } mesh } r && r.IsActiveAndEnabled && (cullNothing || !lodHidden.Contains(r)))
                Add(r.Transform, mesh, r.Materials);
            else if (c is SpriteRenderer { Quad: { } quad } s && s.IsActiveAndEnabled)
                Add(s.Transform, quad, s.Materials);
        }
        Batch();
        Merge();
        // Fewer shader switches: opaque draws grouped by shader, and near to far within a group, so
        // that what is hidden behind them fails the depth test before it is shaded.
        opaque.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.Program.Name, b.Program.Name);
            if (c == 0) c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });

        void Add(Transform at, Mesh mesh, Material[] materials)
        {
            if (mesh.Vertices.Length == 0 || materials.Length == 0) return;
            var gpu = meshes.Get(mesh);
            if (gpu.Parts.Count == 0) return;
            // Things on physics bodies are drawn between the last two steps, so they move smoothly.
            var world = RenderPose.LocalToWorld(at);
            var centre = Vector3.Transform(gpu.Center, world);
            // Eye-space Z is negative in front of the camera once mirrored; the engine's depth is its negation.
            var eye = Vector3.Transform(centre, view);
            var local = new Vector3(eye.X, eye.Y, -eye.Z);
            float scale = MaxScale(world);
            if (!cullNothing && !frustum.Sees(local, gpu.Radius * scale)) return;
            bool beforeFog = local.Length() + gpu.Radius * scale < fogStart;
            foreach (var part in gpu.Parts)
            {
                var m = materials[Math.Min(part.SubMesh, materials.Length - 1)];
                if (m is null || LeaveOut?.Invoke(at, mesh, m) == true) continue;
                var list = m.Transparent ? transparent : opaque;
                var fogging = beforeFog ? ShaderFeatures.None
                    : VertexFogFits(faceSizes.LongestEdge(mesh, part.SubMesh) * scale, fogStart, fogDepth) ? ShaderFeatures.VertexFog : ShaderFeatures.PixelFog;
                var program = shaders.Build(m.Shader, ShaderLibrary.FeaturesOf(m) | fogging);
                list.Add(new DrawItem(part, m, program, world, local.Z, list.Count, Blend: m.Transparent || SeeThrough(part, m)));
            }
        }
    }

    /// <summary>Whether an opaque draw shows anything behind it where its colour, paint or picture is less than opaque.</summary>
    bool SeeThrough(GpuMeshPart part, Material m) =>
        part.Translucent || m.color.a < 1 || (m.HasProperty("_LerpToColor") && m.GetColor("_LerpToColor").a < 1)
        || (m.MainTexture is { } t && textures.Get(t).Id != 0 && textures.Translucent(t));

    /// <summary>
    /// Opaque draws of the same mesh piece with the same material (the wheels, the car parts
    /// every car of a look shares) become one instanced draw at the nearest one's depth.
    /// </summary>
    void Batch()
    {
        batches.Clear();
        if (!Instancing) return;
        int kept = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            var item = opaque[i];
            if (item.Part.Chunk is not null || !InstanceBatches.Rigid(item.World) || !batches.Join(item.Part.Mesh.VaoId, item.Material, item.World, kept, out int batch, out int first))
            {
                opaque[kept++] = item;
                continue;
            }
            // Joined an earlier draw: that one now stands for the batch, with fog wherever one of them needs it.
            var head = opaque[first];
            var program = head.Program.Features == item.Program.Features ? head.Program
                : shaders.Build(item.Material.Shader, head.Program.Features | item.Program.Features);
            opaque[first] = head with { Depth = MathF.Min(head.Depth, item.Depth), Batch = batch, Program = program.Instanced };
        }
        opaque.RemoveRange(kept, opaque.Count - kept);
    }

    /// <summary>
    /// Pieces of static batches: opaque ones that share a chunk, material, shader build and
    /// placement become one draw at the nearest one's depth; see-through ones stay a draw each,
    /// in their order. Every one is drawn from its chunk's index list of the frame, sent here.
    /// </summary>
    void Merge()
    {
        merges.Clear();
        Merge(opaque, MergeStatic);
        Merge(transparent, join: false);
        meshes.UploadBatches();
        merges.Upload(frameNumber);

        void Merge(List<DrawItem> list, bool join)
        {
            int kept = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                if (item.Part.Chunk is not { } chunk) { list[kept++] = item; continue; }
                if (merges.Join(chunk, item.Material, item.Program, item.World, item.Part.Indices!, item.Part.VertexCount, join, kept, out int group, out int head))
                {
                    list[head] = list[head] with { Depth = MathF.Min(list[head].Depth, item.Depth), Blend = list[head].Blend || item.Blend };
                    continue;
                }
                list[kept++] = item with { Merge = group };
            }
            list.RemoveRange(kept, list.Count - kept);
        }
    }

    /// <summary>For each level-of-detail group, the renderers of every level but the one this camera sees it at.</summary>
    void HideOtherLevels(Runtime runtime, Camera cam)
    {
        lodHidden.Clear();
        var (camPosition, _) = RenderPose.Of(cam.Transform);
        foreach (var c in runtime.RunningComponents)
        {
            if (c is not LodGroup { lodCount: > 0 } group || !group.IsActiveAndEnabled) continue;
            var levels = group.Levels;
            int shown = group.LevelFor(group.ScreenRelativeHeight(camPosition, cam.FieldOfView));
            // Over the arrays themselves: the set's own methods take them as sequences, an enumerator allocated per level and frame.
            for (int i = 0; i < levels.Count; i++)
                if (i != shown) foreach (var r in levels[i].renderers) lodHidden.Add(r);
            // A renderer shared with the level shown stays.
            if (shown >= 0) foreach (var r in levels[shown].renderers) lodHidden.Remove(r);
        }
    }

    /// <summary>Fills the buffers of the particles and skid trails the camera sees, drawn after the meshes.</summary>
    EffectView PrepareEffects(Runtime runtime, Camera cam, Vector3 camPosition, Quaternion camRotation, Light? light, Matrix4x4 view, float aspect)
    {
        var frustum = new Frustum(cam, aspect);
        bool fog = light is not null && light.FogStart < light.FogEnd && light.FogStart < cam.FarClip;
        var seen = new EffectView(camPosition, camRotation, (centre, radius) =>
        {
            if (cullNothing) return true;
            var eye = Vector3.Transform(centre, view);
            return frustum.Sees(new Vector3(eye.X, eye.Y, -eye.Z), radius);
        }, light?.FogColor ?? Color.White, fog ? light!.FogStart : 1e9f, fog ? light!.FogEnd : 2e9f);
        effects.Prepare(runtime, seen);
        return seen;
    }

    static float MaxScale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    unsafe void DrawItemNow(in DrawItem item)
    {
        if (item.Batch >= 0)
        {
            EndLeanRun();
            DrawBatch(item);
            return;
        }
        long start = DrawLog is null ? 0 : Stopwatch.GetTimestamp();
        // A merged draw has no mesh of its own for raylib's draw to take.
        if (LeanDraws || item.Merge >= 0) DrawLean(item);
        else
        {
            EndLeanRun();
            var m = Prepare(item);
            if (item.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            DrawMesh(item.Part.Mesh, m, Matrix4x4.Transpose(item.World));
            if (item.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        LastDrawCalls++;
        if (item.Merge >= 0)
        {
            var (chunk, _, _, vertices, pieces) = merges.Draw(item.Merge);
            LastVertices += vertices;
            DrawLog?.Add(($"{chunk.Batch.Name} {item.Material.Name}", vertices, pieces, Stopwatch.GetElapsedTime(start).TotalMicroseconds));
            return;
        }
        LastVertices += item.Part.Mesh.VertexCount;
        DrawLog?.Add((item.Part.Name, item.Part.Mesh.VertexCount, 1, Stopwatch.GetElapsedTime(start).TotalMicroseconds));
    }

    /// <summary>Plain draws of our own meshes without raylib's per-draw resets; off only to measure against.</summary>
    public bool LeanDraws { get; set; } = true;

    // The run of lean draws under way: its program, bound once, and the picture bound last.
    ShaderProgram? leanProgram;
    uint leanTexture;
    Matrix4x4 leanView, leanProjection;

    /// <summary>
    /// One plain draw, as raylib's mesh draw makes it (the same matrices, the picture at unit 0), but
    /// binding the program, its view and projection and its sampler once per run of draws with the
    /// same program, and the picture only when it changes. The mesh's vertex array holds every
    /// attribute and its index list: our meshes always have colours and indices.
    /// </summary>
    unsafe void DrawLean(in DrawItem item)
    {
        var program = item.Program;
        int* locs = program.Shader.Locs;
        if (program != leanProgram)
        {
            EndLeanRun();
            leanProgram = program;
            var view = Rlgl.GetMatrixModelview();
            var projection = Rlgl.GetMatrixProjection();
            // raylib's matrices are the transposes of System.Numerics' row-vector ones.
            (leanView, leanProjection) = (Matrix4x4.Transpose(view), Matrix4x4.Transpose(projection));
            Rlgl.EnableShader(program.Shader.Id);
            if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
            if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
            if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
            {
                var white = Vector4.One;
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
            }
            int unit = 0;
            Rlgl.ActiveTextureSlot(0);
            if (locs[(int)ShaderLocationIndex.MapAlbedo] != -1) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Sampler2D, 1);
        }
        program.ApplyMaterial(item.Material);
        // Setting the material's values binds the program again: a no-op for the driver, the same one.
        uint texture = item.Material.MainTexture is { } t ? textures.Get(t).Id : Rlgl.GetTextureIdDefault();
        if (texture != leanTexture)
        {
            Rlgl.EnableTexture(texture);
            leanTexture = texture;
        }
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Transpose(item.World));
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
        {
            Matrix4x4.Invert(item.World, out var inverse);
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], inverse);
        }
        // Model × view first, then the projection: raylib's order, so the rounding and every pixel come out the same.
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(item.World * leanView * leanProjection));
        if (item.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
        if (item.Merge >= 0)
        {
            var (chunk, offset, indices, _, _) = merges.Draw(item.Merge);
            Rlgl.EnableVertexArray(chunk.Vao);
            Rlgl.DrawVertexArrayElements(offset, indices, null);
        }
        else
        {
            var mesh = item.Part.Mesh;
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        if (item.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Leaves the state as raylib's own draws expect it: no vertex array, picture or program bound.</summary>
    void EndLeanRun()
    {
        if (leanProgram is null) return;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        leanProgram = null;
        leanTexture = 0;
    }

    /// <summary>The item's shader with its material's values set, and its picture as the albedo map.</summary>
    unsafe Raylib_cs.Material Prepare(in DrawItem item)
    {
        var program = item.Program;
        program.ApplyMaterial(item.Material);
        var texture = item.Material.MainTexture is { } t ? textures.Get(t) : WhiteTexture();
        var m = material;
        m.Shader = program.Shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        return m;
    }

    /// <summary>
    /// One instanced draw of a batch. raylib leaves the placement attributes switched on in the
    /// mesh's vertex array, pointing at a buffer it has already freed, which would blank the
    /// mesh's next plain draw; they are switched off again here.
    /// </summary>
    unsafe void DrawBatch(in DrawItem item)
    {
        long start = DrawLog is null ? 0 : Stopwatch.GetTimestamp();
        var m = Prepare(item);
        var placements = batches.Placements(item.Batch, out int count);
        if (item.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
        DrawMeshInstanced(item.Part.Mesh, m, placements, count);
        if (item.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        if (Rlgl.EnableVertexArray(item.Part.Mesh.VaoId))
        {
            for (uint column = 0; column < 4; column++) Rlgl.DisableVertexAttribute((uint)item.Program.PlacementSlot + column);
            Rlgl.DisableVertexArray();
        }
        LastDrawCalls++;
        LastVertices += item.Part.Mesh.VertexCount * count;
        DrawLog?.Add((item.Part.Name, item.Part.Mesh.VertexCount * count, count, Stopwatch.GetElapsedTime(start).TotalMicroseconds));
    }

    static Texture2D WhiteTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1,
        Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
    };

    void SetSceneUniforms(Camera cam, Vector3 camPosition, Light? light, SkyColours sky)
    {
        var sunDir = SunDirection(light);
        var sun = light is null ? Color.White : light.Color * light.Intensity;
        var ambient = light?.Ambient ?? new Color(0.35f, 0.38f, 0.45f);
        bool fog = light is not null && light.FogStart < light.FogEnd && light.FogStart < cam.FarClip;
        foreach (var p in shaders.MeshShaders)
        {
            p.Set("_SunDirection", sunDir);
            p.SetRgb("_SunColor", sun);
            p.SetRgb("_Ambient", ambient);
            p.SetRgb("_SkyColor", sky.Horizon);
            p.SetRgb("_FogColor", light?.FogColor ?? Color.White);
            p.Set("_FogStart", fog ? light!.FogStart : 1e9f);
            p.Set("_FogEnd", fog ? light!.FogEnd : 2e9f);
            p.Set("_CameraPosition", camPosition);
        }
    }

    static Vector3 SunDirection(Light? light)
    {
        var d = light?.Direction ?? new Vector3(0.35f, -0.8f, 0.5f);
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
    }

    /// <summary>
    /// On a frame hidden under the UI: each shader build drawn once more in the fog builds it did not
    /// get, over itself, so that a draw that later crosses into the fog or out of it finds its build
    /// compiled and the driver's code for it made, instead of stalling a frame of the race.
    /// </summary>
    void WarmFogBuilds()
    {
        const ShaderFeatures fogs = ShaderFeatures.VertexFog | ShaderFeatures.PixelFog;
        var warmed = new HashSet<(string, ShaderFeatures, bool)>();
        foreach (var list in new[] { opaque, transparent })
            foreach (var item in list)
            {
                if (!warmed.Add((item.Material.Shader, item.Program.Features & ~fogs, item.Batch >= 0))) continue;
                foreach (var fog in new[] { ShaderFeatures.None, ShaderFeatures.VertexFog, ShaderFeatures.PixelFog })
                {
                    var program = shaders.Build(item.Material.Shader, (item.Program.Features & ~fogs) | fog);
                    if (item.Batch >= 0) program = program.Instanced;
                    if (program != item.Program) DrawItemNow(item with { Program = program });
                }
            }
    }

    /// <summary>
    /// Whether fog interpolated from the vertices of faces up to <paramref name="edge"/> long stays
    /// within one step of 8 bits of fog per pixel. The distance to the eye is convex, so the
    /// interpolated one is never less and is off by at most the edge; and a face that shows any fog
    /// lies no nearer than the fog's start less the edge, where it is off by about edge² / (4 × distance).
    /// </summary>
    public static bool VertexFogFits(float edge, float fogStart, float fogDepth)
    {
        float step = fogDepth / 256;
        return edge <= step || (edge < fogStart / 2 && edge * edge <= 4 * (fogStart - edge) * step);
    }

    const int SkyColumns = 32, SkyRows = 18;
    // The sun's disc (its glow falls below one step of 8 bits within this angle), radians.
    const float SunDiscRadius = 0.12f;

    /// <summary>
    /// The sky over the camera's viewport at the far plane: a grid in clip space at depth 1, which
    /// passes the depth test (less or equal) only where the cleared depth is left. Its colours are
    /// worked out per vertex, the gradient and the wide glow being smooth; the sun's narrow disc,
    /// when in view, is added per pixel over a small square round it.
    /// <para>
    /// Only the grid's cells that reach above the horizon are drawn: below it the scene's ground
    /// covers the view, and a software driver tests the depth of every pixel a cell covers, hidden
    /// or not (over half the screen in a chase view). A gap left there shows the clear colour, the
    /// horizon's, which the gradient just below the horizon hardly differs from.
    /// </para>
    /// </summary>
    void DrawSky(Camera cam, Quaternion camRotation, Light? light, SkyColours sky, Vector4 fb, float aspect)
    {
        float tanHalf = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f);
        var tan = new Vector2(tanHalf * aspect, tanHalf);
        var right = Vector3.Transform(Vector3.UnitX, camRotation);
        var up = Vector3.Transform(Vector3.UnitY, camRotation);
        var forward = Vector3.Transform(Vector3.UnitZ, camRotation);
        var sunDirection = SunDirection(light);
        var toSun = -sunDirection;
        var sunColour = light is null ? Color.White : light.Color * MathF.Min(light.Intensity, 1.5f);
        bool sunUp = toSun.Y > -0.05f;
        skyLookup.Prepare(sky, sunColour, sunUp);

        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();

        // Each grid point's colour once: six corners of two triangles meet at most points.
        for (int row = 0; row <= SkyRows; row++)
            for (int column = 0; column <= SkyColumns; column++)
            {
                float x = GridX(column), y = GridY(row);
                var ray = Vector3.Normalize(forward + x * tan.X * right + y * tan.Y * up);
                var c = Vector3.Clamp(skyLookup.Colour(ray, toSun), Vector3.Zero, Vector3.One) * 255f + new Vector3(0.5f);
                skyGrid[row * (SkyColumns + 1) + column] = new Raylib_cs.Color((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)255);
                skyHeight[row * (SkyColumns + 1) + column] = ray.Y;
            }
        BeginShaderMode(shaders.Sky.Shader);
        // Quads: the batch splits each into two triangles by its index list, four vertices shaded instead of six.
        Rlgl.Begin(SkyQuads);
        for (int row = 0; row < SkyRows; row++)
            for (int column = 0; column < SkyColumns; column++)
            {
                if (Highest(column, row) < 0) continue;
                SkyVertex(column, row); SkyVertex(column + 1, row); SkyVertex(column + 1, row + 1); SkyVertex(column, row + 1);
            }
        Rlgl.End();
        EndShaderMode();

        // The disc in the camera's space: only when it is ahead and near enough the view to show.
        var s = new Vector3(Vector3.Dot(toSun, right), Vector3.Dot(toSun, up), Vector3.Dot(toSun, forward));
        if (sunUp && s.Z > 0.2f)
        {
            var centre = new Vector2(s.X / s.Z / tan.X, s.Y / s.Z / tan.Y);
            // The projection stretches the disc away from the view's centre; the square allows for it.
            float spread = MathF.Tan(SunDiscRadius) / (s.Z * s.Z);
            var half = new Vector2(spread / tan.X, spread / tan.Y);
            if (MathF.Abs(centre.X) - half.X < 1 && MathF.Abs(centre.Y) - half.Y < 1)
            {
                Rlgl.EnableColorBlend();
                var p = shaders.Sun;
                p.Set("_Viewport", fb);
                p.Set("_CamRight", right);
                p.Set("_CamUp", up);
                p.Set("_CamForward", forward);
                p.Set("_TanHalf", tan);
                p.Set("_SunDirection", sunDirection);
                p.SetRgb("_SunColor", sunColour);
                BeginBlendMode(Raylib_cs.BlendMode.Additive);
                BeginShaderMode(p.Shader);
                Rlgl.Begin(SkyTriangles);
                Rlgl.Color4ub(255, 255, 255, 255);
                float l = centre.X - half.X, r = centre.X + half.X, b = centre.Y - half.Y, t = centre.Y + half.Y;
                foreach (var (x, y) in new[] { (l, b), (r, b), (r, t), (l, b), (r, t), (l, t) }) Rlgl.Vertex3f(x, y, 1f);
                Rlgl.End();
                EndShaderMode();
                EndBlendMode();
            }
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);

        void SkyVertex(int column, int row)
        {
            var c = skyGrid[row * (SkyColumns + 1) + column];
            Rlgl.Color4ub(c.R, c.G, c.B, 255);
            Rlgl.Vertex3f(GridX(column), GridY(row), 1f);
        }
        // The highest of a cell's corner rays: a cell wholly below the horizon is left to the ground.
        float Highest(int column, int row) => MathF.Max(MathF.Max(skyHeight[row * (SkyColumns + 1) + column], skyHeight[row * (SkyColumns + 1) + column + 1]),
            MathF.Max(skyHeight[(row + 1) * (SkyColumns + 1) + column], skyHeight[(row + 1) * (SkyColumns + 1) + column + 1]));
        static float GridX(int column) => -1 + 2f * column / SkyColumns;
        static float GridY(int row) => -1 + 2f * row / SkyRows;
    }

    readonly Raylib_cs.Color[] skyGrid = new Raylib_cs.Color[(SkyColumns + 1) * (SkyRows + 1)];
    readonly float[] skyHeight = new float[(SkyColumns + 1) * (SkyRows + 1)];

    public void Dispose()
    {
        effects.Dispose();
        UnloadMaterial(material);
    }

    /// <summary>The camera's view volume in its own (left-handed) space, for sphere tests.</summary>
    readonly struct Frustum
    {
        readonly float near, far, tx, ty, nx, ny;

        public Frustum(Camera cam, float aspect)
        {
            near = cam.NearClip;
            far = cam.FarClip;
            ty = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f);
            tx = ty * aspect;
            nx = 1f / MathF.Sqrt(1 + tx * tx);
            ny = 1f / MathF.Sqrt(1 + ty * ty);
        }

        public bool Sees(Vector3 p, float r)
        {
            if (p.Z + r < near || p.Z - r > far) return false;
            if ((p.X - p.Z * tx) * nx > r || (-p.X - p.Z * tx) * nx > r) return false;
            if ((p.Y - p.Z * ty) * ny > r || (-p.Y - p.Z * ty) * ny > r) return false;
            return true;
        }
    }
}

/// <summary>The sky gradient of a camera: deeper blue overhead, hazy at the horizon (the fog colour when fog is on).</summary>
public readonly record struct SkyColours(Color Zenith, Color Horizon, Color Ground)
{
    public static SkyColours For(Camera cam, Light? light)
    {
        var baseColour = cam.ClearColor.WithAlpha(1);
        var zenith = Color.Lerp(baseColour, new Color(0.10f, 0.27f, 0.62f), 0.45f);
        bool fog = light is not null && light.FogStart < light.FogEnd && light.FogStart < cam.FarClip;
        var horizon = fog ? light!.FogColor.WithAlpha(1) : Color.Lerp(baseColour, new Color(0.93f, 0.95f, 0.98f), 0.55f);
        var ground = Color.Lerp(horizon, new Color(0.32f, 0.34f, 0.33f), 0.6f);
        return new SkyColours(zenith, horizon, ground);
    }
}
