/*
 * Builds two canvases of widgets and hands the parts that change during a race to one
 * RaceUIManager. Build creates that manager on the switched-off gauges canvas, lets each helper
 * add its widgets and store them in the manager's fields, and switches the canvas on at the end,
 * when the fields are filled. Helpers for gauges hang from one layer and helpers for overlays from
 * another, and parts that must not show yet are hidden as they are made. Small shared helpers
 * (Card, Text, RoundButton, OverlayCard, Tile, Row) give the common look. The race-end screen
 * follows the same pattern with its own RaceEndPanel component.
 */
using System.Numerics;
using Engine;
using Game.Content.Track;
using Game.Menu;
using Game.RaceUi;

namespace Game.Content;

/// <summary>
/// The race HUD built in code: the gauges canvas (place, lap, race time, speed with nitro, the
/// movable fuel bar, the fuel-station box, the wrong-way warning, the reset, pause and music
/// buttons) under the touch controls, and the overlay canvas above them (pause menu, countdown,
/// no-fuel panel, race-end screen, loading picture). Laid out for 1280 × 720 on anchors; other
/// window shapes add room at the edges.
/// </summary>
public static class RaceHud
{
    /// <summary>The touch controls paint at 5: the gauges lie beneath them, the overlays above.</summary>
    public const int GaugesSortOrder = 4, OverlaySortOrder = 6;

    static UiStyle S => MenuStyle.Racing;
    static readonly Color Panel = Color.FromHex("#0B0614").WithAlpha(0.66f);
    static readonly Color PanelLine = new(1, 1, 1, 0.1f);
    static readonly Color NitroBlue = Color.FromHex("#35E0FF");
    static readonly Color Go = Color.FromHex("#3DDC84");

    /// <summary>Builds the HUD for a race on <paramref name="circuit"/> (none: the fuel-station box never shows) and starts it.</summary>
    public static RaceUIManager Build(Circuit? circuit)
    {
        var gauges = Ui.Canvas("Race HUD", S, GaugesSortOrder);
        gauges.Get<Canvas>().Expand = true;
        // Built inactive: the manager sets itself up when the finished HUD is switched on.
        gauges.Object.SetActive(false);
        var hud = gauges.Object.AddComponent<RaceUIManager>();
        var layer = Ui.Panel(gauges, "HUD Layer");

        // This canvas stays active while it is filled, unlike the gauges, so each overlay has to
        // switch itself off as it is built.
        var overlays = Ui.Canvas("Race Overlays", S, OverlaySortOrder);
        overlays.Get<Canvas>().Expand = true;
        var top = Ui.Panel(overlays, "Overlay Layer");

        // Looked up once, so the touch controls must exist before the HUD is built. Without them
        // this is null and the buttons below take their other path.
        var mobile = Runtime.Current.FindObjectOfType<MobileInput>();
        // Each helper both returns its root object for this list and stores its live labels and
        // images in the manager. Dropping one from the list therefore also leaves its manager
        // fields unset.
        hud.UIElements = [PlaceCard(layer, hud), LapCard(layer, hud), TimeCard(layer, hud), Speedometer(layer, hud), FuelBar(layer, hud)];
        FuelInfo(layer, hud);
        WrongWay(layer, hud);
        ResetButton(layer, hud, mobile);
        // Kept apart from the gauges above, so the manager can treat the on-screen buttons as a
        // separate group.
        hud.UIElementsForAndroid = [Controls(layer, hud, mobile)];

        PauseOverlay(top, hud);
        CountDown(top, hud);
        NoFuelPanel(top, hud);
        hud.RaceEndPanel = RaceEndScreen(top);
        // Added after the other built-in overlays, so the loading picture lies over them.
        Loading(top, hud);
        // Stores the method, not a popup: nothing is made until the manager calls it with the
        // layer to play on.
        hud.badgeAnimationTemplate = BadgeAnimation;

        if (circuit is not null)
        {
            // The box shows along the pit straight and the approach to it.
            var zone = circuit.Pit.SpeedLimitZone;
            hud.fuelPoint = zone.Object.Transform.Position;
            // Measured from the zone's centre: half its length reaches its end, and 60 more covers
            // the approach. A zone 80 long gives 40 + 60 = 100.
            hud.distanceToShowFuelInfo = zone.Size.Z / 2 + 60;
            hud.fuelStationPoint = circuit.Pit.PlayerFuelStation.Object.Transform.Position;
        }

        // Must stay last. Switching the canvas on starts the manager's setup, which would
        // otherwise meet fields that are still empty.
        gauges.Object.SetActive(true);
        return hud;
    }

