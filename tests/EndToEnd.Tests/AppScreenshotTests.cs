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
}
