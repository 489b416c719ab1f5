using System.Diagnostics;
using static Raylib_cs.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using PixelFormat = Raylib_cs.PixelFormat;
using Rlgl = Raylib_cs.Rlgl;
using RlImage = Raylib_cs.Image;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Engine.Raylib;

/// <summary>Frame figures of one run of the window host.</summary>
public readonly record struct WindowRunStats(int Frames, double MedianFrameMs, double MedianWorkMs, double P99FrameMs);

/// <summary>
/// Runs a game in a native window: each frame reads raylib's input into the runtime, runs the
/// engine's frame (which calls the renderer at its drawing point) and shows it. Closing the
/// window or <see cref="PlatformServices.Quit"/> ends the loop.
/// </summary>
public sealed class WindowHost
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;

    /// <summary>Runs on the window's thread once the window and fonts are ready (preloading); the audio device opens after the first frame.</summary>
    public Action<WindowHost>? Opened { get; set; }
    /// <summary>Runs on the window's thread before the window closes.</summary>
    public Action<WindowHost>? Closing { get; set; }
    /// <summary>Runs right after each frame of the loop is shown; start-up figures are taken here.</summary>
    public Action<WindowHost>? FrameShown { get; set; }

    /// <summary>Whether the sound device is open (some frames after the first: it opens on a worker).</summary>
    public bool AudioReady { get; private set; }
    RaylibAudioOutput? audioOutput;
    Task<bool>? audioOpening;
    public FrameRenderer? Renderer { get; private set; }
    public UiFonts? Fonts { get; private set; }
    public WindowRunStats LastRun { get; private set; }

    /// <summary>Why no window can open here, or null. Without a display raylib would crash the process.</summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "Cannot open the game window: there is no display (DISPLAY and WAYLAND_DISPLAY are not set). " +
               "Start the game from a desktop session, or under a virtual display: xvfb-run -a dotnet run --project src/App";
    }

    /// <summary>
    /// Opens the window and runs frames until it is closed; returns the process exit code.
    /// <paramref name="prepare"/> (building the first scene, say) runs on a worker thread while the
    /// window and its OpenGL context are made, and is done before anything else touches the runtime;
    /// the UI it leaves is then laid out there once, and the font sizes its texts need are rasterised.
    /// </summary>
    public int Run(Runtime runtime, WindowOptions options, Action? prepare = null) => Run(() => runtime, options, prepare);

    /// <summary>
    /// <see cref="Run(Runtime, WindowOptions, Action?)"/> with the runtime made by
    /// <paramref name="makeRuntime"/> on the worker that prepares, so that nothing but reading the
    /// options stands between the launch and the window's creation.
    /// </summary>
    public int Run(Func<Runtime> makeRuntime, WindowOptions options, Action? prepare = null)
    {
        if (DisplayProblem() is { } noDisplay) return Fail(makeRuntime(), noDisplay);
        // Opening the window is mostly the driver's own work; the scene and the font search go on beside it.
        var preparing = Task.Run(() =>
        {
            var runtime = makeRuntime();
            // A window runs in the present: the engine clock's date starts from the machine's.
            runtime.Clock.SetNow(DateTime.Now);
            runtime.MakeCurrent();
            try
            {
                prepare?.Invoke();
                // What the first frame will write, laid out already: the sizes it needs are rasterised beside the window too.
                return (runtime, texts: runtime.Ui.BuildDrawList().Commands.OfType<DrawText>().ToList());
            }
            finally { Runtime.ClearCurrent(); }
        });
        // The font's first size is rasterised there too; only its atlases are uploaded once the context is up.
        var preparingFonts = Task.Run(async () =>
        {
            if (FontFinder.Find() is not { } files) return null;
            var faces = UiFonts.Prepare(files);
            return faces.WithSizesFor((await preparing).texts);
        });
        // And the input reader's tables and the mouse hook's address, the first frame's own set-up.
        var preparingInput = Task.Run(() =>
        {
            MouseButtonEvents.Prepare();
            return new RaylibInput();
        });

        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.HiddenWindow;   // shown after the first frame is drawn, so it never flashes white
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
            return Fail(preparing.GetAwaiter().GetResult().runtime, "The game window could not be opened (no OpenGL 3.3 driver?).");

        UiFonts? fonts = null;
        Runtime? runtime = null;
        var background = Colors.ToRaylib(options.BackgroundColor.WithAlpha(1));
        try
        {
            SetExitKey(KeyboardKey.Null);
            SetTargetFPS(Math.Max(0, options.TargetFps));
            SetWindowMinSize(640, 360);
            SetIcon(options.Icon ?? WindowIcon.Flag());
            Present(background);
            runtime = preparing.GetAwaiter().GetResult().runtime;
            PreparedFonts? faces;
            try { faces = preparingFonts.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is InvalidDataException or IOException) { return Fail(runtime, e.Message + " " + FontFinder.MissingFontMessage); }
            if (faces is null) return Fail(runtime, FontFinder.MissingFontMessage);

            try { Fonts = fonts = new UiFonts(faces); }
            catch (InvalidDataException e) { return Fail(runtime, e.Message + " " + FontFinder.MissingFontMessage); }
            fonts.InstallMetrics();
            Renderer = new FrameRenderer(runtime, fonts);
            (runtime.Platform as DesktopPlatform)?.ApplyCursor();
            Opened?.Invoke(this);

            if (!options.Hidden) ClearWindowState(ConfigFlags.HiddenWindow);
            return Loop(runtime, options, background, preparingInput.GetAwaiter().GetResult());
        }
        finally
        {
            Closing?.Invoke(this);
            if (runtime is not null) runtime.Draw = null;
            Renderer?.Dispose();
            Renderer = null;
            fonts?.Dispose();
            Fonts = null;
            TextMetrics.Reset();
            audioOutput?.Dispose();
            audioOutput = null;
            // A device still opening is closed once it is open.
            if (audioOpening is { } opening && opening.GetAwaiter().GetResult()) CloseAudioDevice();
            audioOpening = null;
            AudioReady = false;
            MouseButtonEvents.Uninstall();
            CloseWindow();
        }
    }

    /// <summary>
    /// Runs the frames. Uncapped and not waiting for the display, a frame is not shown as soon as it
    /// is drawn: it is handed to the driver and shown at the next frame's drawing point, so that a
    /// software driver rasterises it on its threads while the main thread runs the next frame's
    /// update, instead of the two taking turns. The picture comes up one update later. The first
    /// frame is shown at once.
    /// </summary>
    int Loop(Runtime runtime, WindowOptions options, Raylib_cs.Color background, RaylibInput input)
    {
        var frameTimes = new List<double>();
        var workTimes = new List<double>();
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0, exitCode = ExitOk;
        bool pipelined = options.TargetFps <= 0 && !options.VSync, held = false;
        Action? beginFrame = null;
        var renderer = Renderer!;
        runtime.Draw = pipelined ? DrawAfterShowingHeld : () => renderer.Draw();
        try
        {
            while (!WindowShouldClose() && !runtime.Platform.QuitRequested)
            {
                double start = clock.Elapsed.TotalMilliseconds;
                input.Read(runtime.Input);
                runtime.Platform.ScreenSize = new(GetScreenWidth(), GetScreenHeight());
                if (!pipelined) BeginDrawing();
                if (!pipelined) ClearBackground(background);
                // raylib times its frames in EndDrawing, which a held frame does not go through.
                float realDelta = pipelined ? (float)(frameTimes.Count > 0 ? frameTimes[^1] / 1000 : 0) : GetFrameTime();
                runtime.RunFrame(options.FixedFrameSeconds > 0 ? options.FixedFrameSeconds : realDelta);
                frames++;
                bool shot = options.ScreenshotPath is not null && runtime.Clock.GameTime >= options.ScreenshotAfterGameSeconds;
                if (shot) exitCode = SaveScreenshot(runtime, options.ScreenshotPath!);
                workTimes.Add(clock.Elapsed.TotalMilliseconds - start);
                if (!pipelined || frames == 1 || shot) EndDrawing();
                else
                {
                    GlFlush.Now();
                    held = true;
                    PollInputEvents();
                }
                // The sound device (a sound server's round trips) is opened on a worker once the first
                // frame is up; the mix plays from the frame after it is open.
                if (frames == 1 && options.Audio) audioOpening = Task.Run(() => { InitAudioDevice(); return (bool)IsAudioDeviceReady(); });
                else if (audioOpening is { IsCompleted: true } && !AudioReady) StartAudio(runtime);
                FrameShown?.Invoke(this);
                double now = clock.Elapsed.TotalMilliseconds;
                frameTimes.Add(now - last);
                last = now;
                if (shot || (options.MaxFrames > 0 && frames >= options.MaxFrames)) break;
            }
            ShowHeld();
        }
        finally
        {
            // The first frame includes start-up work; leave it out of the figures.
            LastRun = new WindowRunStats(frames, Median(frameTimes.Skip(1)), Median(workTimes.Skip(1)), Percentile(frameTimes.Skip(1), 0.99));
        }
        return exitCode;

        void DrawAfterShowingHeld() => renderer.Draw(beginFrame ??= BeginHeldFrame);

        // The held frame is shown only when the next one first draws: its UI layout and culling run while it rasterises.
        void BeginHeldFrame()
        {
            ShowHeld();
            BeginDrawing();
            ClearBackground(background);
        }

        void ShowHeld()
        {
            if (!held) return;
            held = false;
            SwapScreenBuffer();
        }
    }

    void StartAudio(Runtime runtime)
    {
        AudioReady = audioOpening!.GetAwaiter().GetResult();
        if (!AudioReady) audioOpening = null;   // no device: nothing to close, and the game stays silent
        else audioOutput = RaylibAudioOutput.Start(AudioMixer.Of(runtime));
    }

    static int SaveScreenshot(Runtime runtime, string path)
    {
        Rlgl.DrawRenderBatchActive();   // the UI is still batched until the frame ends
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = LoadImageFromScreen();
        bool saved = ExportImage(image, full);
        UnloadImage(image);
        if (!saved) return Fail(runtime, $"The screenshot could not be saved to '{full}'.");
        runtime.Log.Info($"Screenshot saved to {full}");
        return ExitOk;
    }

    static unsafe void SetIcon(Texture icon)
    {
        fixed (byte* p = icon.Pixels)
            SetWindowIcon(new RlImage { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    static void Present(Raylib_cs.Color background)
    {
        BeginDrawing();
        ClearBackground(background);
        EndDrawing();
    }

    static int Fail(Runtime runtime, string message)
    {
        runtime.Log.Error(message);
        if (!runtime.Log.WriteToConsole) Console.Error.WriteLine(message);
        return ExitFailure;
    }

    static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    static double Percentile(IEnumerable<double> values, double share)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Min((int)(sorted.Length * share), sorted.Length - 1)];
    }
}