    // Gauges.

    static UiNode Card(UiNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Offsets run right and down from the anchor, so a card on the right or bottom edge needs
        // negative values to move inwards.
        var card = parent.Child(name).Place(anchor, position, size).Fill(Panel, 16).PassThrough();
        card.Child("Line").Stretch().Outline(PanelLine, 16, 2).PassThrough();
        return card;
    }

    static Label Text(UiNode parent, string name, string text, float size, Color colour, TextAlign align, bool bold, Vector2 anchor, Vector2 position, Vector2 box)
    {
        // Wrapping is off so that a value which outgrows its box stays on one line; callers with
        // longer messages turn it back on.
        var label = parent.Label(text, size, colour, align, bold, name).Place(anchor, position, box).Get<Label>();
        label.Wrap = false;
        return label;
    }

    static SceneObject PlaceCard(UiNode layer, RaceUIManager hud)
    {
        var card = Card(layer, "Place", Anchor.TopLeft, new Vector2(24, 24), new Vector2(190, 112));
        card.Child("Accent").Place(Anchor.Left, new Vector2(0, 0), new Vector2(6, 64)).Fill(S.Primary, 3).PassThrough();
        Text(card, "Caption", "POZYCJA", S.SmallSize - 2, S.TextMuted, TextAlign.Left, true, Anchor.TopLeft, new Vector2(22, 12), new Vector2(160, 26));
        // Right-aligned in a box ending at 14 + 86 = 100, while the car count starts at 104 and
        // runs left to right. The two therefore stay together whether the place has one digit or
        // two.
        hud.placeText = Text(card, "PlaceText", "1", 66, Color.White, TextAlign.Right, true, Anchor.TopLeft, new Vector2(14, 34), new Vector2(86, 72));
        var count = Text(card, "Cars", "", 32, S.TextMuted, TextAlign.Left, true, Anchor.TopLeft, new Vector2(104, 58), new Vector2(80, 40));
        // The component finds its label on its own object, so it has to join the label's object
        // and not the card. The text stays empty until it first runs.
        count.SceneObject.AddComponent<CarCountLabel>();
        return card.Object;
    }

    static SceneObject LapCard(UiNode layer, RaceUIManager hud)
    {
        // 146 is the place card's top of 24, its height of 112 and a gap of 10; a taller place
        // card needs this moved too.
        var card = Card(layer, "Lap", Anchor.TopLeft, new Vector2(24, 146), new Vector2(190, 50));
        // The lap label's text is the system's own; it stays as the race has always written it.
        hud.currentLapText = Text(card, "LapText", "", 26, Color.White, TextAlign.Center, true, Anchor.Center, Vector2.Zero, new Vector2(170, 40));
        return card.Object;
    }

    static SceneObject TimeCard(UiNode layer, RaceUIManager hud)
    {
        // The 112 leaves room for the corner buttons: their margin of 24, their width of 76 and a
        // gap of 12.
        var card = Card(layer, "Race Time", Anchor.TopRight, new Vector2(-112, 24), new Vector2(250, 92));
        Text(card, "Caption", "CZAS WYŚCIGU", S.SmallSize - 2, S.TextMuted, TextAlign.Left, true, Anchor.TopLeft, new Vector2(22, 12), new Vector2(210, 26));
        hud.LapTimeText = Text(card, "LapTimeText", RaceUIManager.FormatRaceTime(0), 40, Color.White, TextAlign.Left, true, Anchor.TopLeft, new Vector2(20, 38), new Vector2(220, 48));
        return card.Object;
    }

