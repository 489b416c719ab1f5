/*
 * Checks car selection without a backend: the showroom behind the panel, changing cars, the paint
 * fade, the hidden ninth car and cars with fewer colours. CarSelectionMenu builds the scene on a
 * headless host and simulates keys, strokes and taps, so input takes the same route as a player's.
 * Time moves only when the test steps the host: Seconds runs a fixed span and Settle runs until
 * the current change of cars ends. Many assertions depend on that timing, as some effects must be
 * visible at once and others only after a slide, a drive-in or a fade.
 */
using System.Numerics;
using Engine;
using Game.Menu;

namespace Game.Tests.Menu;

public sealed class CarSelectionTests : IDisposable
{
    readonly HeadlessHost host;
    readonly CarSelectionMenu menu;

    public CarSelectionTests()
    {
        // Reset before the host is made and again after it is disposed, since the menu relies on
        // static instances such as GameManager's.
        Runtime.ResetStatics();
        host = new HeadlessHost();
        menu = new CarSelectionMenu(host);
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.ResetStatics();
    }

    SwitchCarPanel Panel => menu.Panel;
    /// <summary>
    /// Inactive ones are included because the camera has to be found while the showroom is off as
    /// well. Single makes a second camera in the scene an error.
    /// </summary>
    Camera ShowroomCamera => host.Runtime.FindObjectsOfType<Camera>(includeInactive: true).Single();
    /// <summary>
    /// Looks the material up afresh on each call. A car's renderer has several, and materialIndex
    /// picks the one that carries the paint.
    /// </summary>
    Material Paint(int car) => menu.Car(car).rend!.Materials[menu.Car(car).materialIndex];

