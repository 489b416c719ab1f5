using Engine;
using Game.Content;
using Game.Menu;

namespace EndToEnd.Tests;

/// <summary>The menu drawn by the window host, with the notice overlay open over the main panel.</summary>
[Collection(WindowCollection.Name)]
public class MenuScreenshotTests
{
    [SkippableFact]
    public void Menu_with_the_notice_open_draws_the_card_over_a_dimmed_main_panel()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        Runtime.ResetStatics();
        var shot = WindowScene.Capture(rt =>
        {
            MenuScene.Build(rt.Scenes.ActiveScene);
            // No backend in this test: the watch stays off so its error overlay cannot cover the notice.
            MenuManager.Instance!.Enabled = false;
            var main = rt.FindObjectsOfType<Panel>().Single(p => p.SceneObject.Name == "MainPanel");
            var notice = rt.FindObjectsOfType<WrongDataPanel>(includeInactive: true).Single();
            notice.SetText("Podany adres e-mail jest nieprawidłowy. Popraw go i spróbuj ponownie.");
            notice.Open(main);
        });
        if (Environment.GetEnvironmentVariable("MENU_SHOT_PPM") is { Length: > 0 } keep) SavePpm(shot, keep);

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The card (surface colour) in the middle, the red accent strip at its top, the dimmed backdrop around it.
        var card = shot.At(420, 300);
        Assert.True(Math.Abs(card.r - 0x17) <= 6 && Math.Abs(card.g - 0x0F) <= 6 && Math.Abs(card.b - 0x2A) <= 6, $"card reads {card}");
        var accent = shot.At(640, 193);
        Assert.True(accent.r > 180 && accent.g < 80, $"accent strip reads {accent}");
        var dimmed = shot.At(40, 700);
        Assert.True(dimmed.r + dimmed.g + dimmed.b < 60, $"backdrop under the scrim reads {dimmed}");
        // Text ink on the card: the notice and the OK button's label are bright.
        int bright = 0;
        for (int y = 290; y < 380; y++)
            for (int x = 340; x < 940; x++)
                if (shot.At(x, y) is var (r, g, b) && r + g + b > 600) bright++;
        Assert.True(bright > 300, $"only {bright} bright pixels of notice text");
    }

    /// <summary>Keeps the frame for a person to look at (a plain PPM picture).</summary>
    static void SavePpm(WindowScene.Shot shot, string path)
    {
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{shot.Width} {shot.Height}\n255\n"));
        for (int i = 0; i < shot.Width * shot.Height; i++) file.Write(shot.Rgba.AsSpan(i * 4, 3));
    }
}
