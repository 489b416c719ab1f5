/*
 * Builds the four season panels, hidden and with empty or "-" texts, and hands their labels,
 * buttons and rows to the panel components to be filled. The static Rankings table gives the three
 * rankings one order, which tiles, dropdown entries and season-end elements follow, so an index
 * means the same ranking on each. Table rows and the player's own row both come from RankRow,
 * which also attaches a PodiumMark. That component watches the row's place text after each frame
 * and recolours it for the podium, so code that fills a row only has to set the text.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using Game.RaceUi;
using static Game.Content.Menu.MenuViews;

namespace Game.Content.Menu;

/// <summary>
/// The season screens: the player's three places, the ranking table with its two choices and
/// the player's row, the prizes, and the season-end overlay. Laid out for 1280 × 720.
/// </summary>
public static class SeasonViews
{
    /// <summary>The three rankings in rank-type order: heading, emblem and the caption of the value column.</summary>
    static readonly (string heading, Func<Color, Texture> emblem, string value)[] Rankings =
    [
        ("NAJLEPSZY CZAS", SeasonArt.Stopwatch, "CZAS"),
        ("LICZBA WYŚCIGÓW", SeasonArt.Flag, "WYŚCIGI"),
        ("ZEBRANE ODZNAKI", SeasonArt.Star, "ODZNAKI"),
    ];

    /// <summary>
    /// The table view is 330 high, while ten rows take 10 * 42 + 9 * 4 = 456, so about seven show
    /// at once and the rest are reached by scrolling.
    /// </summary>
    public const float RowHeight = 42, RowGap = 4;

    public static CurrentSeasonPanel CurrentSeason(UiNode canvas)
    {
        var panel = AddPanel<CurrentSeasonPanel>(canvas, "CurrentSeasonPanel", anim: true);
        var card = Screen(panel, "SEZON", new Vector2(1130, 500), cardDrop: 62);
        Heading(card, "BIEŻĄCY SEZON", 40, 26, 400);
        // Empty until the panel has a season to show; a long name shrinks on its one line.
        panel.seasonName = card.Label("", 34, S.Text, TextAlign.Left, bold: true, name: "SeasonName").Place(Anchor.TopLeft, 40, 54, 700, 46).Get<Label>();
        panel.seasonName.ShrinkToFit = true;
        panel.seasonName.Wrap = false;
        card.Label("Wybierz ranking, aby zobaczyć tabelę.", S.SmallSize, S.TextMuted, TextAlign.Right, name: "Hint").Place(Anchor.TopRight, -40, 62, 420, 30);
        // The trophy texture comes from the cache, so this sprite and those in the tiles draw the
        // same picture, painted once.
        panel.placement1Sprite = new Sprite(SeasonArt.Trophy());

        // The index in these arrays is the rank type, and the fields assigned after the loop carry
        // it in their names: index 0 goes to rank0Button, rank0place and rank0description.
        var buttons = new Button[3];
        var places = new Label[3];
        var captions = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            // Tiles are 338 wide and 356 apart; the last ends at 40 + 712 + 338 = 1090, which
            // leaves the same margin of 40 on the right of the 1130 card.
            var tile = card.MenuButton("", null, ButtonLook.Secondary, $"Rank{i}Button").Place(Anchor.TopLeft, 40 + i * 356, 120, 338, 344);
            // Replaces the colour that came with the button look, so the tile looks like a raised
            // surface but still works as a button.
            tile.Get<Image>().Color = S.SurfaceRaised;
            // The table stores the drawing method, not a texture, so the emblem is painted on
            // first use and in the accent colour asked for here.
            tile.Child("Emblem").Place(Anchor.TopLeft, 22, 22, 40, 40).Picture(new Sprite(Rankings[i].emblem(S.Accent))).PassThrough();
            tile.Label(Rankings[i].heading, S.SmallSize, S.Accent, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 72, 28, 250, 30);
            // A large number that must stay on one line; the dash stands until a place is known.
            var place = tile.Label("-", 96, S.Text, bold: true, name: "Place").Place(Anchor.Top, 0, 82, 300, 120).Get<Label>();
            place.ShrinkToFit = true;
            place.Wrap = false;
            // The first child of the place label holds the first-place picture.
            Ui.Of(place.SceneObject, S).Child("FirstPlace").Place(Anchor.Center, Vector2.Zero, new Vector2(118, 118))
                .Picture(new Sprite(SeasonArt.Trophy())).PassThrough().Active(false);
            // Has no text yet; two lines or so fit in the 56 units, and longer text shrinks.
            var caption = tile.Label("", S.SmallSize - 1, Color.White, TextAlign.Top, bold: true, name: "Description").Place(Anchor.Top, 0, 214, 290, 56).Get<Label>();
            caption.ShrinkToFit = true;
            tile.Label("TABELA →", S.SmallSize - 2, S.TextMuted, TextAlign.Right, bold: true, name: "More").Place(Anchor.BottomRight, -24, -20, 200, 28);
            (buttons[i], places[i], captions[i]) = (tile.Get<Button>(), place, caption);
        }
        (panel.rank0Button, panel.rank1Button, panel.rank2Button) = (buttons[0], buttons[1], buttons[2]);
        (panel.rank0place, panel.rank1place, panel.rank2place) = (places[0], places[1], places[2]);
        (panel.rank0description, panel.rank1description, panel.rank2description) = (captions[0], captions[1], captions[2]);
        return panel;
    }

    public static SeasonPanel Ranking(UiNode canvas)
    {
        var panel = AddPanel<SeasonPanel>(canvas, "SeasonPanel", anim: true);
        var card = Screen(panel, "RANKING SEZONU", new Vector2(1168, 566), cardDrop: 66);
        // The panel's own node, needed because the countdown belongs to the header and not to the
        // card.
        var node = Node(panel);

        // The countdown at the top right, beside the title.
        panel.seasonText = node.Label("", S.SmallSize, S.TextMuted, TextAlign.Right, bold: true, name: "SeasonText").Place(Anchor.TopRight, -56, 40, 560, 30).Get<Label>();
        panel.seasonText.ShrinkToFit = true;
        panel.seasonText.Wrap = false;
        panel.seasonTime = node.Label("", 34, S.Accent, TextAlign.Right, bold: true, name: "SeasonTime").Place(Anchor.TopRight, -56, 68, 560, 44).Get<Label>();
        panel.seasonTime.Wrap = false;

        // Starts with no entries; the seasons have to be put in before it offers a choice.
        panel.seasonDropdown = card.Dropdown([], 0, null, "SeasonDropdown").Place(Anchor.TopLeft, 28, 24, 380, 58).Get<Dropdown>();
        // Entries follow the order of Rankings, so the selected index is the rank type. Sorting
        // them by name would break that link.
        panel.rankDropdown = card.Dropdown(Rankings.Select(r => r.heading), 0, null, "RankDropdown").Place(Anchor.TopLeft, 424, 24, 360, 58).Get<Dropdown>();
        panel.rewards = card.MenuButton("NAGRODY", null, ButtonLook.Primary, "RewardsButton").Place(Anchor.TopRight, -28, 24, 220, 58).Get<Button>();

        var header = card.Child("Header").Place(Anchor.TopLeft, 28, 98, 1112, 26);
        // The header is as wide as the table, and the offsets 20, 150 and -28 repeat those of the
        // place, nick and value texts in RankRow. Change them together or the captions drift from
        // their columns.
        HeaderText(header, "MIEJSCE", TextAlign.Left, Anchor.Left, 20, 140);
        HeaderText(header, "GRACZ", TextAlign.Left, Anchor.Left, 150, 400);
        HeaderText(header, "WYNIK", TextAlign.Right, Anchor.Right, -28, 240);

        var view = card.ScrollView(out var content, RowGap, "Table").Place(Anchor.TopLeft, 28, 128, 1112, 330);
        // One scroll step moves by exactly one row and its gap, 46 units, so rows keep their
        // alignment with the top edge.
        view.Get<ScrollView>().scrollSensitivity = RowHeight + RowGap;
        // Ten rows are made once and kept in table order, to be filled and shown as needed instead
        // of being created for each ranking.
        for (int i = 0; i < 10; i++)
        {
            // Every second row is fainter, to help the eye follow a line across the wide table.
            var back = i % 2 == 0 ? S.SurfaceRaised : S.SurfaceRaised.WithAlpha(0.55f);
            var row = RankRow(content, "Row " + i, back, S.Text, S.Text).Size(0, RowHeight);
            panel.places.Add(row.Get<PlayerPlace>());
            // Hidden until it has data, so a ranking with fewer than ten players shows no blank
            // rows.
            row.Active(false);
        }

        // The player's own row, or in its place the way to log in.
        var you = RankRow(card, "PlayerPlace", S.Primary.WithAlpha(0.30f), Color.White, S.Accent).Place(Anchor.BottomLeft, new Vector2(28, -26), new Vector2(1112, 62));
        you.Child("Frame").Stretch().Outline(S.Primary, 12, 2).PassThrough();
        // Fits between the place, which ends at 58, and the nick, which starts at 150: the tag
        // spans 84 to 132.
        you.Child("YouTag").Place(Anchor.Left, new Vector2(84, 0), new Vector2(48, 28)).Fill(S.Primary, 8).PassThrough()
            .Label("TY", 16, Color.White, TextAlign.Center, bold: true, name: "Text");
        panel.playerPlace = you.Get<PlayerPlace>();

        // Covers the same rectangle as the player's row, so only one of the two may be visible. At
        // first the row is shown and this area hidden; a switch has to change both.
        var area = card.Child("LoginArea").Place(Anchor.BottomLeft, new Vector2(28, -26), new Vector2(1112, 62)).Fill(S.SurfaceRaised, 12);
        area.Label("Zaloguj się, aby zobaczyć swoje miejsce w rankingu.", S.BodySize - 2, S.TextMuted, TextAlign.Left, name: "Text").Place(Anchor.Left, new Vector2(24, 0), new Vector2(760, 40));
        // The panel gets a reference to the button alone, so the area is reached from it through
        // this holder; keep the nesting when changing the layout.
        var holder = area.Child("ButtonHolder").Place(Anchor.Right, new Vector2(-8, 0), new Vector2(240, 50));
        panel.playerNotloggedButton = holder.MenuButton("ZALOGUJ SIĘ", null, ButtonLook.Primary, "LoginButton").Stretch().Get<Button>();
        area.Active(false);
        return panel;
    }

    /// <summary>
    /// The caption also serves as the object's name.
    /// </summary>
    static void HeaderText(UiNode header, string text, TextAlign align, Vector2 anchor, float x, float width) =>
        header.Label(text, 17, S.TextMuted, align, bold: true, name: text).Place(anchor, new Vector2(x, 0), new Vector2(width, 24));

    /// <summary>One ranking row: place (a medal for the podium), nick and value.</summary>
    static UiNode RankRow(UiNode parent, string name, Color back, Color ink, Color placeInk)
    {
        // The parent may be the scrolling list or the card; the caller sets the size or position
        // on the returned node.
        var row = parent.Child(name).Fill(back, 12).PassThrough();
        var place = row.Object.AddComponent<PlayerPlace>();
        // A square of 34 with radius 17, which makes a circle. It is created before the texts so
        // that it is drawn behind them, and stays clear until PodiumMark colours it. Its centre,
        // 22 + 17 = 39, is also the centre of the place text, 20 + 19.
        var medal = row.Child("Medal").Place(Anchor.Left, new Vector2(22, 0), new Vector2(34, 34)).Fill(Color.Clear, 17).PassThrough();
        place.placeText = RowText(row, "PlaceText", 24, placeInk, TextAlign.Center, Anchor.Left, 20, 38);
        place.nickText = RowText(row, "NickText", 24, ink, TextAlign.Left, Anchor.Left, 150, 560);
        place.nickText.ShrinkToFit = true;
        place.timeText = RowText(row, "TimeText", 24, ink, TextAlign.Right, Anchor.Right, -28, 260);
        // Hands over the label to watch and the disc to colour; without both, PodiumMark does
        // nothing.
        row.With<PodiumMark>(m => (m.place, m.disc) = (place.placeText, medal.Get<Image>()));
        return row;
    }

    /// <summary>
    /// A one-line bold label, empty at first, centred vertically in the row; a positive x moves it
    /// in from a left anchor and a negative one from a right anchor.
    /// </summary>
    static Label RowText(UiNode row, string name, float size, Color ink, TextAlign align, Vector2 anchor, float x, float width)
    {
        var label = row.Label("", size, ink, align, bold: true, name: name).Place(anchor, new Vector2(x, 0), new Vector2(width, 34)).Get<Label>();
        label.Wrap = false;
        return label;
    }

    public static RewardPanel Rewards(UiNode canvas)
    {
        // The prizes are empty labels here; only the places, medals and the note are fixed text
        // and pictures.
        var panel = AddPanel<RewardPanel>(canvas, "RewardPanel", anim: true);
        var card = Screen(panel, "NAGRODY", new Vector2(1100, 480), cardDrop: 62);
        Heading(card, "NAGRODY SEZONU", 40, 26, 400);
        panel.seasonName = card.Label("", 34, S.Text, TextAlign.Left, bold: true, name: "SeasonName").Place(Anchor.TopLeft, 40, 54, 700, 46).Get<Label>();
        panel.seasonName.ShrinkToFit = true;
        panel.seasonName.Wrap = false;

        var texts = new Label[3];
        // Places and inks run parallel to the loop index, as do the three reward fields: index 0
        // is the first place.
        string[] places = ["1. MIEJSCE", "2. MIEJSCE", "3. MIEJSCE"];
        Color[] inks = [SeasonArt.Gold, SeasonArt.Silver, SeasonArt.Bronze];
        for (int i = 0; i < 3; i++)
        {
            // Tiles are 328 wide and 346 apart, so the third ends at 1060 and leaves a margin of
            // 40 on the 1100 card.
            var tile = card.Child("Prize" + (i + 1)).Place(Anchor.TopLeft, 40 + i * 346, 118, 328, 300).Fill(S.SurfaceRaised, S.ButtonRadius);
            // Medal takes the place counted from 1, hence i + 1. The picture of 112 by 136 is
            // shown at three quarters, 84 by 102, which keeps its proportions.
            tile.Child("Medal").Place(Anchor.Top, 0, 18, 84, 102).Picture(new Sprite(SeasonArt.Medal(i + 1))).PassThrough();
            // Drawn over the medal as a label, because the texture itself has no number; it must
            // come after the picture.
            tile.Label((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 34, S.Background, bold: true, name: "Number").Place(Anchor.Top, 0, 70, 60, 44);
            tile.Label(places[i], S.SmallSize, inks[i], bold: true, name: "Place").Place(Anchor.Top, 0, 132, 300, 30);
            // Prize descriptions may wrap within 110 units of height, and shrink if they still do
            // not fit.
            var text = tile.Label("", S.BodySize, S.Text, TextAlign.Top, bold: true, name: "Reward").Place(Anchor.Top, 0, 172, 292, 110).Get<Label>();
            text.ShrinkToFit = true;
            texts[i] = text;
        }
        (panel.reward1Text, panel.reward2Text, panel.reward3Text) = (texts[0], texts[1], texts[2]);
        card.Label("Nagrody przyznajemy według rankingu najlepszego czasu po zakończeniu sezonu.", S.SmallSize, S.TextMuted, TextAlign.Left, name: "Note")
            .Place(Anchor.BottomLeft, new Vector2(40, -24), new Vector2(1020, 30));
        return panel;
    }

    public static SeasonEndInfoPanel SeasonEnd(UiNode canvas)
    {
        var panel = AddPanel<SeasonEndInfoPanel>(canvas, "SeasonEndInfoPanel", anim: false);
        var size = new Vector2(1040, 580);
        // The overlay has no back button; the exit button at the end is the one control for
        // leaving it.
        var card = OverlayCard(Node(panel), size);
        card.Label("KONIEC SEZONU", S.HeadingSize, S.Accent, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 40, 30, 600, 50);
        panel.seasonNam = card.Label("", 30, S.Text, TextAlign.Left, bold: true, name: "SeasonName").Place(Anchor.TopLeft, 40, 82, 960, 42).Get<Label>();
        panel.seasonNam.ShrinkToFit = true;
        panel.seasonNam.Wrap = false;
        card.Label("Twoje miejsca na koniec sezonu:", S.SmallSize + 2, S.TextMuted, TextAlign.Left, name: "Lead").Place(Anchor.TopLeft, 40, 128, 700, 30);

        // Filled in the order of Rankings, so endSeasonRank1 gets the ranking with index 0: the
        // field names count from 1, the table from 0.
        var elements = new EndSeasonElement[3];
        for (int i = 0; i < 3; i++)
        {
            // Tiles are 308 wide and 326 apart; the third ends at 1000, again 40 short of the
            // card's edge.
            var tile = card.Child("Rank" + i).Place(Anchor.TopLeft, 40 + i * 326, 170, 308, 290).Fill(S.SurfaceRaised, S.ButtonRadius);
            tile.Child("Emblem").Place(Anchor.TopLeft, 18, 18, 34, 34).Picture(new Sprite(Rankings[i].emblem(S.Accent))).PassThrough();
            tile.Label(Rankings[i].heading, S.SmallSize - 2, S.Accent, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 60, 22, 236, 28);
            var element = tile.Object.AddComponent<EndSeasonElement>();
            // Lies on the same spot as the place number below and starts hidden. Showing it for a
            // first place means hiding or clearing the number, or the two overlap.
            element.image = tile.Child("Trophy").Place(Anchor.Top, 0, 62, 104, 104).Picture(new Sprite(SeasonArt.Trophy())).PassThrough().Active(false);
            element.text = tile.Label("-", 80, S.Text, bold: true, name: "Place").Place(Anchor.Top, 0, 64, 280, 100).Get<Label>();
            element.text.ShrinkToFit = true;
            element.text.Wrap = false;
            // Empty until the result is known; it sits between the place and the tip and shrinks
            // if the text is long.
            element.notification = tile.Label("", S.SmallSize - 1, S.Text, TextAlign.Top, bold: true, name: "Notification").Place(Anchor.Top, 0, 176, 284, 50).Get<Label>();
            element.notification.ShrinkToFit = true;
            // The message about a prize has its own plate at the bottom of the tile. It starts
            // hidden, since it holds only for a player who has won something.
            var tip = tile.Child("Tip").Place(Anchor.Bottom, 0, -14, 284, 50).Fill(S.Accent.WithAlpha(0.16f), 10);
            tip.Label("Napiszemy do Ciebie w sprawie nagrody.", S.SmallSize - 4, S.Accent, name: "Text").Stretch(8, 2, 8, 2).Get<Label>().ShrinkToFit = true;
            element.tip = tip.Active(false);
            elements[i] = element;
        }
        (panel.endSeasonRank1, panel.endSeasonRank2, panel.endSeasonRank3) = (elements[0], elements[1], elements[2]);
        panel.exit = card.MenuButton("DALEJ", null, ButtonLook.Primary, "ExitButton")
            .Place(Anchor.BottomRight, new Vector2(-40, -28), new Vector2(220, 64)).Get<Button>();
        return panel;
    }
}

/// <summary>Marks a ranking row's place: a gold, silver or bronze disc behind places 1 to 3, as the server gave them.</summary>
public sealed class PodiumMark : Component
{
    /// <summary>
    /// The watched label and the disc are set by RankRow right after the component is added; the
    /// row's text may be changed at any time afterwards.
    /// </summary>
    public Label? place;
    public Image? disc;
    /// <summary>
    /// The text last handled. It starts as null, which differs from the label's empty text, so the
    /// first frame sets the colours even for an unfilled row.
    /// </summary>
    string? shown;
    /// <summary>
    /// The label's colour from before the first change, which is not the same for the player's row
    /// and the table rows.
    /// </summary>
    Color? ink;

    protected override void OnAfterFrame()
    {
        // Compares text each frame and stops when nothing has changed, so whoever fills the row
        // need not call this component.
        if (place is null || disc is null || place.text == shown) return;
        // Must be read before the colours are set below and only once. Read again later, it could
        // pick up the dark podium colour, and a row going from place 1 to place 4 would keep dark
        // text.
        ink ??= place.Color;
        shown = place.text;
        // Dark text is used on the bright discs. The match is on the exact text, so "1" gets gold
        // while "10" or "-" gets a clear disc and the remembered colour.
        var dark = MenuStyle.Racing.Background;
        (disc.Color, place.Color) = shown switch
        {
            "1" => (SeasonArt.Gold, dark),
            "2" => (SeasonArt.Silver, dark),
            "3" => (SeasonArt.Bronze, dark),
            _ => (Color.Clear, ink.Value),
        };
    }
}
