/*
 * Checks replays from the player up to the whole race flow. The first test drives two
 * ReplayPlayers over the same synthetic track, one playing and one seeking, and compares what they
 * show. The other two run a HudRace with a PoseRecorder and RaceReplays attached: one opens the
 * replay from the race-end screen and works it by keys, the other follows a finished race to disk
 * and back as the next race's ghost. Recorder and RaceReplays are attached before ToStart, so the
 * recording covers the wait before the start as well.
 */
using Engine;
using Game.Race;
using Game.Race.Replays;
using Game.RaceUi;
using Game.Tests.RaceUi;

namespace Game.Tests.Race;

public class ReplayPlaybackTests
{
    const float Frame = 1f / 60f;

    static ReplayPlayer Player(PoseTrack track)
    {
        var player = new SceneObject("Replay Player").AddComponent<ReplayPlayer>();
        player.track = track;
        player.cars = [new SceneObject("Car 0").Transform, new SceneObject("Car 1").Transform];
        return player;
    }

    /// <summary>
    /// Compares floats without tolerance, in the moment and in the scene transforms alike, so a
    /// seek has to reproduce playback to the last bit.
    /// </summary>
    static void AssertShowsTheSame(ReplayPlayer expected, ReplayPlayer actual)
    {
        Assert.Equal(expected.Time, actual.Time);
        var (a, b) = (expected.Moment!, actual.Moment!);
        Assert.Equal((a.RaceTime, a.Place, a.Lap, a.SpeedKph), (b.RaceTime, b.Place, b.Lap, b.SpeedKph));
        Assert.Equal(a.Cars, b.Cars);
        for (int i = 0; i < 2; i++)
            Assert.Equal((expected.cars[i].Position, expected.cars[i].Rotation), (actual.cars[i].Position, actual.cars[i].Rotation));
    }

    [Fact]
    public void Seeking_forwards_and_back_lands_on_what_playing_through_shows()
    {
        using var host = new HeadlessHost();
        Runtime.ResetStatics();
        host.Runtime.MakeCurrent();
        var track = ReplayFileTests.Circle(frames: 500);
        var played = Player(track);
        var seeker = Player(track);
        host.Step(1, Frame);
        // A player starts out playing, so one toggle after the shared first step pauses the seeker
        // while the other runs on.
        seeker.TogglePlay();
        // 433 more frames at 1/60 s bring the time to about 7.23 s. The race clock lags by one
        // second, hence more than 6 below.
        host.Step(7 * 60 + 13, Frame);
        Assert.InRange(played.Time, 7.2f, 7.3f);
        Assert.True(played.Moment!.Lap > 0 && played.Moment.RaceTime > 6);

        // Four steps reach the end of the track, where the time must stop at Duration. Going back
        // from there makes the seeker arrive from later frames, not only from earlier ones.
        for (int i = 0; i < 4; i++) seeker.SeekBy(ReplayPlayer.SeekStep);
        Assert.Equal(track.Duration, seeker.Time);
        seeker.SeekBy(-ReplayPlayer.SeekStep);
        seeker.Seek(played.Time);
        AssertShowsTheSame(played, seeker);

        // Paused it stands; slowed down it runs at a quarter; at the end it stops, and play starts it over.
        played.TogglePlay();
        float at = played.Time;
        host.Step(30, Frame);
        Assert.Equal(at, played.Time);
        played.TogglePlay();
        played.ToggleSlow();
        // 60 frames are one second of host time, which at a quarter of the speed moves the replay
        // by 0.25 s.
        host.Step(60, Frame);
        Assert.Equal(at + 0.25f, played.Time, 3);
        played.ToggleSlow();
        // Thirty seconds outlast what is left of the track, so the player has to stop by itself
        // exactly at the end.
        host.Step(30 * 60, Frame);
        Assert.Equal((track.Duration, false), (played.Time, played.Playing));
        played.TogglePlay();
        Assert.Equal((0f, true), (played.Time, played.Playing));
    }

    /// <summary>
    /// Holds the key for one step and releases it for another, so that pressing the same key again
    /// counts as a new press. Two steps pass per call, during which an unpaused replay moves on.
    /// </summary>
    static void Press(HudRace race, Key key)
    {
        race.Host.Input.SetKey(key, true);
        race.Step();
        race.Host.Input.SetKey(key, false);
        race.Step();
    }

    [Fact]
    public void The_race_end_screen_opens_the_replay_whose_keys_and_buttons_drive_it_and_escape_gives_the_race_back()
    {
        using var race = new HudRace(countdown: 1);
        var recorder = PoseRecorder.AttachTo(race.Director);
        var replays = race.Director.SceneObject.AddComponent<RaceReplays>();
        (replays.director, replays.recorder, replays.ghost) = (race.Director, recorder, false);
        race.ToStart();
        CrossPlatformInput.verticalAxis = 1;
        race.Seconds(6);
        race.Director.RaceEnd();
        race.Step(2);
        var endPanel = race.Hud.RaceEndPanel!;
        Assert.True(endPanel.SceneObject.ActiveInHierarchy);

        // Taken before the replay hides the car, so that closing it can be checked to restore each
        // renderer's own state, not simply to show them all.
        var shownBefore = race.Car.GetComponentsInChildren<MeshRenderer>().Select(r => r.Visible).ToList();
        endPanel.replayButton!.Click();
        race.Step();
        var screen = replays.Screen!;
        var player = screen.player!;
        Assert.True(player.Playing);
        // Longer than the 6 s driven, because recording began before the start.
        Assert.InRange(player.Duration, 7, 8.5f);
        // The race's own canvases and cameras are out of the way; the replay's camera is the one drawing.
        Assert.Same(screen.SceneObject, Assert.Single(race.Host.Runtime.FindObjectsOfType<Canvas>(), c => c.IsActiveAndEnabled).SceneObject);
        Assert.Same(screen.cameraRig!.lens, Assert.Single(race.Host.Runtime.FindObjectsOfType<Camera>(), c => c.IsActiveAndEnabled));
        Assert.All(race.Car.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Visible));