    static SceneObject Speedometer(UiNode layer, RaceUIManager hud)
    {
        var card = Card(layer, "Speedometer", Anchor.Bottom, new Vector2(0, -24), new Vector2(340, 140));
        hud.CarSpeedText = Text(card, "CarSpeedText", "0", 86, Color.White, TextAlign.Right, true, Anchor.TopLeft, new Vector2(16, 4), new Vector2(200, 96));
        Text(card, "Unit", "km/h", 28, S.Accent, TextAlign.Left, true, Anchor.TopLeft, new Vector2(226, 50), new Vector2(100, 36));

        var nitro = card.Child("Nitro").Place(Anchor.Bottom, new Vector2(0, -18), new Vector2(300, 22));
        // Added before the track so it shines from behind it. The track starts 28 in from the
        // left, which puts its centre 14 right of the nitro row's centre; the glow is shifted by
        // the same 14 and, at 290 wide, reaches 9 past the 272-wide track on both sides.
        var glow = nitro.Child("NitroFull").Place(Anchor.Center, new Vector2(14, 0), new Vector2(290, 52))
            .Picture(new Sprite(HudArt.Glow(NitroBlue)), preserveAspect: false).PassThrough();
        hud.NitroFullImage = glow.Get<Image>();
        // Off from the start, so an empty gauge does not glow before the manager first sets it.
        hud.NitroFullImage.Enabled = false;
        nitro.Child("Icon").Place(Anchor.Left, new Vector2(-4, 0), new Vector2(26, 26)).Picture(new Sprite(HudArt.BoltIcon()), NitroBlue).PassThrough();
        var track = nitro.Child("Track").Stretch(28, 3, 0, 3).Fill(Color.FromHex("#1A1430"), 8).PassThrough();
        var fill = track.Child("NitroFill").Stretch().Picture(new Sprite(HudArt.GaugeFill("nitro", Color.FromHex("#2F6BFF"), NitroBlue, Color.FromHex("#C86BFF"))), preserveAspect: false).PassThrough();
        hud.NitroFillImage = fill.Get<Image>();
        hud.NitroFillImage.Fill = FillMethod.Horizontal;
        track.Child("Frame").Stretch().Outline(PanelLine, 8, 2).PassThrough();
        return card.Object;
    }

    /// <summary>The fuel bar moves by screen pixels, so it hangs from the layer's top left by its centre.</summary>
    static SceneObject FuelBar(UiNode layer, RaceUIManager hud)
    {
        // The last argument makes the position refer to the bar's centre. At 640 it stands in the
        // middle of the 1280 layout, but it is measured from the left edge, so it does not follow
        // the centre of a wider window.
        var bar = layer.Child("Fuel Bar").Place(Anchor.TopLeft, new Vector2(640, 36), new Vector2(420, 56), Anchor.Center);
        // Read from the manager, which already exists here although its canvas is still off, so
        // the starting size is defined in one place.
        bar.Object.Transform.LocalScale = hud.fuelBarStartScale;
        bar.Child("Back").Stretch().Fill(Panel, 18).PassThrough();
        bar.Child("Line").Stretch().Outline(PanelLine, 18, 2).PassThrough();
        bar.Child("Icon").Place(Anchor.Left, new Vector2(14, 0), new Vector2(34, 34)).Picture(new Sprite(HudArt.FuelIcon()), S.Accent).PassThrough();
        bar.Child("Track").Stretch(58, 16, 18, 16).Fill(Color.FromHex("#1A1430"), 10).PassThrough();
        // Track, fill and frame repeat the same insets and must change together. They leave 420 -
        // 58 - 18 = 344 by 56 - 32 = 24, and the order of creation puts the frame's line over the
        // fill.
        var fill = bar.Child("FuelFill").Stretch(58, 16, 18, 16)
            .Picture(new Sprite(HudArt.GaugeFill("fuel", Color.FromHex("#FF3B5C"), Color.FromHex("#FFB020"), Color.FromHex("#FFE14F"), Color.FromHex("#3DDC84"))), preserveAspect: false)
            .PassThrough();
        hud.fuelFillImage = fill.Get<Image>();
        hud.fuelFillImage.Fill = FillMethod.Horizontal;
        bar.Child("Frame").Stretch(58, 16, 18, 16).Outline(PanelLine, 10, 2).PassThrough();
        // Anchored to the bar's bottom edge but pushed 44 down, so the 36-high box hangs below the
        // bar with a gap of 8.
        hud.fuelText = Text(bar, "FuelText", RaceUIManager.RefuelingText, 26, S.Accent, TextAlign.Center, true, Anchor.Bottom, new Vector2(0, 44), new Vector2(420, 36));
        hud.fuelText.SceneObject.SetActive(false);
        return bar.Object;
    }

