using App;
using Engine;
using Engine.Raylib;
using Game.Content;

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

// Music and sounds are made on worker threads while the window opens.
_ = Game.Content.Audio.SoundBank.WarmUp();

// The embedded backend starts beside the window, so the intro is on screen at once.
var backend = options.ServerUrl is null ? EmbeddedBackend.StartInBackground(dataDir) : null;
if (options.ServerUrl is not null) EmbeddedBackend.UseServer(options.ServerUrl, certificateSha256: null);

var runtime = new Runtime(new DesktopPlatform(dataDir), seed: Environment.TickCount);
GameScenes.Register(runtime);
runtime.Scenes.LoadNow(options.Race ? GameScenes.Race : GameScenes.Start);
var window = new WindowHost();
int exitCode = window.Run(runtime, new WindowOptions
{
    ScreenshotPath = options.ScreenshotPath,
    ScreenshotAfterGameSeconds = options.ScreenshotAfter,
    TargetFps = options.Uncapped ? 0 : 60,
    VSync = !options.Uncapped,
});
if (options.FrameStats) Console.WriteLine(FrameStatsLine.Of(window.LastRun));
if (backend is not null) await EmbeddedBackend.StopAsync(backend);
return exitCode;
