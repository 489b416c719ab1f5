/*
 * Checks the screen shown when a race ends, for training races and for ranked ones that talk to a
 * backend. FinishIn brings the race to its start, sets the lap time and ends it; the tests then
 * step the game clock and compare what Summary, List and Shown read from the panel. Ranked tests
 * first swap the race with Restart, then, if they need a server, call Backend, and only then
 * finish. That order matters because Backend writes its token and its Data object into the race
 * that is current at that moment.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Game.Backend;
using Game.RaceUi;
using TestSupport;
using static TestSupport.LoopbackServer;

namespace Game.Tests.RaceUi;

public class RaceEndPanelTests : IDisposable
{
    HudRace race = new();

    /// <summary>
    /// Looked up through the race on each access, so it follows the new race after Restart. A panel
    /// or label kept in a local must therefore be taken after Restart.
    /// </summary>
    RaceEndPanel Panel => race.Hud.RaceEndPanel!;
    /// <summary>
    /// The panel has no field used here for its two pages, so each is found as the parent of
    /// something on it: the place label for the summary, the new-record row for the list.
    /// </summary>
    SceneObject Summary => Panel.place!.Transform.Parent!.SceneObject;
    SceneObject List => Panel.newRecordPlace!.Transform.Parent!.SceneObject;

    public void Dispose() => race.Dispose();

    /// <summary>
    /// Throws away the old race with its settings, so any set-up on the race has to come after this
    /// call.
    /// </summary>
    void Restart(bool training)
    {
        race.Dispose();
        race = new HudRace(training);
    }

    /// <summary>
    /// The lap time goes in between reaching the start and ending the race, because RaceEnd is what
    /// makes the panel show it. Callers check the summary at once, without a further step.
    /// </summary>
    void FinishIn(float seconds)
    {
        race.ToStart();
        race.Director.playerLapTime = seconds;
        race.Director.RaceEnd();
    }

    static string Row(PlayerPlace p) => $"{p.placeText!.text} {p.nickText!.text} {p.timeText!.text}";

    /// <summary>The rows as shown, top to bottom: "N" for a normal row, "R" for the new-record row.</summary>
    string[] Shown() => List.Transform.Children.Select(c => c.SceneObject)
        .Where(o => o.ActiveSelf && o.GetComponent<PlayerPlace>() is not null && o != Panel.playerPlace!.SceneObject)
        .Select(o => (o == Panel.newRecordPlace!.SceneObject ? "R " : "N ") + Row(o.GetComponent<PlayerPlace>()!)).ToArray();

    [Fact]
    public void Training_end_shows_the_summary_then_the_first_eight_best_times_with_the_record_row_in_place()
    {
        var settings = race.Game.serializableSettings;
        // Eleven times from 70 to 80 s; with the 65.5 s just driven the list holds twelve, more
        // than the eight rows that are shown.
        for (int i = 0; i < 11; i++) settings.AddNewRank(70 + i);
        FinishIn(65.5f);

        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.True(Summary.ActiveSelf);
        Assert.False(List.ActiveSelf);
        Assert.Equal(("1", "01:05.500"), (Panel.place!.text, Panel.time!.text));
        Assert.False(Panel.badges!.SceneObject.ActiveSelf);
        Assert.False(Panel.rankDropdown!.SceneObject.ActiveSelf);
        Assert.True(Panel.record!.ActiveSelf);   // it beat the earlier best
        Assert.Equal(12, settings.trainingList.Count);
        Assert.True(File.Exists(race.Game.SettingsPath));

        // The summary stays for about two seconds: still there at 1.9 s, replaced by the list at
        // 2.1 s.
        race.Seconds(1.9f);
        Assert.True(Summary.ActiveSelf);
        race.Seconds(0.2f);
        Assert.Equal(RaceEndPanel.TrainingTitle, Panel.titleText!.text);
        Assert.False(Summary.ActiveSelf);
        Assert.False(Panel.playerPlace!.SceneObject.ActiveSelf);
        // The new time takes place 1, and the seven best earlier ones follow as places 2 to 8,
        // from 01:10.000 to 01:16.000. The times from 77 to 80 s are cut off.
        string[] expected = ["R 1 Player 01:05.500", .. Enumerable.Range(0, 7).Select(i => $"N {i + 2} Player 01:{10 + i}.000")];
        Assert.Equal(expected, Shown());
    }

    [Theory]
    [InlineData("", false)]              // the first training sets no record
    [InlineData("70", true)]
    [InlineData("60", false)]
    [InlineData("65.5", false)]          // an equal time is no record
    public void A_training_record_needs_an_earlier_time_to_beat(string earlier, bool shown)
    {
        // The invariant culture keeps "65.5" readable on a machine whose decimal sign is a comma.
        if (earlier.Length > 0) race.Game.serializableSettings.AddNewRank(float.Parse(earlier, CultureInfo.InvariantCulture));
        FinishIn(65.5f);
        Assert.Equal(shown, Panel.record!.ActiveSelf);
    }

    /// <summary>
    /// The driven time equals 01:05.500, so only a well-formed and strictly larger best time gives
    /// true. A missing digit, a wrong separator, a letter, an extra digit or null gives false
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("01:05.600", true)]
    [InlineData("01:05.400", false)]
    [InlineData("00:59.000", false)]
    [InlineData("01:05.500", false)]
    [InlineData("02:00.000", true)]
    [InlineData("1:05.600", false)]
    [InlineData("01-05.600", false)]
    [InlineData("ab:cd.efg", false)]
    [InlineData("01:05.6x0", false)]
    [InlineData("01:.5.600", false)]
    [InlineData("01:05.6000", false)]
    [InlineData(null, false)]
    public void A_ranked_race_of_65_5_s_marks_a_record_only_against_a_worse_best_time(string? best, bool shown) =>
        Assert.Equal(shown, RaceEndPanel.BeatsBestTime(65.5f, best));

    /// <summary>
    /// The list opens one second after the reply or two seconds after sending, whichever comes
    /// first, but not before the reply. A reply at 0.3 s gives 1.3, one at 1.5 s gives 2.0 rather
    /// than 2.5, and one at 3.0 s opens it at once.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1.3f)]
    [InlineData(1.5f, 2.0f)]
    [InlineData(3.0f, 3.0f)]
    public void The_time_ranking_shows_no_sooner_than_two_seconds_after_sending_and_at_most_a_second_after_the_reply(float replyAfter, float shownAfter)
    {
        Restart(training: false);
        FinishIn(70);
        float sent = Panel.downloadTime;
        Assert.Equal(RaceEndPanel.RankedTitle, Panel.titleText!.text);
        // The small slack stops float rounding in the summed 0.01 s steps from costing one step
        // more.
        Assert.True(race.Host.StepUntil(() => race.Host.Clock.GameTime - sent >= replyAfter - 1e-4f, 5, 0.01f));
        // The reply is handed straight to the panel, so its moment is set by the game clock and
        // not by a network.
        Panel.RaceEndSuccess(Ranks(("Ala", "01:01.000", "1", "false")));
        Assert.True(race.Host.StepUntil(() => List.ActiveSelf, 5, 0.01f));
        // The tolerance is just over one 0.01 s step, the finest the loop can resolve.
        Assert.InRange(race.Host.Clock.GameTime - sent, shownAfter - 0.011f, shownAfter + 0.011f);
        Assert.False(Summary.ActiveSelf);
    }

    static GameRanks Ranks(params (string name, string time, string rank, string isNew)[] rows) => new()
    {
        timeList = new GameRankList
        {
            list = rows.Select(r => new GameRank { name = r.name, time = r.time, rank = r.rank, isNew = r.isNew }).ToList(),
            playerRank = new Rank { name = "Jan", time = "01:02.000", rank = "2" },
        },
    };

    // Against the loopback server.

    static string Board(string rows, string you) => $$"""{"rank" : [{{rows}}], "you" : {{you}}}""";

    /// <summary>
    /// Part of the route keys below, so season and game id must match the values Backend puts into
    /// Data.
    /// </summary>
    const string Query = "?count=8&start=0&season=7&game_id=57";

    /// <summary>
    /// Redirects the shared BackendSettings.Current to a new loopback server, which the caller
    /// disposes. Call it after Restart and before FinishIn.
    /// </summary>
    LoopbackServer Backend(Reply gameEnd)
    {
        var server = new LoopbackServer();
        BackendSettings.Current = new BackendSettings { REQ = server.BaseAddress, PinnedCertificateSha256 = Fingerprint };
        race.Game.serializableSettings.token = "tok";
        var data = new SceneObject("Data").AddComponent<Data>();
        data.GAME_ID = "57";
        data.currentSeason = new Season { id = 7 };
        data.userData = new UserData { nick = "Jan", best_time = "nie wiem" };   // malformed: no marker, the rest goes on
        // Values and ranks come as strings in some places and as numbers in others, and the "-" of
        // a player without badges must reach the row unchanged.
        server.Serve(new Dictionary<string, Reply>
        {
            ["/game_end"] = gameEnd,
            ["/ranking_game" + Query] = Reply.Json(Board(
                """{"name" : "Ala", "value" : "01:01.000", "rank" : 1, "isNew" : false}, {"name" : "Jan", "value" : "01:02.000", "rank" : 2, "isNew" : true}, {"name" : "Ola", "value" : "01:03.500", "rank" : 3, "isNew" : false}""",
                """{"name" : "Jan", "value" : "01:02.000", "rank" : 2}""")),
            ["/ranking_game_count" + Query] = Reply.Json(Board(
                """{"name" : "Ola", "value" : 40, "rank" : 1}, {"name" : "Jan", "value" : 12, "rank" : 2}""",
                """{"name" : "Jan", "value" : 12, "rank" : 2}""")),
            ["/ranking_game_badge" + Query] = Reply.Json(Board(
                """{"name" : "Ala", "value" : 9, "rank" : 1}""", """{"name" : "Jan", "value" : "-", "rank" : "-"}""")),
        });
        return server;
    }

    [Fact]
    public void A_ranked_race_sends_its_time_once_and_shows_the_three_rankings_with_the_player_row()
    {
        Restart(training: false);
        using var server = Backend(Reply.Json("{}"));
        FinishIn(1.0625f);   // 1062.5 ms: halves go to the even neighbour
        Assert.True(Panel.badges!.SceneObject.ActiveSelf && Panel.rankDropdown!.SceneObject.ActiveSelf);
        Assert.Equal("0", Panel.badges.text);
        Assert.False(Panel.record!.ActiveSelf);

        Assert.Equal(RaceEndPanel.SendingResult, Panel.sendingText!.text);

        race.StepUntil(() => List.ActiveSelf);
        Assert.False(Panel.sendingText.SceneObject.ActiveSelf);
        var ends = server.Requests.Where(r => r.Target == "/game_end").ToList();
        var end = Assert.Single(ends);
        Assert.Equal(1062, JsonDocument.Parse(end.Body).RootElement.GetProperty("time").GetInt32());
        Assert.Equal(["N 1 Ala 01:01.000", "R 2 Jan 01:02.000", "N 3 Ola 01:03.500"], Shown());
        Assert.Equal("2 Jan 01:02.000", Row(Panel.playerPlace!));
        Assert.True(Panel.playerPlace!.SceneObject.ActiveSelf);

        // Changing the value redraws the rows at once, without a step. This board carries no
        // isNew, so Jan moves from the new-record row to a normal one.
        Panel.rankDropdown.value = 1;
        Assert.Equal(["N 1 Ola 40", "N 2 Jan 12"], Shown());
        Panel.rankDropdown.value = 2;
        Assert.Equal(["N 1 Ala 9"], Shown());
        Assert.Equal("- Jan -", Row(Panel.playerPlace));
        Panel.rankDropdown.value = 0;
        Assert.Equal(["N 1 Ala 01:01.000", "R 2 Jan 01:02.000", "N 3 Ola 01:03.500"], Shown());

        // Another second after all the switching shows that neither time nor the dropdown sends
        // the result again.
        race.Seconds(1);
        Assert.Single(server.Requests, r => r.Target == "/game_end");
        race.Click(Panel.exitButton!.SceneObject);
        Assert.Equal(["Menu"], race.Loaded);
    }

    public static TheoryData<string, Reply, string> Shortfalls => new()
    {
        { "empty reply", Reply.Empty(), RaceEndPanel.ResultNotSent },
        { "no answer within the timeout", Reply.Never(), RaceEndPanel.ResultNotSent },
        { "no rankings after the result", Reply.Json("{}"), RaceEndPanel.RankingNotReceived },
    };

    [Theory]
    [MemberData(nameof(Shortfalls))]
    public void While_the_result_is_on_its_way_the_screen_says_so_and_a_shortfall_gets_a_message(string name, Reply gameEnd, string message)
    {
        Restart(training: false);
        using var server = Backend(gameEnd);
        // Here the result itself is accepted, so the other requests must fail: this handler
        // answers them with empty replies in place of the boards.
        if (message == RaceEndPanel.RankingNotReceived) server.Handler = r => r.Target == "/game_end" ? gameEnd : Reply.Empty();
        // Shortens the wait for the reply that never comes. Data.Instance is there only once
        // Backend has added the component.
        Data.Instance!.time_out = 1;
        var status = Panel.sendingText!;
        FinishIn(80);
        Assert.True(status.SceneObject.ActiveSelf, name);
        Assert.Equal(RaceEndPanel.SendingResult, status.text);

        race.StepUntil(() => status.text != RaceEndPanel.SendingResult);
        Assert.Equal(message, status.text);
        Assert.True(status.SceneObject.ActiveSelf);
        // Without rankings, neither the usual delay nor a dropdown change may open the list; the
        // summary and its message stay.
        race.Seconds(3);
        Panel.rankDropdown!.value = 1;
        Assert.True(Summary.ActiveSelf);
        Assert.False(List.ActiveSelf);
        Assert.Equal(RaceEndPanel.RankedTitle, Panel.titleText!.text);
        Panel.exitButton!.Click();
        race.Step();
        Assert.Equal(["Menu"], race.Loaded);
    }
}
