using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Server.Races;
using Server.Storage;

namespace App;

/// <summary>
/// Runs a result verifier inside the game's process beside the embedded service. The verifier
/// re-runs races on the game's own engine, whose state is per process (the race director, the
/// shared input state): it gets its own copies of the engine, game, service and verifier
/// assemblies in a load context of its own, so a re-run never touches the race being played.
/// That copy costs tens of MiB, and results wait only after a ranked race: the context is loaded
/// when one is waiting, settles everything waiting, and is unloaded again.
/// </summary>
public sealed class EmbeddedVerifier
{
    static readonly string[] OwnAssemblies = ["Engine", "Game", "Server", "Verifier"];
    static readonly TimeSpan Idle = TimeSpan.FromSeconds(1);

    readonly CancellationTokenSource stop = new();
    Task running = Task.CompletedTask;

    /// <summary>Watches the service's <paramref name="database"/> and settles its waiting results; the service's data lives in <paramref name="serverDataDir"/>.</summary>
    public static EmbeddedVerifier Start(string serverDataDir, Database database)
    {
        var verifier = new EmbeddedVerifier();
        verifier.running = Task.Run(() => verifier.WatchAsync(serverDataDir, database, verifier.stop.Token));
        return verifier;
    }

    async Task WatchAsync(string serverDataDir, Database database, CancellationToken ct)
    {
        while (true)
        {
            await Task.Delay(Idle, ct);
            if (await ResultQueue.AnyWaitingAsync(database, TimeProvider.System, Verifier.VerifierHost.DefaultLease, ct))
                await DrainAsync(serverDataDir);
        }
    }

    /// <summary>Settles every result waiting now in a load context of its own, unloaded after; the number settled.</summary>
    public static async Task<int> DrainAsync(string serverDataDir)
    {
        var (draining, context) = BeginDrain(serverDataDir);
        try { return await draining; }
        finally { context.Unload(); }
    }

    public async Task StopAsync()
    {
        stop.Cancel();
        try { await running; }
        catch (OperationCanceledException) { }
        catch (Exception e) { Console.Error.WriteLine($"The result verifier stopped with {e.GetType().Name}: {e.Message}"); }
    }

    // Kept out of line so no reference into the context outlives the call on the caller's frame.
    // The call across the boundary has the framework's argument and result types, shared by both sides.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (Task<int>, AssemblyLoadContext) BeginDrain(string serverDataDir)
    {
        var context = new IsolatedContext(AppContext.BaseDirectory);
        try
        {
            var assembly = context.LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, "Verifier.dll"));
            var entry = assembly.GetType("Verifier.VerifierHost")!.GetMethod("DrainEmbeddedAsync", BindingFlags.Public | BindingFlags.Static)!;
            return ((Task<int>)entry.Invoke(null, [serverDataDir])!, context);
        }
        catch
        {
            context.Unload();
            throw;
        }
    }

    sealed class IsolatedContext(string folder) : AssemblyLoadContext("result verifier", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            // Libraries and the framework are shared; only the assemblies with per-process state are copied.
            return OwnAssemblies.Contains(name.Name) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
