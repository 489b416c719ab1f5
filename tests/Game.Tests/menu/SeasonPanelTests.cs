/*
 * Plays through the season screens against scripted service replies: the ranking table, prizes,
 * countdown, the three places and the season-end notice. Seasons builds the replies keyed by exact
 * request target, and a MenuHarness serves them while the tests click buttons and set dropdown
 * values. Loading takes several frames, so the tests poll with Until for a received request, a
 * finished load or the expected rows before they check anything. Data.Instance.currentSeason is
 * shared by the table, the prizes and the countdown, and some tests set it directly with the
 * harness offline.
 */
using System.Globalization;
using Engine;
using Game.Backend;
using Game.Menu;
using Game.RaceUi;
using static Game.Tests.Menu.MenuHarness;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Menu;

public class SeasonPanelTests
{
    /// <summary>
    /// The texts keep Polish letters and the service's date format, so parsing and display are
    /// tested along with the navigation.
    /// </summary>
    const string Older = """{"id" : 2, "name" : "Puchar Jesieni", "start" : "2025-01-20 00:00:00", "end" : "2025-02-19 00:00:00", "prize1" : "Kask", "prize2" : "Bon paliwowy", "prize3" : "Kubek"}""";
    const string Coming = """{"id" : 4, "name" : "Grand Prix Mistrzów", "start" : "2025-03-11 14:30:30", "end" : "2025-04-10 00:00:00", "prize1" : "x", "prize2" : "y", "prize3" : "z"}""";

    /// <summary>Three seasons (the coming one must not be offered) and rankings where two players share first place.</summary>
    static Dictionary<string, Reply> Seasons()
    {
        // Starts from the harness's replies for a running season and replaces or adds entries. The
        // key includes the query, so another season or rank type gets a different table.
        var replies = SeasonRunning();
        replies["/get_seasons"] = Reply.Json($"[{Older}, {RunningSeason}, {Coming}]");
        // Ranks arrive as strings and go 1, 1, 3. The table must show them as sent and not number
        // the rows itself.
        replies["/ranking?start=0&count=10&season=3"] = Reply.Json("""
            {"rank" : [{"name" : "Żaneta", "value" : "01:01.250", "rank" : "1"}, {"name" : "Łukasz", "value" : "01:01.250", "rank" : "1"},
                       {"name" : "Ola", "value" : "01:02.000", "rank" : "3"}],
             "you" : {"name" : "Ola", "value" : "01:02.000", "rank" : "3"}}
            """);
        replies["/ranking_badge?start=0&count=10&season=3"] = Reply.Json("""
            {"rank" : [{"name" : "Ola", "value" : "17", "rank" : "1"}, {"name" : "Żaneta", "value" : "9", "rank" : "2"}],
             "you" : {"name" : "Ola", "value" : "17", "rank" : "1"}}
            """);
        // The player has no result in this season, which the service expresses with "-" in both
        // fields.
        replies["/ranking?start=0&count=10&season=2"] = Reply.Json("""
            {"rank" : [{"name" : "Grześ", "value" : "00:58.004", "rank" : "1"}], "you" : {"name" : "Ola", "value" : "-", "rank" : "-"}}
            """);
        return replies;
    }

    static string Row(PlayerPlace p) => $"{p.placeText!.text} {p.nickText!.text} {p.timeText!.text}";

    /// <summary>From the home screen to the season screen and its time card's table, as a player clicks.</summary>
    static SeasonPanel OpenTimeTable(MenuHarness menu)
    {
        // The first probe and the home screen's loading must be over before the click. The table
        // may still be loading on return, so callers wait for its rows themselves.
        menu.AwaitFirstProbe();
        menu.Until(() => !menu.Menu.IsLoading, "the home screen");
        var table = menu.Panel<SeasonPanel>("SeasonPanel");
        menu.Main.SeasonClick();
        menu.Slide();
        menu.Panel<CurrentSeasonPanel>("CurrentSeasonPanel").Rank0();
        return table;
    }

    /// <summary>
    /// Inactive entries of places are skipped, so the length is the number of rows on show, and it
    /// drops when a shorter table replaces a longer one.
    /// </summary>
    static string[] Rows(SeasonPanel table) => table.places.Where(p => p.SceneObject.ActiveSelf).Select(Row).ToArray();

    /// <summary>
    /// Both halves are needed: before the request goes out nothing may be loading yet, and once it
    /// has arrived the reply may still be on its way. Received counts from the start of the test,
    /// so a repeated request for the same target needs another sign, such as the row count.
    /// </summary>
    static bool Fetched(MenuHarness menu, string target) => menu.Received(target) > 0 && !menu.Menu.IsLoading;

