/*
 * Runs the service in a second copy of this program and ties the two processes together through
 * standard input and output. The parent calls StartAsync, which launches the copy with "serve" and
 * waits for its READY line; ServeAsync is what the copy runs. Closing the child's input in
 * DisposeAsync is the signal to stop, so the owner must dispose the instance to end the service.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Hosting;
using Server.Storage;

namespace ServerBench;

/// <summary>
/// The service in a process of its own, so its memory is measured apart from the clients'.
/// The child prints one line "READY url sha256" and serves until its standard input closes.
/// </summary>
public sealed class ChildServer : IAsyncDisposable
{
    private readonly Process process;

    public string BaseUrl { get; }
    public string Sha256 { get; }
    public string DataDir { get; }
    public int ProcessId => process.Id;

    private ChildServer(Process process, string baseUrl, string sha256, string dataDir)
    {
        this.process = process;
        BaseUrl = baseUrl;
        Sha256 = sha256;
        DataDir = dataDir;
    }

    /// <summary>Options: --iterations N, --min-race-ms N, --seed USERS, --db CONNECTION, --development.</summary>
    public static async Task<ChildServer> StartAsync(string dataDir, params string[] options)
    {
        // Under the dotnet host the process path is dotnet itself, so the assembly has to be its
        // first argument; otherwise the program's own executable is started again.
        var self = Environment.ProcessPath!;
        var start = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? new ProcessStartInfo(self) { ArgumentList = { typeof(ChildServer).Assembly.Location } }
            : new ProcessStartInfo(self);
        start.ArgumentList.Add("serve");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        foreach (var option in options)
            start.ArgumentList.Add(option);
        // Redirected so that the parent holds the open end: the child serves for as long as this
        // stream stays open.
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        var process = Process.Start(start)!;
        // Lines before READY are dropped. A null line means the output has closed, which leads to
        // the exception below.
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith("READY "))
            {
                var parts = line.Split(' ');
                return new ChildServer(process, parts[1], parts[2], dataDir);
            }
        throw new InvalidOperationException("the service process ended before it was ready");
    }

    /// <summary>Resident and peak resident memory of the service process, in MiB.</summary>
    public (double Rss, double Peak) Memory()
    {
        // A line "VmRSS:  204800 kB" splits into name, number and unit, and 204800 / 1024 gives
        // 200 MiB. A field that isn't listed gives 0.
        double Field(string name) => File.ReadLines($"/proc/{process.Id}/status")
            .Where(l => l.StartsWith(name + ":")).Select(l => double.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024).FirstOrDefault();
        return (Field("VmRSS"), Field("VmHWM"));
    }

    public async ValueTask DisposeAsync()
    {
        // Ends the child's ReadToEndAsync, so it can shut its server down in order. It gets 15
        // seconds before it is killed.
        process.StandardInput.Close();
        if (!process.WaitForExit(15_000))
            process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
    }

    /// <summary>The child's side.</summary>
    public static async Task<int> ServeAsync(string[] args)
    {
        // Returns the argument after the name, or null when the name is absent or comes last.
        string? Arg(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var dataDir = Arg("--data-dir")!;
        var options = new ServerStartOptions
        {
            DataDir = dataDir,
            Db = Arg("--db"),
            // Made-up times: counted as reported, so the figures stay those of the ranked write.
            VerifyResults = false,
            PasswordIterations = int.Parse(Arg("--iterations") ?? ServerSettings.DefaultPasswordIterations.ToString()),
            MinRaceMs = int.Parse(Arg("--min-race-ms") ?? ServerSettings.DefaultMinRaceMs.ToString()),
            Development = args.Contains("--development"),
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(),
        };
        await using var server = await EmbeddedServer.StartAsync(options);
        // Seeding finishes before READY is printed, so the parent never measures a half-filled
        // database.
        if (Arg("--seed") is { } seed)
            await Seeder.SeedAsync(server.Services.GetRequiredService<Database>(), int.Parse(seed), 0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // StartAsync splits this line at spaces and takes the second and third parts, so their
        // order must match.
        Console.WriteLine($"READY {server.BaseUrl} {server.CertificateSha256}");
        await Console.In.ReadToEndAsync();
        return 0;
    }
}
