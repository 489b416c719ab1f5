/*
 * Follows a race through RaceDirector: countdown, places, laps, finish, pause and connection
 * probe, together with the triggers on the track. Most tests build a RaceFixture, which records
 * the director's events, then pass the countdown and push cars along the route with a RouteMover,
 * so that crossings come at known distances. Whatever has to exist before the race begins, such as
 * sounds, trigger boxes or backend settings, goes in through the before callback. The last test
 * needs no director and builds a lone car with EnableCar.
 */
using System.Diagnostics;
using Engine;
using Game.Backend;
using Game.Race;
using Game.RaceUi;
using TestSupport;

namespace Game.Tests.Race;

public class RaceDirectorTests
{
    static float Lap => TestTrack.Length;

    /// <summary>A sound controller whose count tick is 0.1 s long and engine rev 0.3 s, both flat, and a recording of the mix.</summary>
    static AudioCapture WithSounds(RaceFixture race)
    {
        var o = new SceneObject("SoundControler");
        o.AddComponent<AudioSource>();
        var controller = o.AddComponent<SoundControler>();
        controller.secondSoundSource = o.AddComponent<AudioSource>();
        int rate = AudioMixer.SampleRate;
        controller.tingClip = new AudioClip("ting", Enumerable.Repeat(0.2f, rate / 10).ToArray(), rate);
        controller.carWrrClip = new AudioClip("wrr", Enumerable.Repeat(0.5f, rate * 3 / 10).ToArray(), rate);
        // The capture starts while the fixture is still being set up, so the sounds of the very
        // first count are in the recording.
        return AudioMixer.Of(race.Host.Runtime).StartCapture();
    }

    /// <summary>Lengths in seconds of the stretches of the recording that are not silent.</summary>
    static List<double> SoundLengths(AudioCapture capture)
    {
        const double window = 0.01;
        var lengths = new List<double>();
        int run = 0;
        // The appended 0 closes a stretch that lasts to the end of the recording. Three loud
        // windows followed by a quiet one give 0.03 s; sounds that overlap or touch merge into one
        // stretch.
        foreach (var level in capture.RmsPerWindow(window).Append(0))
        {
            if (level > 0.01f) run++;
            else if (run > 0) { lengths.Add(run * window); run = 0; }
        }
        return lengths;
    }

    [Theory]
    [InlineData(3, new[] { -1, 3, 2, 1, 0 }, new[] { 0.3, 0.1, 0.1 })]
    [InlineData(0, new[] { -1, 0 }, new[] { 0.3 })]
    public void The_countdown_holds_every_car_on_the_cinematic_camera_then_starts_the_race(int delay, int[] counts, double[] sounds)
    {
        AudioCapture? capture = null;
        using var race = new RaceFixture(slots: 3, delay: delay, before: r => capture = WithSounds(r));
        Assert.Equal(3, race.Director.cars.Count);
        Assert.True(race.Player.IsPlayer);
        Assert.Equal([0, 1, 2], race.Director.cars.Select(c => c.fuel_station_id));

        while (!race.Started)
        {
            Assert.All(race.Director.cars, c => Assert.False(c.CanMove));
            // The cameras are checked from the first count on, whereas the cars must be held from
            // the very first frame.
            if (race.Countdown.Count > 0)
            {
                Assert.True(race.CinematicCamera.ActiveSelf);
                Assert.False(race.CarCamera.ActiveSelf);
            }
            race.Steps(1);
            // The limit is in game time, so a countdown that never ends fails with a message
            // instead of looping for ever.
            Assert.True(race.Host.Clock.GameTime < 10, "the race never started");
        }
        Assert.All(race.Director.cars, c => Assert.True(c.CanMove));
        Assert.Equal(counts, race.Countdown.Select(c => c.count));
        // The first count comes with −1; each further one a second of game time (to the frame) after the last.
        Assert.Equal(race.Countdown[0].time, race.Countdown[1].time);
        // The loop starts at 2 because the first two counts share a time. With a delay of 0 there
        // are just those two, and it does not run.
        for (int i = 2; i < counts.Length; i++)
            Assert.InRange(race.Countdown[i].time - race.Countdown[i - 1].time, 1 - 0.001f, 1 + RaceFixture.Frame + 0.001f);
        Assert.Equal([race.CinematicCamera, race.CarCamera], race.CameraChanges);
        Assert.True(race.CarCamera.ActiveSelf);
        Assert.False(race.CinematicCamera.ActiveSelf);

        // Lets the recording run on after the start; with no delay the rev of 0.3 s is still
        // sounding at that point.
        race.Steps(30);
        // One engine rev, overlapped by the first tick, then a tick for every second of the count.
        var lengths = SoundLengths(capture!);
        Assert.Equal(sounds.Length, lengths.Count);
        for (int i = 0; i < sounds.Length; i++) Assert.Equal(sounds[i], lengths[i], 0.02);
    }

