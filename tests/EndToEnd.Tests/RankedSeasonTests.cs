using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.Backend;
using Game.Content;
using Game.Core;
using Game.Menu;
using Game.Race;
using Game.RaceUi;
using Server.Hosting;

namespace EndToEnd.Tests;

/// <summary>
/// A ranked season on the headless host against the embedded service: two players each race a
/// one-lap ranked race (the autopilot drives), collect badges and see the race rankings; then the
/// season tables show both in order, and after the season's end each is greeted once by the
/// season-end notice.
/// </summary>
[Collection(WindowCollection.Name)]
public class RankedSeasonTests : IAsyncLifetime
{
    ServiceGame game = null!;
    ManualClock clock => game.Clock;
    HeadlessHost host => game.Host;

    // Made-up or short races: counted as reported, with no verifier to re-run them.
    public async Task InitializeAsync() => game = await ServiceGame.StartAsync(verifyResults: false, runtime =>
    {
        runtime.Scenes.Register(GameScenes.Menu, MenuScene.Build);
        runtime.Scenes.Register(GameScenes.Race, scene => RaceScene.Build(scene, new RaceSceneOptions { Sound = false }));
    });

    public async Task DisposeAsync() => await game.DisposeAsync();

    static Data Data => Data.Instance!;
    static GameManager Game => GameManager.Instance!;

    void Until(Func<bool> condition, string what, float frame = 0f) => ServiceSteps.Until(host, condition, what, frame, 60);

    T Await<T>(Action<Action<T>> start) => ServiceSteps.Await(host, start, 60);

    void LogIn(string email, string nick, string phone)
    {
        if (!Await<bool>(cb => Data.PostLogin(email, ServiceSteps.Password, (ok, _) => cb(ok))))
            ServiceSteps.RegisterAndConfirm(host, Data, email, nick, phone, game.ServerDir, 60);
        Game.serializableSettings.isLogged = true;
        Game.SaveSettings();
    }

    sealed record RaceOutcome(float time, int badges, int energyBefore, int energyAfter, string[] timeRows, string you);

