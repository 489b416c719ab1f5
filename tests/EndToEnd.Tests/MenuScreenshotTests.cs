/*
 * Builds the real menu scene in a window and checks the captured frame by colour counts and
 * sampled pixels rather than against stored pictures. The theory opens one screen per row, with a
 * loopback server answering the backend client, and looks for a varied picture and bright title
 * text. The other test opens the notice over the main panel with no backend at all. Process-wide
 * state is reset before each scene is built, and the manager objects have to exist before the menu
 * that uses them.
 */
using Engine;
using Game.Backend;
using Game.Content;
using Game.Core;
using Game.Menu;
using TestSupport;
using static TestSupport.LoopbackServer;

namespace EndToEnd.Tests;

/// <summary>The menu drawn by the window host: each screen a player sees, against a backend with canned replies.</summary>
[Collection(WindowCollection.Name)]
public class MenuScreenshotTests
{
    /// <summary>
    /// Keyed by request path. The season runs from 2020 to 2099, so it is under way whenever the
    /// test runs.
    /// </summary>
    static readonly Dictionary<string, Reply> Replies = new()
    {
        ["/current_season"] = Reply.Json("""{"id" : 3, "name" : "Nocne Ściganie", "start" : "2020-01-01 00:00:00", "end" : "2099-01-01 00:00:00", "prize1" : "a", "prize2" : "b", "prize3" : "c"}"""),
        ["/get_seasons"] = Reply.Json("""[{"id" : 3, "name" : "Nocne Ściganie", "start" : "2020-01-01 00:00:00", "end" : "2099-01-01 00:00:00", "prize1" : "a", "prize2" : "b", "prize3" : "c"}]"""),
        ["/season_end_info"] = Reply.Json("[]"),
        ["/profile"] = Reply.Json("""{"email" : "ola@example.pl", "name" : "Ola", "energy_buy" : 2, "energy_faucet" : 5}"""),
        ["/user_rank"] = Reply.Json("""{"time" : {"rank" : "4", "value" : "1:02.5"}, "count" : {"rank" : "12"}, "badge" : {"rank" : "7"}}"""),
    };