    [Fact]
    public void The_place_ranks_by_lap_progress_with_equals_ahead_of_the_player_every_quarter_second()
    {
        using var race = new RaceFixture(slots: 3, delay: 0);
        race.Start();
        Assert.Equal(1, race.Director.place);   // slot 0 is the front of the grid
        var trackers = race.Director.cars.Select(c => c.lapProgressTracker!).ToList();
        // A running tracker would overwrite the distances written below with the car's real
        // progress.
        foreach (var t in trackers) t.Enabled = false;

        (float[] distances, int place)[] cases =
        [
            ([10, 10, 10], 3),   // all equal: last
            ([20, 10, 10], 1),
            ([10, 20, 5], 2),
            ([5, 10, 20], 3),
            ([10, 10, 5], 2),    // an equal opponent goes ahead
        ];
        float? lastChange = null;
        foreach (var (distances, place) in cases)
        {
            for (int i = 0; i < 3; i++) trackers[i].progressDistance = distances[i];
            int before = race.Director.place;
            float from = race.Host.Clock.GameTime;
            // The wait is for a change of place, so each case must expect a different place from
            // the one before it: from 1 they go 3, 1, 2, 3, 2. A new case that repeats its
            // neighbour's place would time out here.
            Assert.True(race.Host.StepUntil(() => race.Director.place != before, 1, RaceFixture.Frame));
            Assert.Equal(place, race.Director.place);
            float changed = race.Host.Clock.GameTime;
            Assert.True(changed - from <= 0.25f + RaceFixture.Frame + 1e-3f);
            if (lastChange is { } last)
            {
                // Changes must lie a whole number of quarter seconds apart: 0.5 s is 2 periods and
                // passes, 0.4 s is 1.6 and fails. This shows a steady beat rather than a delay
                // counted from each change.
                float periods = (changed - last) / 0.25f;
                Assert.Equal(MathF.Round(periods), periods, 0.1f);
            }
            lastChange = changed;
        }
    }

    [Fact]
    public void Three_laps_count_two_laps_then_end_the_race_once_at_the_third_crossing()
    {
        using var race = new RaceFixture(slots: 3, delay: 0, laps: 3);
        race.Start();
        var mover = race.Move(race.Player, 50);

        race.Drive(mover, 30);   // over the line from the grid: no lap yet
        Assert.Equal((0, 0), (race.Director.currentLap, race.LapCounts));
        race.Drive(mover, Lap);
        Assert.Equal((1, 1), (race.Director.currentLap, race.LapCounts));
        race.Drive(mover, Lap);
        Assert.Equal((2, 2), (race.Director.currentLap, race.LapCounts));
        Assert.False(race.Director.raceFinished);
        Assert.Equal(0, race.Confetti.playCount);

        // The last crossing ends the race instead of counting a lap, so both counts stay at 2 in a
        // race of 3.
        race.Drive(mover, Lap);
        Assert.True(race.Director.raceFinished);
        Assert.Equal(2, race.Director.currentLap);
        Assert.Equal(2, race.LapCounts);
        // The value -1 on the lap time event announces the end of the race. It has to come once,
        // and after all the other lap times.
        Assert.Single(race.LapTimes, t => t == -1);
        Assert.Equal(-1, race.LapTimes[^1]);
        Assert.Equal(1, race.Confetti.playCount);
        Assert.All(race.Director.cars, c => Assert.True(c.slowDown));

        // Another lap after the end counts nothing.
        race.Drive(mover, Lap);
        Assert.Equal((2, 2), (race.Director.currentLap, race.LapCounts));
        Assert.Single(race.LapTimes, t => t == -1);
        Assert.Equal(1, race.Confetti.playCount);
    }

    [Fact]
    public void Crossing_the_finish_back_and_forth_without_a_lap_counts_nothing()
    {
        using var race = new RaceFixture(slots: 3, delay: 0, laps: 1);
        race.Start();
        var mover = race.Move(race.Player, 40);
        race.Drive(mover, 30);    // forwards over the line
        // From 30 ahead of its grid place the car goes to 30 behind it and then back, crossing the
        // line three times with a net 30 units covered. With a single lap to drive, one wrongly
        // counted crossing would end the race.
        race.Drive(mover, -60);   // backwards over it
        race.Drive(mover, 60);    // and forwards again
        Assert.Equal(0, race.Director.currentLap);
        Assert.Equal(0, race.LapCounts);
        Assert.False(race.Director.raceFinished);
        Assert.Equal(0, race.Confetti.playCount);
    }

