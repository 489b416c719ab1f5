using Engine;
using Game.Content;
using Game.Core;
using Game.Menu;
using StbImageWriteSharp;

namespace EndToEnd.Tests;

/// <summary>Car selection drawn by the window host: the 3D showroom behind the panel.</summary>
[Collection(WindowCollection.Name)]
public class ShowroomScreenshotTests
{
    [SkippableFact]
    public void Car_selection_shows_the_chosen_car_in_the_showroom_behind_the_panel()
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        Runtime.ResetStatics();
        Panel main = null!;
        SwitchCarPanel panel = null!;
        var shot = WindowScene.Capture(rt =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            MenuScene.Build(rt.Scenes.ActiveScene);
            // No backend in this test: the watch stays off so its error overlay cannot cover the panel.
            MenuManager.Instance!.Enabled = false;
            main = rt.FindObjectsOfType<Panel>().Single(p => p.SceneObject.Name == "MainPanel");
            panel = rt.FindObjectsOfType<SwitchCarPanel>(includeInactive: true).Single();
            panel.OpenRight(main);
            // The second car (blue) drives in while the panel slides in.
            panel.SwitchRight();
        }, after: 3f);
        if (Environment.GetEnvironmentVariable("SHOWROOM_SHOT") is { Length: > 0 } keep) SavePng(shot, keep);

        Assert.False(main.SceneObject.ActiveSelf);   // the main panel left completely
        Assert.Equal(1, panel.carSwitchController!.current);
        // The blue car body, right of the data card: nothing else in the studio is that saturated a blue.
        int blue = Count(shot, 480, 160, 1120, 600, (r, g, b) => b > 140 && b > r + 70 && b > g + 25);
        Assert.True(blue > 4000, $"only {blue} pixels of the blue car");
        // The data card's texts are bright on its dark surface.
        int ink = Count(shot, 84, 190, 420, 600, (r, g, b) => r + g + b > 600);
        Assert.True(ink > 400, $"only {ink} bright pixels of car data");
    }

    static int Count(WindowScene.Shot shot, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (shot.At(x, y) is var (r, g, b) && match(r, g, b)) n++;
        return n;
    }

    /// <summary>Keeps the frame for a person to look at.</summary>
    static void SavePng(WindowScene.Shot shot, string path)
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(shot.Rgba, shot.Width, shot.Height, ColorComponents.RedGreenBlueAlpha, file);
    }
}
