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

    public void Draw()
    {
        Scene.Draw(runtime);
        Ui.Paint(runtime.Ui.BuildDrawList());
        Meshes.Sweep();
        Textures.Sweep();
    }

    public void Dispose()
    {
        Scene.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
        Shaders.Dispose();
    }
}
