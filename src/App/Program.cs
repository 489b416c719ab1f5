using App;
using Engine;
using Engine.Raylib;
using Game.Content;
using System.Runtime.InteropServices;

var (options, error) = AppOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

string dataDir = Path.GetFullPath(options.DataDir ?? PlatformServices.DefaultDataFolder());
Directory.CreateDirectory(dataDir);

if (options.PrintSettings) return SettingsPrinter.Run(dataDir, Console.Out);
if (options.HeadlessDrive) return Game.Race.HeadlessDrive.Run(options.RunnerArgs, Console.Out);
if (options.HeadlessRace) return Game.Race.HeadlessRace.Run(options.RunnerArgs, Console.Out);

NativeHeapSettings.Apply();
if (options.ServerUrl is not null) EmbeddedBackend.UseServer(options.ServerUrl, certificateSha256: null);
Task<Server.Hosting.RunningServer?>? backend = null;

var window = new WindowHost();
// The runtime, the first scene and the start-up figures are made on a worker while the window is
// being opened; the window's creation starts as soon as the options are read.
Runtime? made = null;
bool quitRequested = false;
StartupStats? startupStats = null;
Runtime MakeRuntime()
{
    // Nothing competes with opening the window: the sounds and the menu's pictures are made, and the
    // embedded backend starts, once the first frame is on screen. The intro needs none of them; the
    // sounds arrive when ready.
    Game.Content.Audio.SoundBank.StartOnFirstUse = false;
    var runtime = new Runtime(new DesktopPlatform(dataDir), seed: Environment.TickCount);
    // Frame lengths in whole 1/1024 s: a ranked race's input log holds a handful of distinct ones.
    runtime.Clock.FrameQuantum = 1f / 1024;
    if (options.ServerUrl is null) EmbeddedBackend.ExpectStart();
    GameScenes.Register(runtime);
    if (options.Race && (options.RaceLaps is not null || options.Autopilot))
        runtime.Scenes.Register(GameScenes.Race, scene => RaceScene.Build(scene, new RaceSceneOptions
        {
            Laps = options.RaceLaps ?? RaceScene.Laps,
            Autopilot = options.Autopilot,
        }));
    if (options.StartupStats) startupStats = new StartupStats(runtime, window);
    if (options.QuitAfter is { } quitAfter)
        window.FrameShown += _ => { if (runtime.Clock.GameTime >= quitAfter) runtime.Platform.Quit(); };
    bool firstFrameShown = false;
    window.FrameShown += _ =>
    {
        if (firstFrameShown) return;
        firstFrameShown = true;
        Game.Content.Audio.SoundBank.WarmUp();
        // A race started directly has made its cars by now and uses none of the menu's pictures and
        // showroom meshes: the menu, reached after the race, makes them itself, and the race never holds them.
        if (!options.Race) StartupWarmUp.Begin();
        if (options.ServerUrl is null) backend = EmbeddedBackend.StartInBackground(dataDir);
    };
    made = runtime;
    if (Volatile.Read(ref quitRequested)) runtime.Platform.Quit();
    return runtime;
}
// A stop asked by the system (SIGTERM, Ctrl+C) ends the loop like closing the window, so the
// game shuts down the way it always does instead of being left running without its service.
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
void QuitOnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    // Before the runtime is made, it stops as soon as it is.
    Volatile.Write(ref quitRequested, true);
    made?.Platform.Quit();
}
int exitCode = window.Run(MakeRuntime, new WindowOptions
{
    ScreenshotPath = options.ScreenshotPath,
    ScreenshotAfterGameSeconds = options.ScreenshotAfter,
    TargetFps = options.Uncapped ? 0 : 60,
    VSync = !options.Uncapped,
}, prepare: () =>
{
    var runtime = made!;
    if (options.Race) runtime.Scenes.LoadNow(GameScenes.Race);
    else
    {
        runtime.Scenes.LoadNow(GameScenes.Start);
        // A first frame of no length, with nothing drawn, while the window is made: the intro's
        // components start (the settings are read) and the code every frame runs is compiled here,
        // not on the window's thread in the first frame shown.
        runtime.RunFrame(0);
    }
});
if (options.FrameStats) Console.WriteLine(FrameStatsLine.Of(window.LastRun));
if (startupStats is not null) Console.WriteLine(startupStats.Line());
// Waited for without making the entry point asynchronous, which would cost the start compiling its state machine.
if (backend is not null) EmbeddedBackend.StopAsync(backend).GetAwaiter().GetResult();
return exitCode;