    static void FuelInfo(UiNode layer, RaceUIManager hud)
    {
        var box = Card(layer, "Fuel Info", Anchor.Top, new Vector2(0, 82), new Vector2(300, 44));
        box.Child("Icon").Place(Anchor.Left, new Vector2(14, 0), new Vector2(26, 26)).Picture(new Sprite(HudArt.FuelIcon()), S.Accent).PassThrough();
        Text(box, "Caption", "STACJA PALIW", S.SmallSize, S.TextMuted, TextAlign.Left, true, Anchor.Left, new Vector2(48, 0), new Vector2(160, 32));
        // The manager is given this label and not the box around it, so keep the label a direct
        // child when changing the layout.
        hud.fuelInfoMeters = Text(box, "FuelInfoMeters", "0 m", 26, Color.White, TextAlign.Right, true, Anchor.Right, new Vector2(-16, 0), new Vector2(110, 34));
        box.Active(false);
    }

    static void WrongWay(UiNode layer, RaceUIManager hud)
    {
        var plate = layer.Child("WrongWay").Place(Anchor.Center, new Vector2(0, -170), new Vector2(470, 96)).Fill(Color.FromHex("#B80F2E").WithAlpha(0.9f), 20, shadow: true).PassThrough();
        plate.Child("Line").Stretch(4, 4, 4, 4).Outline(Color.White.WithAlpha(0.5f), 16, 2).PassThrough();
        // 72 × 63 has the same proportions as the 96 × 84 picture, so the sign is not distorted.
        var sign = plate.Child("Sign").Place(Anchor.Left, new Vector2(24, 0), new Vector2(72, 63)).Picture(new Sprite(HudArt.WarningSign())).PassThrough();
        sign.Object.AddComponent<BlinkingImage>();
        var text = Text(plate, "Text", "ZŁY KIERUNEK!", 44, Color.White, TextAlign.Left, true, Anchor.Left, new Vector2(112, 0), new Vector2(340, 60));
        // The text flashes towards red and back, never so red that it sinks into the plate.
        var flash = text.SceneObject.AddComponent<ColorAnimate>();
        // The curve begins and ends at 1, so the loop restarts without a jump; its lowest value is
        // 0.2.
        text.SceneObject.AddComponent<Animator>().Loop(new FloatCurve((0f, 1f), (0.5f, 0.2f), (1f, 1f)), 0.8f, v => flash.value = v);
        hud.wrongwayImage = plate.Object;
        plate.Active(false);
    }

    static void ResetButton(UiNode layer, RaceUIManager hud, MobileInput? mobile)
    {
        // The touch controls are checked at each click, not at build time, so the button still
        // works if they have been destroyed since: it then raises the reset flag itself.
        var button = layer.Button("POWRÓT NA TOR", () => { if (mobile.Alive()) mobile.ResetDown(); else CrossPlatformInput.resetKey = true; }, ButtonLook.Primary, "ResetButton")
            .Place(Anchor.Center, new Vector2(0, 120), new Vector2(330, 72));
        // A pulsing ring draws the eye to the button.
        button.Child("Glow").Stretch(-7, -7, -7, -7).Outline(Color.White, S.ButtonRadius + 7, 4).PassThrough().Object.AddComponent<BlinkingImage>();
        hud.ResetButton = button.Object;
        button.Active(false);
    }

    /// <summary>Pause and music buttons in the top right corner, beside the race time.</summary>
    static SceneObject Controls(UiNode layer, RaceUIManager hud, MobileInput? mobile)
    {
        // 168 is two buttons of 76 with a gap of 16, which is why the second one starts at 92.
        var controls = layer.Child("Controls").Place(Anchor.TopRight, new Vector2(-24, 24), new Vector2(76, 168));

        var pause = RoundButton(controls, "PauseButton", new Vector2(0, 0),
            () => { if (mobile.Alive()) mobile.PauseDown(); else CrossPlatformInput.pauseKey = true; });
        pause.Child("Bar L").Place(Anchor.Center, new Vector2(-8, 0), new Vector2(9, 28)).Fill(Color.White, 3).PassThrough();
        pause.Child("Bar R").Place(Anchor.Center, new Vector2(8, 0), new Vector2(9, 28)).Fill(Color.White, 3).PassThrough();

        // Both pictures are made now, so switching the music merely swaps sprites. The button
        // begins with the "on" picture.
        hud.soundON = new Sprite(HudArt.Speaker(true));
        hud.soundOFF = new Sprite(HudArt.Speaker(false));
        // Without touch controls this calls the manager directly, whereas pause and reset raise an
        // input flag.
        var music = RoundButton(controls, "MusicSwitch", new Vector2(0, 92),
            () => { if (mobile.Alive()) mobile.ToggleSound(); else hud.ToggleMusic(); });
        hud.soundButton = music.Child("SoundButton").Place(Anchor.Center, Vector2.Zero, new Vector2(40, 40)).Picture(hud.soundON).PassThrough().Get<Image>();
        return controls.Object;
    }