    [Fact]
    public void The_showroom_turns_behind_the_panel_only_while_it_is_open_and_back_returns_to_the_main_panel()
    {
        // Even before the panel opens, the first car alone is active in the showroom.
        Assert.Equal([0], Enumerable.Range(0, menu.Controller.cars.Count).Where(i => menu.Shown(menu.Car(i))));
        Assert.True(menu.Backdrop.ActiveSelf);
        Assert.False(ShowroomCamera.Enabled);

        menu.Open(training: false);
        Assert.False(menu.Main.SceneObject.ActiveSelf);          // the main panel left completely
        Assert.False(menu.Backdrop.ActiveSelf);
        Assert.True(ShowroomCamera.Enabled);
        Assert.True(menu.Shown(Panel.raceButton));
        Assert.False(menu.Shown(Panel.trainButton));
        var rig = menu.Controller.rotCam!.Transform;
        var before = rig.LocalRotation;
        menu.Seconds(1);
        // The rig turns about 10 degrees in a second; the half degree either way allows for whole
        // frames.
        Assert.InRange(MathUtil.Angle(before, rig.LocalRotation), 9.5f, 10.5f);

        menu.PressKey(Key.Escape);
        // Long enough for both panels to finish sliding, the same span that Open waits.
        menu.Seconds(2.5f);
        Assert.True(menu.Main.SceneObject.ActiveSelf);
        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.True(menu.Backdrop.ActiveSelf);
        Assert.False(ShowroomCamera.Enabled);
        // Read again, because the rig went on turning until the panel had closed.
        before = rig.LocalRotation;
        menu.Seconds(1);
        Assert.Equal(before, rig.LocalRotation);                 // halted with the panel closed

        // Opened from the training confirmation, the panel replaces both, and going back skips the confirmation.
        Game.Core.GameManager.Instance!.inGameSettings.trainingRace = true;
        // Builds a chain of main panel, confirmation and car panel, so that going back has a
        // screen in between to skip.
        menu.Training.Open(menu.Main);
        Panel.OpenRight(menu.Training);
        menu.Seconds(2.5f);
        Assert.False(menu.Training.SceneObject.ActiveSelf);
        Assert.False(menu.Main.SceneObject.ActiveSelf);
        Assert.True(menu.Shown(Panel.trainButton));
        Assert.False(menu.Shown(Panel.raceButton));
        Panel.backButton!.Click();
        menu.Seconds(2.5f);
        Assert.True(menu.Main.SceneObject.ActiveSelf);
        Assert.False(menu.Training.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Arrows_keys_and_swipes_change_the_car_round_the_list_and_each_change_ends_with_that_car_at_the_spot()
    {
        menu.Open(training: false);
        // A car comes to rest a little off the display spot, by ArrivalOffset along z, so that is
        // where arrivals are measured.
        var spot = Game.Content.Showroom.DisplaySpot + new Vector3(0, 0, CarSwitchObject.ArrivalOffset);
        // Car 8 is the first to drive in below, so its wheel must have turned by the end.
        var wheel = menu.Car(8).tires[0];
        var wheelBefore = wheel.LocalRotation;
        (string what, Action act, int expected)[] steps =
        [
            ("left key before the first car", () => menu.PressKey(Key.Left), 8),
            ("right key after the last car", () => menu.PressKey(Key.Right), 0),
            ("two quick taps on the right arrow", () => { Panel.rightButton!.Click(); Panel.rightButton.Click(); }, 1),
            ("a stroke to the right", () => menu.Drag(new(560, 250), new(861, 250)), 0),
            ("a stroke to the left", () => menu.Drag(new(900, 250), new(599, 250)), 1),
            ("a stroke of exactly 300 pixels", () => menu.Drag(new(560, 250), new(860, 250)), 1),
        ];
        // The steps form a chain, 0, 8, 0, 1, 0, 1, 1, each starting from the car the one before
        // left. Two quick taps move one car only, because the second falls within the change.
        // Strokes of 301 pixels count and one of 300 does not; a stroke to the right goes back,
        // one to the left goes forward.
        int previous = 0;
        foreach (var (what, act, expected) in steps)
        {
            act();
            // The index and the name change at once, before the cars have finished moving.
            Assert.True(expected == menu.Controller.current, what);
            Assert.Equal(menu.Car(expected).carName, Panel.nameTextField!.text);
            menu.Settle();
            var shown = Enumerable.Range(0, menu.Controller.cars.Count).Where(i => menu.Shown(menu.Car(i))).ToList();
            Assert.True(shown.SequenceEqual([expected]), what);
            Assert.True(Vector3.Distance(menu.Car(expected).Transform.Position, spot) < 0.02f, what);
            // Where the car did not change, the previous car is the one on display, so it cannot
            // be expected at the waiting place.
            if (previous != expected)
                Assert.True(Vector3.Distance(menu.Car(previous).Transform.Position, Game.Content.Showroom.Waiting) < 1e-3f, what);
            previous = expected;
        }
        Assert.NotEqual(wheelBefore, wheel.LocalRotation);       // the wheels rolled on the way in
    }

    [Fact]
    public void A_colour_toggle_fades_the_paint_and_a_colour_chosen_during_a_drive_in_leaves_the_car_arriving()
    {
        menu.Open(training: false);
        var car0 = menu.Car(0);
        menu.Tap(Panel.colorButton3!);
        var paint = Paint(0);
        // The value rests at -0.1, so anything inside this range proves that the fade has begun
        // and not yet ended.
        Assert.InRange(paint.GetFloat("_CutAmount"), -0.09f, 1.09f);   // under way
        Assert.Equal(car0.colors[2], paint.GetColor("_LerpToColor"));
        // During the fade the base colour is still the old one and the new one waits in
        // _LerpToColor; only at the end does it become the base colour.
        Assert.Equal(car0.colors[0], paint.color);
        menu.Seconds(0.7f);
        Assert.Equal((car0.colors[2], -0.1f, 2), (paint.color, paint.GetFloat("_CutAmount"), car0.PrevColor));
        Assert.Equal(2, menu.Controller.currentColor);
        Assert.Equal([false, false, true, false], new[] { Panel.colorButton1!, Panel.colorButton2!, Panel.colorButton3!, Panel.colorButton4! }.Select(t => t.isOn));

        Panel.SwitchRight();
        // At 0.9 s the next car is already visible but still moving, which the assertion below
        // confirms before the tap relies on it.
        menu.Seconds(0.9f);
        Assert.True(menu.Controller.Moving && menu.Shown(menu.Car(1)), "the second car should be driving in");
        menu.Tap(Panel.colorButton2!);
        menu.Settle();
        menu.Seconds(0.7f);
        // Measured from the display spot itself and not from the arrival point, hence the wider
        // tolerance. The colour fade must not have stopped the car on its way.
        Assert.True(Vector3.Distance(menu.Car(1).Transform.Position, Game.Content.Showroom.DisplaySpot) < 0.2f);
        Assert.Equal((menu.Car(1).colors[1], 1), (Paint(1).color, menu.Controller.currentColor));
    }

    [Fact]
    public void The_hidden_ninth_car_has_one_grey_colour_no_start_and_its_sign_a_second_later()
    {
        // The fourth colour is chosen beforehand so that the ninth car has something to override:
        // it must fall back to the first toggle.
        menu.Open(training: true);
        menu.Tap(Panel.colorButton4!);
        Panel.backButton!.Click();
        menu.Seconds(2.5f);
        // Chosen while the panel still slides in: the sign's timer must not stop the slide.
        Panel.OpenRight(menu.Main);
        // The panel was reopened directly, without the wait in Open, so this key arrives in the
        // middle of its slide.
        menu.PressKey(Key.Left);
        Assert.Equal(8, menu.Controller.current);
        Assert.False(menu.Shown(Panel.trainButton));             // hidden at once
        Assert.False(Panel.unknowSign!.ActiveSelf);
        Assert.True(Panel.colorButton1!.isOn);
        Assert.Equal(SwitchCarPanel.LockedGrey, SwitchCarPanel.Swatch(Panel.colorButton1)!.Color);
        Assert.All(new[] { Panel.colorButton2, Panel.colorButton3, Panel.colorButton4 }, t => Assert.False(menu.Shown(t)));
        Assert.Equal("SUPER AUTEM", Panel.bannerText!.text);
        Assert.Equal("? S DO 100KM/H", Panel.velocityTextField!.text);
        Assert.Equal(0, menu.Controller.currentColor);           // switching the first toggle on chose colour 0

        // The key press took two frames, about 0.03 s. The sign is therefore still absent at about
        // 0.93 s and present at about 1.13 s.
        menu.Seconds(0.9f);
        Assert.False(Panel.unknowSign.ActiveSelf);
        menu.Seconds(0.2f);
        Assert.True(Panel.unknowSign.ActiveSelf);
        menu.Seconds(1.5f);
        // At rest the panel lies at its origin; a slide cut short would leave it well away from
        // there.
        Assert.True(Panel.LocalPosition.Length() < 0.2f, $"the panel stopped at {Panel.LocalPosition}");

        Panel.StartTraining();                                   // offline training would start at once, but not this car
        menu.Seconds(0.2f);
        Assert.Equal(0, menu.RaceLoads);
        Assert.False(menu.Shown(Panel.loadingPanelImage));

        menu.Settle();
        // Moves on to car 7, an ordinary one: the sign goes and the start button returns without
        // waiting for the drive-in.
        menu.PressKey(Key.Left);
        Assert.False(Panel.unknowSign.ActiveSelf);
        Assert.True(menu.Shown(Panel.trainButton));
    }

    [Fact]
    public void After_the_fourth_colour_the_seventh_car_arrives_in_its_second_colour()
    {
        menu.Open(training: false);
        menu.Tap(Panel.colorButton4!);
        // Six switches from car 0 reach index 6, and the colour chosen on the first car is carried
        // along through the others.
        for (int i = 0; i < 6; i++)
        {
            Panel.SwitchRight();
            menu.Settle();
        }
        Assert.Equal(6, menu.Controller.current);
        var car = menu.Car(6);
        // Index 3 was chosen, but only the first two toggles exist for this car, so the choice
        // becomes index 1.
        Assert.Equal(1, menu.Controller.currentColor);
        Assert.Equal(car.colors[1], Paint(6).color);
        Assert.True(Panel.colorButton2!.isOn);
        // The second swatch shows the locked grey although the car is painted in its real second
        // colour; only the first swatch matches its paint.
        Assert.Equal((car.colors[0], SwitchCarPanel.LockedGrey), (SwitchCarPanel.Swatch(Panel.colorButton1)!.Color, SwitchCarPanel.Swatch(Panel.colorButton2)!.Color));
        Assert.Equal([true, true, false, false], new[] { Panel.colorButton1, Panel.colorButton2, Panel.colorButton3, Panel.colorButton4 }.Select(t => menu.Shown(t)));

        Panel.bannerButton!.Click();
        // The whole list is compared, so the banner must open this car's page once and nothing
        // else.
        Assert.Equal([car.carSiteUrl], host.Runtime.Platform.OpenedUrls);
    }
}
