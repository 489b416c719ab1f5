namespace Engine.Raylib;

/// <summary>A frame's drawing: the 3D scene of every camera, then the UI on top.</summary>
public sealed class FrameRenderer : IDisposable
{
    readonly Runtime runtime;

    public FrameRenderer(Runtime runtime, UiFonts fonts)
    {
        this.runtime = runtime;
        Shaders = new ShaderLibrary();
        Meshes = new MeshCache();
        Textures = new TextureCache();
        Scene = new SceneRenderer(Shaders, Meshes, Textures);
        Ui = new UiPainter(fonts, Textures);
    }

    public ShaderLibrary Shaders { get; }
    public MeshCache Meshes { get; }
    public TextureCache Textures { get; }
    public SceneRenderer Scene { get; }
    public UiPainter Ui { get; }

    bool coverWarmed;

    /// <summary>The 3D picture is left out under an opaque full-screen cover; off only to measure against.</summary>
    public bool SkipCovered3D { get; set; } = true;

    /// <summary>For benchmarks: the UI is built but not painted, to measure what painting it costs.</summary>
    public bool SkipUiPaint { get; set; }

    /// <summary>Milliseconds the main thread spent in the last frame building and painting the UI, for benchmarks.</summary>
    public double LastUiMs { get; private set; }

    public void Draw()
    {
        long uiStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var ui = runtime.Ui.BuildDrawList();
        double buildMs = System.Diagnostics.Stopwatch.GetElapsedTime(uiStart).TotalMilliseconds;
        // Under an opaque cover the 3D is drawn once, with nothing culled, so that its meshes,
        // pictures and shaders are on the GPU when the cover lifts; after that it is skipped.
        bool covered = SkipCovered3D && ScreenCover.Hides3D(ui, runtime.Platform.ScreenSize);
        if (!covered) coverWarmed = false;
        if (!covered || !coverWarmed)
        {
            if (covered)
            {
                PhysicsWorld.WarmContactCode(runtime);
                EffectsWarmUp.Run(runtime, Scene);
            }
            Scene.Draw(runtime, warmUp: covered);
            coverWarmed = covered;
        }
        else Scene.Skip(runtime);
        Meshes.Sweep();
        Textures.Sweep();
        long paintStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!SkipUiPaint) Ui.Paint(ui);
        LastUiMs = buildMs + System.Diagnostics.Stopwatch.GetElapsedTime(paintStart).TotalMilliseconds;
    }

    public void Dispose()
    {
        Scene.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
        Shaders.Dispose();
    }
}
