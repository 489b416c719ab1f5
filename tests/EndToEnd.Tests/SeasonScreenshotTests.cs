/*
 * Draws menu, billboard and race-end screens in a real window and judges each by counting or
 * reading pixels in fixed regions of the captured frame. Every test goes through Shoot, which
 * serves canned replies from a loopback server, creates the game's director objects, lets the test
 * build its scene and captures one frame after a delay. Scripted steps open the screen during that
 * delay, so each step's time has to come before the capture. The season id 3, game id 57 and
 * player name "Ola Żółw" tie the replies to the state the tests set, and must change together.
 */
using System.Numerics;
using Engine;
using Game.Backend;
using Game.Content;
using Game.Content.Track;
using Game.Core;
using Game.Menu;
using Game.RaceUi;
using Server.Media;
using StbImageWriteSharp;
using TestSupport;
using static TestSupport.LoopbackServer;

namespace EndToEnd.Tests;

/// <summary>
/// The season screens, the partners, the energy overlay, a billboard dressed with a served banner
/// and the ranked race-end screen, drawn by the window host against canned replies.
/// Set SEASON_SHOTS to a folder to keep the PNGs.
/// </summary>
[Collection(WindowCollection.Name)]
public class SeasonScreenshotTests
{
    /// <summary>
    /// The dates span 2020 to 2099 so that the season is under way whenever the tests run; its id 3
    /// recurs in the ranking paths.
    /// </summary>
    const string Running = """{"id" : 3, "name" : "Nocne Ściganie", "start" : "2020-01-01 00:00:00", "end" : "2099-01-01 00:00:00", "prize1" : "Weekend na torze wyścigowym", "prize2" : "Kamera samochodowa", "prize3" : "Zestaw gadżetów sponsora"}""";
    const string Older = """{"id" : 2, "name" : "Puchar Jesieni", "start" : "2019-01-01 00:00:00", "end" : "2019-12-31 00:00:00", "prize1" : "a", "prize2" : "b", "prize3" : "c"}""";

