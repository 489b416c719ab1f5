/*
 * Builds two panels of the menu: a sliding list of partners and an overlay that sells energy. Both
 * start hidden, and their buttons get no click handler here; the panels receive references to the
 * controls instead. Partner rows are not built with the screen: the panel is given PartnerRow as a
 * function, to be called with the list's transform. Each row carries a PartnerAddress component,
 * which watches the row's URL frame by frame and writes the text once the URL arrives.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Menu;
using static Game.Content.Menu.MenuViews;

namespace Game.Content.Menu;

/// <summary>The partners' screen (a scrolling list of logo rows) and the energy overlay with its three packages.</summary>
public static class PartnersAndEnergyViews
{
    public const float PartnerRowHeight = 150;

    public static PartnersPanel Partners(UiNode canvas)
    {
        var panel = AddPanel<PartnersPanel>(canvas, "PartnersPanel", anim: true);
        var card = Screen(panel, "PARTNERZY", new Vector2(1000, 520), cardDrop: 58);
        Lead(card, "Marki, które wspierają sezon. Dotknij logo, aby odwiedzić stronę partnera.", 36, 24, 760, 34);
        var note = card.Label("BEZ POŁĄCZENIA – ZAPISANE LOGOTYPY", S.SmallSize - 2, S.Accent, TextAlign.Right, bold: true, name: "OfflineNote")
            .Place(Anchor.TopRight, -36, 26, 400, 30);
        // The note shares the card's top strip with the lead text and starts hidden, so the panel
        // needs the reference to show it.
        panel.offlineNote = note.Active(false).Object;
        var view = card.ScrollView(out var content, 14, "List").Place(Anchor.TopLeft, 36, 74, 928, 420);
        // One scroll step moves half a row, 150 / 2 = 75 units, so no partner is skipped between
        // two steps.
        view.Get<ScrollView>().scrollSensitivity = PartnerRowHeight / 2;
        panel.content = content.Object.Transform;
        // The method itself is handed over, not a finished row, so the list starts empty and has
        // no template object to hide.
        panel.partnerTemplate = PartnerRow;
        return panel;
    }

    /// <summary>A partner's row: the logo on the left, the partner's address and a call to visit on the right.</summary>
    static PartnerTemplateButton PartnerRow(Transform list)
    {
        // The list arrives as a bare transform, so it is wrapped in a node again to build on it in
        // the menu's style.
        var row = Ui.Of(list.SceneObject, S).Child("Partner").Size(0, PartnerRowHeight).Fill(S.SurfaceRaised, S.ButtonRadius);
        row.Object.AddComponent<PointerTrigger>();
        var logo = row.Child("Logo").Place(Anchor.Left, new Vector2(16, 0), new Vector2(236, 118)).Fill(Color.White, 10).PassThrough();
        var address = row.Label("", S.BodySize, S.Text, TextAlign.Left, bold: true, name: "Address").Place(Anchor.Left, new Vector2(284, -16), new Vector2(420, 36)).Get<Label>();
        address.ShrinkToFit = true;
        // With wrapping off and shrinking on, a long host name gets smaller on its one line
        // instead of running into the call below it.
        address.Wrap = false;
        row.Label("ODWIEDŹ STRONĘ →", S.SmallSize, S.Accent, TextAlign.Left, bold: true, name: "Call").Place(Anchor.Left, new Vector2(284, 22), new Vector2(420, 30));
        var button = row.Object.AddComponent<PartnerTemplateButton>();
        // The image that draws the white plate is also the one the button knows as its logo.
        button.logo = logo.Get<Image>();
        // PartnerAddress does nothing until it has both references; it reads the URL from the
        // button and writes to the label.
        row.With<PartnerAddress>(a => (a.button, a.label) = (button, address));
        return button;
    }

    public static BuyEnergyPanel BuyEnergy(UiNode canvas)
    {
        var panel = AddPanel<BuyEnergyPanel>(canvas, "BuyEnergyPanel", anim: false);
        var size = new Vector2(980, 540);
        var card = OverlayCard(Node(panel), size);
        card.Label("ENERGIA", S.HeadingSize, S.Accent, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 40, 30, 400, 50);
        Lead(card, "Każdy wyścig rankingowy zużywa jedną energię. Darmowa energia odnawia się codziennie, a pakiet dodaje więcej.", 40, 86, 600, 60);
        var wallet = card.Child("Balance").Place(Anchor.TopRight, new Vector2(-40, 30), new Vector2(250, 110)).Fill(S.SurfaceRaised, S.ButtonRadius);
        wallet.Label("TWOJA ENERGIA", S.SmallSize - 2, S.TextMuted, TextAlign.Left, bold: true, name: "Caption").Place(Anchor.TopLeft, 20, 12, 210, 26);
        wallet.Child("Bolt").Place(Anchor.BottomLeft, new Vector2(20, -16), new Vector2(34, 50)).Picture(new Sprite(MenuIcons.Bolt(S.Accent))).PassThrough();
        panel.balance = wallet.Label("-", 48, S.Text, TextAlign.Left, bold: true, name: "Value").Place(Anchor.BottomLeft, new Vector2(66, -8), new Vector2(170, 66)).Get<Label>();

        // Filled in the order small, medium, large, and assigned by that order to the x10, x25 and
        // x60 fields after the loop.
        var buttons = new Button[3];
        var packages = new[] { BuyEnergyPanel.Small, BuyEnergyPanel.Medium, BuyEnergyPanel.Large };
        for (int i = 0; i < 3; i++)
        {
            var p = packages[i];
            // The middle tile is the highlighted one. The tag below the loop is placed by hand
            // over that tile, at 40 + 306 + 29 = 375, which centres its 230 units on the tile's
            // 288, so both must move together.
            bool featured = i == 1;
            // Tiles are 288 wide and 306 apart, which leaves gaps of 18; the third ends at 40 +
            // 612 + 288 = 940, matching the left margin of 40 on a 980 card.
            var tile = card.MenuButton("", null, ButtonLook.Secondary, $"BuyEnergyx{p.amount}").Place(Anchor.TopLeft, 40 + i * 306, 166, 288, 248);
            tile.Get<Image>().Color = featured ? S.Primary.WithAlpha(0.32f) : S.SurfaceRaised;
            if (featured) tile.Child("Frame").Stretch().Outline(S.Primary, S.ButtonRadius, 3).PassThrough();
            tile.Child("Bolt").Place(Anchor.Top, new Vector2(-62, 34), new Vector2(44, 64)).Picture(new Sprite(MenuIcons.Bolt(S.Accent))).PassThrough();
            tile.Label(p.amount.ToString(CultureInfo.InvariantCulture), 64, S.Text, TextAlign.Left, bold: true, name: "Amount").Place(Anchor.Top, new Vector2(34, 22), new Vector2(130, 88));
            tile.Label("ENERGII", S.SmallSize, S.TextMuted, bold: true, name: "Unit").Place(Anchor.Top, 0, 112, 240, 28);
            // The price is held in hundredths of a złoty. Dividing by a decimal keeps the fraction
            // exact, and the Polish culture writes a comma whatever the device's language: 1999
            // becomes "19,99 zł".
            var price = (p.price / 100m).ToString("0.00", CultureInfo.GetCultureInfo("pl-PL")) + " zł";
            tile.Label(price, 34, S.Accent, bold: true, name: "Price").Place(Anchor.Bottom, 0, -64, 240, 46);
            tile.Label("KUP", S.SmallSize, S.Text, bold: true, name: "Call").Place(Anchor.Bottom, 0, -22, 240, 30);
            buttons[i] = tile.Get<Button>();
        }
        (panel.buyEnergyx10, panel.buyEnergyx25, panel.buyEnergyx60) = (buttons[0], buttons[1], buttons[2]);
        // Over the middle package's top edge, so drawn after the tiles.
        card.Child("Tag").Place(Anchor.TopLeft, 40 + 306 + 29, 152, 230, 28).Fill(S.Primary, 14).PassThrough()
            .Label("NAJCZĘŚCIEJ WYBIERANY", 15, Color.White, bold: true, name: "Text");
        card.Label("Płatność otworzy się w przeglądarce.", S.SmallSize, S.TextMuted, TextAlign.Left, name: "Note")
            .Place(Anchor.BottomLeft, new Vector2(40, -44), new Vector2(560, 30));
        panel.backButton = card.MenuButton("ZAMKNIJ", null, ButtonLook.Secondary, "BackButton")
            .Place(Anchor.BottomRight, new Vector2(-40, -28), new Vector2(220, 64)).Get<Button>();
        return panel;
    }
}

/// <summary>Writes a partner row's address (the page's host) once the row knows it; cached rows have none.</summary>
public sealed class PartnerAddress : Component
{
    public PartnerTemplateButton? button;
    public Label? label;
    string? shown;

    protected override void OnAfterFrame()
    {
        // Runs after each frame, but goes on only when the URL differs from the one last handled,
        // so the address is parsed once per change and a row that gets a new URL later is updated
        // too.
        if (button is null || label is null || button.URL == shown) return;
        shown = button.URL;
        // The check comes first because the Uri constructor throws on text that is no valid
        // address. Host leaves out the scheme, port and path, so only the site's name is shown.
        label.text = PlatformServices.IsWebAddress(shown) ? new Uri(shown!).Host : "Strona dostępna po połączeniu";
    }
}
