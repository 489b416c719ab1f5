/*
 * Builds the home screen's node tree and stores in the MainPanel the controls that other code has
 * to read or change. Build creates the panel first, because SeasonCard and PlayerCard write their
 * controls straight into it, while SponsorBanner returns its button for Build to assign. The
 * screen starts in its logged-out form: the login prompt and login button show, and the energy
 * display, places and profile button that take the same space are inactive. Code that switches
 * between the two forms must hide one set when it shows the other.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using static Game.Content.Menu.MenuViews;

namespace Game.Content.Menu;

/// <summary>
/// The home screen: title and sponsor banner on top; the season card, the race and training
/// buttons on the left; the player's card (login prompt, or energy and season places) with the
/// other entries on the right; the connection state at the bottom.
/// </summary>
public static class MainPanelView
{
    public static MainPanel Build(UiNode canvas)
    {
        var panel = Ui.Panel(canvas, "MainPanel").Object.AddComponent<MainPanel>();
        panel.anim = true;
        var node = Node(panel);

        node.Label("WYŚCIG SEZONU", 60, S.Text, TextAlign.Left, bold: true, name: "Title").Place(Anchor.TopLeft, 56, 36, 720, 76);
        node.Label("SEZONOWE RANKINGI ONLINE", S.SmallSize, S.Accent, TextAlign.Left, bold: true, name: "Subtitle").Place(Anchor.TopLeft, 58, 112, 720, 30);
        node.Child("Stripe").Place(Anchor.TopLeft, 58, 152, 132, 6).Fill(S.Primary, 3).PassThrough();

        // The left column is placed by absolute offsets with gaps of 18: season card 180 to 330,
        // race button 348 to 452, training button 470 to 546. Changing one height means moving
        // everything below it.
        SeasonCard(node, panel);
        var race = node.MenuButton("ŚCIGAJ SIĘ", null, name: "RaceButton").Place(Anchor.TopLeft, 56, 348, 440, 104);
        // The caption is looked up among the button's children, so this line fails with a null
        // reference if MenuButton ever stops creating a Label there.
        race.Get<Button>().GetComponentInChildren<Label>()!.FontSize = 42;
        panel.raceButton = race.Get<Button>();
        panel.trainingButton = node.MenuButton("TRENING", null, ButtonLook.Secondary, "TrainingButton").Place(Anchor.TopLeft, 56, 470, 440, 76).Get<Button>();

        PlayerCard(node, panel);
        // Built after the entries, so Tab reaches it last.
        panel.vortanBanner = SponsorBanner(node);

        var status = node.Child("ConnectionStatus").Place(Anchor.BottomLeft, new Vector2(56, -36), new Vector2(520, 36));
        var dot = status.Child("Dot").Place(Anchor.Left, Vector2.Zero, new Vector2(16, 16)).Fill(Color.Gray, 8).PassThrough();
        // The left inset of 30 keeps the text clear of the 16 wide dot.
        var caption = status.Label("", S.SmallSize, S.TextMuted, TextAlign.Left, bold: true, name: "Caption").Stretch(30, 0, 0, 0);
        // The indicator receives both parts it needs. Until something sets them, the dot is grey
        // and the caption empty, so the screen claims neither state of the connection.
        status.With<ConnectionIndicator>(c => { c.dot = dot.Get<Image>(); c.caption = caption.Get<Label>(); });
        node.Label("TAB  WYBÓR   ENTER  OK   ESC  WYJŚCIE", S.SmallSize, S.TextMuted, TextAlign.Right, name: "KeysHint")
            .Place(Anchor.BottomRight, new Vector2(-56, -36), new Vector2(560, 36));
        return panel;
    }

    /// <summary>The brand's banner: a button that opens the brand's site and says so for a moment.</summary>
    static Button SponsorBanner(UiNode node)
    {
        // The button's own text stays empty because two labels are laid over it: the small caption
        // from 14 to 42 and the call from 44 to 82, inside a height of 96.
        var banner = node.MenuButton("", null, ButtonLook.Secondary, "VortanBanner").Place(Anchor.TopRight, new Vector2(-56, 40), new Vector2(300, 96));
        banner.Get<Image>().Color = S.SurfaceRaised;
        banner.Label("NASZ SPONSOR", S.SmallSize, S.TextMuted, name: "Caption").Place(Anchor.Top, 0, 14, 260, 28);
        var call = banner.Label("ODWIEDŹ STRONĘ", 28, S.Accent, bold: true, name: "Call").Place(Anchor.Top, 0, 44, 260, 38).Get<Label>();
        // LinkFeedback gets this label together with a longer text, which has to fit the same 260
        // wide box.
        call.ShrinkToFit = true;
        banner.With<LinkFeedback>(f => { f.label = call; f.opening = "OTWIERAM STRONĘ…"; });
        return banner.Get<Button>();
    }

    /// <summary>The season button: its caption (the season's name), the countdown display and the last season's name.</summary>
    static void SeasonCard(UiNode node, MainPanel panel)
    {
        // The button's own text is empty and the labels below form its content, so a click
        // anywhere on the card counts as one button.
        var season = node.MenuButton("", null, ButtonLook.Secondary, "SeasonButton").Place(Anchor.TopLeft, 56, 180, 440, 150);
        // The panel gets no field for this caption, so code that changes it has to find it below
        // the season button. "SEZON" stands until then.
        var caption = season.Label("SEZON", 30, S.Text, TextAlign.Left, bold: true, name: "Caption").Place(Anchor.TopLeft, 24, 40, 392, 40).Get<Label>();
        caption.ShrinkToFit = true;
        caption.Wrap = false;
        season.Label("BIEŻĄCY SEZON", S.SmallSize - 2, S.TextMuted, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 24, 14, 300, 26);
        season.Label("RANKINGI →", S.SmallSize - 2, S.Accent, TextAlign.Right, bold: true, name: "More").Place(Anchor.TopRight, -24, 14, 140, 26);
        var countdown = season.Child("Countdown").Place(Anchor.TopLeft, 24, 84, 392, 36);
        var hours = countdown.Label("", 28, S.Accent, TextAlign.Left, bold: true, name: "Hours").Stretch().Get<Label>();
        hours.ShrinkToFit = true;
        hours.Wrap = false;
        // The box ends at 200 + 216 = 416, which keeps the card's right margin of 24.
        var last = season.Label("", S.SmallSize - 2, S.TextMuted, TextAlign.Left, name: "LastSeasonText").Place(Anchor.TopLeft, 200, 120, 216, 24).Get<Label>();
        last.ShrinkToFit = true;
        last.Wrap = false;
        // The heading is a child of the season name, so both are shown and hidden by one switch.
        // Its offset of -176 from the name's left edge puts it at 200 - 176 = 24, the card's left
        // margin, and its width of 172 leaves a gap of 4 before the name.
        var lastHeading = Ui.Of(last.SceneObject, S).Label("POPRZEDNI SEZON:", S.SmallSize - 2, S.TextMuted, TextAlign.Left, bold: true, name: "LastSeasonHeading")
            .Place(Anchor.Left, new Vector2(-176, 0), new Vector2(172, 24), Anchor.Left).Get<Label>();
        lastHeading.ShrinkToFit = true;
        lastHeading.Wrap = false;
        // Hidden until there is a name to show; activating the object stored in lastSeasonText
        // brings the heading back too.
        last.SceneObject.SetActive(false);
        panel.seasonButton = season.Get<Button>();
        panel.hours = hours;
        panel.lastSeasonText = last;
    }

    /// <summary>The player's card: the login prompt or the energy and the three places, then the other entries.</summary>
    static void PlayerCard(UiNode node, MainPanel panel)
    {
        var card = node.Child("PlayerCard").Place(Anchor.TopRight, new Vector2(-56, 180), new Vector2(672, 382)).Fill(S.Surface, S.CardRadius, shadow: true);
        card.Label("MENU GRACZA", S.SmallSize, S.TextMuted, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 32, 20, 400, 30);

        // The wording comes from MainPanel, so the panel and this layout share one text. Prompt
        // and hint fill 66 to 182, the area the energy display and places also use.
        var login = card.Label(MainPanel.LoginPrompt, 34, S.Accent, TextAlign.Left, bold: true, name: "LoginText").Place(Anchor.TopLeft, 32, 66, 608, 50).Get<Label>();
        login.ShrinkToFit = true;
        panel.loginText = login;
        var hint = card.Label("Z kontem ścigasz się w rankingach sezonu, zbierasz energię i walczysz o nagrody.", S.BodySize - 2, S.TextMuted,
            TextAlign.TopLeft, name: "LoginHint").Place(Anchor.TopLeft, 32, 118, 608, 64).Get<Label>();
        hint.ShrinkToFit = true;
        panel.loginHint = hint;

        // Energy spans 32 to 228 and the places 244 to 640, so the pair fills the card's 672 width
        // between margins of 32.
        var energy = card.Child("EnergyDisplay").Place(Anchor.TopLeft, 32, 58, 196, 128).Fill(S.SurfaceRaised, S.ButtonRadius);
        energy.Label("ENERGIA", S.SmallSize - 2, S.TextMuted, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 18, 12, 160, 26);
        energy.Child("Bolt").Place(Anchor.BottomLeft, new Vector2(16, -24), new Vector2(34, 50)).Picture(new Sprite(MenuIcons.Bolt(S.Accent))).PassThrough();
        var energyValue = energy.Label("0", 48, S.Text, TextAlign.Left, bold: true, name: "EnergyText").Place(Anchor.BottomLeft, new Vector2(58, -14), new Vector2(124, 70)).Get<Label>();
        energyValue.ShrinkToFit = true;
        energyValue.Wrap = false;
        panel.energyTextField = energyValue;

        var places = card.Child("PlacesDisplay").Place(Anchor.TopLeft, 244, 58, 396, 128);
        (string heading, string name)[] boards = [("CZAS", "BestTimeSeason"), ("WYŚCIGI", "BestCountSeason"), ("ODZNAKI", "BestBadgesSeason")];
        // Both arrays follow the order of boards: time, race count, badges. The assignments after
        // the loop pick by index, so reordering boards alone would connect the panel's fields to
        // the wrong tiles.
        var placeLabels = new Label[3];
        var placeButtons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            // Tiles are 126 wide at a pitch of 135. The last one starts at 270 and ends at 396,
            // exactly the width of the container.
            var b = places.MenuButton("", null, ButtonLook.Secondary, boards[i].name).Place(Anchor.TopLeft, i * 135, 0, 126, 128);
            placeLabels[i] = b.Label("-", 40, S.Text, bold: true, name: "Place").Place(Anchor.Top, 0, 34, 110, 56).Get<Label>();
            placeLabels[i].ShrinkToFit = true;
            placeLabels[i].Wrap = false;
            b.Label(boards[i].heading, S.SmallSize - 2, S.Accent, bold: true, name: "Heading").Place(Anchor.Top, 0, 10, 116, 26);
            b.Label("MIEJSCE", S.SmallSize - 4, S.TextMuted, name: "Caption").Place(Anchor.Bottom, 0, -10, 116, 24);
            placeButtons[i] = b.Get<Button>();
        }
        (panel.leaderboard1TextField, panel.leaderboard2TextField, panel.leaderboard3TextField) = (placeLabels[0], placeLabels[1], placeLabels[2]);
        (panel.bestTimeSeason, panel.bestCountSeason, panel.bestBadgesSeason) = (placeButtons[0], placeButtons[1], placeButtons[2]);
        // Both displays overlap the login prompt, so they start inactive. The panel is given only
        // controls inside them, not the containers themselves, so code that shows them has to
        // reach the containers from those controls or by name.
        energy.Active(false);
        places.Active(false);

        // Places an entry in a grid of three columns, filled row by row. Slot 5 is column 2, row
        // 1: x = 32 + 2 * 209 = 450 and y = 206 + 86 = 292, ending at 640 by 362 inside the 672 by
        // 382 card. A slot 6 would start a third row at 378 and run out of the card.
        UiNode Slot(int i, string text, ButtonLook look, string name) =>
            card.MenuButton(text, null, look, name).Place(Anchor.TopLeft, 32 + (i % 3) * 209, 206 + (i / 3) * 86, 190, 70);
        panel.loginButton = Slot(0, "ZALOGUJ SIĘ", ButtonLook.Primary, "LoginButton").Get<Button>();
        // Shares slot 0 with the login button and starts inactive, so just one of the two may be
        // active at a time.
        panel.profileButton = Slot(0, "PROFIL", ButtonLook.Secondary, "ProfileButton").Active(false).Get<Button>();
        panel.optionsButton = Slot(1, "OPCJE", ButtonLook.Secondary, "OptionsButton").Get<Button>();
        panel.sponsorsButton = Slot(2, "PARTNERZY", ButtonLook.Secondary, "SponsorsButton").Get<Button>();
        panel.energyButton = Slot(3, "ENERGIA", ButtonLook.Secondary, "EnergyButton").Get<Button>();
        // The slot's text is empty because SoundButton adds a label for each of its two looks.
        panel.soundButton = SoundButton(Slot(4, "", ButtonLook.Secondary, "SoundButton"));
        // The exit panel is read at the moment of the click, so it may be assigned after Build has
        // returned. While it is null, the click does nothing.
        Slot(5, "WYJDŹ", ButtonLook.Ghost, "ExitButton").Get<Button>().onClick.Subscribe(panel, () => panel.exitGamePanel?.Open(null));
    }

    /// <summary>The sound button's two looks: its first child shows "off", its second "on".</summary>
    static Button SoundButton(UiNode button)
    {
        // The order of this array decides the order of the children, so swapping the entries would
        // reverse the looks for code that picks them by position. Both are created active and
        // cover the same area.
        foreach (var (name, text, on) in new[] { ("SoundOff", "DŹWIĘK: WYŁ.", false), ("SoundOn", "DŹWIĘK: WŁ.", true) })
        {
            var state = button.Child(name).Stretch().PassThrough();
            state.Child("Icon").Place(Anchor.Left, new Vector2(14, 0), new Vector2(30, 30)).Picture(new Sprite(MenuIcons.Speaker(on, on ? S.Accent : S.TextMuted))).PassThrough();
            // The icon ends at 14 + 30 = 44, so the left inset of 48 leaves a gap of 4.
            var label = state.Label(text, S.ButtonTextSize - 6, on ? S.OnSecondary : S.TextMuted, TextAlign.Center, bold: true).Stretch(48, 4, 8, 4).Get<Label>();
            label.Wrap = false;
            label.ShrinkToFit = true;
        }
        return button.Get<Button>();
    }
}