    /// <summary>
    /// One ranked race as car selection starts it, driven by the autopilot over one lap (its line
    /// runs through badges). Ends on the race-end screen's time ranking, then back in the menu.
    /// </summary>
    RaceOutcome RankedRace(int car)
    {
        Await<bool>(cb => Data.GetCurrentSeason(() => cb(true)));
        int energyBefore = Await<UserData?>(cb => Data.GetUserData(cb))!.energy_sum;
        Game.inGameSettings.trainingRace = false;
        Game.inGameSettings.car = car;
        Await<bool>(cb => Data.PostGameStart(() => cb(true)));
        Assert.NotNull(Await<Sprite?>(cb => Data.GetLoadingScreen(cb)));

        host.Runtime.Scenes.LoadNow(GameScenes.Race);
        var director = RaceManager.Instance!;
        director.NumberOfLaps = 1;   // the test's hook: one lap is a whole race
        host.Step(1, RaceSession.Frame);
        var player = director.PlayerController!;
        player.SceneObject.AddComponent<Autopilot>().car = player;
        var banners = host.Runtime.FindObjectOfType<BanerController>()!;
        var badges = host.Runtime.FindObjectOfType<BadgeController>()!;
        var panel = host.Runtime.FindObjectOfType<RaceEndPanel>(includeInactive: true)!;
        var list = panel.newRecordPlace!.Transform.Parent!.SceneObject;
        Assert.InRange(badges._badgesParent!.ChildCount, BadgeController.FewestBadges, BadgeController.MostBadges);

        var start = clock.Now;
        float startGameTime = host.Clock.GameTime;
        var watch = Stopwatch.StartNew();
        while (!list.ActiveSelf)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 120, "the race never reached its ranking");
            // The service's clock follows the race, so the result is plausible to it.
            clock.Now = start + TimeSpan.FromSeconds(host.Clock.GameTime - startGameTime);
            // While the banners or the result are on their way, frames stand still.
            bool waiting = !banners.RequestDone || banners.LoadingCache || (director.raceFinished && badges.PendingReports > 0);
            host.Step(1, waiting ? 0f : RaceSession.Frame);
            Thread.Yield();
        }
        Assert.Equal(BannerSource.Server, banners.Source);
        // Every badge driven through was reported, and the service took each.
        Assert.True(badges.badgesColleted > 0, "the racing line runs through badges");
        Assert.Equal(badges.ReportsSent, badges.badgesColleted);
        Assert.Equal(badges.badgesColleted.ToString(CultureInfo.InvariantCulture), panel.badges!.text);
        // The rows as shown, top to bottom, the new-record row in its place.
        var rows = list.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.ActiveSelf && o.GetComponent<PlayerPlace>() is not null && o != panel.playerPlace!.SceneObject)
            .Select(o => o.GetComponent<PlayerPlace>()!.nickText!.text).ToList();
        Assert.True(panel.newRecordPlace.SceneObject.ActiveSelf, "this race is the player's best");
        var outcome = new RaceOutcome(director.playerLapTime, badges.badgesColleted, energyBefore, 0, rows.ToArray(), panel.playerPlace!.nickText!.text);

        Data.userData = null;
        panel.exitButton!.Click();
        Until(() => MenuManager.Instance.Alive() && Data.userData is not null && !MenuManager.Instance.IsLoading, "back in the menu", RaceSession.Frame);
        return outcome with { energyAfter = Await<UserData?>(cb => Data.GetUserData(cb))!.energy_sum };
    }

    /// <summary>The season table of a rank type as the player opens it from the home screen's shortcut.</summary>
    (string place, string nick, string value)[] SeasonTable(int rankType)
    {
        var main = host.Runtime.FindObjectOfType<MainPanel>(includeInactive: true)!;
        var table = host.Runtime.FindObjectOfType<SeasonPanel>(includeInactive: true)!;
        Until(() => !MenuManager.Instance!.IsLoading, "the home screen", RaceSession.Frame);
        foreach (var row in table.places) row.Set("", "", "");
        (rankType switch { 0 => (Action)main.SeasonBestTime, 1 => main.SeasonBestCount, _ => main.SeasonBestBadge })();
        Until(() => table.places[0].nickText!.text != "" && !MenuManager.Instance!.IsLoading, "the season table");
        host.StepSeconds(2);
        var rows = table.places.Where(p => p.SceneObject.ActiveSelf).Select(p => (p.placeText!.text, p.nickText!.text, p.timeText!.text)).ToArray();
        table.CloseLeft();
        host.StepSeconds(2);
        host.Runtime.FindObjectOfType<CurrentSeasonPanel>()!.CloseLeft();
        host.StepSeconds(2);
        return rows;
    }

    /// <summary>Loads the menu as a player returning to the game would and waits for what the home screen fetches.</summary>
    /// <remarks>Online, the home screen asks for the season-end result and then for the profile, so a fresh profile means the answer is in.</remarks>
    bool SeasonEndNoticeOnMenuStart()
    {
        Data.userData = null;
        host.Runtime.Scenes.LoadNow(GameScenes.Menu);
        Until(() => Data.userData is not null && !MenuManager.Instance!.IsLoading, "the home screen", RaceSession.Frame);
        return host.Runtime.FindObjectOfType<SeasonEndInfoPanel>() is not null;
    }

    [Fact]
    public void Two_players_race_a_ranked_season_see_each_other_ranked_and_are_greeted_once_at_its_end()
    {
        LogIn("ola@example.pl", "Ola Żółw", "600100200");
        var ola = RankedRace(car: 0);
        Assert.Equal(ola.energyBefore - 1, ola.energyAfter);
        Assert.Equal(["Ola Żółw"], ola.timeRows);

        LogIn("lukasz@example.pl", "Łukasz", "600100300");
        var lukasz = RankedRace(car: 3);
        Assert.Equal(lukasz.energyBefore - 1, lukasz.energyAfter);
        Assert.NotEqual(ola.time, lukasz.time);
        var byTime = ola.time < lukasz.time ? new[] { "Ola Żółw", "Łukasz" } : ["Łukasz", "Ola Żółw"];
        Assert.Equal(byTime, lukasz.timeRows);
        Assert.Equal("Łukasz", lukasz.you);

        // The season tables: time in order, one race each (a shared first place), badges 2 before 1.
        var times = SeasonTable(0);
        Assert.Equal(byTime, times.Select(r => r.nick));
        Assert.Equal(["1", "2"], times.Select(r => r.place));
        Assert.Equal(new[] { ("1", "1"), ("1", "1") }, SeasonTable(1).Select(r => (r.place, r.value)));
        var byBadges = new[] { ("Ola Żółw", ola.badges), ("Łukasz", lukasz.badges) }.OrderByDescending(p => p.Item2).ToArray();
        string BadgePlace(int i) => i > 0 && byBadges[i].Item2 == byBadges[0].Item2 ? "1" : (i + 1).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(byBadges.Select((p, i) => (BadgePlace(i), p.Item1, p.Item2.ToString(CultureInfo.InvariantCulture))), SeasonTable(2));

        // The season ends: each player is greeted once.
        var season = Data.currentSeason!;
        clock.Now = new DateTimeOffset(season.end, TimeZoneInfo.Local.GetUtcOffset(season.end)) + TimeSpan.FromMinutes(5);
        Assert.True(SeasonEndNoticeOnMenuStart(), "Łukasz is greeted");
        var notice = host.Runtime.FindObjectOfType<SeasonEndInfoPanel>()!;
        Assert.Equal(season.name!.ToUpper(CultureInfo.GetCultureInfo("pl-PL")), notice.seasonNam!.text);
        Assert.Equal(byTime[0] == "Łukasz" ? "1" : "2", notice.Shown!.timeRank);
        Assert.Equal("1", notice.Shown.raceRank);
        Assert.Equal(byBadges[0].Item1 == "Łukasz" || ola.badges == lukasz.badges ? "1" : "2", notice.Shown.unknownRank);
        Assert.False(SeasonEndNoticeOnMenuStart(), "Łukasz is greeted only once");
        Assert.Null(Await<SeasonEndInfo?>(cb => Data.GetSeasonEndInfo(cb)));

        LogIn("ola@example.pl", "Ola Żółw", "600100200");
        Assert.True(SeasonEndNoticeOnMenuStart(), "Ola is greeted");
        Assert.Equal(byBadges[0].Item1 == "Ola Żółw" || ola.badges == lukasz.badges ? "1" : "2", host.Runtime.FindObjectOfType<SeasonEndInfoPanel>()!.Shown!.unknownRank);
        Assert.False(SeasonEndNoticeOnMenuStart(), "Ola is greeted only once");
    }
}
