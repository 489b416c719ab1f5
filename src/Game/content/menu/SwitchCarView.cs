/*
 * Creates the car selection screen in one pass. Build makes the showroom, then the SwitchCarPanel
 * component, and passes that panel through one helper per screen region; each helper adds its
 * nodes and stores the controls the panel works with. Texts that depend on the car are created
 * empty, and the start buttons, the unknown-car sign and the loading picture are created switched
 * off. At the end a ShowroomBackdrop ties the showroom's camera and the menu's flat picture to the
 * panel's visibility.
 */
using System.Numerics;
using Engine;
using Game.Menu;

namespace Game.Content.Menu;

/// <summary>
/// Builds car selection: the showroom behind the menu and the panel over it, laid out for the
/// 1280 × 720 canvas: the car's data card on the left, the car right of it between two arrows,
/// the colour swatches under it, the car's page at the top right and the start button at the
/// bottom right.
/// </summary>
public static class SwitchCarView
{
    static UiStyle S => MenuStyle.Racing;

    /// <summary>Builds the showroom and the panel (hidden, as every panel starts) on <paramref name="canvas"/>.</summary>
    public static SwitchCarPanel Build(UiNode canvas)
    {
        // Made first because the panel takes its controller, and the backdrop switch below needs
        // its root and camera.
        var stage = Showroom.Build();
        var node = Ui.Panel(canvas, "SwitchCarPanel");
        var panel = node.Object.AddComponent<SwitchCarPanel>();
        panel.anim = true;
        panel.carSwitchController = stage.Controller;

        Header(node, panel);
        DataCard(node, panel);
        Arrows(node, panel);
        Swatches(node, panel);
        Banner(node, panel);
        StartButtons(node, panel);
        UnknownSign(node, panel);
        node.Label("←  →  ZMIANA AUTA   ·   ESC  WSTECZ", S.SmallSize, S.TextMuted, TextAlign.Left, name: "KeysHint")
            .Place(Anchor.BottomLeft, new Vector2(58, -52), new Vector2(420, 30));
        // Added after the other regions so that it covers them: later children draw over earlier
        // ones, the same order that keeps TopShade behind the titles.
        LoadingImage(node, panel);

        // The lookup goes by name, so renaming the canvas's "Background" child leaves this null.
        // ShowroomBackdrop then skips the flat picture and still switches the camera.
        var backdrop = canvas.Object.Transform.Find("Background")?.SceneObject;
        // Sits on the showroom's root, not on the panel's own object, which is switched off on the
        // next line and whose active state this component watches.
        stage.Root.AddComponent(new ShowroomBackdrop { panel = panel, showroomCamera = stage.Camera, backdrop = backdrop });
        // Hidden only once every control is in place; from here on, activating this object is what
        // brings the showroom into view.
        node.Object.SetActive(false);
        return panel;
    }

    static void Header(UiNode node, SwitchCarPanel panel)
    {
        // A soft shade behind the top row keeps the titles readable over the bright stage.
        node.Child("TopShade").Band(0, 190).Picture(new Sprite(ShowroomArt.Shade), new Color(0.02f, 0.01f, 0.05f, 0.6f), preserveAspect: false).PassThrough();
        panel.backButton = node.MenuButton("WSTECZ", null, ButtonLook.Secondary, "BackButton").Place(Anchor.TopLeft, 56, 40, 190, 64).Get<Button>();
        node.Label("WYBÓR AUTA", 46, S.Text, TextAlign.Left, bold: true, name: "Title").Place(Anchor.TopLeft, 276, 36, 560, 72);
        node.Child("Stripe").Place(Anchor.TopLeft, 278, 112, 132, 6).Fill(S.Primary, 3).PassThrough();
    }

    /// <summary>
    /// The order is a contract with the end of DataCard, which hands out the value labels by index.
    /// Mind the field names there: index 0, acceleration, goes to velocityTextField, and index 1,
    /// top speed, goes to speedTextField.
    /// </summary>
    static readonly string[] Captions =
        ["PRZYSPIESZENIE", "PRĘDKOŚĆ MAKSYMALNA", "MOC", "MASA", "NAPĘD", "POJEMNOŚĆ SILNIKA", "SKRZYNIA BIEGÓW"];

