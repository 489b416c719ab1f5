namespace Engine.Raylib;

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Wyścig Sezonu";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    /// <summary>Keeps the window hidden (render tests); drawing and screenshots still work.</summary>
    public bool Hidden { get; init; }
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;
    /// <summary>4× multisampling; costly on software renderers, so off by default.</summary>
    public bool Msaa { get; init; }
    /// <summary>Opens the audio device (closed again only if it opened).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>The colour of every frame before anything is drawn: the game's dark title colour.</summary>
    public Color BackgroundColor { get; init; } = new(0.05f, 0.07f, 0.11f);
    /// <summary>The window icon (RGBA picture); null draws the built-in chequered flag.</summary>
    public Texture? Icon { get; init; }
    /// <summary>Saves a PNG of the window here once game time reaches <see cref="ScreenshotAfterGameSeconds"/>, then exits with 0.</summary>
    public string? ScreenshotPath { get; init; }
    public float ScreenshotAfterGameSeconds { get; init; }
    /// <summary>Stops after this many frames (0 = no limit); for render tests and benchmarks.</summary>
    public int MaxFrames { get; init; }
    /// <summary>Game time each frame advances by, whatever the wall clock says (0 = the real frame time); benchmarks use it to draw the same frames on every run.</summary>
    public float FixedFrameSeconds { get; init; }
}