    /// <summary>
    /// The flag says whether the player is logged in. The main panel appears with both values, the
    /// others with one.
    /// </summary>
    public static TheoryData<string, bool> Screens => new()
    {
        { "MainPanel", false }, { "MainPanel", true }, { "LoginPanel", false }, { "SignupPanel", false },
        { "SMSPanel", false }, { "ProfilePanel", true }, { "OptionsPanel", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void Each_screen_draws_a_full_picture_with_its_title(string screen, bool loggedIn)
    {
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        Runtime.ResetStatics();
        using var server = new LoopbackServer();
        server.Serve(Replies);
        // Set before the scene exists, so the client made there talks to this server and accepts
        // its certificate by fingerprint.
        BackendSettings.Current = new BackendSettings { REQ = server.BaseAddress, PinnedCertificateSha256 = Fingerprint };
        Label title = null!;
        // A person checking other window shapes: MENU_SHOT_SIZE=1024x768.
        var size = Environment.GetEnvironmentVariable("MENU_SHOT_SIZE")?.Split('x') is [var w, var h] ? (w: int.Parse(w), h: int.Parse(h)) : (w: 1280, h: 720);
        // The size falls back to 1280 by 720 when the variable is unset or doesn't split into
        // exactly two parts at the x; parts that aren't numbers throw.
        var shot = WindowScene.Capture(rt =>
        {
            var settings = new SceneObject("GameManager").AddComponent<GameManager>().serializableSettings;
            settings.isLogged = loggedIn;
            settings.token = loggedIn ? "token" : null;
            var data = new SceneObject("Data").AddComponent<Data>();
            // Filled in directly, so a profile is there from the first frame whether or not a
            // reply has arrived.
            data.userData = new UserData { nick = "Ola", email = "ola@example.pl", energy_sum = 7 };
            MenuScene.Build(rt.Scenes.ActiveScene);
            var panels = rt.FindObjectsOfType<Panel>(includeInactive: true);
            // Single also guards the test data: a screen name that matches no panel, or two,
            // throws here.
            var panel = panels.Single(p => p.SceneObject.Name == screen);
            // The main panel needs no opening; any other screen is opened from it, and the 1.5 s
            // before the capture give the change of panels time to finish.
            if (panel is not MainPanel) panel.OpenRight(panels.OfType<MainPanel>().Single());
            // Only the label is kept here. Its rectangle is read after the capture, when layout
            // has placed it.
            title = panel.GetComponentsInChildren<Label>(includeInactive: true).First(l => l.SceneObject.Name == "Title");
        }, width: size.w, height: size.h, after: 1.5f);
        // The logged-in variant gets "-in" in its name, so the two main panel pictures don't
        // overwrite each other. The folder must already exist.
        if (Environment.GetEnvironmentVariable("MENU_SHOT_DIR") is { Length: > 0 } keep)
            SavePpm(shot, Path.Combine(keep, $"{screen}{(loggedIn ? "-in" : "")}.ppm"));

        // Not blank: many colours over the whole frame.
        var colours = new HashSet<int>();
        // Samples every fourth pixel both ways, 320 × 180 points at the default size. Each channel
        // is cut to its top 5 bits, so slight shading differences within a step of 8 count as one
        // colour.
        for (int y = 0; y < shot.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4)
                if (shot.At(x, y) is var (r, g, b)) colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
        Assert.True(colours.Count > 150, $"{screen}: only {colours.Count} colours");
        // The title: bright ink in its box.
        var box = title.Rect.ScreenRect;
        // Ink is a pixel whose channels add up to more than 600 of 765, so a grey of 200 each just
        // misses.
        int ink = 0;
        for (int y = (int)box.y; y < (int)box.yMax; y++)
            for (int x = (int)box.x; x < (int)box.xMax; x++)
                if (shot.At(x, y) is var (r, g, b) && r + g + b > 600) ink++;
        Assert.True(ink > 400, $"{screen}: only {ink} bright pixels of the title \"{title.text}\" at {box}");
    }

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
            // The notice is looked up among inactive objects too, as it isn't open yet; the main
            // panel above is found only if it is active.
            var notice = rt.FindObjectsOfType<WrongDataPanel>(includeInactive: true).Single();
            notice.SetText("Podany adres e-mail jest nieprawidłowy. Popraw go i spróbuj ponownie.");
            notice.Open(main);
        });

        // The points sampled below are fixed pixel positions, which hold for this size only.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The card (surface colour) in the middle, the red accent strip at its top, the dimmed backdrop around it.
        var card = shot.At(420, 300);
        // The surface colour is (23, 15, 42); a channel may be off by 6, so red passes from 17 to
        // 29.
        Assert.True(Math.Abs(card.r - 0x17) <= 6 && Math.Abs(card.g - 0x0F) <= 6 && Math.Abs(card.b - 0x2A) <= 6, $"card reads {card}");
        var accent = shot.At(640, 183);
        Assert.True(accent.r > 180 && accent.g < 80, $"accent strip reads {accent}");
        var dimmed = shot.At(40, 700);
        Assert.True(dimmed.r + dimmed.g + dimmed.b < 60, $"backdrop under the scrim reads {dimmed}");
        // Text ink on the card: the notice and the OK button's label are bright.
        int bright = 0;
        for (int y = 280; y < 380; y++)
            for (int x = 340; x < 940; x++)
                if (shot.At(x, y) is var (r, g, b) && r + g + b > 600) bright++;
        Assert.True(bright > 300, $"only {bright} bright pixels of notice text");
    }

    /// <summary>Keeps the frame for a person to look at (a plain PPM picture).</summary>
    static void SavePpm(WindowScene.Shot shot, string path)
    {
        using var file = File.Create(path);
        // The binary PPM header: format mark, width and height, then the highest channel value.
        // The pixels follow directly after the last line break.
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{shot.Width} {shot.Height}\n255\n"));
        // PPM has no alpha, so three of each pixel's four bytes are written.
        for (int i = 0; i < shot.Width * shot.Height; i++) file.Write(shot.Rgba.AsSpan(i * 4, 3));
    }
}
