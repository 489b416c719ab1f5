/*
 * Checks the display shown during a race: countdown, laps, fuel, nitro, speed, pause menu, music
 * switch and layout. Most tests bring a HudRace to its start, change the car, the director or an
 * input flag, step the clock and read the labels and pictures. Input passes through the static
 * flags of CrossPlatformInput, which stay set until the game acts on them, so a request can
 * outlive the frame in which it was made. The pause tests also rely on two clocks: game time
 * stands still while the resume countdown runs on.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using Game.RaceUi;

namespace Game.Tests.RaceUi;

public class RaceHudTests : IDisposable
{
    HudRace race = new();

    RaceUIManager Hud => race.Hud;

    public void Dispose() => race.Dispose();

    /// <summary>
    /// Replaces the race before anything is set up on it; the label tests count on the default of
    /// three laps.
    /// </summary>
    void Restart(bool training = true, int laps = 3)
    {
        race.Dispose();
        race = new HudRace(training, laps: laps);
    }

    /// <summary>
    /// Minutes are not turned into hours and may outgrow two digits: 725 s is 12 × 60 + 5, and
    /// 6000.25 s reads as 100 minutes and a quarter second.
    /// </summary>
    [Theory]
    [InlineData(65.5f, "01:05.500")]
    [InlineData(9.25f, "00:09.250")]
    [InlineData(725f, "12:05.000")]
    [InlineData(0f, "00:00.000")]
    [InlineData(6000.25f, "100:00.250")]
    // Rounded to the millisecond first, a time just short of a minute carries into it.
    [InlineData(59.9996f, "01:00.000")]
    [InlineData(9.9996f, "00:10.000")]
    public void Race_time_reads_minutes_seconds_and_milliseconds(float seconds, string shown) =>
        Assert.Equal(shown, RaceUIManager.FormatRaceTime(seconds));

    [Fact]
    public void The_countdown_lifts_the_loading_picture_counts_down_and_brings_the_hud_back_at_one()
    {
        // The index of a picture is its digit, so the last entry is "3". Index 0 is the picture
        // that follows "1", when the car may move.
        bool[] Counts() => Hud.CountDownImages.Select(i => i.ActiveSelf).ToArray();
        // True only if every element of both lists is on; the check for a hidden display has to
        // test each one separately, since the negation of this would accept a partly hidden one.
        bool HudShown() => Hud.UIElements.Concat(Hud.UIElementsForAndroid).All(o => o.ActiveSelf);

        Assert.True(Hud.LoadingPanel!.SceneObject.ActiveSelf);   // until the director has prepared the race
        race.Step();
        Assert.False(Hud.LoadingPanel.SceneObject.ActiveSelf);
        Assert.Equal([false, false, false, true], Counts());
        Assert.True(Hud.UIElements.Concat(Hud.UIElementsForAndroid).All(o => !o.ActiveSelf));

        // The digit grows from nothing and settles just below 1.75.
        var three = Hud.CountDownImages[3].Transform;
        race.Step(50);
        Assert.Equal(1.725f, three.LocalScale.X, 3);
        race.Seconds(0.4f);
        Assert.Equal([false, false, true, false], Counts());
        Assert.False(HudShown());

        race.Seconds(1f);
        Assert.Equal([false, true, false, false], Counts());
        Assert.True(HudShown());   // back while "1" shows

        race.Seconds(1f);
        Assert.Equal([true, false, false, false], Counts());
        // The car is released together with picture 0, while that picture is still on the screen.
        Assert.True(race.Car.CanMove);
        race.Seconds(1.1f);
        Assert.Equal([false, false, false, false], Counts());
    }

    // The digit shows over the two 60 fps frames of the start; half a second later it is 0.88 (32 frames at 60 fps),
    // and it settles at 1.725 within 0.75 s. Slower frames must reach the same sizes at the same moments.
    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    [InlineData(8)]
    public void The_countdown_digit_reaches_the_same_size_at_the_same_time_at_any_frame_rate(int fps)
    {
        race.Step();
        var three = Hud.CountDownImages[3].Transform;
        // Half a second at each rate: 30 frames at 60 fps, 10 at 20 fps, 4 at 8 fps.
        race.Step(fps / 2, 1f / fps);
        Assert.Equal(0.88f, three.LocalScale.X, 2);
        // Adds 16, 6 or 3 frames, which takes the total past 0.75 s at each rate (about 0.77, 0.8
        // and 0.88 s), when the digit must have settled.
        race.Step(fps / 4 + 1, 1f / fps);
        Assert.Equal(RaceUIManager.CountDigitSize, three.LocalScale.X, 3);
    }

    [Fact]
    public void The_lap_label_counts_the_lap_being_driven_and_never_passes_the_number_of_laps()
    {
        race.ToStart();
        var shown = new List<string> { Hud.currentLapText!.text };
        for (int completed = 1; completed <= 3; completed++)
        {
            // The director counts finished laps while the label shows the one being driven, so 1
            // finished reads "Lap: 2/3". After the third it would read 4/3 and is held at 3/3. The
            // label changes on the event, without a step.
            race.Director.currentLap = completed;
            race.Director.lapCountEvent.Invoke();
            shown.Add(Hud.currentLapText.text);
        }
        Assert.Equal(["Lap: 1/3", "Lap: 2/3", "Lap: 3/3", "Lap: 3/3"], shown);
    }

    [Fact]
    public void Fuel_gauge_full_tank_message_low_fuel_pulse_and_the_refuelling_bar()
    {
        race.ToStart();
        var car = race.Car;
        var gauge = Hud.fuelFillImage!;
        Assert.Equal(RaceUIManager.RefueledText, Hud.fuelText!.text);   // a full tank reads as refuelled
        Assert.False(Hud.fuelText.SceneObject.ActiveSelf);

        car.currentFuel = 0.5f * car.maxFuel;
        race.Step();
        Assert.Equal(0.5f, gauge.FillAmount, 3);
        Assert.Equal(Color.White, gauge.Color);

        // Between half a tank, where the gauge is plain white, and this level the gauge starts to
        // pulse.
        car.currentFuel = 0.15f * car.maxFuel;
        var alphas = new List<(float expected, float got)>();
        // The expected alpha is (sin(10 × game time) + 1) / 2, taken from the clock right after
        // the step so that it belongs to the same frame. Six samples, and the spread checked
        // below, rule out a gauge that stands still.
        for (int i = 0; i < 6; i++)
        {
            race.Step(4);
            alphas.Add(((MathF.Sin(race.Host.Clock.GameTime * 10) + 1) * 0.5f, gauge.Color.a));
        }
        Assert.All(alphas, a => Assert.Equal(a.expected, a.got, 4));
        Assert.True(alphas.Max(a => a.got) - alphas.Min(a => a.got) > 0.5f, "the gauge pulses");

        // At rest the bar sits at half the window's width and a twentieth of its height: 640 and
        // 36 in a 1280 by 720 window. While refuelling it moves to the centre and grows from 0.8
        // to 1.1.
        var start = Hud.FuelBarPosition;
        Assert.Equal(new Vector3(640, 36, 0), start);
        car.fuelEvent.Invoke(true);
        race.Step();
        Assert.True(Hud.fuelText.SceneObject.ActiveSelf);
        Assert.Equal(RaceUIManager.RefuelingText, Hud.fuelText.text);
        Assert.Equal(new Vector3(640, 360, 0), Hud.FuelBarPosition);
        Assert.Equal(1.1f, Hud.fuelBar!.Transform.LocalScale.X, 4);

        // A full tank changes only the text; the bar stays in the middle until the event reports
        // that refuelling has ended.
        car.currentFuel = car.maxFuel;
        race.Step();
        Assert.Equal(RaceUIManager.RefueledText, Hud.fuelText.text);
        car.fuelEvent.Invoke(false);
        race.Step();
        Assert.False(Hud.fuelText.SceneObject.ActiveSelf);
        Assert.Equal(start, Hud.FuelBarPosition);
        Assert.Equal(0.8f, Hud.fuelBar.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_fuel_bar_follows_a_new_window_size_while_it_rests()
    {
        race.ToStart();
        // The resting place is worked out again from the new size: 1920 / 2 = 960 and 1080 / 20 =
        // 54. The second size arrives during refuelling, so the bar has to follow the centre
        // instead, at 512 and 384.
        race.Host.Runtime.Platform.ScreenSize = new Vector2(1920, 1080);
        race.Step(2);
        Assert.Equal(new Vector3(960, 54, 0), Hud.FuelBarPosition);
        race.Car.fuelEvent.Invoke(true);
        race.Host.Runtime.Platform.ScreenSize = new Vector2(1024, 768);
        race.Step(2);
        Assert.Equal(new Vector3(512, 384, 0), Hud.FuelBarPosition);
    }

    [Fact]
    public void An_empty_tank_shows_the_no_fuel_panel_for_good_and_only_its_button_leaves()
    {
        race.ToStart();
        var panel = race.Named("NoFuelPanel");
        Assert.False(panel.ActiveSelf);
        // The empty tank also sets slowDown on the car, the same hold that keeps a pause request
        // waiting.
        race.Car.currentFuel = 0;
        race.Step(3);
        Assert.True(panel.ActiveSelf);
        Assert.True(race.Car.slowDown);

        race.Press(Key.P);   // a held car cannot pause
        // Filling the tank again must not close the panel: once shown, it no longer depends on the
        // fuel level.
        race.Car.currentFuel = race.Car.maxFuel;
        race.Seconds(1);
        Assert.True(panel.ActiveSelf);
        Assert.False(race.Director.isPaused);
        Assert.Empty(race.Loaded);

        race.Click(Hud.backToMenuWithNoFuel!.SceneObject);
        Assert.Equal(["Menu"], race.Loaded);
    }

    /// <summary>
    /// The three flags have to agree: reset set, CanMove set and slowDown clear. Each of the last
    /// three rows breaks exactly one of them.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, true, false)]
    public void The_reset_button_is_offered_only_to_a_stuck_car_that_may_drive(bool reset, bool canMove, bool held, bool shown)
    {
        race.ToStart();
        var car = race.Car;
        car.reset = reset;
        car.CanMove = canMove;
        car.slowDown = held;
        race.Step();
        Assert.Equal(shown, Hud.ResetButton!.ActiveSelf);
    }

    [Fact]
    public void A_mouse_click_on_the_reset_button_puts_the_car_back_on_its_route()
    {
        race.ToStart();
        var car = race.Car;
        car.reset = true;
        race.Step();
        // Position and route target are read before the click, since both may change once the car
        // has been moved.
        var before = car.Transform.Position;
        var target = car.trackTracker!.target!.Position;
        race.Click(Hud.ResetButton!);
        race.Step(2);
        Assert.False(CrossPlatformInput.resetKey);
        Assert.True(Vector3.Distance(before, car.Transform.Position) > 1, "the car was moved");
        // Height is left out, so the car may be placed above or below its target; 3 units leave
        // room for the two steps that follow the click.
        Assert.True(Vector3.Distance(target with { Y = 0 }, car.Transform.Position with { Y = 0 }) < 3, "to its route target");
    }

    [Fact]
    public void A_pause_asked_for_while_the_car_is_held_or_the_race_is_paused_waits_and_then_pauses_once()
    {
        race.ToStart();
        var overlay = Hud.pausePanel!.Transform.Parent!.SceneObject;
        // pauseKey works as a waiting request: it stays true while the car is held and is cleared
        // only when the pause really begins.
        race.Car.slowDown = true;
        race.Press(Key.P);
        race.Step(10);
        Assert.False(race.Director.isPaused);
        Assert.True(CrossPlatformInput.pauseKey);

        race.Car.slowDown = false;
        race.Step();
        Assert.True(race.Director.isPaused);
        Assert.Equal(0f, race.Host.Clock.Scale);
        Assert.True(overlay.ActiveSelf && Hud.pausePanel.ActiveSelf);
        Assert.False(CrossPlatformInput.pauseKey);

        race.Press(Key.P);   // already paused: the request waits
        Assert.True(CrossPlatformInput.pauseKey);
        Hud.continueGame!.Click();
        // The three-second countdown ends, the race resumes, and the request still waiting pauses
        // it again. The extra 0.2 s gives both changes time to happen.
        race.Seconds(3.2f);
        Assert.True(race.Director.isPaused, "the waiting request paused the race again");
        Assert.True(Hud.pausePanel.ActiveSelf);
        Assert.False(CrossPlatformInput.pauseKey);
    }

    [Fact]
    public void Continue_counts_3_2_1_in_real_seconds_while_game_time_stands_still_then_the_race_goes_on()
    {
        race.ToStart();
        var overlay = Hud.pausePanel!.Transform.Parent!.SceneObject;
        // Setting the flag directly has the same effect as pressing P.
        CrossPlatformInput.pauseKey = true;
        race.Step();
        float frozen = race.Host.Clock.GameTime;
        race.Click(Hud.continueGame!.SceneObject);
        Assert.False(Hud.pausePanel.ActiveSelf);

        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Each digit is checked in the middle of its second, so a frame more or less at the
            // edges does not matter. If no picture were on, FindIndex would give -1 and the next
            // lookup would throw.
            race.Seconds(0.5f);
            seen.Add(Hud.CountDownImages.FindIndex(o => o.ActiveSelf));
            // Unlike at the start of the race, the digits do not grow here; they show at full size
            // from the beginning.
            Assert.Equal(Vector3.One, Hud.CountDownImages[seen[^1]].Transform.LocalScale);
            Assert.True(overlay.ActiveSelf);
            Assert.True(race.Director.isPaused);
            Assert.Equal(frozen, race.Host.Clock.GameTime);
            race.Seconds(0.5f);
        }
        Assert.Equal([3, 2, 1], seen);
        // One more step after the three seconds is what hides the last digit and lets game time
        // run again.
        race.Step();
        Assert.DoesNotContain(Hud.CountDownImages, o => o.ActiveSelf);
        Assert.False(overlay.ActiveSelf);
        Assert.False(race.Director.isPaused);
        Assert.Equal(1f, race.Host.Clock.Scale);
        Assert.True(race.Host.Clock.GameTime > frozen);
    }

    [Fact]
    public void The_music_switch_flips_picture_and_setting_and_applies_them_at_once_twice_back_to_the_start()
    {
        race.ToStart();
        var settings = race.Game.serializableSettings;
        var music = race.Sound.audioSource!;
        Assert.True(settings.musicON);
        Assert.Same(Hud.soundON, Hud.soundButton!.Sprite);
        Assert.True(music.isPlaying);

        race.Press(Key.M);
        Assert.False(settings.musicON);
        Assert.Same(Hud.soundOFF, Hud.soundButton.Sprite);
        Assert.False(music.isPlaying);

        // Lowered on purpose: switching the music on has to set the volume to 0.25 again, not
        // merely resume playing.
        music.volume = 0.1f;
        race.Click(race.Named("MusicSwitch"));
        Assert.True(settings.musicON);
        Assert.Same(Hud.soundON, Hud.soundButton.Sprite);
        Assert.True(music.isPlaying);
        Assert.Equal(0.25f, music.volume);
        Assert.False(File.Exists(race.Game.SettingsPath));   // the race-end screen saves it later
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_from_the_pause_menu_unpauses_and_shows_the_loading_picture_only_for_a_ranked_race(bool training)
    {
        Restart(training);
        race.ToStart();
        CrossPlatformInput.pauseKey = true;
        race.Step();
        Hud.backToMenu!.Click();
        // Picture, pause state and clock scale change within the click itself, while the menu is
        // loaded only in the following step.
        Assert.Equal(!training, Hud.LoadingPanel!.SceneObject.ActiveSelf);
        Assert.False(race.Director.isPaused);
        Assert.Equal(1f, race.Host.Clock.Scale);
        race.Step();
        Assert.Equal(["Menu"], race.Loaded);
    }

    [Fact]
    public void Speed_nitro_place_and_fuel_station_distance_follow_the_car_each_frame()
    {
        race.ToStart();
        var car = race.Car;
        // 20 units a second is 72 km/h, so the check for more than 60 leaves room for what one
        // step takes off.
        car.m_Rigidbody!.velocity = car.Transform.Forward * 20;
        car.CurrentNitro = car.MaxNitro;
        // Two points are involved: the distance to fuelPoint decides whether the box shows (30 is
        // within 50, 80 is not), and the distance to fuelStationPoint gives the number in it.
        Hud.fuelPoint = car.Transform.Position + new Vector3(30, 0, 0);
        Hud.distanceToShowFuelInfo = 50;
        Hud.fuelStationPoint = car.Transform.Position + new Vector3(0, 0, 123.4f);
        race.Step();
        Assert.Equal(((int)MathF.Round(car.SpeedInKPH)).ToString(), Hud.CarSpeedText!.text);
        Assert.True(car.SpeedInKPH > 60);
        Assert.True(Hud.NitroFullImage!.Enabled);
        Assert.Equal("1", Hud.placeText!.text);
        var box = Hud.fuelInfoMeters!.Transform.Parent!.SceneObject;
        Assert.True(box.ActiveSelf);
        // The car moves during the step, so any whole number from 110 to 129 is accepted for the
        // 123.4 set above.
        Assert.Matches("^1[12][0-9] m$", Hud.fuelInfoMeters.text);

        car.CurrentNitro = car.MaxNitro / 4;
        Hud.fuelPoint = car.Transform.Position + new Vector3(80, 0, 0);
        race.Step();
        Assert.False(Hud.NitroFullImage.Enabled);
        // The upper bound allows for a little nitro regained during the step.
        Assert.InRange(Hud.NitroFillImage!.FillAmount, 0.25f, 0.3f);
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void A_collected_badge_plays_its_animation_on_the_hud_layer_for_three_seconds()
    {
        race.ToStart();
        // The popup is looked for beside the loading panel, under their common parent, and kept in
        // a local so that its destruction can be checked later.
        var layer = Hud.LoadingPanel!.Transform.Parent!;
        Badge.badgeCollectedEvent.Invoke();
        race.Step();
        var popup = layer.Find("Badge Collected");
        Assert.NotNull(popup);
        race.Seconds(3.1f);
        Assert.True(popup!.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_hud_keeps_its_gauges_inside_the_window_and_apart_at_common_sizes(int width, int height)
    {
        race.Host.Runtime.Platform.ScreenSize = new Vector2(width, height);
        race.ToStart();
        race.Step(2);
        // The box normally shows only near a fuel station, so it is switched on by hand. Layout
        // then has to run again, or its rectangle would not be up to date.
        Hud.fuelInfoMeters!.Transform.Parent!.SceneObject.SetActive(true);
        race.Host.Runtime.Ui.Layout();
        var parts = Hud.UIElements.Append(race.Named("PauseButton")).Append(race.Named("MusicSwitch")).Append(race.Named("Fuel Info"))
            .Select(o => (o.Name, rect: o.GetComponent<UiRect>()!.ScreenRect)).ToList();
        var screen = new Rect(0, 0, width, height);
        foreach (var (name, r) in parts)
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width && r.yMax <= height, $"{name} {r} leaves {screen}");
        // Takes each pair once. Two rectangles are apart when one ends at or before the other's
        // start on either axis, so touching edges are allowed.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].rect, parts[j].rect);
                bool apart = a.xMax <= b.x || b.xMax <= a.x || a.yMax <= b.y || b.yMax <= a.y;
                Assert.True(apart, $"{parts[i].Name} {a} overlaps {parts[j].Name} {b}");
            }
    }
}
