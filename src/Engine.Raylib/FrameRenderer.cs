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

    /// <summary>
    /// Draws the frame. <paramref name="beforeFirstWrite"/> runs once, just before the first draw
    /// into the screen: the UI's layout, culling and sorting come before it.
    /// </summary>
    public void Draw(Action? beforeFirstWrite = null)
    {
        pendingShow = beforeFirstWrite;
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
                BeforeFirstWrite();
                PhysicsWorld.WarmContactCode(runtime);
                EffectsWarmUp.Run(runtime, Scene);
            }
            Scene.Draw(runtime, warmUp: covered, beforeFirstWrite is null ? null : showPending ??= BeforeFirstWrite);
            coverWarmed = covered;
        }
        else Scene.Skip(runtime);
        // No camera drew (or the scene was skipped): the UI is the first to draw.
        BeforeFirstWrite();
        Meshes.Sweep();
        Textures.Sweep();
        long paintStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!SkipUiPaint) Ui.Paint(ui);
        LastUiMs = buildMs + System.Diagnostics.Stopwatch.GetElapsedTime(paintStart).TotalMilliseconds;
    }

    Action? pendingShow, showPending;

    void BeforeFirstWrite()
    {
        var show = pendingShow;
        pendingShow = null;
        show?.Invoke();
    }

    public void Dispose()
    {
        Scene.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
        Shaders.Dispose();
    }
}
