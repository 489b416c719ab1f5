/*
 * Follows a race through Data: the start reply sets GAME_ID, the end report sends it back with the
 * time, and the rankings are then fetched one after another with that id and the current season.
 * The tests check the requests the server recorded and the lists handed to the callbacks. They
 * also cover the ways the chain stops early, training races and the tokens sent with badges.
 */
using TestSupport;
using Game.Backend;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Backend;

public sealed class RaceTests : BackendTest
{
    /// <summary>
    /// isNew is pasted in as raw JSON, so a caller can pass a boolean or a quoted text. Jan's row
    /// stays true in each variant.
    /// </summary>
    static string Ranking(string isNew) =>
        $$$"""{"rank" : [{"name" : "Ala", "value" : 61000, "rank" : 1, "isNew" : {{{isNew}}}}, {"name" : "Jan", "value" : 62000, "rank" : 2, "isNew" : true}], "you" : {"name" : "Jan", "value" : 62000, "rank" : 2}}""";

    static string RankingQuery(string path) => path + "?count=8&start=0&season=7&game_id=57";

    /// <summary>
    /// Runs before each test, after the base constructor has created Data; the season id ends up in
    /// the ranking queries.
    /// </summary>
    public RaceTests() => Data.currentSeason = new Season { id = 7 };

    [Fact]
    public void A_ranked_race_from_start_to_rankings()
    {
        // Replaces the 57 set by the base class, so that finding 57 later proves it came from the
        // start reply.
        Data.GAME_ID = "0";
        Serve(("/game_start", Json("""{"id" : 57}""")), ("/game_end", Json("whatever, not JSON")),
            (RankingQuery("/ranking_game"), Json(Ranking("false"))), (RankingQuery("/ranking_game_count"), Json(Ranking("\"True\""))),
            (RankingQuery("/ranking_game_badge"), Json(Ranking("true"))));
        Run(Data.PostGameStart_Request(null));
        Assert.Equal("57", Data.GAME_ID);

        var got = new List<GameRanks>();
        Run(Data.PostRaceEnd_Request(62000, got.Add));
        // A null callback must be accepted too, and this run supplies the second report body to
        // compare.
        Run(Data.PostRaceEnd_Request(62000, null));

        var ranks = Assert.Single(got);
        Assert.Equal(["False", "True"], ranks.timeList!.list.Select(r => r.isNew));
        // The replies said true for Jan here, yet only the time ranking keeps the flag; the count
        // and badge lists come out as false.
        Assert.Equal(["false", "false"], ranks.countList!.list.Select(r => r.isNew));
        Assert.Equal(["false", "false"], ranks.badgeList!.list.Select(r => r.isNew));
        Assert.Equal("Jan/62000/2", $"{ranks.timeList.playerRank!.name}/{ranks.timeList.playerRank.time}/{ranks.timeList.playerRank.rank}");
        Assert.Equal("Ala/61000/1", $"{ranks.countList.list[0].name}/{ranks.countList.list[0].time}/{ranks.countList.list[0].rank}");
        var ends = Server.Requests.Where(r => r.Target == "/game_end").Select(r => r.BodyText).ToList();
        Assert.Equal(2, ends.Count);
        Assert.Equal(ends[0], ends[1]);   // the token depends only on the race
        Assert.StartsWith("""{"game_id" : 57,""", ends[0]);
    }

    [Fact]
    public void An_empty_count_ranking_ends_the_report_without_rankings()
    {
        var menu = AddMenu();
        // The time ranking succeeds and the count ranking is empty, so the chain has to stop
        // before the badge ranking is requested.
        Serve(("/game_end", Json("{}")), (RankingQuery("/ranking_game"), Json(Ranking("false"))), (RankingQuery("/ranking_game_count"), Reply.Empty()));
        Run(Data.PostRaceEnd_Request(1, _ => Assert.Fail("no rankings expected")));
        Assert.DoesNotContain(Server.Requests, r => r.Target.StartsWith("/ranking_game_badge"));
        Assert.Equal((false, 0), (menu.IsLoading, menu.ConnectionErrorsOpened));
    }

    [Fact]
    public void A_lost_race_report_flips_the_panel_and_reports_the_connection()
    {
        // The race-end routines never show the panel; their failure path flips it as the menu's requests do.
        var menu = AddMenu();
        Serve(("/game_end", Reply.Empty()));
        Run(Data.PostRaceEnd_Request(1, _ => Assert.Fail("no rankings expected")));
        Run(Data.PostTreiningEnd_Request(1, _ => Assert.Fail("no rankings expected")));
        Assert.Equal(2, menu.ConnectionErrorsOpened);
        // Two failures flip the panel twice, hidden to shown to hidden; a single one would leave
        // it shown.
        Assert.False(menu.IsLoading);
    }

    [Fact]
    public void A_race_id_that_is_no_number_is_not_taken()
    {
        // The id is the text 57,"time" : 1, which would add a second time field if it were pasted
        // into the report body. GAME_ID must keep its earlier value.
        Serve(("/game_start", Json("""{"id" : "57,\"time\" : 1"}""")));
        bool called = false;
        Run(Data.PostGameStart_Request(() => called = true));
        Assert.False(called);
        Assert.Equal("57", Data.GAME_ID);
    }

    [Fact]
    public void Training_ranking_list()
    {
        Serve(("/game_end", Json("{}")), ("/training_rank?game_id=57",
            Json("""[{"name" : "Jan", "time" : 5000, "rank" : 1, "isNew" : true}, {"name" : "Jan", "time" : "6000", "rank" : 2, "isNew" : false}]""")));
        List<GameRank>? got = null;
        Run(Data.PostTreiningEnd_Request(5000, l => got = l));
        Assert.Equal(["Jan/5000/1/True", "Jan/6000/2/False"], got!.Select(r => $"{r.name}/{r.time}/{r.rank}/{r.isNew}"));
    }

    [Fact]
    public void Badge_tokens_count_the_badge_being_collected()
    {
        Serve(("/collect", Json("{}")));
        Run(Data.PostCollectBadge_Request(0, null));
        Run(Data.PostCollectBadge_Request(1, null));
        var tokens = Server.Requests.Select(r => System.Text.Json.JsonDocument.Parse(r.Body).RootElement.GetProperty("token").GetString()).ToList();
        // The hashed text ends in the race id and a count that starts at one: argument 0 gives 57
        // then 1, argument 1 gives 57 then 2.
        Assert.Equal([Utility.Sha1("Tr4ck&S3z571"), Utility.Sha1("Tr4ck&S3z572")], tokens);
    }

    [Fact]
    public void A_training_race_start_says_so()
    {
        Game.inGameSettings.trainingRace = true;
        Serve(("/game_start", Json("""{"id" : 9}""")));
        Run(Data.PostGameStart_Request(null));
        Assert.Equal("""{"training" : true}""", Server.Requests[0].BodyText);
    }
}
