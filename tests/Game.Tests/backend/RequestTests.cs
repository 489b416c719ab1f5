/*
 * Compares the requests recorded by the loopback server with exact expected values: method, path
 * with query, body text and the X-Auth header. One table covers the first request of each
 * operation, and separate tests follow the operations that send more. Two tests let the server
 * stay silent and check that the routines still end and how each reports it. The last one searches
 * the captured log for session tokens.
 */
using TestSupport;
using System.Collections;
using Game.Backend;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Backend;

/// <summary>What each operation puts on the wire.</summary>
public sealed class RequestTests : BackendTest
{
    /// <summary>
    /// The hashed text ends in the 57 that the base class puts in GAME_ID. The race time is not
    /// part of it, so it holds for whatever time a row reports.
    /// </summary>
    static readonly string RaceToken = Utility.Sha1("Tr4ck&S3z57");

    public static TheoryData<string, Func<Data, IEnumerator>, string, string, string?, bool> FirstRequests => new()
    {
        // operation, routine, method, path and query, exact body (null: none), X-Auth sent
        { "GetCurrentSeason", d => d.GetCurrentSeason_Request(null), "GET", "/current_season", null, false },
        { "GetSeasonRank 0", d => d.GetSeasonRank_Request(4, 0, null), "GET", "/ranking?start=0&count=10&season=4", null, true },
        { "GetSeasonRank 1", d => d.GetSeasonRank_Request(4, 1, null), "GET", "/ranking_count?start=0&count=10&season=4", null, true },
        { "GetSeasonRank 2", d => d.GetSeasonRank_Request(4, 2, null), "GET", "/ranking_badge?start=0&count=10&season=4", null, true },
        { "GetUserData", d => d.GetUserData_Request(null), "GET", "/profile", null, true },
        { "GetSeasonEndInfo", d => d.GetSeasonEndInfo_Request(null), "GET", "/season_end_info", null, true },
        { "GetUserPlay", d => d.GetUserPlay_Request(null), "GET", "/can_play", null, true },
        { "PostLogin", d => d.PostLogin_Request("jan@x.pl", "p\"a\\ss", null), "POST", "/login", """{"email" : "jan@x.pl","password" : "p\"a\\ss"}""", false },
        { "PostLogout", d => d.PostLogout_Request(null), "POST", "/logout", null, true },
        { "PostRegister", d => d.PostRegister_Request("jan@x.pl", "Jaś", "pw", null), "POST", "/register", """{"email" : "jan@x.pl","password" : "pw","name" : "Jaś"}""", false },
        { "PostSendSMS", d => d.PostSendSMS_Request("600100200", null), "POST", "/send_sms", """{"phone" : "600100200"}""", false },
        { "PostCheckCode", d => d.PostCheckCode_Request("600100200", "1234", null), "POST", "/check_sms", """{"phone" : "600100200","code" : "1234"}""", false },
        { "PostCheckCode empty", d => d.PostCheckCode_Request("600100200", "", null), "POST", "/check_sms", """{"phone" : "600100200","code" : "xxxx"}""", false },
        { "PostCheckCode absent", d => d.PostCheckCode_Request("600100200", null, null), "POST", "/check_sms", """{"phone" : "600100200","code" : "xxxx"}""", false },
        { "PostResetPassword", d => d.PostResetPassword_Request("jan@x.pl", null), "POST", "/reset_password", """{"email" : "jan@x.pl"}""", false },
        { "PostChangeData", d => d.PostChangeData_Request("Jan", "jan@x.pl", null), "POST", "/profile", """{"email" : "jan@x.pl","name" : "Jan"}""", true },
        { "PostChangePassword", d => d.PostChangePassword_Request("old", "new\t1", null), "POST", "/password", """{"password" : "old","new-password" : "new\u00091"}""", true },
        { "PostGameStart", d => d.PostGameStart_Request(null), "POST", "/game_start", """{"training" : false}""", true },
        { "PostRaceEnd", d => d.PostRaceEnd_Request(61234, null), "POST", "/game_end", $$"""{"game_id" : 57,"time" : 61234,"token" : "{{RaceToken}}"}""", true },
        { "PostTreiningEnd", d => d.PostTreiningEnd_Request(5000, null), "POST", "/game_end", """{"game_id" : 57,"time" : 5000}""", true },
        { "PostAddEnergy", d => d.PostAddEnergy_Request(3, null), "POST", "/add-energy", """{"energy" : 3}""", true },
        { "PostCollectBadge", d => d.PostCollectBadge_Request(0, null), "POST", "/collect", $$"""{"type" : "badge","value" : "1","token" : "{{Utility.Sha1("Tr4ck&S3z571")}}"}""", true },
        { "PostPayu", d => d.PostPayu_Request(5, 2, null), "POST", "/payu", """{"price" : "5","amount" : "2"}""", true },
        { "GetPartners", d => d.GetPartners_Request(null), "GET", "/partners", null, false },
        { "GetBanners", d => d.GetBanners_Request(null), "GET", "/banners", null, false },
        { "GetLoadingScreen", d => d.GetLoadingScreen_Request(null), "GET", "/loading-screen", null, false },
    };

