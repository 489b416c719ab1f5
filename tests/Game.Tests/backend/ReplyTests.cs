/*
 * Feeds prepared replies to the Data routines and checks three outcomes: the callback's arguments,
 * the loading panel and the count of connection errors. A refusal the server put into words
 * reaches the callback, while a reply that is empty, unreadable, oversized or lacks a needed key
 * is reported to the menu and the callback stays silent; collecting a badge is an exception and
 * calls back with FAIL. Two tables drive most cases, each row holding a function that builds its
 * routine from the test's own Data. The remaining tests cover the stored token, overlapping
 * routines and the single Data instance.
 */
using TestSupport;
using System.Collections;
using Game.Backend;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Backend;

/// <summary>What the callbacks receive for success, refusal and failure replies, and how the loading panel flips.</summary>
public sealed class ReplyTests : BackendTest
{
    // Each routine reports its callback arguments as one text.
    public static TheoryData<string, Func<Data, Action<string>, IEnumerator>, string, int, string> Callbacks => new()
    {
        // case, routine, reply body, status, callback
        { "login", (d, cb) => d.PostLogin_Request("a@b.pl", "p", (a, b) => cb($"{a},{b}")), """{"token" : "t9"}""", 200, "True,False" },
        { "login refused", (d, cb) => d.PostLogin_Request("a@b.pl", "p", (a, b) => cb($"{a},{b}")), """{"error" : "x", "need_verify" : 1}""", 401, "False,False" },
        { "login to verify", (d, cb) => d.PostLogin_Request("a@b.pl", "p", (a, b) => cb($"{a},{b}")), """{"need_verify" : true, "token" : "t"}""", 200, "False,True" },
        { "logout", (d, cb) => d.PostLogout_Request(ok => cb($"{ok}")), "{}", 200, "True" },
        { "logout refused by null error", (d, cb) => d.PostLogout_Request(ok => cb($"{ok}")), """{"error" : null}""", 200, "False" },
        { "register", (d, cb) => d.PostRegister_Request("e", "n", "p", (ok, c) => cb($"{ok},{c}")), "{}", 200, "True,ok" },
        { "register refused, number code", (d, cb) => d.PostRegister_Request("e", "n", "p", (ok, c) => cb($"{ok},{c}")), """{"error" : {"code" : 400}}""", 400, "False,400" },
        { "register refused, no code", (d, cb) => d.PostRegister_Request("e", "n", "p", (ok, c) => cb($"{ok},{c}")), """{"error" : "taken"}""", 409, "False," },
        { "send sms refused", (d, cb) => d.PostSendSMS_Request("123456789", ok => cb($"{ok}")), """{"error" : 1}""", 429, "False" },
        { "reset password", (d, cb) => d.PostResetPassword_Request("e", ok => cb($"{ok}")), """{"sent" : true}""", 200, "True" },
        { "change data refused", (d, cb) => d.PostChangeData_Request("n", "e", ok => cb($"{ok}")), """{"error" : 1}""", 500, "False" },
        { "change password", (d, cb) => d.PostChangePassword_Request("o", "n", ok => cb($"{ok}")), "{}", 200, "True" },
        { "code confirmed", (d, cb) => d.PostCheckCode_Request("123456789", "1", ok => cb($"{ok}")), """{"confirmed" : true}""", 200, "True" },
        { "code as text False", (d, cb) => d.PostCheckCode_Request("123456789", "1", ok => cb($"{ok}")), """{"confirmed" : "False"}""", 200, "False" },
        { "code refused", (d, cb) => d.PostCheckCode_Request("123456789", "1", ok => cb($"{ok}")), """{"error" : 1, "confirmed" : true}""", 400, "False" },
        { "may play", (d, cb) => d.GetUserPlay_Request(ok => cb($"{ok}")), """{"play" : true}""", 200, "True" },
        { "may not play", (d, cb) => d.GetUserPlay_Request(ok => cb($"{ok}")), """{"play" : 0}""", 200, "False" },
        { "energy added", (d, cb) => d.PostAddEnergy_Request(1, ok => cb($"{ok}")), "{}", 200, "True" },
        { "energy refused", (d, cb) => d.PostAddEnergy_Request(1, ok => cb($"{ok}")), """{"error" : 1}""", 200, "False" },
        { "payment page", (d, cb) => d.PostPayu_Request(1, 1, url => cb(url ?? "none")), """{"redirectUrl" : "https://pay.example/x"}""", 200, "https://pay.example/x" },
        { "payment refused", (d, cb) => d.PostPayu_Request(1, 1, url => cb(url ?? "none")), """{"error" : 1}""", 200, "none" },
        { "badge taken", (d, cb) => d.PostCollectBadge_Request(0, cb), """{"status" : "ok"}""", 200, "OK" },
        { "badge refused", (d, cb) => d.PostCollectBadge_Request(0, cb), """{"error" : 1}""", 409, "FAIL" },
        { "badge, not JSON", (d, cb) => d.PostCollectBadge_Request(0, cb), "<html>", 502, "FAIL" },
        { "badge, empty", (d, cb) => d.PostCollectBadge_Request(0, cb), "", 200, "FAIL" },
        { "race id number", (d, cb) => d.PostGameStart_Request(() => cb(d.GAME_ID)), """{"id" : 58}""", 200, "58" },
        { "race id text", (d, cb) => d.PostGameStart_Request(() => cb(d.GAME_ID)), """{"id" : "59"}""", 200, "59" },
    };