    static void DataCard(UiNode node, SwitchCarPanel panel)
    {
        var card = node.Child("DataCard").Place(Anchor.TopLeft, 56, 168, 372, 440).Fill(S.Surface.WithAlpha(0.9f), S.CardRadius, shadow: true);
        var name = card.Label("", 34, S.Accent, TextAlign.Left, bold: true, name: "NameText").Place(Anchor.TopLeft, 28, 20, 316, 46).Get<Label>();
        // One line only: a long name shrinks to the 316 units between the card's side margins (372
        // - 2 × 28) instead of wrapping onto the stripe below.
        name.Wrap = false;
        name.ShrinkToFit = true;
        panel.nameTextField = name;
        card.Child("Stripe").Place(Anchor.TopLeft, 28, 70, 72, 5).Fill(S.Primary, 2.5f).PassThrough();

        var values = new Label[Captions.Length];
        for (int i = 0; i < Captions.Length; i++)
        {
            // Rows are 48 apart: row 0 has its caption at 92 and its value at 110, and row 6 has
            // them at 380 and 398. That last value ends at 426, inside the card's 440, so an
            // eighth row would need a taller card.
            float y = 92 + i * 48;
            card.Label(Captions[i], 16, S.TextMuted, TextAlign.Left, bold: true, name: "Caption " + i).Place(Anchor.TopLeft, 28, y, 316, 20);
            values[i] = card.Label("", 24, S.Text, TextAlign.Left, bold: true, name: "Value " + i).Place(Anchor.TopLeft, 28, y + 18, 316, 28).Get<Label>();
            values[i].Wrap = false;
            values[i].ShrinkToFit = true;
        }
        (panel.velocityTextField, panel.speedTextField, panel.powerTextField, panel.weightTextField) = (values[0], values[1], values[2], values[3]);
        (panel.driveTextField, panel.engineTextField, panel.gearboxTextField) = (values[4], values[5], values[6]);
    }

    static void Arrows(UiNode node, SwitchCarPanel panel)
    {
        // The data card ends at 56 + 372 = 428, so 468 leaves 40 units between it and the arrow.
        // Moving or widening the card means moving this too.
        panel.leftButton = Arrow(node, "LeftButton", Anchor.Left, new Vector2(468, 10), pointsLeft: true);
        panel.rightButton = Arrow(node, "RightButton", Anchor.Right, new Vector2(-56, 10), pointsLeft: false);
    }

    static Button Arrow(UiNode node, string name, Vector2 anchor, Vector2 position, bool pointsLeft)
    {
        const float size = 84;
        var button = node.MenuButton("", null, ButtonLook.Secondary, name).Place(anchor, position, new Vector2(size, size));
        var image = button.Get<Image>();
        // A radius of half the side, 42, turns the square button into a circle.
        image.CornerRadius = size / 2;
        image.Color = S.Secondary.WithAlpha(0.88f);
        var chevron = button.Child("Chevron").Place(Anchor.Center, Vector2.Zero, new Vector2(44, 44), Anchor.Center)
            .Picture(new Sprite(ShowroomArt.Chevron), S.Text).PassThrough();
        // The chevron picture points right as drawn, so one picture serves both arrows and only
        // the left one is turned.
        if (pointsLeft) chevron.Get<Image>().Rotation = 180;
        return button.Get<Button>();
    }

    static void Swatches(UiNode node, SwitchCarPanel panel)
    {
        var card = node.Child("ColourCard").Place(Anchor.Bottom, new Vector2(24, -36), new Vector2(380, 116))
            .Fill(S.Surface.WithAlpha(0.9f), S.CardRadius, shadow: true);
        card.Label("KOLOR LAKIERU", 16, S.TextMuted, bold: true, name: "Caption").Place(Anchor.Top, 0, 12, 360, 20);
        // One group shared by the four toggles, which makes the colours exclusive.
        var group = card.Object.AddComponent<ToggleGroup>();
        var toggles = new Toggle[4];
        // The centres fall at x = -117, -39, 39 and 117, symmetric about the card's middle, with
        // 78 - 64 = 14 units between neighbours. Only the first starts chosen. The count is fixed
        // at four because the panel has one field per toggle.
        for (int i = 0; i < 4; i++)
            toggles[i] = Swatch(card, "ColorButton" + (i + 1), new Vector2(-117 + i * 78, 14), group, on: i == 0);
        (panel.colorButton1, panel.colorButton2, panel.colorButton3, panel.colorButton4) = (toggles[0], toggles[1], toggles[2], toggles[3]);
    }

