using System.Numerics;
using Engine;
using Game.Menu;
using static Game.Content.Menu.MenuViews;

namespace Game.Content.Menu;

/// <summary>Screens built by other work stand here with their titles and what they will hold.</summary>
public static class PlaceholderViews
{
    public static Panel Sliding(UiNode canvas, string name, string title, string about)
    {
        var panel = AddPanel<Panel>(canvas, name, anim: true);
        var card = Screen(panel, title, new Vector2(820, 380));
        Describe(card, title, about);
        return panel;
    }

    public static Panel Overlay(UiNode canvas, string name, string title, string about)
    {
        var panel = AddPanel<Panel>(canvas, name, anim: false);
        var card = OverlayCard(Node(panel), new Vector2(760, 380));
        Describe(card, title, about);
        // Screen gives a sliding panel its back button, but OverlayCard makes none, so the overlay
        // adds its own.
        panel.backButton = card.MenuButton("ZAMKNIJ", null, ButtonLook.Secondary, "BackButton")
            .Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(220, 68)).Get<Button>();
        return panel;
    }

    static void Describe(UiNode card, string title, string about)
    {
        card.Label(title, S.HeadingSize, S.Accent, TextAlign.Left, bold: true, name: "Heading").Place(Anchor.TopLeft, 36, 32, 680, 50);
        var text = card.Label(about, S.BodySize, S.Text, TextAlign.TopLeft, name: "About").Place(Anchor.TopLeft, 36, 100, 688, 80).Get<Label>();
        text.ShrinkToFit = true;
        card.Label("Ten ekran jest w przygotowaniu.", S.SmallSize, S.TextMuted, TextAlign.TopLeft, name: "Note").Place(Anchor.TopLeft, 36, 190, 688, 32);
    }

    /// <summary>Buttons at the bottom of a placeholder's card that go on to other panels.</summary>
    public static void Link(Panel from, params (string text, Panel to)[] links)
    {
        // Looks only at the panel's direct children. Both frames name their card "Card"; a panel
        // without one makes First throw.
        var card = Ui.Of(from.SceneObject.Transform.Children.Select(c => c.SceneObject).First(o => o.Name == "Card"), S);
        // Buttons are 220 wide and 236 apart. On an overlay two fit, ending at 492, before the
        // close button that starts at 504.
        for (int i = 0; i < links.Length; i++)
        {
            // Copied to a local because the click runs after the loop, when the shared i would
            // already be past the end of the array.
            var target = links[i].to;
            card.MenuButton(links[i].text, () => { if (target.anim) target.OpenRight(from); else target.Open(from); }, ButtonLook.Primary)
                .Place(Anchor.BottomLeft, new Vector2(36 + i * 236, -32), new Vector2(220, 68));
        }
    }
}
