/*
 * Drives the menu's home screen through its real scene and checks what a player would see and
 * reach. Tests here build a MenuHarness, which starts the scene against a loopback backend at a
 * fixed moment, then step frames until replies have landed and compare the labels, buttons and
 * open panels. Two data tables feed the layout and countdown tests; the others click buttons and
 * follow the panels that open or the settings written to disk. The harness resets the runtime's
 * statics when built and when disposed, so one must be disposed before the next is built.
 */
using System.Globalization;
using Engine;
using Game.Backend;
using Game.Core;
using Game.Menu;
using static Game.Tests.Menu.MenuHarness;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Menu;

public class MainPanelTests
{
    /// <summary>What the home screen shows in one state; null for a label that is hidden.</summary>
    public sealed record Layout(string? Hours, string Caption, string? LoginText, bool Login, bool Profile, string? Energy, string? Places, bool RaceUsable, bool SeasonUsable);

    /// <summary>
    /// The profile and the places answer here just as they do with a season running. The hidden
    /// energy and places in the "no season, logged in" row are therefore not explained by missing
    /// replies. The table is static and shared between tests, so copy it before changing an entry.
    /// </summary>
    static readonly Dictionary<string, Reply> NoSeason = new()
    {
        ["/current_season"] = Reply.Empty(),
        ["/get_seasons"] = Reply.Json("[]"),
        ["/season_end_info"] = Reply.Json("[]"),
        ["/profile"] = Reply.Json(Profile),
        ["/user_rank"] = Reply.Json(Places),
    };

