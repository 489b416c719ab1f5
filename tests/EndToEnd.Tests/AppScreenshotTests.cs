using StbImageSharp;

namespace EndToEnd.Tests;

public class AppScreenshotTests
{
    [Fact]
    public void The_game_opens_its_window_plays_the_intro_and_saves_a_screenshot()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;   // window tests run under xvfb-run
        var dir = AppProcess.TempFolder();
        var shot = Path.Combine(dir, "intro.png");
        var r = AppProcess.Run(TimeSpan.FromSeconds(120), "--data-dir", dir, "--screenshot", shot, "--after", "1.5");
        Assert.True(r.ExitCode == 0, r.Errors);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        // The intro is playing: the picture is far from one flat colour.
        var distinct = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 4 * 97)
            distinct.Add(image.Data[i] >> 3 << 10 | image.Data[i + 1] >> 3 << 5 | image.Data[i + 2] >> 3);
        Assert.True(distinct.Count > 40, $"only {distinct.Count} colours: the window looks blank");
    }

    [Fact]
    public async Task A_stop_asked_by_the_system_closes_the_game_and_its_embedded_service()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var dir = AppProcess.TempFolder();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir);
        using var game = System.Diagnostics.Process.Start(psi)!;
        // The menu asks the embedded service for the season once both are up (the game logs to its error stream).
        var menuUp = new TaskCompletionSource();
        var errors = new System.Text.StringBuilder();
        game.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
            if (e.Data?.Contains("GetCurrentSeason") == true) menuUp.TrySetResult();
        };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            await menuUp.Task.WaitAsync(TimeSpan.FromSeconds(90));
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString()])) kill.WaitForExit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game kept running after SIGTERM");
            lock (errors) Assert.True(game.ExitCode == 0, errors.ToString());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void Start_up_figures_are_reported_and_the_game_quits_by_itself_after_the_given_game_time()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var dir = AppProcess.TempFolder();
        var r = AppProcess.Run(TimeSpan.FromSeconds(120), "--data-dir", dir, "--startup-stats", "--quit-after", "1");
        Assert.True(r.ExitCode == 0, r.Errors);
        var stats = System.Text.Json.JsonDocument.Parse(r.Output.Trim().Split('\n')[^1]).RootElement;
        Assert.InRange(stats.GetProperty("firstFrameSeconds").GetDouble(), 0.01, 60);
        double peak = stats.GetProperty("peakRssMiB").GetDouble();
        Assert.True(peak > 10);
        // The C heap read while the window was up (the driver's buffers in it), never more than the whole process held.
        Assert.InRange(stats.GetProperty("nativeHeapMiB").GetDouble(), 1, peak);
        Assert.InRange(stats.GetProperty("nativeHeapFreeMiB").GetDouble(), 0, peak);
        Assert.True(stats.GetProperty("threads").GetInt32() > 1);
        // Still in the intro at one second: the menu was never reached.
        Assert.Equal(-1, stats.GetProperty("menuReadySeconds").GetDouble());
    }

    [Fact]
    public void A_training_race_opens_directly_with_the_car_in_view_and_reports_its_frame_times()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var dir = AppProcess.TempFolder();
        var shot = Path.Combine(dir, "race.png");
        // A backend that refuses at once: the loading then lasts just its fixed wait, where the
        // embedded service's start on a busy machine could hold it past the moment of the shot.
        var server = "https://127.0.0.1:" + TestSupport.LoopbackServer.ClosedPort();
        var r = AppProcess.Run(TimeSpan.FromSeconds(120), "--race", "--data-dir", dir, "--server", server, "--screenshot", shot, "--after", "9.5", "--frame-stats");
        Assert.True(r.ExitCode == 0, r.Errors);
        var stats = System.Text.Json.JsonDocument.Parse(r.Output.Trim().Split('\n')[^1]).RootElement;
        Assert.True(stats.GetProperty("frames").GetInt32() > 10);
        Assert.True(stats.GetProperty("p99FrameMs").GetDouble() >= stats.GetProperty("medianFrameMs").GetDouble());

        // After the banners' wait (at least 5 s) and the countdown (3 s) the chase camera shows the player's red car from behind, low in the middle.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int red = 0, all = 0;
        for (int y = 380; y < 620; y += 4)
            for (int x = 440; x < 840; x += 4)
            {
                int i = (y * image.Width + x) * 4;
                all++;
                if (image.Data[i] > 140 && image.Data[i + 1] < 70 && image.Data[i + 2] < 90) red++;
            }
        Assert.True(red > all / 10, $"only {red} of {all} samples show the car's paint");
    }
}