    [Fact]
    public void The_badge_shortcut_passes_the_season_screen_and_opens_the_badge_table_of_the_newest_selectable_season()
    {
        using var menu = new MenuHarness(loggedIn: true, Seasons());
        menu.AwaitFirstProbe();
        menu.Until(() => Game.Backend.Data.Instance?.userData is not null && !menu.Menu.IsLoading, "the home screen");
        var table = menu.Panel<SeasonPanel>("SeasonPanel");

        menu.Main.SeasonBestBadge();
        menu.Until(() => Fetched(menu, "/ranking_badge?start=0&count=10&season=3") && Rows(table).Length == 2, "the badge table");
        menu.Slide();

        // The time table was never asked for: the rank type was chosen before the first fetch.
        Assert.DoesNotContain(menu.Server.Requests, r => r.Target.StartsWith("/ranking?"));
        // Rank type 2 is the badge ranking and 0 the time ranking.
        Assert.Equal(2, table.rankDropdown!.value);
        Assert.Equal(["Puchar Jesieni", "Nocne Ściganie"], table.seasonDropdown!.Options);
        // The list runs from the older season to the newer, so index 1 is season 3, the running
        // one. The coming season is missing from the options.
        Assert.Equal(1, table.seasonDropdown.value);
        Assert.Equal(["1 Ola 17", "2 Żaneta 9"], Rows(table));
        Assert.Equal("1 Ola 17", Row(table.playerPlace!));
        Assert.Equal(("NOCNE ŚCIGANIE KOŃCZY SIĘ ZA ", " 10D 2H 30M"), (table.seasonText!.text, table.seasonTime!.text));
        // A logged-in request carries the session token; the logged-out test below checks that the
        // header is absent.
        Assert.Equal("token-1", menu.Server.Requests.Last(r => r.Target.StartsWith("/ranking_badge")).Header("X-Auth"));

        // The time ranking: two players on the same time share first place, as the service says.
        table.rankDropdown.value = 0;
        menu.Until(() => Fetched(menu, "/ranking?start=0&count=10&season=3") && Rows(table).Length == 3, "the time table");
        Assert.Equal(["1 Żaneta 01:01.250", "1 Łukasz 01:01.250", "3 Ola 01:02.000"], Rows(table));
        Assert.Equal("3 Ola 01:02.000", Row(table.playerPlace!));

        // Back: the season screen first, then home.
        table.CloseLeft();
        menu.Slide();
        Assert.True(menu.Shown("CurrentSeasonPanel"));
        Assert.False(menu.Shown("SeasonPanel"));
        menu.Panel("CurrentSeasonPanel").CloseLeft();
        menu.Slide();
        Assert.True(menu.Shown("MainPanel"));
    }

    [Fact]
    public void An_older_season_chosen_in_the_table_becomes_the_season_of_the_prizes_until_the_table_reloads()
    {
        using var menu = new MenuHarness(loggedIn: true, Seasons());
        var table = OpenTimeTable(menu);
        menu.Until(() => Fetched(menu, "/ranking?start=0&count=10&season=3") && Rows(table).Length == 3, "the time table");

        // Index 0 is the older season, so its ranking with season=2 must be fetched.
        table.seasonDropdown!.value = 0;
        menu.Until(() => Fetched(menu, "/ranking?start=0&count=10&season=2") && Rows(table).Length == 1, "the older table");
        Assert.Equal(["1 Grześ 00:58.004"], Rows(table));
        // The choice is stored in the shared data, which is why the prize panel opened next shows
        // this season's prizes.
        Assert.Equal(2, Data.Instance!.currentSeason!.id);

        table.rewards!.Click();
        menu.Slide();
        var prizes = menu.Panel<RewardPanel>("RewardPanel");
        Assert.Equal(("Kask", "Bon paliwowy", "Kubek"), (prizes.reward1Text!.text, prizes.reward2Text!.text, prizes.reward3Text!.text));

        // Coming back reloads the season data and the newest season's table.
        prizes.CloseLeft();
        // The ranking of season 3 was already received once, so Fetched would be true too early.
        // The season id and the return from one row to three show the reload.
        menu.Until(() => Data.Instance!.currentSeason!.id == 3 && Rows(table).Length == 3 && !menu.Menu.IsLoading, "the table reloaded");
        Assert.Equal(1, table.seasonDropdown.value);
    }