    /// <summary>
    /// The rows show that an error key in the body means refusal, whatever the status: energy is
    /// refused at 200, and an error of null still refuses a logout. Flags are read loosely, so a
    /// play of 0 and a confirmed of "False" both count as false. A body that is empty or not JSON
    /// gives a badge the callback FAIL instead of a connection error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Callback_values(string name, Func<Data, Action<string>, IEnumerator> routine, string reply, int status, string expected)
    {
        var menu = AddMenu();
        Server.Handler = _ => Json(reply, status);
        var got = new List<string>();
        // The rows are static and cannot reach this test's objects, so Data and the collecting
        // callback are passed in here.
        Run(routine(Data, got.Add));
        // The whole sequence is compared, so a callback that never runs or runs twice fails along
        // with a wrong value.
        Assert.True(got.SequenceEqual([expected]), $"{name}: got [{string.Join("|", got)}]");
        Assert.False(menu.IsLoading);
        // A refusal is an answer, so it must not be reported as a lost connection.
        Assert.Equal(0, menu.ConnectionErrorsOpened);
    }

    [Fact]
    public void Login_stores_the_token_only_on_success()
    {
        // This reply carries a token too, but an account that still needs verifying must not
        // replace the current one.
        Server.Handler = _ => Json("""{"need_verify" : true, "token" : "t-verify"}""");
        Run(Data.PostLogin_Request("a@b.pl", "p", null));
        Assert.Equal(Token, Game.serializableSettings.token);

        Server.Handler = _ => Json("""{"token" : "t-new"}""");
        Run(Data.PostLogin_Request("a@b.pl", "p", null));
        Assert.Equal("t-new", Game.serializableSettings.token);
        // Loading the settings again must give back the new token, which shows that the login
        // saved it and did not only change it in memory.
        Game.LoadSettings();
        Assert.Equal("t-new", Game.serializableSettings.token);
    }

    /// <summary>
    /// Each routine gets a callback that throws, because in these cases the callback must not run.
    /// Rows of kind 3 share one reply body, and each of them misses something different in it.
    /// </summary>
    public static TheoryData<string, Func<Data, IEnumerator>, int> Failures => new()
    {
        // case, routine, reply kind: 0 empty 200, 1 empty 500, 2 not JSON, 3 lacks a key, 4 over 1 MiB, 5 nothing listening
        { "login, empty", d => d.PostLogin_Request("a@b.pl", "p", (_, _) => Fail()), 0 },
        { "login, 500 empty", d => d.PostLogin_Request("a@b.pl", "p", (_, _) => Fail()), 1 },
        { "login, not JSON", d => d.PostLogin_Request("a@b.pl", "p", (_, _) => Fail()), 2 },
        { "login, no token", d => d.PostLogin_Request("a@b.pl", "p", (_, _) => Fail()), 3 },
        { "login, huge", d => d.PostLogin_Request("a@b.pl", "p", (_, _) => Fail()), 4 },
        { "login, refused", d => d.PostLogin_Request("a@b.pl", "p", (_, _) => Fail()), 5 },
        { "logout, not JSON", d => d.PostLogout_Request(_ => Fail()), 2 },
        { "check code, no confirmed", d => d.PostCheckCode_Request("1", "2", _ => Fail()), 3 },
        { "can play, no play", d => d.GetUserPlay_Request(_ => Fail()), 3 },
        { "game start, no id", d => d.PostGameStart_Request(Fail), 3 },
        { "payment, no address", d => d.PostPayu_Request(1, 1, _ => Fail()), 3 },
        { "energy, refused", d => d.PostAddEnergy_Request(1, _ => Fail()), 5 },
        { "ranking, no rank list", d => d.GetSeasonRank_Request(1, 0, _ => Fail()), 3 },
        { "ranking, not JSON", d => d.GetSeasonRank_Request(1, 0, _ => Fail()), 2 },
        { "profile, empty", d => d.GetUserData_Request(_ => Fail()), 0 },
        { "profile, lacks energy", d => d.GetUserData_Request(_ => Fail()), 3 },
        { "season end, not JSON", d => d.GetSeasonEndInfo_Request(_ => Fail()), 2 },
        { "season end, lacks season", d => d.GetSeasonEndInfo_Request(_ => Fail()), 3 },
        { "current season, not JSON", d => d.GetCurrentSeason_Request(Fail), 2 },
        { "current season, refused", d => d.GetCurrentSeason_Request(Fail), 5 },
    };