    /// <summary>
    /// The columns are state, online, logged in, season running and the expected layout. Energy "7"
    /// is energy_buy 2 plus energy_faucet 5, and "4 12 7" are the ranks for time, count and badge
    /// in that order. The race button stays usable without a season for a logged-out player,
    /// because there it leads to the login, but not for a logged-in one.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, Layout> States => new()
    {
        { "offline", false, false, true, new(MainPanel.GoOnline, "SEZON", MainPanel.GoOnline, true, false, null, null, false, false) },
        { "offline, logged in", false, true, true, new(MainPanel.GoOnline, "SEZON", MainPanel.GoOnline, false, true, null, null, false, false) },
        { "logged out", true, false, true, new("10D 2H 30M", "NOCNE ŚCIGANIE", "Zaloguj się", true, false, null, null, true, true) },
        { "logged in", true, true, true, new("10D 2H 30M", "NOCNE ŚCIGANIE", null, false, true, "7", "4 12 7", true, true) },
        { "no season, logged in", true, true, false, new(MainPanel.Soon, MainPanel.NextSeason, null, false, true, null, null, false, true) },
        { "no season, logged out", true, false, false, new(MainPanel.Soon, MainPanel.NextSeason, "Zaloguj się", true, false, null, null, true, true) },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_home_screen_is_laid_out_for_reachability_login_and_season(string state, bool online, bool loggedIn, bool season, Layout expected)
    {
        using var menu = new MenuHarness(loggedIn, season ? SeasonRunning() : NoSeason, online);
        var main = menu.Main;
        menu.AwaitFirstProbe();
        // Offline there is no reply to wait for. Online, the countdown text shows that the season
        // has arrived, userData that the profile has, and IsLoading that no loading overlay is
        // still up.
        if (online)
            menu.Until(() => main.hours!.text == expected.Hours && (!loggedIn || Game.Backend.Data.Instance?.userData is not null) && !menu.Menu.IsLoading, state);

        string? Visible(Label? l) => l!.IsActiveAndEnabled ? l.text : null;
        Layout Seen()
        {
            // The first label decides for all three: if it is hidden the places count as absent,
            // otherwise the texts are joined in the order time, count, badge.
            var places = main.leaderboard1TextField!.IsActiveAndEnabled
                ? string.Join(" ", new[] { main.leaderboard1TextField, main.leaderboard2TextField, main.leaderboard3TextField }.Select(l => l!.text)) : null;
            return new Layout(Visible(main.hours), main.seasonButton!.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Caption").text,
                Visible(main.loginText), main.loginButton!.IsActiveAndEnabled, main.profileButton!.IsActiveAndEnabled, Visible(main.energyTextField), places,
                main.raceButton!.Usable, main.seasonButton.Usable);
        }
        // The places and the energy come with answers of their own, a few frames after the profile's.
        var settle = System.Diagnostics.Stopwatch.StartNew();
        // Records compare by value, so this waits until the whole layout matches. Giving up after
        // 10 seconds, well before the 60 second guard in Until, lets the assertion below fail with
        // both layouts printed instead of a bare "never happened".
        menu.Until(() => Seen() == expected || settle.Elapsed.TotalSeconds > 10, state);
        Assert.Equal(expected, Seen());
        // Training, options, partners, energy and sound work in every state.
        Assert.All(new[] { main.trainingButton, main.optionsButton, main.sponsorsButton, main.energyButton, main.soundButton }, b => Assert.True(b!.Usable));
        Assert.Equal(!online, menu.Shown("NoInternetPanel"));
    }

    /// <summary>
    /// A date without a time parses as midnight, and the invariant culture keeps the result the
    /// same on machines with other regional settings.
    /// </summary>
    static Season At(int id, string name, string start, string end) =>
        new() { id = id, name = name, start = DateTime.Parse(start, CultureInfo.InvariantCulture), end = DateTime.Parse(end, CultureInfo.InvariantCulture) };

    /// <summary>
    /// Against the harness's present of 1 March 2025, 12:00, this season is over and the one below
    /// has yet to start.
    /// </summary>
    static readonly Season Ended = At(2, "Puchar Jesieni", "2025-01-20", "2025-02-19");
    static readonly Season Coming = At(4, "Grand Prix Mistrzów", "2025-03-06 10:30:30", "2025-04-05");

    /// <summary>
    /// The columns are state, current season, season list, countdown, caption and last-season text.
    /// From 1 March 12:00 to 11 March 14:30:30 is 10 days, 2 hours, 30 minutes and 30 seconds,
    /// shown as "10D 2H 30M" with the seconds dropped. To the start on 6 March 10:30:30 it is 4
    /// days, 22 hours and 30 minutes, shown with "za" in front. A listed season that has already
    /// started gives zeros, not negative numbers.
    /// </summary>
    public static TheoryData<string, Season?, Season[], string, string, string?> Seasons => new()
    {
        { "running", At(3, "Nocne Ściganie", "2025-02-19", "2025-03-11 14:30:30"), [], "10D 2H 30M", "NOCNE ŚCIGANIE", null },
        { "ended, and the last of the list", Ended, [Ended], MainPanel.Soon, MainPanel.NextSeason, "PUCHAR JESIENI" },
        { "ended, another one coming", Ended, [Ended, Coming], "za 4D 22H 30M", "GRAND PRIX MISTRZÓW", "GRAND PRIX MISTRZÓW" },
        { "none known, one coming", null, [Ended, Coming], "za 4D 22H 30M", "GRAND PRIX MISTRZÓW", null },
        { "none known, none listed", null, [], MainPanel.Soon, MainPanel.NextSeason, null },
        { "none known, the last one started already", null, [Ended], "za 0D 0H 0M", "PUCHAR JESIENI", null },
    };

    [Theory]
    [MemberData(nameof(Seasons))]
    public void The_countdown_runs_to_the_end_of_the_season_or_to_the_start_of_the_next(string state, Season? current, Season[] list, string hours, string caption, string? lastSeason)
    {
        // Offline, every request is dropped, so no season reply can replace the values set by hand
        // below.
        using var menu = new MenuHarness(loggedIn: true, online: false);
        var data = Game.Backend.Data.Instance!;
        (data.currentSeason, data.seasonList) = (current, list.ToList());
        var main = menu.Main;
        // Set to true first, so that a false afterwards can only come from the call under test.
        main.raceButton!.interactable = true;

        main.SetSeasonButton();

        // Comparing the pair through Assert.True lets a failure name the state, at the price of
        // not printing the two texts.
        Assert.True((hours, caption) == (main.hours!.text, main.seasonButton!.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Caption").text), state);
        Assert.Equal(lastSeason, main.lastSeasonText!.IsActiveAndEnabled ? main.lastSeasonText.text : null);
        // The id 3 belongs to the running season alone. The ended one has id 2, so a current
        // season that is over disables the race button just as a null one does.
        Assert.Equal(current is { id: 3 }, main.raceButton.interactable);   // no ranked race without a season
    }

    [Fact]
    public void A_season_ending_while_the_menu_is_open_keeps_its_countdown_until_the_home_screen_comes_back()
    {
        using var menu = new MenuHarness(loggedIn: false);
        var main = menu.Main;
        menu.AwaitFirstProbe();
        menu.Until(() => main.hours!.text == "10D 2H 30M" && !menu.Menu.IsLoading, "the countdown");
        // This is past the season's end on 11 March 14:30:30. The reply table still holds the same
        // season, so the later change of text has to come from comparing its end with the clock.
        menu.Host.Clock.SetNow(new DateTime(2025, 3, 12));
        menu.Slide();
        Assert.Equal("10D 2H 30M", main.hours!.text);

        // Opening another panel with the home screen as its caller and closing it again brings the
        // home screen back, which is what refreshes the countdown.
        menu.Panel("OptionsPanel").OpenRight(main);
        menu.Slide();
        menu.Panel("OptionsPanel").CloseLeft();
        menu.Until(() => main.hours.text == MainPanel.Soon, "the refreshed countdown");
    }

    [Theory]
    [InlineData(false, "LoginPanel", false)]
    [InlineData(true, "SwitchCarPanel", false)]
    public void The_race_button_leads_a_logged_out_player_to_the_login_and_a_logged_in_one_to_car_selection(bool loggedIn, string opened, bool training)
    {
        using var menu = new MenuHarness(loggedIn);
        menu.AwaitFirstProbe();
        // Starts at true so that the race button has to clear it: for the logged-in player the
        // flag must read false after the click.
        GameManager.Instance!.inGameSettings.trainingRace = true;
        menu.Main.raceButton!.Click();
        menu.Slide();
        Assert.True(menu.Shown(opened));
        Assert.False(menu.Shown("MainPanel"));
        if (loggedIn) Assert.Equal(training, GameManager.Instance.inGameSettings.trainingRace);

        menu.Panel(opened).CloseLeft();                      // back, then a training race from the confirmation
        menu.Slide();
        menu.Main.trainingButton!.Click();
        // One frame is enough here because the confirmation is an overlay that opens without a
        // slide. The screens before and after it need Slide.
        menu.Host.Step();
        menu.Panel<TreningStartPanel>("TreningStartPanel").submit!.Click();
        menu.Slide();
        Assert.True(menu.Shown("SwitchCarPanel"));
        Assert.True(GameManager.Instance.inGameSettings.trainingRace);
    }

    /// <summary>The service no longer knows the stored token: both player requests are refused.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_session_logs_the_player_out_says_so_and_offers_the_login_never_a_lost_connection(bool seasonRunning)
    {
        // SeasonRunning builds a new table at each call, while NoSeason is shared. Without the
        // copy, the refusals set below would leak into other tests.
        var replies = seasonRunning ? SeasonRunning() : new Dictionary<string, Reply>(NoSeason);
        replies["/season_end_info"] = Refused;
        replies["/profile"] = Refused;
        using var menu = new MenuHarness(loggedIn: true, replies);
        menu.AwaitFirstProbe();
        menu.Until(() => !Settings.isLogged, "the logout");
        menu.Host.Step();

        // The file is read back, so this proves that the logout was saved and not just set in
        // memory. The token stays in the file; isLogged alone marks the session as over.
        Assert.False(menu.SavedSettings().isLogged);
        Assert.Equal("token-1", menu.SavedSettings().token);
        Assert.True(menu.Shown("SessionEndedPanel"));
        Assert.False(menu.Shown("NoInternetPanel"));
        // A 401 is an answer from a reachable backend, so it must not be counted or shown as a
        // lost connection.
        Assert.Equal(0, menu.Menu.ConnectionErrorsOpened);
        var main = menu.Main;
        Assert.True(main.loginButton!.IsActiveAndEnabled);
        Assert.False(main.profileButton!.IsActiveAndEnabled);
        Assert.Equal(MainPanel.LoginPrompt, main.loginText!.text);

        menu.Panel<SessionEndedPanel>("SessionEndedPanel").loginButton!.Click();
        menu.Slide();
        Assert.True(menu.Shown("LoginPanel"));
        Assert.False(menu.Shown("SessionEndedPanel"));
        // The caller is the panel that comes back when the login closes, so it has to be the home
        // screen and not the notice that was just dismissed.
        Assert.Same(main, menu.Panel("LoginPanel").CallerPanel);
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]      // only music on: both go off
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]      // both off: both go on
    public void The_sound_button_switches_sound_and_music_together_and_shows_the_new_state(bool sound, bool music, bool after)
    {
        using var menu = new MenuHarness(false, settings: s => { s.soundON = sound; s.musicON = music; });
        var button = menu.Main.soundButton!;
        // Child 1 of the button is the picture for "something is on" and child 0 the one for "all
        // off". The order of the children in the scene therefore matters to this test.
        Assert.Equal(sound || music, button.Transform.Children[1].SceneObject.ActiveSelf);

        button.Click();

        var saved = menu.SavedSettings();
        Assert.Equal((after, after), (saved.soundON, saved.musicON));
        Assert.Equal(after, button.Transform.Children[1].SceneObject.ActiveSelf);
        Assert.Equal(!after, button.Transform.Children[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_sponsor_banner_opens_the_brand_site_through_the_platform_and_says_so()
    {
        using var menu = new MenuHarness(false);
        var banner = menu.Main.vortanBanner!;
        var call = banner.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Call");
        string before = call.text;
        banner.Click();
        // The headless platform records the address instead of opening a browser, and comparing
        // the whole list also proves that one click opens it once.
        Assert.Equal([MenuLinks.Current.BrandSiteFromBanner], menu.Host.Runtime.Platform.OpenedUrls);
        Assert.NotEqual(before, call.text);
        // The extra tenth of a second carries the clock past the end of the message, so the result
        // does not hang on a frame landing exactly on the limit.
        menu.Host.StepSeconds(LinkFeedback.ShowSeconds + 0.1f);
        Assert.Equal(before, call.text);
    }
}