    /// <summary>A round colour toggle: its first child is the swatch, a ring marks the chosen one.</summary>
    static Toggle Swatch(UiNode card, string name, Vector2 position, ToggleGroup group, bool on)
    {
        const float size = 64;
        var node = card.Child(name).Place(Anchor.Center, position, new Vector2(size, size), Anchor.Center).Fill(Color.Clear);
        // Has to be created before the ring to remain the toggle's first child. The white fill
        // lets a colour set on it show unaltered.
        var swatch = node.Child("Swatch").Place(Anchor.Center, Vector2.Zero, new Vector2(46, 46), Anchor.Center).Fill(Color.White, 23);
        swatch.Child("Rim").Stretch().Outline(new Color(1, 1, 1, 0.35f), 23, 2).PassThrough();
        var ring = node.Child("Ring").Stretch().Outline(S.Accent, size / 2, 4).PassThrough();
        var toggle = node.Object.AddComponent<Toggle>();
        toggle.NormalColor = Color.White;
        toggle.HoverColor = S.HoverTint;
        toggle.PressedColor = S.PressedTint;
        // Hover and press tints go to the swatch, while the ring only shows whether the toggle is
        // on.
        toggle.TargetImage = swatch.Get<Image>();
        toggle.Checkmark = ring.Get<Image>();
        // Sets the starting state without raising the change event, so building the screen doesn't
        // count as choosing a colour. The ring is then matched to that state by hand.
        toggle.SetIsOnWithoutNotify(on);
        toggle.Checkmark.Enabled = on;
        toggle.group = group;
        node.Object.AddComponent<ButtonSound>();
        return toggle;
    }

    static void Banner(UiNode node, SwitchCarPanel panel)
    {
        var banner = node.MenuButton("", null, ButtonLook.Secondary, "BannerButton")
            .Place(Anchor.TopRight, new Vector2(-56, 40), new Vector2(340, 96));
        banner.Get<Image>().Color = S.SurfaceRaised.WithAlpha(0.92f);
        banner.Label("STRONA AUTA", 16, S.TextMuted, TextAlign.Left, bold: true, name: "Caption").Place(Anchor.TopLeft, 24, 16, 260, 22);
        // Ends at 24 + 250 = 274, short of the chevron, whose left edge is at 340 - 20 - 30 = 290.
        var text = banner.Label("", 28, S.Accent, TextAlign.Left, bold: true, name: "BannerText").Place(Anchor.TopLeft, 24, 40, 250, 40).Get<Label>();
        text.Wrap = false;
        text.ShrinkToFit = true;
        banner.Child("Chevron").Place(Anchor.Right, new Vector2(-20, 0), new Vector2(30, 30), Anchor.Right)
            .Picture(new Sprite(ShowroomArt.Chevron), S.Accent).PassThrough();
        panel.bannerButton = banner.Get<Button>();
        panel.bannerText = text;
    }

    static void StartButtons(UiNode node, SwitchCarPanel panel)
    {
        panel.raceButton = StartButton(node, "START WYŚCIGU", "RaceButton");
        panel.trainButton = StartButton(node, "START TRENINGU", "TrainButton");
    }

    static Button StartButton(UiNode node, string text, string name)
    {
        // Race and training buttons take the very same spot, so no more than one of them should be
        // active at a time. Offsets grow downwards, hence the negative y from a bottom anchor.
        var button = node.MenuButton(text, null, ButtonLook.Primary, name).Place(Anchor.BottomRight, new Vector2(-56, -36), new Vector2(340, 96));
        // Relies on MenuButton having made a label even for this look; without one this line
        // throws while the menu is being built.
        button.Get<Button>().GetComponentInChildren<Label>()!.FontSize = 32;
        button.Active(false);
        return button.Get<Button>();
    }

    static void UnknownSign(UiNode node, SwitchCarPanel panel)
    {
        // The corner radius of 115 is half of 230, which makes the sign a disc; the ring below
        // repeats that radius and must change with it.
        var sign = node.Child("UnknowSign").Place(Anchor.Center, new Vector2(120, -20), new Vector2(230, 230), Anchor.Center)
            .Fill(new Color(0.03f, 0.02f, 0.07f, 0.72f), 115).PassThrough();
        sign.Child("Ring").Stretch().Outline(S.Accent, 115, 5).PassThrough();
        sign.Label("?", 140, S.Accent, bold: true, name: "Mark").Place(Anchor.Center, new Vector2(0, -16), new Vector2(200, 160), Anchor.Center);
        sign.Label("WKRÓTCE", 22, S.Text, bold: true, name: "Caption").Place(Anchor.Center, new Vector2(0, 64), new Vector2(200, 30), Anchor.Center);
        sign.Active(false);
        panel.unknowSign = sign.Object;
    }

    static void LoadingImage(UiNode node, SwitchCarPanel panel)
    {
        // Reads the panel's loadingBackground during the build, so the component must already hold
        // it when it is created.
        var image = node.Child("LoadingPanelImage").Stretch().Fill(panel.loadingBackground);
        // Lets the picture stretch to the whole canvas whatever its own proportions.
        image.Get<Image>().PreserveAspect = false;
        image.Label("WCZYTYWANIE...", S.BodySize, S.Text, bold: true, name: "Caption").Place(Anchor.Bottom, new Vector2(0, -48), new Vector2(500, 40));
        image.Active(false);
        panel.loadingPanelImage = image.Get<Image>();
        // Only handed to the panel here; the image itself keeps the background set above.
        panel.androidLoadingSprite = new Sprite(ShowroomArt.LoadingPicture);
    }
}
