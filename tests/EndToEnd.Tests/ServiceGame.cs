using App;
using Engine;
using Game.Backend;
using Game.Core;
using Server.Hosting;

namespace EndToEnd.Tests;

/// <summary>
/// A headless game with its director objects, talking to an embedded service of its own that
/// keeps its data in a fresh folder and reads a hand-moved clock.
/// </summary>
sealed class ServiceGame : IAsyncDisposable
{
    public string Dir { get; } = AppProcess.TempFolder();
    public ManualClock Clock { get; } = new();
    public RunningServer Server { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public string ServerDir => Path.Combine(Dir, "server");

    /// <param name="verifyResults">Whether ranked results wait for the in-process verifier's re-run.</param>
    /// <param name="registerScenes">Registers the scenes the test loads, before the director objects are made.</param>
    public static async Task<ServiceGame> StartAsync(bool verifyResults, Action<Runtime> registerScenes)
    {
        var game = new ServiceGame();
        game.Server = await EmbeddedServer.StartAsync(new ServerStartOptions
        {
            DataDir = game.ServerDir,
            PasswordIterations = 1000,
            Clock = game.Clock,
            VerifyResults = verifyResults,
            ConfigureLogging = _ => { },
        });
        Runtime.ResetStatics();
        game.Host = new HeadlessHost(Path.Combine(game.Dir, "game"));
        game.Host.Clock.SetNow(DateTime.Now);
        BackendSettings.Current = new BackendSettings { REQ = game.Server.BaseUrl, PinnedCertificateSha256 = game.Server.CertificateSha256 };
        registerScenes(game.Host.Runtime);
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("Data").AddComponent<Data>();
        return game;
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        Runtime.ResetStatics();
        await Server.StopAsync();
    }
}