    [Fact]
    public void An_opponent_at_the_finish_changes_nothing_even_when_the_player_has_covered_the_lap()
    {
        using var race = new RaceFixture(slots: 3, delay: 0, laps: 3);
        race.Start();
        var player = race.Move(race.Player, 50);
        // The player now lacks nothing but the crossing itself, so a finish line that reacted to
        // any car would count a lap when the opponent passes.
        race.Drive(player, Lap - 30);   // a lap's distance, stopping short of the line
        Assert.True(race.Director.PlayerRaceProgressCompleted);

        var opponent = race.Move(race.Opponents.First(), 50);
        race.Drive(opponent, 40);
        Assert.Equal((0, 0), (race.Director.currentLap, race.LapCounts));

        race.Drive(player, 40);
        Assert.Equal((1, 1), (race.Director.currentLap, race.LapCounts));
    }

    [Fact]
    public void The_finish_and_the_speed_zone_need_the_tagged_collider_and_the_map_edge_takes_any_of_the_players()
    {
        using var race = new RaceFixture(slots: 2, delay: 0, laps: 1, before: r =>
        {
            RaceFixture.Box("ClampSpeedTrigger", r.Along(RaceFixture.FinishDistance + 200, 0), new(20, 6, 30)).AddComponent<ClampSpeedTrigger>();
            RaceFixture.Box("MapEdge", r.Along(RaceFixture.FinishDistance + 400, 0), new(20, 6, 4)).AddComponent<MapEdgeTrigger>();
        });
        race.Start();
        var chassis = race.Player.Transform.Find("Collider")!.SceneObject;
        Assert.Equal(TrackTriggers.CarColliderTag, chassis.Tag);
        // The car keeps its other colliders. Without the tag, the finish and the speed zone must
        // miss it while the map edge still reacts.
        chassis.Tag = "Untagged";

        // The speed zone spans 185 to 215 past the line and the map edge 398 to 402. The legs of
        // 210, 200 and Lap - 400 add up to Lap + 10, so the third ends just beyond the line.
        var mover = race.Move(race.Player, 30);
        race.Drive(mover, 210);   // into the speed zone
        Assert.False(race.Player.fuelStationSlowDown);
        race.Drive(mover, 200);   // through the map edge
        Assert.Equal(1, race.Player.resets);
        race.Drive(mover, Lap - 400);   // a whole lap, over the line
        // The race is one lap long, so a counted crossing would show up as a finished race.
        Assert.False(race.Director.raceFinished);

        // The same car now takes the same stretch with its tag back, so the tag is what makes the
        // difference. 200 more ends inside the zone, and another 30 leaves it.
        chassis.Tag = TrackTriggers.CarColliderTag;
        race.Drive(mover, 200);
        Assert.True(race.Player.fuelStationSlowDown);
        race.Drive(mover, 30);
        Assert.False(race.Player.fuelStationSlowDown);

        // An opponent at the map edge asks for no reset.
        var opponent = race.Move(race.Opponents.Single(), 30);
        // Writing the mover's distance puts the opponent 10 before the middle of the map edge, so
        // the 30 driven next take it through.
        opponent.distance = RaceFixture.FinishDistance + 390;
        race.Drive(opponent, 30);
        Assert.False(CrossPlatformInput.resetKey);
        Assert.Equal(0, race.Opponents.Single().resets);
    }