    [Theory]
    [MemberData(nameof(FirstRequests))]
    public void Each_operation_sends_its_request(string operation, Func<Data, IEnumerator> routine, string method, string target, string? body, bool auth)
    {
        // No reply is prepared and the callbacks are null, so the outcome of the routine is left
        // open; only what was sent first matters here.
        Run(routine(Data));
        var sent = Server.Requests[0];
        Assert.Equal((method, target), (sent.Method, sent.Target));
        Assert.Equal(body ?? "", sent.BodyText);
        // The content type goes with a body, so a POST without one, such as the logout, must not
        // have it.
        Assert.Equal(body is null ? null : "application/json", sent.Header("Content-Type"));
        // When no header is expected the comparison is with null, so a header that is present but
        // empty fails too.
        Assert.True((auth ? Token : null) == sent.Header("X-Auth"), operation + ": X-Auth");
    }

    [Fact]
    public void Rankings_are_asked_for_without_X_Auth_while_logged_out()
    {
        // The token from the base constructor is still set, so the header has to depend on the
        // login flag and not on whether a token exists.
        Game.serializableSettings.isLogged = false;
        Serve(("/ranking?start=0&count=10&season=4", Json("""{"rank" : [], "you" : {"name" : "a", "value" : 1, "rank" : 1}}""")));
        RankList? got = null;
        Run(Data.GetSeasonRank_Request(4, 0, r => got = r));
        Assert.Null(Server.Requests[0].Header("X-Auth"));
        Assert.NotNull(got);
        // The reply does contain a "you" entry, but a player who is logged out has no rank of
        // their own to show.
        Assert.Null(got.playerRank);
    }

    [Fact]
    public void Follow_up_requests_carry_their_own_headers()
    {
        // Value and rank are texts here and numbers in the test above; both forms have to be
        // readable.
        string ranking = """{"rank" : [], "you" : {"name" : "a", "value" : "1", "rank" : "1"}}""";
        string season = """{"id" : 7, "name" : "S", "start" : "2024-01-01 00:00:00", "end" : "2024-02-01 00:00:00", "prize1" : "a", "prize2" : "b", "prize3" : "c"}""";
        // The keys include the whole query, so a request with a wrong season or race id would miss
        // its prepared reply.
        Serve(("/current_season", Json(season)), ("/get_seasons", Json("[]")),
            ("/profile", Json("""{"email" : "e", "name" : "n", "energy_buy" : 1, "energy_faucet" : 2}""")), ("/user_rank", Json("{}")),
            ("/game_end", Json("{}")), ("/training_rank?game_id=57", Json("[]")),
            ("/ranking_game?count=8&start=0&season=7&game_id=57", Json(ranking)),
            ("/ranking_game_count?count=8&start=0&season=7&game_id=57", Json(ranking)),
            ("/ranking_game_badge?count=8&start=0&season=7&game_id=57", Json(ranking)));
        // Has to run first: its reply supplies season 7, which the ranking requests of the race
        // end put into their queries.
        Run(Data.GetCurrentSeason_Request(null));
        Run(Data.GetUserData_Request(null));
        Run(Data.PostRaceEnd_Request(1, null));
        Run(Data.PostTreiningEnd_Request(1, null));

        var seen = Server.Requests.Select(r => (r.Method, r.Target, r.Header("X-Auth"))).ToList();
        // The list fixes the order as well as the headers. The season requests go out without the
        // token although the player is logged in, and each follow-up of a personal request carries
        // it again.
        Assert.Equal(new (string, string, string?)[]
        {
            ("GET", "/current_season", null), ("GET", "/get_seasons", null),
            ("GET", "/profile", Token), ("GET", "/user_rank", Token),
            ("POST", "/game_end", Token),
            ("GET", "/ranking_game?count=8&start=0&season=7&game_id=57", Token),
            ("GET", "/ranking_game_count?count=8&start=0&season=7&game_id=57", Token),
            ("GET", "/ranking_game_badge?count=8&start=0&season=7&game_id=57", Token),
            ("POST", "/game_end", Token), ("GET", "/training_rank?game_id=57", Token),
        }, seen);
    }

