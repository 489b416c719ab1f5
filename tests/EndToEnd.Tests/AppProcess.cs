/*
 * Starts App.dll from the tests' own output folder under dotnet and returns its exit code with
 * both streams as text, or throws when the time limit passes.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Runs the built game as its own process, as a player or a script would.</summary>
static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs; otherwise a full pipe would block it and
        // the wait below would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Killing the children too closes their inherited pipe ends, so reading errors.Result
            // can finish.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {limit}: {errors.Result}");
        }
        return new Result(p.ExitCode, output.Result, errors.Result);
    }

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
