using Game.Backend;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;
using Server.Hosting;
using Server.Storage;

namespace App;

/// <summary>Starts the backend service inside the game's process and points the game at it.</summary>
public static class EmbeddedBackend
{
    /// <summary>Starts the service on a free loopback port with its own folder under the game's data folder.</summary>
    public static async Task<RunningServer> StartAsync(string gameDataDir)
    {
        var serverDataDir = Path.Combine(gameDataDir, "server");
        var server = await EmbeddedServer.StartAsync(new ServerStartOptions
        {
            DataDir = serverDataDir,
            Port = 0,
            SigningText = BackendSettings.DefaultSigningText,
            // A service on the player's own machine has no payment gateway: its test payment page
            // stands in, crediting only the session that opened the order.
            Development = true,
            // A first start paints the service's pictures beside the intro: one at a time keeps
            // the game's peak memory down (each loading screen is about 12 MB while painted).
            MediaPainters = 1,
            // The game's console stays readable: the service reports only problems here.
            ConfigureLogging = logging => logging.AddProvider(new ServiceProblemLog(Console.Error)).SetMinimumLevel(LogLevel.Warning),
        });
        UseServer(server.BaseUrl, server.CertificateSha256);
        // Ranked results count once re-run: the service's own verifier works beside it. Without
        // one they wait (shown as such), so its failure does not keep the service from the game.
        try { verifier = EmbeddedVerifier.Start(serverDataDir, server.Services.GetRequiredService<Database>()); }
        catch (Exception e) { Console.Error.WriteLine($"The result verifier could not start ({e.GetType().Name}: {e.Message}); ranked results will wait."); }
        return server;
    }

    static EmbeddedVerifier? verifier;
    static readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Tells the game its service is on its way, so requests made before it is up wait for it instead of failing.</summary>
    public static void ExpectStart() => BackendSettings.Starting = started.Task;

    /// <summary>Starts the service without waiting; a failure is reported and the game plays offline.</summary>
    public static Task<RunningServer?> StartInBackground(string gameDataDir) => Task.Run(async () =>
    {
        try { return await StartAsync(gameDataDir); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The embedded backend could not start ({e.GetType().Name}: {e.Message}); only training races are available.");
            return (RunningServer?)null;
        }
        finally { started.TrySetResult(); }
    });

    public static async Task StopAsync(Task<RunningServer?> starting)
    {
        if (await starting is { } server) await server.StopAsync();
        if (verifier is not null) await verifier.StopAsync();
    }

    /// <summary>Points the game at a backend; the pin trusts exactly the embedded server's own certificate.</summary>
    public static void UseServer(string baseUrl, string? certificateSha256) =>
        BackendSettings.Current = new BackendSettings { REQ = baseUrl, PinnedCertificateSha256 = certificateSha256 };
}