    [Fact]
    public void A_ranking_without_the_players_row_shows_the_table_without_it_and_a_long_table_scrolls()
    {
        var replies = Seasons();
        // Adding 10 keeps the seconds at two digits: row 1 gets 01:11.000 and row 10 gets
        // 01:20.000.
        var rows = string.Join(", ", Enumerable.Range(1, 10).Select(i => $$"""{"name" : "Gracz {{i}}", "value" : "01:{{i + 10}}.000", "rank" : "{{i}}"}"""));
        // Leaves out the "you" entry altogether, unlike season 2, where it is present but filled
        // with dashes.
        replies["/ranking?start=0&count=10&season=3"] = Reply.Json($$"""{"rank" : [{{rows}}]}""");
        using var menu = new MenuHarness(loggedIn: true, replies);
        menu.AwaitFirstProbe();
        menu.Until(() => !menu.Menu.IsLoading, "the home screen");
        var table = menu.Panel<SeasonPanel>("SeasonPanel");
        menu.Main.SeasonBestBadge();
        menu.Until(() => Fetched(menu, "/ranking_badge?start=0&count=10&season=3") && Rows(table).Length == 2, "the badge table");
        // Seen active first, so that the later check proves the row was hidden by the new ranking.
        Assert.True(table.playerPlace!.SceneObject.ActiveSelf);

        table.rankDropdown!.value = 0;
        menu.Until(() => Fetched(menu, "/ranking?start=0&count=10&season=3") && Rows(table).Length == 10, "the time table");
        menu.Slide();
        // A missing "you" is a valid reply and must not lead to the connection error screen.
        Assert.Equal(0, menu.Menu.ConnectionErrorsOpened);
        Assert.False(table.playerPlace.SceneObject.ActiveSelf);
        Assert.Equal("10 Gracz 10 01:20.000", Row(table.places[9]));

        // Ten rows do not fit the view: the wheel brings the last one in.
        var view = table.places[0].Transform.Parent!.Parent!.SceneObject.GetComponent<ScrollView>()!;
        var viewRect = view.GetComponent<UiRect>()!;
        UiRect Last() => table.places[9].GetComponent<UiRect>()!;
        // Rectangles are read straight afterwards, so the layout has to be brought up to date
        // first.
        menu.Host.Runtime.Ui.Layout();
        Assert.True(Last().ScreenRect.yMax > viewRect.ScreenRect.yMax);
        // The wheel acts on what lies under the pointer, so the pointer goes to the middle of the
        // view.
        menu.Host.Input.SetPointerPosition(viewRect.ScreenRect.center);
        for (int i = 0; i < 10; i++)
        {
            // Negative scroll moves down the table. The frame has zero length, so input is handled
            // without time passing.
            menu.Host.Input.AddScroll(-1);
            menu.Host.Step(1, 0f);
        }
        menu.Host.Runtime.Ui.Layout();
        // Allows half a unit for rounding at the lower edge.
        Assert.True(Last().ScreenRect.yMax <= viewRect.ScreenRect.yMax + 0.5f);
        // So do the page keys.
        void Press(Key key)
        {
            // Down and up take a frame apiece, so that the next call counts as a new press.
            menu.Host.Input.SetKey(key, true);
            menu.Host.Step(1, 0f);
            menu.Host.Input.SetKey(key, false);
            menu.Host.Step(1, 0f);
        }
        Press(Key.PageUp);
        Assert.Equal(System.Numerics.Vector2.Zero, view.Offset);
        Press(Key.PageDown);
        menu.Host.Runtime.Ui.Layout();
        Assert.True(Last().ScreenRect.yMax <= viewRect.ScreenRect.yMax + 0.5f);

        // The row comes back with a ranking that has it, and a new table starts at its top.
        table.rankDropdown.value = 2;
        // This badge ranking was already fetched earlier in the test, so the drop from ten rows to
        // two is the sign that the new table is in.
        menu.Until(() => Rows(table).Length == 2 && !menu.Menu.IsLoading, "the badge table again");
        Assert.True(table.playerPlace.SceneObject.ActiveSelf);
        // The view had been scrolled to the end, so a zero offset here means that loading the
        // table reset it.
        Assert.Equal(System.Numerics.Vector2.Zero, view.Offset);
    }

