/*
 * Exercises the season, ranking, profile and season-end requests against canned replies from a
 * loopback server. Each test registers replies by path, runs the request as a routine until it
 * ends, then compares what the callback received with what was stored in Data and with the state
 * of the menu. Several replies write numbers both bare and in quotes, because the readers must
 * accept either form. The failure cases fix which old values survive and whether the callback
 * still runs.
 */
using TestSupport;
using Game.Backend;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Backend;

public sealed class SeasonTests : BackendTest
{
    const string Winter = """{"id" : 3, "name" : "Zima – ł", "start" : "2024-12-01 08:30:00", "end" : "2025-02-28 23:59:59", "prize1" : "a", "prize2" : "b", "prize3" : "c"}""";
    /// <summary>
    /// Id 3 is quoted and id 4 is bare; both must come out as integers.
    /// </summary>
    const string List = """
        [{"id" : "3", "name" : "Zima", "start" : "2024-12-01 08:30:00", "end" : "2025-02-28 23:59:59", "prize1" : "a", "prize2" : "b", "prize3" : "c"},
         {"id" : 4, "name" : "Wiosna", "start" : "2025-03-01 00:00:00", "end" : "2025-05-31 23:59:59", "prize1" : "d", "prize2" : "e", "prize3" : "f"}]
        """;

    [Fact]
    public void Current_season_and_list_are_stored_before_the_callback()
    {
        var menu = AddMenu();
        Serve(("/current_season", Json(Winter)), ("/get_seasons", Json(List)));
        // Filled inside the callback, so 2 proves the list was already stored at that moment; null
        // would mean the callback never ran.
        int? listSizeAtCallback = null;
        Run(Data.GetCurrentSeason_Request(() => listSizeAtCallback = Data.seasonList.Count));

        var s = Data.currentSeason!;
        Assert.Equal((3, "Zima – ł", "a", "b", "c"), (s.id, s.name, s.prize1, s.prize2, s.prize3));
        Assert.Equal(new DateTime(2024, 12, 1, 8, 30, 0), s.start);
        // The service sends no time zone, so the value must stay Unspecified and not be shifted to
        // local time or UTC.
        Assert.Equal(DateTimeKind.Unspecified, s.end.Kind);
        Assert.Equal(2, listSizeAtCallback);
        Assert.Equal([3, 4], Data.seasonList.Select(x => x.id));
        Assert.Equal(new DateTime(2025, 5, 31, 23, 59, 59), Data.seasonList[1].end);
        Assert.False(menu.IsLoading);
        Assert.Contains(Host.Runtime.Log.Captured, e => e.Message == "GetCurrentSeasonRequest...");
    }

    [Fact]
    public void While_the_games_own_service_starts_the_menu_waits_for_it_instead_of_reporting_no_connection()
    {
        Serve(("/current_season", Json(Winter)), ("/get_seasons", Json(List)));
        var service = BackendSettings.Current;
        var starting = new TaskCompletionSource();
        // Before its start the service's address is unknown: nothing listens at the default one.
        BackendSettings.Current = new BackendSettings();
        // While this task is unfinished the request and the menu's probe must both hold back, so
        // the steps below may produce neither traffic nor an error.
        BackendSettings.Starting = starting.Task;
        var menu = AddMenu();
        bool called = false;
        var routine = Data.StartRoutine(Data.GetCurrentSeason_Request(() => called = true));
        Host.Step(60, 0.1f);

        Assert.False(routine.IsFinished);
        Assert.Empty(Server.Requests);
        Assert.Equal((0, 0), (menu.ProbesCompleted, menu.ConnectionErrorsOpened));

        // The address has to be restored before the task completes: whatever was waiting resumes
        // on completion and would otherwise go to the default address.
        BackendSettings.Current = service;
        starting.SetResult();
        // The request and the menu's probe finish separately, so both are waited for before the
        // error count is read.
        StepUntil(() => routine.IsFinished && menu.ProbesCompleted > 0);
        Assert.True(called);
        Assert.Equal(3, Data.currentSeason!.id);
        Assert.Equal(0, menu.ConnectionErrorsOpened);
    }

    [Fact]
    public void No_current_season_keeps_the_old_one_and_still_fetches_the_list()
    {
        Serve(("/current_season", Reply.Empty()), ("/get_seasons", Json(List)));
        bool called = false;
        Run(Data.GetCurrentSeason_Request(() => called = true));
        // No season was set beforehand, so an empty reply must leave null here, yet the list
        // request and the callback still follow.
        Assert.Null(Data.currentSeason);
        Assert.True(called);
        Assert.Equal(2, Data.seasonList.Count);
    }

    [Fact]
    public void An_empty_season_list_ends_without_callback_with_the_panel_hidden()
    {
        var menu = AddMenu();
        // A recognisable instance: Assert.Same below shows that the empty reply leaves this very
        // list in place, not merely one with equal content.
        var kept = new List<Season> { new() { id = 1 } };
        Data.seasonList = kept;
        Serve(("/current_season", Json(Winter)), ("/get_seasons", Reply.Empty()));
        bool called = false;
        Run(Data.GetCurrentSeason_Request(() => called = true));
        Assert.False(called);
        Assert.Same(kept, Data.seasonList);
        Assert.Equal((false, 0), (menu.IsLoading, menu.ConnectionErrorsOpened));
    }

