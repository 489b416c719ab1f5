using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StartupBench;

/// <summary>
/// Launches the game (and the baselines) as separate processes the way a player's shell would,
/// reads the one JSON line of figures each prints at exit, and reports medians and ratios.
/// </summary>
sealed class Launcher : IDisposable
{
    const string WindowTitle = "Wyścig Sezonu";

    /// <summary>Puts the collector back to the runtime's stock settings whatever the game's own configuration says.</summary>
    static readonly Dictionary<string, string> StockCollector = new()
    {
        ["DOTNET_gcServer"] = "0",
        ["DOTNET_gcConcurrent"] = "1",
        ["DOTNET_GCConserveMemory"] = "0",
        ["DOTNET_GCgen0size"] = "0",
        ["DOTNET_GCHeapHardLimit"] = "0",
        ["DOTNET_GCRetainVM"] = "0",
    };

    readonly string dataDir = Path.Combine(Path.GetTempPath(), "startup-bench-" + Environment.ProcessId);
    readonly string? baselineApp;
    bool warm;

    enum Kind { Game, GcDefaults, Empty, Baseline }

    /// <param name="baselineApp">Another build's App.dll, launched in turn with this one (its own data folder) and compared.</param>
    public Launcher(string? baselineApp = null) => this.baselineApp = baselineApp;

    string DataDirOf(Kind kind) => kind == Kind.Baseline ? dataDir + "-baseline" : dataDir;

    public string Measure(string scenario, int runs, string figure, bool withEmpty, bool skipIntro, params string[] gameArgs)
    {
        var kinds = new List<Kind> { Kind.Game, Kind.GcDefaults };
        if (withEmpty) kinds.Add(Kind.Empty);
        if (baselineApp is not null) kinds.Add(Kind.Baseline);
        if (!warm)
        {
            // The first launch pays for a cold disk cache and the embedded service's first start (its certificate).
            foreach (var k in kinds) Launch(k, skipIntro: false, "--quit-after", "0.5");
            warm = true;
        }
        var values = kinds.ToDictionary(k => k, _ => new List<double>());
        var lastResident = kinds.ToDictionary(k => k, _ => new List<double>());
        int missed = 0;
        for (int run = 0; run < runs; run++)
            for (int i = 0; i < kinds.Count; i++)
            {
                var kind = kinds[(i + run) % kinds.Count];   // a different one goes first each round
                var line = Launch(kind, skipIntro && kind != Kind.Empty, gameArgs);
                double v = line?[figure]?.GetValue<double>() ?? -1;
                // A skip that came too late lets the intro end by itself; that launch does not count.
                bool skipped = !skipIntro || (line?["menuAtGameSeconds"]?.GetValue<double>() is > 0 and < 2.0);
                if (v >= 0 && skipped)
                {
                    values[kind].Add(v);
                    if (line?[LastResidentFigure]?.GetValue<double>() is > 0 and var r) lastResident[kind].Add(r);
                }
                else missed++;
            }

        double game = Median(values[Kind.Game]), stock = Median(values[Kind.GcDefaults]);
        var result = new JsonObject
        {
            ["scenario"] = scenario,
            ["figure"] = figure,
            ["runs"] = runs,
            ["game"] = Math.Round(game, 4),
            ["gcDefaults"] = Math.Round(stock, 4),
            ["ratioToGcDefaults"] = Ratio(game, stock),
        };
        if (withEmpty)
        {
            double empty = Median(values[Kind.Empty]);
            result["emptyWindow"] = Math.Round(empty, 4);
            result["ratioToEmptyWindow"] = Ratio(game, empty);
        }
        if (baselineApp is not null)
        {
            double baseline = Median(values[Kind.Baseline]);
            result["baseline"] = Math.Round(baseline, 4);
            result["ratioToBaseline"] = Ratio(game, baseline);
        }
        if (figure == "peakRssMiB")
            // What stays resident at the end beside the peak: a peak in the loading and a steady state are cut differently.
            result["lastRssMiB"] = JsonSerializer.SerializeToNode(lastResident.ToDictionary(p => p.Key.ToString(), p => Math.Round(Median(p.Value), 1)));
        result["samples"] = JsonSerializer.SerializeToNode(values.ToDictionary(p => p.Key.ToString(), p => p.Value.Select(v => Math.Round(v, 4))));
        if (missed > 0) result["failedLaunches"] = missed;
        return result.ToJsonString();
    }

    JsonNode? Launch(Kind kind, bool skipIntro, params string[] gameArgs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (kind == Kind.Empty)
        {
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StartupBench.dll"));
            psi.ArgumentList.Add("--empty-window");
        }
        else
        {
            psi.ArgumentList.Add(kind == Kind.Baseline ? baselineApp! : Path.Combine(AppContext.BaseDirectory, "App.dll"));
            foreach (var a in new[] { "--data-dir", DataDirOf(kind), "--startup-stats" }.Concat(gameArgs))
                psi.ArgumentList.Add(a);
            if (kind == Kind.GcDefaults)
                foreach (var (k, v) in StockCollector) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        var watching = Task.Run(() => LastResidentMiB(p));
        if (skipIntro) SkipIntro();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"{kind}: no exit within 3 minutes");
            return null;
        }
        var line = output.Result.Split('\n').LastOrDefault(l => l.StartsWith("{\"firstFrameSeconds\"", StringComparison.Ordinal));
        if (line is null) Console.Error.WriteLine($"{kind}: no figures (exit {p.ExitCode}): {errors.Result.Trim()}");
        if (line is null) return null;
        var figures = JsonNode.Parse(line)!;
        figures[LastResidentFigure] = watching.Result;
        return figures;
    }

    const string LastResidentFigure = "lastRssMiB";

    /// <summary>The launched process's resident memory (VmRSS) as last read before it ended, read every 200 ms; -1 where the system does not tell.</summary>
    static double LastResidentMiB(Process p)
    {
        double last = -1;
        var status = $"/proc/{p.Id}/status";
        while (!p.HasExited)
        {
            try
            {
                foreach (var l in File.ReadLines(status))
                    if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                        last = Math.Round(long.Parse(l[6..].Trim().Split(' ')[0]) / 1024.0, 1);
            }
            catch (IOException) { break; }
            catch (UnauthorizedAccessException) { break; }
            Thread.Sleep(200);
        }
        return last;
    }

    /// <summary>Clicks the middle of the window once the skip hint shows (half a second into the intro), as a player would.</summary>
    static void SkipIntro()
    {
        Xdotool("search", "--sync", "--onlyvisible", "--name", WindowTitle);
        Thread.Sleep(1200);
        Xdotool("search", "--onlyvisible", "--name", WindowTitle, "windowfocus", "mousemove", "--window", "%1", "640", "360", "click", "1");
    }

    static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill();
    }

    static double Median(List<double> v)
    {
        if (v.Count == 0) return -1;
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static double Ratio(double a, double b) => a > 0 && b > 0 ? Math.Round(a / b, 3) : -1;

    public void Dispose()
    {
        foreach (var dir in new[] { dataDir, DataDirOf(Kind.Baseline) })
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