    [Fact]
    public void Logged_out_the_table_offers_the_login_instead_of_the_player_row()
    {
        using var menu = new MenuHarness(loggedIn: false, Seasons());
        var table = OpenTimeTable(menu);
        menu.Until(() => Fetched(menu, "/ranking?start=0&count=10&season=3"), "the time table");
        menu.Slide();

        Assert.False(table.playerPlace!.SceneObject.ActiveSelf);
        Assert.True(table.playerNotloggedButton!.IsActiveAndEnabled);
        // The ranking is open to visitors, but the request must go out without a token.
        Assert.Null(menu.Server.Requests.Last(r => r.Target.StartsWith("/ranking?")).Header("X-Auth"));
        table.playerNotloggedButton.Click();
        menu.Slide();
        Assert.True(menu.Shown("LoginPanel"));
    }

    /// <summary>
    /// Parses with the invariant culture, so the dates mean the same whatever the machine's
    /// language.
    /// </summary>
    static Season At(int id, string name, string start, string end) =>
        new() { id = id, name = name, start = DateTime.Parse(start, CultureInfo.InvariantCulture), end = DateTime.Parse(end, CultureInfo.InvariantCulture) };

    /// <summary>
    /// Running and Next both fit one clock time, about 10 days, 2 hours and 30 minutes before
    /// Running ends and 4 days, 22 hours and 30 minutes before Next starts. Changing a time here
    /// changes the expected countdown below.
    /// </summary>
    static readonly Season Running = At(3, "Nocne Ściganie", "2025-02-19", "2025-03-11 14:30:30");
    static readonly Season Ended = At(2, "Puchar Jesieni", "2025-01-20", "2025-02-19");
    static readonly Season Next = At(4, "Grand Prix Mistrzów", "2025-03-06 10:30:30", "2025-04-05");