    static UiNode RoundButton(UiNode parent, string name, Vector2 at, Action click)
    {
        // The caption is empty because callers add their own symbol as children of the returned
        // node.
        var node = parent.Button("", click, ButtonLook.Secondary, name).Place(Anchor.TopRight, at, new Vector2(76, 76));
        var disc = node.Get<Image>();
        disc.Color = Panel;
        // Half of the 76 side, which turns the square button into a circle; a different size needs
        // a different radius.
        disc.CornerRadius = 38;
        node.Child("Line").Stretch().Outline(PanelLine, 38, 2).PassThrough();
        return node;
    }

    // Overlays.

    static UiNode OverlayCard(UiNode overlay, Vector2 size, Color accent)
    {
        overlay.Child("Scrim").Stretch().Fill(S.Scrim);
        var card = overlay.Child("Card").Place(Anchor.Center, Vector2.Zero, size).Fill(S.Surface, S.CardRadius, shadow: true);
        // Shortened by the corner radius at both ends, so the straight strip does not stick out
        // past the card's rounded corners.
        card.Child("Accent").Place(Anchor.Top, Vector2.Zero, new Vector2(size.X - 2 * S.CardRadius, 6)).Fill(accent, 3).PassThrough();
        return card;
    }

    static void PauseOverlay(UiNode top, RaceUIManager hud)
    {
        var overlay = Ui.Panel(top, "Pause Overlay");
        overlay.Child("Scrim").Stretch().Fill(S.Scrim);
        var panel = overlay.Child("PausePanel").Place(Anchor.Center, Vector2.Zero, new Vector2(560, 400)).Fill(S.Surface, S.CardRadius, shadow: true);
        panel.Child("Accent").Place(Anchor.Top, Vector2.Zero, new Vector2(560 - 2 * S.CardRadius, 6)).Fill(S.Primary, 3).PassThrough();
        Text(panel, "Title", "PAUZA", S.TitleSize, S.Text, TextAlign.Center, true, Anchor.Top, new Vector2(0, 40), new Vector2(480, 64));
        Text(panel, "Subtitle", "Wyścig jest zatrzymany", S.BodySize, S.TextMuted, TextAlign.Center, false, Anchor.Top, new Vector2(0, 108), new Vector2(480, 36));
        // No click action is given here: the manager receives the button itself and has to attach
        // one, as with the other buttons stored in its fields.
        hud.continueGame = panel.MenuButton("KONTYNUUJ", null, ButtonLook.Primary, "ContinueButton")
            .Place(Anchor.Top, new Vector2(0, 176), new Vector2(400, 76)).Get<Button>();
        hud.backToMenu = panel.MenuButton("WRÓĆ DO MENU", null, ButtonLook.Secondary, "BackToMenuButton")
            .Place(Anchor.Top, new Vector2(0, 272), new Vector2(400, 76)).Get<Button>();
        // The manager gets the inner panel, while the overlay with the scrim is its parent. Both
        // are switched off below, and a child of an inactive object does not show, so opening the
        // pause menu takes switching on both.
        hud.pausePanel = panel.Object;
        panel.Active(false);
        overlay.Active(false);
    }

    static void CountDown(UiNode top, RaceUIManager hud)
    {
        var holder = Ui.Panel(top, "CountDown").PassThrough();
        // The index is the number shown, with 0 as the start signal, and the images are added in
        // that order. CountDownImages[3] is therefore the "3", and counting backwards through the
        // list plays the countdown.
        for (int i = 0; i <= 3; i++)
        {
            string text = i == 0 ? "START!" : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            float size = i == 0 ? 112 : 170;
            var image = holder.Child("Count " + i).Place(Anchor.Center, new Vector2(0, -40), new Vector2(i == 0 ? 640 : 260, 220));
            // Created before the digit so it lies underneath, offset 7 right and 9 down.
            Text(image, "Shadow", text, size, Color.Black.WithAlpha(0.55f), TextAlign.Center, true, Anchor.Center, new Vector2(7, 9), image.Rect.SizeDelta);
            Text(image, "Digit", text, size, i == 0 ? Go : Color.White, TextAlign.Center, true, Anchor.Center, Vector2.Zero, image.Rect.SizeDelta);
            image.Active(false);
            hud.CountDownImages.Add(image.Object);
        }
    }