    [Fact]
    public void Pause_stops_the_clock_and_the_sound_and_the_race_time_is_the_sum_of_the_frames()
    {
        float? timeAtEnd = null;
        // The lap time is read inside the handler, at the moment the end is announced, to be
        // compared later with the sum of the frames and with the final value.
        using var race = new RaceFixture(slots: 2, delay: 1, laps: 1, before: r =>
            r.Director.lapTimeEvent.Subscribe(t => { if (t == -1) timeAtEnd = r.Director.playerLapTime; }));
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        // The clip is silent but loops, so the source is still playing whenever the pause comes.
        music.clip = new AudioClip("hum", new float[AudioMixer.SampleRate], AudioMixer.SampleRate);
        music.loop = true;
        music.Play();

        // Frames of uneven length, summed from the frame of the start to the frame of the finish.
        float[] lengths = [1 / 60f, 1 / 40f, 0.02f, 1 / 33f];
        double sum = 0;
        int frame = 0;
        RouteMover? mover = null;
        bool paused = false;
        while (!race.Director.raceFinished)
        {
            race.Host.Step(1, lengths[frame++ % lengths.Length]);
            // The check comes after the step, so the frame that starts the race is included in the
            // sum, as is the one that ends it.
            if (race.Started) sum += race.Host.Clock.FrameDuration;
            if (race.Started && mover is null) { mover = race.Move(race.Player, 60); mover.speed = 60; }
            if (!paused && race.Director.playerLapTime > 5)
            {
                paused = true;
                race.Director.PauseGame();
                Assert.True(race.Director.isPaused);
                Assert.True(music.isPaused);
                float stopped = race.Director.playerLapTime;
                // These 40 frames bypass the sum, so if the 0.8 s leaked into the race time, the
                // comparison at the end would fail as well.
                race.Host.Step(40, 0.02f);
                Assert.Equal(stopped, race.Director.playerLapTime);
                race.Director.UnpauseGame();
                Assert.False(race.Director.isPaused);
                Assert.False(music.isPaused);
                Assert.Equal(1f, race.Host.Clock.Scale);
            }
            Assert.True(frame < 20000, "the race did not end");
        }
        Assert.True(paused);
        Assert.Equal(sum, (double)timeAtEnd!, 3);
        Assert.Equal(timeAtEnd, race.Director.playerLapTime);
    }

    [Fact]
    public void Ending_twice_reports_the_end_once()
    {
        using var race = new RaceFixture(slots: 2, delay: 0);
        race.Start();
        race.Director.RaceEnd();
        race.Director.RaceEnd();
        Assert.Single(race.LapTimes, t => t == -1);
        Assert.True(race.Director.raceFinished);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_countdown_waits_for_the_probe_whatever_its_outcome(bool reachable)
    {
        using var server = new LoopbackServer();
        // A closed port makes the probe fail instead of answer, and the countdown has to come in
        // either case.
        var address = reachable ? server.BaseAddress : $"https://127.0.0.1:{LoopbackServer.ClosedPort()}";
        using var race = new RaceFixture(slots: 1, delay: 0, before: r =>
        {
            BackendSettings.Current = new BackendSettings { REQ = address, PinnedCertificateSha256 = LoopbackServer.Fingerprint };
            BackendSettings.Current.ApplyTo(r.Host.Runtime.Web);
            r.Director.probeConnection = true;
        });
        // The probe is real network traffic, so the limit is wall time rather than game time. The
        // Yield in the loop gives the server's and the request's threads a chance to run while
        // frames are being stepped.
        var watch = Stopwatch.StartNew();
        while (!race.Started)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "the countdown never came");
            if (race.Countdown.Count == 0 && reachable) Assert.True(server.Requests.Count <= 1);
            race.Steps(1);
            Thread.Yield();
        }
        Assert.Contains("Checking connection....", race.Host.Runtime.Log.Captured.Select(l => l.Message));
        // Exactly one request may have been made by the start. In the unreachable case the server
        // is not addressed, so there is nothing to look up.
        if (reachable) Assert.Equal("/current_season", Assert.Single(server.Requests).Target);
    }

    [Fact]
    public void A_car_with_EnableCar_drives_at_once_and_R_puts_it_back()
    {
        using var host = new HeadlessHost(seed: 2);
        Runtime.ResetStatics();
        var start = TestTrack.Build(host.Runtime.Scenes.ActiveScene);
        // There is no director here to release the car after a countdown, so CanMove has to come
        // from EnableCar within the first step.
        var car = CarFactory.Create(CarTemplates.Default, start.position, start.rotation, player: false);
        car.SceneObject.AddComponent<EnableCar>();
        host.Step(1, 0.02f);
        Assert.True(car.CanMove);
        var startpos = car.SceneObject.GetComponent<EnableCar>()!.startpos;
        car.m_Rigidbody!.velocity = car.Transform.Forward * 10;
        host.Step(50, 0.02f);
        // One second at 10 m/s covers up to 10 m; asking for more than 5 leaves room for the car
        // to slow down.
        Assert.True(System.Numerics.Vector3.Distance(startpos, car.Transform.Position) > 5);
        host.Input.SetKey(Key.R, true);
        host.Step(1, 0.02f);
        Assert.True(System.Numerics.Vector3.Distance(startpos, car.Transform.Position) < 0.5f);
    }
}