    /// <summary>
    /// With a date to count to, the space stands in front of the time; with none, it ends the text
    /// and the time reads "WKRÓTCE". The last two cases show that a missing current season gives
    /// the same texts as an ended one.
    /// </summary>
    public static TheoryData<string, Season?, Season[], string, string> Countdowns => new()
    {
        { "running", Running, [Ended, Running], "NOCNE ŚCIGANIE KOŃCZY SIĘ ZA ", " 10D 2H 30M" },
        { "ended, the newest listed", Ended, [Ended], "NASTĘPNY SEZON ROZPOCZNIE SIĘ ", "WKRÓTCE" },
        { "ended, a later one listed", Ended, [Ended, Next], "NASTĘPNY SEZON ROZPOCZNIE SIĘ ZA", " 4D 22H 30M" },
        { "none known, none listed", null, [], "NASTĘPNY SEZON ROZPOCZNIE SIĘ ", "WKRÓTCE" },
        { "none known, one listed", null, [Next], "NASTĘPNY SEZON ROZPOCZNIE SIĘ ZA", " 4D 22H 30M" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_countdown_runs_to_the_season_end_or_the_next_start(string state, Season? current, Season[] list, string text, string time)
    {
        // Offline, so that the season and the list set next come from the test and not from
        // service replies.
        using var menu = new MenuHarness(loggedIn: true, online: false);
        (Data.Instance!.currentSeason, Data.Instance.seasonList) = (current, list.ToList());
        var table = menu.Panel<SeasonPanel>("SeasonPanel");
        table.SetSeasonTime();
        // Compares both labels at once and puts the case name and the actual texts into the
        // failure message.
        Assert.True((text, time) == (table.seasonText!.text, table.seasonTime!.text), $"{state}: \"{table.seasonText.text}\" \"{table.seasonTime.text}\"");
    }

    [Fact]
    public void With_no_season_known_choosing_a_ranking_fetches_nothing()
    {
        using var menu = new MenuHarness(loggedIn: true, online: false);
        Data.Instance!.currentSeason = null;
        var table = menu.Panel<SeasonPanel>("SeasonPanel");
        // Calls the two handlers directly, since without a season there is no loaded table to
        // choose from.
        table.ChangeRank(1);
        table.ChangeSeason(0);
        // Gives a wrongly started fetch a few frames to reach the server before its requests are
        // checked.
        menu.Host.Step(5);
        Assert.DoesNotContain(menu.Server.Requests, r => r.Target.Contains("ranking"));
    }

    /// <summary>
    /// A first place leaves the text empty and shows the trophy instead, "12" is printed as it is,
    /// and "-" stays a dash without a trophy. Logged out, the three texts are empty and the caption
    /// asks for a login.
    /// </summary>
    public static TheoryData<bool, string, string[], bool[], string> Places => new()
    {
        { true, """{"time" : {"rank" : "1", "value" : "01:01.250"}, "count" : {"rank" : "12"}, "badge" : {"rank" : "-"}}""", ["", "12", "-"], [true, false, false], CurrentSeasonPanel.YourPlace },
        { false, Game.Tests.Menu.MenuHarness.Places, ["", "", ""], [false, false, false], CurrentSeasonPanel.LogInToSee },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_season_screen_shows_the_three_places_with_a_trophy_for_a_first_place(bool loggedIn, string places, string[] texts, bool[] trophies, string caption)
    {
        var replies = SeasonRunning();
        replies["/user_rank"] = Reply.Json(places);
        using var menu = new MenuHarness(loggedIn, replies);
        menu.AwaitFirstProbe();
        // A visitor has no user data, so waiting for it without the loggedIn condition would never
        // end.
        menu.Until(() => (!loggedIn || Game.Backend.Data.Instance?.userData is not null) && !menu.Menu.IsLoading, "the home screen");
        var season = menu.Panel<CurrentSeasonPanel>("CurrentSeasonPanel");
        menu.Main.SeasonClick();
        menu.Slide();

        var labels = new[] { season.rank0place!, season.rank1place!, season.rank2place! };
        Assert.Equal(texts, labels.Select(l => l.text));
        // The trophy is the first child of the place label, so the order of children in the panel
        // matters here.
        Assert.Equal(trophies, labels.Select(l => l.Transform.GetChild(0).SceneObject.ActiveSelf));
        if (trophies[0]) Assert.Same(season.placement1Sprite, labels[0].Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Sprite);
        var descriptions = new[] { season.rank0description!, season.rank1description!, season.rank2description! };
        Assert.All(descriptions, d => Assert.Equal(caption, d.text));
        Assert.All(descriptions, d => Assert.Equal(loggedIn ? Color.White : CurrentSeasonPanel.LogInColor, d.Color));
        Assert.Equal("NOCNE ŚCIGANIE", season.seasonName!.text);
    }

    [Fact]
    public void The_season_end_notice_congratulates_a_first_place_and_shows_only_what_the_service_sends()
    {
        var replies = SeasonRunning();
        // The time rank is a number and the other two are strings; both forms have to be
        // understood.
        replies["/season_end_info"] = Reply.Json("""
            {"prize" : "Kask", "time" : {"rank" : 1}, "count" : {"rank" : "5"}, "badge" : {"rank" : "2"}, "season" : {"name" : "Puchar Jesieni"}}
            """);
        using var menu = new MenuHarness(loggedIn: true, replies);
        menu.AwaitFirstProbe();
        // Each season-end reply leads to the profile and the places; once those are all answered, nothing more comes.
        menu.Until(() => menu.Shown("SeasonEndInfoPanel") && menu.Received("/user_rank") == menu.Received("/season_end_info") && !menu.Menu.IsLoading,
            "the season-end notice");
        var notice = menu.Panel<SeasonEndInfoPanel>("SeasonEndInfoPanel");

        Assert.Equal("PUCHAR JESIENI", notice.seasonNam!.text);
        // Condenses an element to one line: the trophy or the rank, the message, and whether the
        // tip shows. A rank of 1 gives "trophy GRATULACJE! tip", and 2 already gets the plain wish
        // for the next season.
        string Element(EndSeasonElement e) =>
            $"{(e.image!.ActiveSelf ? "trophy" : e.text!.text)} {e.notification!.text} {(e.tip!.ActiveSelf ? "tip" : "-")}";
        Assert.Equal(
            ["trophy GRATULACJE! tip", "5 POWODZENIA W NASTĘPNYM SEZONIE! -", "2 POWODZENIA W NASTĘPNYM SEZONIE! -"],
            new[] { notice.endSeasonRank1!, notice.endSeasonRank2!, notice.endSeasonRank3! }.Select(Element));

        // The service hands the result out once; later refreshes bring "[]" and no notice.
        replies["/season_end_info"] = Reply.Json("[]");
        notice.exit!.Click();
        Assert.False(menu.Shown("SeasonEndInfoPanel"));
        // Taken before the main panel is opened again, so the wait below sees a new request and
        // not the one that brought the notice.
        int asked = menu.Received("/season_end_info");
        menu.Main.Open(null);
        menu.Until(() => menu.Received("/season_end_info") > asked && !menu.Menu.IsLoading, "the refresh");
        Assert.False(menu.Shown("SeasonEndInfoPanel"));
    }
}