    /// <summary>
    /// Returns nothing and takes nothing, so it serves both as a callback itself and as the body of
    /// lambdas with other parameters.
    /// </summary>
    static void Fail() => throw new Xunit.Sdk.XunitException("no callback expected");

    [Theory]
    [MemberData(nameof(Failures))]
    public void Connection_failures_hide_the_panel_and_report_without_calling_back(string name, Func<Data, IEnumerator> routine, int kind)
    {
        var menu = AddMenu();
        // The body for kind 3 holds some of the expected keys on purpose: a profile finds email
        // and name but no energy, and a login finds no token. Kind 4 sends 1048577 bytes, one more
        // than 1 MiB.
        Server.Handler = _ => kind switch
        {
            0 => Reply.Empty(),
            1 => Reply.Empty(500),
            2 => Json("<html>Bad gateway</html>", 502),
            3 => Json("""{"ok" : true, "season" : {}, "time" : {"rank" : 1}, "count" : {"rank" : 1}, "prize" : "p", "email" : "e", "name" : "n"}"""),
            _ => new Reply(200, new byte[(1 << 20) + 1]),
        };
        // The address has to change before the routine starts, and the handler above is then never
        // reached. The base constructor sets the settings anew for each test, so the change does
        // not carry over.
        if (kind == 5) BackendSettings.Current = BackendSettings.Current.WithREQ($"https://127.0.0.1:{ClosedPort()}");
        Assert.True(Run(routine(Data)).IsFinished, name);
        Assert.False(menu.IsLoading, name);
        // Exactly one report is expected, so a failure must not open the error twice.
        Assert.Equal(1, menu.ConnectionErrorsOpened);
        // A failed connection is an expected event, so it may be logged but not at error level.
        Assert.DoesNotContain(Host.Runtime.Log.Captured, e => e.Level == Engine.LogLevel.Error);
    }

    [Fact]
    public void Overlapping_routines_flip_the_panel_and_leave_it_hidden()
    {
        var menu = AddMenu();
        var release = new ManualResetEventSlim();
        // Replies are held back until release is set, which keeps both requests pending while the
        // panel is checked. The ten-second limit lets the server thread go on if the test fails
        // before that.
        Server.Handler = r =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return r.Target == "/season_end_info" ? Json("[]") : Json("""{"play" : true}""");
        };
        var first = Data.StartRoutine(Data.GetSeasonEndInfo_Request(null));
        // No frame has been stepped yet, so the panel is flipped as part of starting the routine.
        Assert.True(menu.IsLoading);
        var second = Data.StartRoutine(Data.GetUserPlay_Request(null));
        Assert.False(menu.IsLoading);   // a flip, not a counter: shown, then hidden by the second start
        release.Set();
        StepUntil(() => first.IsFinished && second.IsFinished);
        // Each routine flips once at its start and once at its end. The four flips run shown,
        // hidden, shown, hidden, whichever request ends first.
        Assert.False(menu.IsLoading);
    }

    [Fact]
    public void A_callback_that_starts_a_request_keeps_the_panel_shown_until_that_one_ends()
    {
        var menu = AddMenu();
        var release = new ManualResetEventSlim();
        Server.Handler = r =>
        {
            // The race start is answered at once, while the loading screen request it triggers
            // waits for release.
            if (r.Target == "/game_start") return Json("""{"id" : 60}""");
            release.Wait(TimeSpan.FromSeconds(10));
            return Json("[]");
        };
        Engine.Routine? loading = null;
        Run(Data.PostGameStart_Request(() => loading = Data.StartRoutine(Data.GetLoadingScreen_Request(null))));
        // Three flips have happened by now: two from the race start and one from the start of the
        // inner routine. The odd count leaves the panel shown, and the inner routine's end makes
        // it four.
        Assert.True(menu.IsLoading);
        release.Set();
        StepUntil(() => loading!.IsFinished);
        Assert.False(menu.IsLoading);
    }

    [Fact]
    public void Starters_begin_their_routine_on_Data()
    {
        Serve(("/can_play", Json("""{"play" : true}""")));
        bool? play = null;
        // Without the _Request ending the method starts the routine itself and returns at once, so
        // the test has to step frames until the callback has run.
        Data.GetUserPlay(p => play = p);
        StepUntil(() => play is not null);
        Assert.True(play);
        // The ranking kind may be 0, 1 or 2. The exception comes straight from the call, not later
        // from inside a running routine.
        Assert.Throws<ArgumentOutOfRangeException>(() => Data.GetSeasonRank(1, 3, null));
    }

    [Fact]
    public void A_second_Data_removes_its_own_object()
    {
        var second = new Engine.SceneObject("data 2");
        second.AddComponent<Data>();
        // The extra object is checked only after a frame has been stepped. The Data made by the
        // base constructor came first and has to remain the instance.
        Host.Step();
        Assert.Same(Data, Data.Instance);
        Assert.True(second.IsDestroyed);
    }
}