        Press(race, Key.Space);
        Assert.False(player.Playing);
        // The labels name what the next press will do: play while paused, normal speed while slow.
        Assert.Equal(ReplayScreen.PlayText, screen.playLabel!.text);
        Press(race, Key.Right);
        // Playback is paused, so only the seek moves the time; one decimal leaves room for the few
        // frames played before the pause.
        Assert.Equal(5f, player.Time, 1);
        Press(race, Key.Left);
        Assert.Equal(0f, player.Time, 1);
        Press(race, Key.S);
        Assert.True(player.Slow);
        Assert.Equal(ReplayScreen.NormalText, screen.slowLabel!.text);
        Press(race, Key.C);
        Assert.Equal(ReplayView.Trackside, screen.cameraRig!.view);
        Press(race, Key.C);
        Assert.Equal("KAMERA: ORBITA", screen.viewText!.text);
        Assert.True(screen.orbitHint!.ActiveSelf);

        // The speed, place, lap and time of the moment shown.
        player.Seek(4);
        // The seek changes the player; the screen needs a step to write the new moment into its
        // texts.
        race.Step();
        var moment = recorder.track!.At(4);
        Assert.Equal(RaceUIManager.FormatRaceTime(moment.RaceTime), screen.timeText!.text);
        Assert.Equal(((int)MathF.Round(moment.SpeedKph)).ToString(), screen.speedText!.text);
        Assert.Equal("1", screen.placeText!.text);
        Assert.Equal("1/3", screen.lapText!.text);
        // Guards the comparisons above: a car standing still would let a speed text stuck at 0
        // pass.
        Assert.True(moment.SpeedKph > 20);

        Press(race, Key.Escape);
        Assert.False(screen.Alive());
        Assert.True(endPanel.SceneObject.ActiveInHierarchy);
        Assert.True(endPanel.GetComponentInParent<Canvas>()!.IsActiveAndEnabled);
        Assert.DoesNotContain(race.Host.Runtime.FindObjectsOfType<Camera>(), c => c.SceneObject.Name == "Replay Camera");
        Assert.Equal(shownBefore, race.Car.GetComponentsInChildren<MeshRenderer>().Select(r => r.Visible));
        // Escape closed the replay and must not reach the race as a pause as well.
        Assert.False(CrossPlatformInput.pauseKey);

        // R opens it again from the race-end screen.
        Press(race, Key.R);
        Assert.True(replays.Screen.Alive());
    }

    [Fact]
    public void A_finished_race_is_kept_after_its_roll_out_and_the_next_race_of_its_length_has_its_ghost()
    {
        string data;
        using (var race = new HudRace(countdown: 1, laps: 2))
        {
            data = race.Host.DataFolder;
            var replays = race.Director.SceneObject.AddComponent<RaceReplays>();
            (replays.director, replays.recorder) = (race.Director, PoseRecorder.AttachTo(race.Director));
            race.ToStart();
            Assert.Null(replays.Ghost);
            CrossPlatformInput.verticalAxis = 1;
            race.Seconds(4);
            race.Director.RaceEnd();
            // Half a second short of the roll-out nothing may be saved yet; one second more takes
            // it half a second past.
            race.Seconds(PoseRecorder.AfterFinish - 0.5f);
            Assert.Null(replays.SavedPath);
            race.Seconds(1);
            Assert.EndsWith("replay_000001.rpl", replays.SavedPath);
            // A second store over the same folder reads the best race from disk, not from anything
            // the first one holds in memory.
            var best = new ReplayStore(data, race.Host.Runtime.Log).Best(training: true, laps: 2)!;
            Assert.Equal((true, 2, race.Director.playerLapTime), (best.Info.Finished, best.Info.Laps, best.Info.RaceTime));

            // What the next race of the same length finds in the data folder when it starts.
            var next = new SceneObject("Next Race").AddComponent<RaceReplays>();
            next.director = race.Director;
            race.Step();
            Assert.NotNull(next.Ghost);
            Assert.Equal(best.Track.Frames.Count, next.Ghost!.track!.Frames.Count);

            // A damaged best race drives no ghost: the player reads why, and the file is set aside.
            string bestPath = Path.Combine(data, ReplayStore.FolderName, ReplayStore.BestName(training: true, laps: 2));
            // Dropping the last five bytes cuts into the checksum, so the file can no longer be
            // decoded.
            File.WriteAllBytes(bestPath, File.ReadAllBytes(bestPath)[..^5]);
            var damaged = new SceneObject("Race After").AddComponent<RaceReplays>();
            damaged.director = race.Director;
            race.Step();
            Assert.Null(damaged.Ghost);
            Assert.StartsWith("Powtórka jest uszkodzona", damaged.Notice!.text!.text);
            Assert.True(File.Exists(bestPath + ".bad"));
            // The notice removes itself once its time is up; the extra half second allows for the
            // steps around it.
            race.Seconds(ReplayNotice.Seconds + 0.5f);
            Assert.False(damaged.Notice.Alive());
        }
    }
}