    [Fact]
    public void A_server_that_never_answers_ends_every_request_within_the_timeout()
    {
        Server.Handler = _ => Reply.Never();
        // Shortened so that the routines end well before StepUntil gives up after ten seconds.
        Data.time_out = 1;
        var menu = AddMenu();
        string? badge = null;
        RaceEndFailure? raceEnd = null;
        bool loginCalledBack = false;
        // All six are started before the first frame is stepped, so their waits overlap instead of
        // adding up.
        var routines = new[]
        {
            Data.StartRoutine(Data.PostCollectBadge_Request(0, r => badge = r)),
            Data.StartRoutine(Data.PostAddEnergy_Request(1, null)),
            Data.StartRoutine(Data.PostPayu_Request(1, 1, null)),
            Data.StartRoutine(Data.PostRaceEnd_Request(1, null, f => raceEnd = f)),
            Data.StartRoutine(Data.PostTreiningEnd_Request(1, null)),
            Data.StartRoutine(Data.PostLogin_Request("a@b.pl", "x", (_, _) => loginCalledBack = true)),
        };
        StepUntil(() => routines.All(r => r.IsFinished));

        // Each kind of routine tells of the timeout in its own way: the badge calls back with
        // FAIL, the race end passes NotSent to its failure callback, and the login does not call
        // back.
        Assert.Equal(("FAIL", RaceEndFailure.NotSent, false), (badge, raceEnd, loginCalledBack));
        // Five of the six report a lost connection; the badge routine answers only through its
        // callback.
        Assert.Equal(5, menu.ConnectionErrorsOpened);
    }

    [Fact]
    public void Follow_up_requests_and_picture_downloads_end_within_their_timeouts()
    {
        (Data.time_out, Data.pictureTimeOut) = (1, 1);
        // The race end runs alongside the season request and needs a season for its ranking query,
        // so one is set beforehand.
        Data.currentSeason = new Season { id = 7 };
        // Each routine's first request is answered and what follows falls to the last arm, which
        // never replies: the season list, the user's rank, the rankings and the picture.
        Server.Handler = r => r.Target switch
        {
            "/current_season" => Json("""{"id" : 7, "name" : "Zima", "start" : "2026-01-01 00:00:00", "end" : "2026-03-01 00:00:00", "prize1" : "a", "prize2" : "b", "prize3" : "c"}"""),
            "/profile" => Json("""{"email" : "a@b.pl", "name" : "Ola", "energy_buy" : 1, "energy_faucet" : 2}"""),
            "/game_end" => Json("{}"),
            "/partners" => Json($$"""[{"url" : "https://a.example", "logo" : "{{Server.BaseAddress}}/slow.png"}]"""),
            _ => Reply.Never(),
        };
        var menu = AddMenu();
        bool seasonsCalledBack = false;
        UserData? user = null;
        RaceEndFailure? raceEnd = null;
        List<Partner>? partners = null;
        var routines = new[]
        {
            Data.StartRoutine(Data.GetCurrentSeason_Request(() => seasonsCalledBack = true)),
            Data.StartRoutine(Data.GetUserData_Request(u => user = u)),
            Data.StartRoutine(Data.PostRaceEnd_Request(1, null, f => raceEnd = f)),
            Data.StartRoutine(Data.GetPartners_Request(l => partners = l)),
        };
        StepUntil(() => routines.All(r => r.IsFinished));

        Assert.False(seasonsCalledBack);
        // The profile is still delivered when the rank request times out; only the leaderboard
        // place stays null.
        Assert.Equal(("Ola", null), (user?.nick, user?.timeLeaderboardPlace));
        // The race itself was reported, so the failure is NoRankings and not NotSent as when the
        // report gets no answer.
        Assert.Equal(RaceEndFailure.NoRankings, raceEnd);
        Assert.Equal("placeholder", Assert.Single(partners!).texture!.Name);
        // A timeout in a follow-up does not count as a lost connection, unlike one in the first
        // request.
        Assert.Equal(0, menu.ConnectionErrorsOpened);
    }

    [Fact]
    public void The_session_token_never_reaches_the_log()
    {
        Serve(("/login", Json("""{"token" : "new-secret-2"}""")));
        Run(Data.PostLogin_Request("a@b.pl", "pw", null));
        // Follows the login so that a request made with the new token is covered as well as the
        // reply that delivered it.
        Run(Data.GetUserData_Request(null));
        // Looks for both tokens, the one set by the base constructor and the one from the login
        // reply, in messages of every level.
        Assert.DoesNotContain(Host.Runtime.Log.Captured, e => e.Message.Contains(Token) || e.Message.Contains("new-secret-2"));
    }
}