    [Fact]
    public void A_lost_connection_to_the_current_season_skips_the_list()
    {
        var menu = AddMenu();
        // Nothing listens on this port, so the connection itself fails. Unlike an empty reply,
        // which leaves the count at 0, this must open exactly one connection error, and the
        // callback must not run.
        BackendSettings.Current = BackendSettings.Current.WithREQ($"https://127.0.0.1:{ClosedPort()}");
        Run(Data.GetCurrentSeason_Request(() => Assert.Fail("no callback")));
        Assert.Empty(Server.Requests);
        Assert.Equal((false, 1), (menu.IsLoading, menu.ConnectionErrorsOpened));
    }

    [Fact]
    public void Season_ranking_rows_and_the_players_row()
    {
        // The reply is registered under its full query, so the arguments 3 and 1 below have to be
        // sent as season=3 with start=0 and count=10.
        Serve(("/ranking_count?start=0&count=10&season=3", Json(
            """{"rank" : [{"name" : "Ala", "value" : 12, "rank" : 1}, {"name" : "Ola", "value" : "9", "rank" : "2"}], "you" : {"name" : "Jan", "value" : 3, "rank" : 17}}""")));
        RankList? got = null;
        Run(Data.GetSeasonRank_Request(3, 1, r => got = r));
        Assert.Equal(["Ala/12/1", "Ola/9/2"], got!.list.Select(r => $"{r.name}/{r.time}/{r.rank}"));
        Assert.Equal("Jan/3/17", $"{got.playerRank!.name}/{got.playerRank.time}/{got.playerRank.rank}");
    }

    const string Profile = """{"email" : "jan@x.pl", "name" : "Jan", "energy_buy" : "5", "energy_faucet" : 3}""";

    /// <summary>
    /// The expected text joins the time, count and badge ranks and the best time, in that order.
    /// Places are taken all or none: the reply that lacks only the badge still gives "///", with
    /// its valid time and count ranks dropped as well.
    /// </summary>
    public static TheoryData<string, Reply, string> PlaceReplies => new()
    {
        { "places", Json("""{"time" : {"rank" : 4, "value" : "01:02.345"}, "count" : {"rank" : "9"}, "badge" : {"rank" : 2}}"""), "4/9/2/01:02.345" },
        { "refused", Json("""{"error" : "no season"}"""), "///" },
        { "empty", Reply.Empty(), "///" },
        { "not JSON", Json("oops", 500), "///" },
        { "lacks badge", Json("""{"time" : {"rank" : 4, "value" : "1"}, "count" : {"rank" : 9}}"""), "///" },
    };

    [Theory]
    [MemberData(nameof(PlaceReplies))]
    public void The_profile_arrives_with_places_or_without_them(string name, Reply places, string expected)
    {
        var menu = AddMenu();
        Serve(("/profile", Json(Profile)), ("/user_rank", places));
        UserData? got = null;
        Run(Data.GetUserData_Request(u => got = u));
        Assert.NotNull(got);
        Assert.Same(got, Data.userData);
        // energy_sum is derived, not sent: 5 bought plus 3 from the faucet gives 8.
        Assert.Equal(("jan@x.pl", "Jan", 5, 3, 8), (got.email, got.nick, got.energy_buy, got.energy_faucet, got.energy_sum));
        Assert.True(expected == $"{got.timeLeaderboardPlace}/{got.raceLeaderboardPlace}/{got.unknownLeaderboardPlace}/{got.best_time}", name);
        Assert.Equal((false, 0), (menu.IsLoading, menu.ConnectionErrorsOpened));
    }

    [Fact]
    public void A_refused_session_calls_back_with_no_profile_and_keeps_the_old_one()
    {
        var old = new UserData { nick = "old" };
        Data.userData = old;
        Serve(("/profile", Json("""{"error" : "session"}""", 401)));
        // Collecting into a list tells one call with null apart from no call and from several. The
        // single request shows that a refused profile is not followed by one for the places.
        var got = new List<UserData?>();
        Run(Data.GetUserData_Request(got.Add));
        Assert.Equal([null], got);
        Assert.Same(old, Data.userData);
        Assert.Single(Server.Requests);
    }

    /// <summary>
    /// In the refusal row the error's value is null, yet the reply must still yield no result.
    /// </summary>
    public static TheoryData<string, string> NothingToShow => new()
    {
        { "empty list", "[]" },
        { "refusal", """{"error" : null}""" },
        { "code", """{"code" : 404}""" },
    };

    [Theory]
    [MemberData(nameof(NothingToShow))]
    public void Season_end_with_nothing_to_show(string name, string reply)
    {
        Serve(("/season_end_info", Json(reply)));
        var got = new List<SeasonEndInfo?>();
        Run(Data.GetSeasonEndInfo_Request(got.Add));
        Assert.True(got.Count == 1 && got[0] is null, name);
    }

    [Fact]
    public void Season_end_result()
    {
        Serve(("/season_end_info", Json("""{"prize" : "Kask", "time" : {"rank" : 1}, "count" : {"rank" : "5"}, "season" : {"name" : "Zima"}, "badge" : {"rank" : 2}}""")));
        SeasonEndInfo? got = null;
        Run(Data.GetSeasonEndInfo_Request(i => got = i));
        // The ranks come out as text whether they were sent bare or quoted; the season's name
        // lands in seasonNum and the badge rank in unknownRank.
        Assert.Equal(("Kask", "1", "5", "Zima", "2"), (got!.prize, got.timeRank, got.raceRank, got.seasonNum, got.unknownRank));
    }
}