    static byte[] Png(Server.Media.Canvas c)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(c.Pixels, c.Width, c.Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Drawn on first use and shared by the tests of this class. The order follows
    /// SponsorArt.Sponsors, so index i here is the picture served as /logo{i}.png.
    /// </summary>
    static readonly Lazy<byte[][]> Logos = new(() => SponsorArt.Sponsors.Select(s => Png(SponsorArt.Logo(s))).ToArray());
    static readonly Lazy<byte[]> Banner = new(() => Png(SponsorArt.Banner(SponsorArt.Sponsors[0])));

    /// <summary>
    /// Builds a new dictionary for each shot, so a test can replace entries without touching
    /// another's. Ranking keys include the query string, with parameters in the order written here.
    /// The server is passed in because the logo and banner replies must carry its own base address.
    /// </summary>
    static Dictionary<string, Reply> Replies(LoopbackServer server)
    {
        var replies = new Dictionary<string, Reply>
        {
            ["/current_season"] = Reply.Json(Running),
            ["/get_seasons"] = Reply.Json($"[{Older}, {Running}]"),
            ["/season_end_info"] = Reply.Json("[]"),
            ["/profile"] = Reply.Json("""{"email" : "ola@example.pl", "name" : "Ola Żółw", "energy_buy" : 10, "energy_faucet" : 4}"""),
            ["/user_rank"] = Reply.Json("""{"time" : {"rank" : "1", "value" : "01:24.315"}, "count" : {"rank" : "7"}, "badge" : {"rank" : "3"}}"""),
            ["/ranking?start=0&count=10&season=3"] = Reply.Json(Board(
                ("Żaneta", "01:22.904", "1"), ("Łukasz Wąs", "01:23.118", "2"), ("Ola Żółw", "01:24.315", "3"), ("Grześ", "01:24.315", "3"),
                ("Michał", "01:25.020", "5"), ("Zośka", "01:26.741", "6"), ("Piotr Kędzierski", "01:27.003", "7"), ("Ewa", "01:28.450", "8"),
                ("Bartek", "01:29.998", "9"), ("Jędrek", "01:31.207", "10")))
        };
        // In these $$ strings only double braces are filled in; single ones are literal JSON. Each
        // partner's logo address points back at this server, to be answered by the entries added
        // in the loop below.
        replies["/partners"] = Reply.Json("[" + string.Join(", ", SponsorArt.Sponsors.Select((s, i) => $$"""{"logo" : "{{server.BaseAddress}}/logo{{i}}.png", "url" : "{{s.Site}}"}""")) + "]");
        for (int i = 0; i < SponsorArt.Sponsors.Length; i++) replies[$"/logo{i}.png"] = new Reply(200, Logos.Value[i]);
        replies["/banners"] = Reply.Json($$"""[{"logo" : "{{server.BaseAddress}}/banner.png"}]""");
        replies["/banner.png"] = new Reply(200, Banner.Value);
        replies["/game_end"] = Reply.Json("""{"status" : "ok"}""");
        // Joins the season id of the running season with the GAME_ID that Shoot sets; if either
        // changes, the three race rankings are no longer found under these keys.
        const string query = "?count=8&start=0&season=3&game_id=57";
        // Only the second row is marked as new, and it is the player's; the ranked race-end test
        // reads its colour at that row's height.
        replies["/ranking_game" + query] = Reply.Json(Board(
            ("Żaneta", "01:22.904", "1", false), ("Ola Żółw", "01:23.011", "2", true), ("Łukasz Wąs", "01:23.118", "3", false), ("Grześ", "01:24.315", "4", false),
            ("Michał", "01:25.020", "5", false), ("Zośka", "01:26.741", "6", false)));
        replies["/ranking_game_count" + query] = Reply.Json(Board(("Grześ", "41", "1"), ("Ola Żółw", "40", "2")));
        replies["/ranking_game_badge" + query] = Reply.Json(Board(("Ola Żółw", "96", "1")));
        return replies;
    }

    /// <summary>A ranking reply; "you" is the row of "Ola Żółw", the player of these screens.</summary>
    static string Board(params (string name, string value, string rank, bool isNew)[] rows)
    {
        var list = string.Join(", ", rows.Select(r => $$"""{"name" : "{{r.name}}", "value" : "{{r.value}}", "rank" : "{{r.rank}}", "isNew" : {{(r.isNew ? "true" : "false")}}}"""));
        // With no matching row, FirstOrDefault gives a tuple whose name is null, and "you" is then
        // written as JSON null.
        var you = rows.FirstOrDefault(r => r.name == "Ola Żółw");
        var player = you.name is null ? "null" : $$"""{"name" : "{{you.name}}", "value" : "{{you.value}}", "rank" : "{{you.rank}}"}""";
        return "{\"rank\" : [" + list + "], \"you\" : " + player + "}";
    }

    static string Board(params (string name, string value, string rank)[] rows) => Board(rows.Select(r => (r.name, r.value, r.rank, false)).ToArray());

    /// <summary>
    /// Runs one screen from clean statics to a captured frame. The optional change edits the
    /// replies before they are served, so it can override a default or add a path. The build
    /// callback runs once GameManager and Data exist, so it may use their Instance.
    /// </summary>
    static WindowScene.Shot Shoot(string name, Action<Runtime, LoopbackServer> build, float after, Action<Dictionary<string, Reply>>? change = null)
    {
        // Comes before any state is touched, so a machine without a display skips the test and
        // leaves nothing to undo.
        Skip.If(WindowScene.WhyNoWindow() is not null, "needs a display: " + WindowScene.WhyNoWindow());
        Runtime.ResetStatics();
        using var server = new LoopbackServer();
        var replies = Replies(server);
        change?.Invoke(replies);
        server.Serve(replies);
        BackendSettings.Current = new BackendSettings { REQ = server.BaseAddress, PinnedCertificateSha256 = Fingerprint };
        // An unset or empty variable gives null, and no path for the PNG is passed on.
        string? keep = Environment.GetEnvironmentVariable("SEASON_SHOTS") is { Length: > 0 } dir ? Path.Combine(dir, name + ".png") : null;
        try
        {
            return WindowScene.Capture(rt =>
            {
                var game = new SceneObject("GameManager").AddComponent<GameManager>();
                game.serializableSettings.isLogged = true;
                game.serializableSettings.token = "token";
                new SceneObject("Data").AddComponent<Data>().GAME_ID = "57";
                build(rt, server);
            }, after: after, keepAs: keep);
        }
        finally
        {
            // Runs when the build or the capture throws too, so the next test does not inherit
            // this one's game objects through the statics.
            Runtime.ResetStatics();
        }
    }

    /// <summary>Opens a menu screen from the home screen once the menu has settled, by a script step.</summary>
    static void Menu(Runtime rt, Action<MainPanel> open)
    {
        // The menu has to be built before the panel can be looked up. The open action waits until
        // 1.0 s, so callers need a capture time well beyond that for the screen to load its
        // replies and settle.
        MenuScene.Build(rt.Scenes.ActiveScene);
        var main = rt.FindObjectOfType<MainPanel>(includeInactive: true)!;
        new SceneObject("Script").AddComponent<AtGameTime>().Then(1.0f, () => open(main));
    }

    /// <summary>
    /// Estimates how varied a frame is, to tell a drawn screen from a blank one. It looks at every
    /// 97th pixel (4 bytes each) and keeps the top 5 bits of each channel, so reds of 200 and 207
    /// both become 25 and slight shading adds no colours.
    /// </summary>
    static int Colours(WindowScene.Shot shot)
    {
        var distinct = new HashSet<int>();
        for (int i = 0; i < shot.Rgba.Length; i += 4 * 97)
            distinct.Add(shot.Rgba[i] >> 3 << 10 | shot.Rgba[i + 1] >> 3 << 5 | shot.Rgba[i + 2] >> 3);
        return distinct.Count;
    }

    /// <summary>
    /// Counts near-white pixels, those whose channels sum to more than 600: (201, 201, 201) counts,
    /// (200, 200, 200) does not. The right and bottom bounds are exclusive.
    /// </summary>
    static int Bright(WindowScene.Shot shot, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (shot.At(x, y) is var (r, g, b) && r + g + b > 600) n++;
        return n;
    }

    [SkippableFact]
    public void The_season_screen_shows_three_places_with_the_trophy_for_a_first()
    {
        var shot = Shoot("season", (rt, _) => Menu(rt, main => main.SeasonClick()), after: 3.5f);
        Assert.True(Colours(shot) > 60, "the frame looks blank");
        // The trophy of the first place: gold in the first tile.
        int gold = 0;
        // The region is 240 by 120, or 28,800 pixels, so the 800 asked for is under 3% of it. The
        // low blue limit keeps white text out of the count. The trophy is expected because the
        // /user_rank reply gives the player rank 1 for time.
        for (int y = 300; y < 420; y++)
            for (int x = 130; x < 370; x++)
                if (shot.At(x, y) is var (r, g, b) && r > 200 && g > 150 && b < 110) gold++;
        Assert.True(gold > 800, $"only {gold} gold pixels of the trophy");
    }

    [SkippableFact]
    public void The_ranking_table_lists_ten_players_with_shared_places_and_the_player_row()
    {
        var shot = Shoot("ranking", (rt, _) => Menu(rt, main => main.SeasonBestTime()), after: 4f);
        Assert.True(Colours(shot) > 60, "the frame looks blank");
        // White text on the rows is what gets counted, so an empty table with its background drawn
        // would still fail.
        Assert.True(Bright(shot, 80, 290, 1200, 600) > 3000, "the rows' names and times");
        // The player's row at the bottom sits on the red highlight.
        var you = shot.At(1000, 646);
        // Compares channels with each other instead of with an exact colour, so the highlight may
        // be shaded or blended as long as red leads green by more than 40.
        Assert.True(you.r > you.g + 40 && you.r > you.b, $"the player's row reads {you}");
    }

    [SkippableFact]
    public void The_prizes_stand_on_three_medals()
    {
        var shot = Shoot("prizes", (rt, _) =>
        {
            Menu(rt, main => main.SeasonBestTime());
            // The panel is still inactive while the scene is being built, hence includeInactive.
            // Its rewards button is clicked at 2.5 s, 1.5 s after the ranking opens, and the
            // capture follows at 4.5 s.
            var table = rt.FindObjectOfType<SeasonPanel>(includeInactive: true)!;
            new SceneObject("Script").AddComponent<AtGameTime>().Then(2.5f, () => table.rewards!.Click());
        }, after: 4.5f);
        Assert.True(Colours(shot) > 60, "the frame looks blank");
        Assert.True(Bright(shot, 100, 420, 1180, 560) > 2000, "the prize texts");
    }

    [SkippableFact]
    public void The_season_end_notice_greets_the_player_with_the_trophy_for_a_first_place()
    {
        // Nothing is clicked: the notice has to appear by itself once /season_end_info returns a
        // finished season instead of the default empty list. The time rank comes as a bare number
        // and the other two as strings, so both forms have to be read.
        var shot = Shoot("season-end", (rt, _) => Menu(rt, _ => { }), after: 2.5f, change: r => r["/season_end_info"] = Reply.Json("""
            {"prize" : "Weekend na torze wyścigowym", "time" : {"rank" : 1}, "count" : {"rank" : "14"}, "badge" : {"rank" : "3"}, "season" : {"name" : "Puchar Jesieni"}}
            """));
        Assert.True(Bright(shot, 130, 240, 1150, 470) > 1500, "the places and messages");
        int gold = 0;
        for (int y = 230; y < 340; y++)
            for (int x = 160; x < 460; x++)
                if (shot.At(x, y) is var (r, g, b) && r > 200 && g > 150 && b < 110) gold++;
        Assert.True(gold > 800, $"only {gold} gold pixels of the trophy");
    }

    [SkippableFact]
    public void The_partners_show_their_logos()
    {
        var shot = Shoot("partners", (rt, _) => Menu(rt, main => main.SponsorsClick()), after: 4f);
        // The bar is higher than the 60 used for other menu screens, because the served logos
        // should bring colours of their own.
        Assert.True(Colours(shot) > 80, "the logos add colour");
    }

    [SkippableFact]
    public void The_energy_overlay_offers_three_packages_over_the_dimmed_menu()
    {
        var shot = Shoot("energy", (rt, _) => Menu(rt, main => main.ShowEnergyPanel()), after: 2.5f);
        Assert.True(Bright(shot, 190, 320, 1090, 560) > 1500, "the packages");
        // A point near the bottom left corner, outside the area of the packages. A sum under 80 of
        // a possible 765 means that the menu there is nearly black.
        var dimmed = shot.At(30, 700);
        Assert.True(dimmed.r + dimmed.g + dimmed.b < 80, $"the menu under the scrim reads {dimmed}");
    }

    [SkippableFact]
    public void A_big_billboard_shows_the_served_banner()
    {
        var shot = Shoot("billboard", (rt, _) =>
        {
            var circuit = CircuitBuilder.Build(rt.Scenes.ActiveScene);
            var board = circuit.Billboards.First(b => b.Tag == "1152x512");
            var camera = new SceneObject("Camera");
            camera.AddComponent<Camera>().FarClip = 1800;
            var facing = board.Object.Transform.Forward;
            // Places the camera 8.5 units out along the board's facing direction and 1 unit lower,
            // then turns it to the board's position, so the board is seen from slightly below.
            camera.Transform.Position = board.Object.Transform.Position + facing * 8.5f - new Vector3(0, 1.0f, 0);
            camera.Transform.LookAt(board.Object.Transform.Position);
            var banners = new SceneObject("BanerController").AddComponent<BanerController>();
            new SceneObject("Script").AddComponent<AtGameTime>().Then(0.1f, () => banners.StartRoutine(banners.DownloadBanners()));
        }, after: 6f);
        // The sponsor's blue backdrop fills the middle of the frame.
        int blue = 0;
        // Every second pixel both ways gives 400 by 180, or 72,000 samples, so the banner's blue
        // must fill more than about 28% of the region.
        for (int y = 160; y < 520; y += 2)
            for (int x = 240; x < 1040; x += 2)
                if (shot.At(x, y) is var (r, g, b) && b > r + 60) blue++;
        Assert.True(blue > 20000, $"only {blue} blue pixels of the banner");
        Assert.True(Bright(shot, 200, 150, 1080, 520) > 2000, "the banner's white letters");
    }

    [SkippableFact]
    public void The_ranked_race_end_lists_the_race_ranking_with_the_new_record_and_the_player_row()
    {
        var shot = Shoot("race-end-ranked", (rt, _) =>
        {
            var game = GameManager.Instance!;
            // Makes this a ranked race. The season id set next, together with GAME_ID 57, has to
            // match the query of the canned race rankings.
            game.inGameSettings.trainingRace = false;
            Data.Instance!.currentSeason = new Season { id = 3, name = "Nocne Ściganie" };
            Data.Instance.userData = new UserData { nick = "Ola Żółw", best_time = "01:24.315" };
            var circuit = CircuitBuilder.Build(rt.Scenes.ActiveScene);
            var camera = new SceneObject("Camera");
            camera.AddComponent<Camera>().FarClip = 1800;
            camera.Transform.Position = circuit.StartSlots[0].Position + new Vector3(0, 6, -18);
            camera.Transform.LookAt(circuit.StartSlots[0].Position);
            var hud = RaceHud.Build(circuit);
            var badges = new SceneObject("BadgeController").AddComponent<BadgeController>();
            badges.badgesColleted = 7;
            // The panel opens at 0.3 s, after the build has finished and the badge count is set,
            // which leaves about 3 s for its requests and rows before the capture.
            new SceneObject("Script").AddComponent<AtGameTime>().Then(0.3f, () => hud.RaceEndPanel!.Open());
        }, after: 3.4f);
        Assert.True(Colours(shot) > 30, "the frame looks blank");
        // Row two lies 44 pixels below a first row read at 216, so the sample is at y 260. That is
        // the player's row, marked as new in the canned ranking, and it should be gold: strong red
        // and green, little blue.
        var best = shot.At(240, 216 + 44);
        Assert.True(best.r > 220 && best.g > 180 && best.b < 130, $"the new-record row (second) reads {best}");
        Assert.True(Bright(shot, 180, 200, 1100, 480) > 2000, "the rows of the ranking");
    }

    [SkippableFact]
    public void A_ranked_race_end_whose_result_waits_for_its_check_says_so_above_the_ranking()
    {
        var shot = Shoot("race-end-pending", (rt, _) =>
        {
            GameManager.Instance!.inGameSettings.trainingRace = false;
            Data.Instance!.currentSeason = new Season { id = 3, name = "Nocne Ściganie" };
            var circuit = CircuitBuilder.Build(rt.Scenes.ActiveScene);
            new SceneObject("Camera").AddComponent<Camera>().FarClip = 1800;
            var hud = RaceHud.Build(circuit);
            new SceneObject("BadgeController").AddComponent<BadgeController>();
            new SceneObject("Script").AddComponent<AtGameTime>().Then(0.3f, () => hud.RaceEndPanel!.Open());
        }, after: 3.4f, change: replies =>
        {
            // Replaces the plain "ok" reply, so that the result is reported as still pending. The
            // status path added below keeps answering pending, so the notice is still due when the
            // frame is captured.
            replies["/game_end"] = Reply.Json("""{"status" : "ok", "duplicate" : false, "verification" : "pending"}""");
            replies["/game_status?game_id=57"] = Reply.Json("""{"verification" : "pending", "time" : null, "place" : null}""");
        });
        // The notice sits right of the title's stripe, in the accent colour.
        int notice = 0;
        // The region covers 430 by 36, or 15,480 pixels; thin lettering fills little of it, so 150
        // accent-coloured pixels, about 1%, are enough to show that the text is there.
        for (int y = 126; y < 162; y++)
            for (int x = 310; x < 740; x++)
                if (shot.At(x, y) is var (r, g, b) && r > 200 && g > 150 && b < 130) notice++;
        Assert.True(notice > 150, $"only {notice} pixels of the waiting notice");
    }
}
