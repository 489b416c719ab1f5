using System.Reflection;
using System.Runtime.Loader;

namespace App;

/// <summary>
/// Runs a result verifier inside the game's process beside the embedded service. The verifier
/// re-runs races on the game's own engine, whose state is per process (the race director, the
/// shared input state): it gets its own copies of the engine, game, service and verifier
/// assemblies in a load context of its own, so a re-run never touches the race being played.
/// </summary>
public sealed class EmbeddedVerifier
{
    static readonly string[] OwnAssemblies = ["Engine", "Game", "Server", "Verifier"];
    static readonly Lazy<Type> host = new(LoadHost);

    readonly CancellationTokenSource stop = new();
    Task running = Task.CompletedTask;

    /// <summary>Starts working through the results of the service whose data lives in <paramref name="serverDataDir"/>.</summary>
    public static EmbeddedVerifier Start(string serverDataDir)
    {
        var verifier = new EmbeddedVerifier();
        verifier.running = (Task)Call("RunEmbeddedAsync", serverDataDir, verifier.stop.Token);
        return verifier;
    }

    /// <summary>Settles every result waiting now; the number settled.</summary>
    public static Task<int> DrainAsync(string serverDataDir) => (Task<int>)Call("DrainEmbeddedAsync", serverDataDir);

    public async Task StopAsync()
    {
        stop.Cancel();
        try { await running; }
        catch (OperationCanceledException) { }
        catch (Exception e) { Console.Error.WriteLine($"The result verifier stopped with {e.GetType().Name}: {e.Message}"); }
    }

    // The calls across the boundary; their argument and result types are the framework's, shared by both sides.
    static object Call(string entry, params object[] arguments) =>
        host.Value.GetMethod(entry, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, arguments)!;

    static Type LoadHost()
    {
        var context = new IsolatedContext(AppContext.BaseDirectory);
        var assembly = context.LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, "Verifier.dll"));
        return assembly.GetType("Verifier.VerifierHost")!;
    }

    sealed class IsolatedContext(string folder) : AssemblyLoadContext("result verifier")
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            // Libraries and the framework are shared; only the assemblies with per-process game state are copied.
            return OwnAssemblies.Contains(name.Name) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