    static void NoFuelPanel(UiNode top, RaceUIManager hud)
    {
        var panel = Ui.Panel(top, "NoFuelPanel");
        var card = OverlayCard(panel, new Vector2(680, 360), S.Danger);
        card.Child("Icon").Place(Anchor.TopLeft, new Vector2(36, 34), new Vector2(48, 48)).Picture(new Sprite(HudArt.FuelIcon()), S.Danger).PassThrough();
        Text(card, "Heading", "BRAK PALIWA", S.HeadingSize, S.Danger, TextAlign.Left, true, Anchor.TopLeft, new Vector2(100, 36), new Vector2(540, 46));
        var text = card.Label("Zbiornik jest pusty i auto nie pojedzie dalej. Następnym razem zjedź na tankowanie do alei serwisowej.",
            S.BodySize, S.Text, TextAlign.TopLeft, name: "Message").Place(Anchor.TopLeft, 36, 108, 608, 100).Get<Label>();
        // The message box is 608 × 100, the card's 680 less 36 on both sides; longer wording gets
        // smaller letters instead of running into the button.
        text.ShrinkToFit = true;
        hud.backToMenuWithNoFuel = card.MenuButton("WRÓĆ DO MENU", null, ButtonLook.Primary, "BackToMenuWithNoFuel")
            .Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(300, 72)).Get<Button>();
        panel.Active(false);
    }

    static void Loading(UiNode top, RaceUIManager hud)
    {
        // Kept in the manager as well as shown, so it remains at hand if the panel's image is
        // given another sprite.
        hud.androidLoadingSprite = new Sprite(HudArt.LoadingPicture());
        // Stretched without keeping its proportions: 480 × 270 matches 1280 × 720 exactly, and
        // other window shapes distort the picture rather than leave bare edges.
        var picture = top.Child("LoadingPanel").Stretch().Picture(hud.androidLoadingSprite, preserveAspect: false);
        hud.LoadingPanel = picture.Get<Image>();
        var strip = picture.Child("Strip").Place(Anchor.Bottom, new Vector2(0, -40), new Vector2(520, 64)).Fill(Panel, 32).PassThrough();
        strip.Child("Spinner").Place(Anchor.Left, new Vector2(18, 0), new Vector2(40, 40))
            .Picture(new Sprite(SpinnerArt.Ring(64, S.Accent))).PassThrough().With<Game.Core.LoadingImage>();
        Text(strip, "Caption", "WCZYTYWANIE WYŚCIGU...", S.BodySize, S.Text, TextAlign.Left, true, Anchor.Left, new Vector2(76, 0), new Vector2(420, 40));
        picture.Active(false);
    }

    /// <summary>The badge animation, made under the layer it is played on.</summary>
    static SceneObject BadgeAnimation(Transform layer)
    {
        var popup = Ui.Of(layer.SceneObject, S).Child("Badge Collected").Place(Anchor.Top, new Vector2(0, 244), new Vector2(410, 84))
            .Fill(S.Surface.WithAlpha(0.92f), 42, shadow: true).PassThrough();
        popup.Child("Line").Stretch().Outline(S.Accent, 42, 3).PassThrough();
        popup.Child("Medal").Place(Anchor.Left, new Vector2(12, 0), new Vector2(64, 64)).Picture(new Sprite(HudArt.Medal())).PassThrough();
        Text(popup, "Text", "ZDOBYTO ODZNAKĘ!", 30, S.Accent, TextAlign.Left, true, Anchor.Left, new Vector2(92, 0), new Vector2(300, 44));
        popup.Object.AddComponent<WidgetGroup>();
        // Has to be added last. In OnCreated it looks up the WidgetGroup it fades and records the
        // position it floats up from, so without the group there would be no fade, and a later
        // Place would be overridden.
        popup.Object.AddComponent<BadgePopup>();
        return popup.Object;
    }

    // The race-end screen.

    static RaceEndPanel RaceEndScreen(UiNode top)
    {
        var root = Ui.Panel(top, "RaceEndPanel");
        // Inactive before the component joins, so it sets itself up when it opens.
        root.Active(false);
        var panel = root.Object.AddComponent<RaceEndPanel>();
        var card = OverlayCard(root, new Vector2(1000, 620), S.Primary);

        panel.titleText = Text(card, "Title", "META", 46, S.Text, TextAlign.Left, true, Anchor.TopLeft, new Vector2(44, 30), new Vector2(560, 60));
        card.Child("Stripe").Place(Anchor.TopLeft, new Vector2(46, 92), new Vector2(110, 5)).Fill(S.Primary, 2.5f).PassThrough();
        panel.rankDropdown = card.Dropdown(["NAJLEPSZY CZAS", "LICZBA WYŚCIGÓW", "ZEBRANE ODZNAKI"], 0, null, "RankDropdown")
            .Place(Anchor.TopRight, new Vector2(-44, 34), new Vector2(340, 58)).Get<Dropdown>();

        // Beside the title's stripe, clear of the summary and the ranking below.
        panel.verificationText = Text(card, "Verification", RaceEndPanel.PendingText, 20, S.Accent, TextAlign.Left, true, Anchor.TopLeft, new Vector2(176, 80), new Vector2(420, 28));
        // Hidden through its scene object, so the label keeps its pending text for when it is
        // shown.
        panel.verificationText.SceneObject.SetActive(false);
        Summary(card, panel);
        Ranking(card, panel);

        panel.playerPlace = Row(card, "PlayerPlace", S.Secondary, Color.White, S.Accent)
            .Place(Anchor.BottomLeft, new Vector2(44, -32), new Vector2(440, 60)).Get<PlayerPlace>();
        // The row is shorter than the list's, beside the replay button: the nick shrinks before it reaches the time.
        panel.playerPlace.nickText!.GetComponent<UiRect>()!.SizeDelta = new Vector2(170, 34);
        panel.playerPlace.SceneObject.SetActive(false);
        panel.exitButton = card.MenuButton("WRÓĆ DO MENU", null, ButtonLook.Primary, "ExitButton")
            .Place(Anchor.BottomRight, new Vector2(-44, -32), new Vector2(240, 64)).Get<Button>();
        // The bottom line is packed tightly: the exit button's left edge is 284 from the right, so
        // this one ends at 300, 16 away. Its own left edge is at 500, 16 after the player's row,
        // which ends at 44 + 440 = 484. Widening one part means moving its neighbours.
        panel.replayButton = card.MenuButton(ReplayScreen.ButtonText, null, ButtonLook.Secondary, "ReplayButton")
            .Place(Anchor.BottomRight, new Vector2(-300, -32), new Vector2(200, 64)).Get<Button>();
        // Where the player's row goes once the ranking shows: the result's way there until then.
        panel.sendingText = Text(card, "SendingText", "", 20, S.Text, TextAlign.Left, true, Anchor.BottomLeft, new Vector2(44, -32), new Vector2(440, 64));
        // Text switches wrapping off; this message may need a second line, for which the box is 64
        // high.
        panel.sendingText.Wrap = true;
        panel.sendingText.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The summary box is a centred row of tiles: place, time and badges. Each label is its own
    /// tile, so the row stays centred when a training race hides the badge count.
    /// </summary>
    static void Summary(UiNode card, RaceEndPanel panel)
    {
        var box = card.Child("Summary").Place(Anchor.Top, new Vector2(0, 170), new Vector2(0, 220));
        var row = box.Object.AddComponent<StackLayout>();
        row.Vertical = false;
        // Three tiles of 280 and two gaps of 36 take 912, the card's 1000 less its margins of 44.
        // With the badge tile hidden, the remaining two take 596.
        row.Spacing = 36;
        panel.place = Tile(box, "Place", "MIEJSCE", "1", 104, Color.White);
        panel.time = Tile(box, "Time", "CZAS", RaceUIManager.FormatRaceTime(0), 50, Color.White);
        // Wraps the tile's existing object in a node again, because Tile returns the label and
        // children are added through nodes.
        var time = Ui.Of(panel.time.SceneObject, S);
        panel.badges = Tile(box, "Badges", "ODZNAKI", "0", 72, S.Accent);
        Ui.Of(panel.badges.SceneObject, S).Child("Medal").Place(Anchor.Left, new Vector2(22, 4), new Vector2(64, 64)).Picture(new Sprite(HudArt.Medal())).PassThrough();

        // Raised by half its height of 40, so the ribbon straddles the tile's top edge.
        var record = time.Child("Record").Place(Anchor.Top, new Vector2(0, -20), new Vector2(200, 40)).Fill(S.Accent, 20, shadow: true).PassThrough();
        Text(record, "Text", "NOWY REKORD!", 22, S.Background, TextAlign.Center, true, Anchor.Center, Vector2.Zero, new Vector2(190, 34));
        panel.record = record.Object;
        record.Active(false);
    }

    /// <summary>A summary tile whose label is the value, centred under a caption.</summary>
    static Label Tile(UiNode row, string name, string caption, string value, float size, Color ink)
    {
        var tile = row.Child(name).Size(280, 0).Fill(S.SurfaceRaised, 22).PassThrough();
        // Sits on the tile itself instead of a child, so switching off the label's object removes
        // the background, caption and medal with it, and the row closes up.
        var label = tile.Object.AddComponent<Label>();
        (label.text, label.FontSize, label.Color, label.Bold, label.Wrap) = (value, size, ink, true, false);
        Text(tile, "Caption", caption, S.SmallSize, S.TextMuted, TextAlign.Center, true, Anchor.Top, new Vector2(0, 24), new Vector2(240, 28));
        return label;
    }

    static void Ranking(UiNode card, RaceEndPanel panel)
    {
        var list = card.Child("Ranking").Place(Anchor.TopLeft, new Vector2(44, 116), new Vector2(912, 390)).Column(4);
        // Keeps the list at the 912 × 390 it was placed with, instead of letting its rows decide
        // the size.
        list.Get<StackLayout>().FitContent = false;
        var header = list.Child("Header").Size(0, 26);
        // The header's offsets of 18, 120 and -24 repeat those in Row, which keeps captions above
        // their columns; change them in both places.
        Text(header, "Place", "MIEJSCE", 17, S.TextMuted, TextAlign.Left, true, Anchor.Left, new Vector2(18, 0), new Vector2(120, 24));
        Text(header, "Nick", "GRACZ", 17, S.TextMuted, TextAlign.Left, true, Anchor.Left, new Vector2(120, 0), new Vector2(300, 24));
        Text(header, "Time", "WYNIK", 17, S.TextMuted, TextAlign.Right, true, Anchor.Right, new Vector2(-24, 0), new Vector2(200, 24));
        for (int i = 0; i < 8; i++)
        {
            var back = i % 2 == 0 ? S.SurfaceRaised : S.SurfaceRaised.WithAlpha(0.5f);
            // Added from top to bottom, so places[0] is the first row on screen. Their number here
            // sets how many results fit on one page.
            panel.places.Add(Row(list, "Row " + i, back, S.Text, S.Accent).Size(0, 40).Get<PlayerPlace>());
        }
        var best = Row(list, "NewRecordPlace", S.Accent, S.Background, S.Background).Size(0, 40);
        // The time's box takes 24 + 200 = 224 from the right edge, so the tag ends at 230, just
        // clear of it.
        Text(best, "Tag", "NOWY REKORD", 16, S.Primary, TextAlign.Right, true, Anchor.Right, new Vector2(-230, 0), new Vector2(160, 26));
        panel.newRecordPlace = best.Get<PlayerPlace>();
        best.Active(false);
        // The list covers 116 to 506 of the card and the summary 170 to 390, so the two cannot be
        // shown together and the list starts hidden.
        list.Active(false);
    }

    /// <summary>One ranking row: place, nick and time on a rounded strip.</summary>
    static UiNode Row(UiNode parent, string name, Color back, Color ink, Color placeInk)
    {
        // The strip gets no size here: callers add a list height or a fixed place to the returned
        // node and then take its PlayerPlace.
        var row = parent.Child(name).Fill(back, 12).PassThrough();
        var place = row.Object.AddComponent<PlayerPlace>();
        place.placeText = Text(row, "PlaceText", "", 24, placeInk, TextAlign.Left, true, Anchor.Left, new Vector2(18, 0), new Vector2(90, 34));
        place.nickText = Text(row, "NickText", "", 24, ink, TextAlign.Left, true, Anchor.Left, new Vector2(120, 0), new Vector2(420, 34));
        // Long nicks shrink to their box, so they do not run into the result on the right.
        place.nickText.ShrinkToFit = true;
        place.timeText = Text(row, "TimeText", "", 24, ink, TextAlign.Right, true, Anchor.Right, new Vector2(-24, 0), new Vector2(200, 34));
        return row;
    }
}
