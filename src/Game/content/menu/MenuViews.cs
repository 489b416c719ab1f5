using System.Numerics;
using Engine;
using Game.Menu;

namespace Game.Content.Menu;

/// <summary>
/// The pieces every menu screen is made of, in the menu's one style: a panel on the canvas, a
/// screen frame with back button and title, a form card, captioned fields, and overlay cards.
/// Layouts are in canvas units of the 1280 × 720 reference.
/// </summary>
public static class MenuViews
{
    public static UiStyle S => MenuStyle.Racing;

    /// <summary>Height of a field's caption above it, and of the field.</summary>
    public const float CaptionHeight = 28, FieldHeight = 58;

    /// <summary>A panel spanning the canvas, hidden until opened.</summary>
    public static T AddPanel<T>(UiNode canvas, string name, bool anim) where T : Panel, new()
    {
        var panel = Ui.Panel(canvas, name).Object.AddComponent<T>();
        panel.anim = anim;
        panel.SceneObject.SetActive(false);
        return panel;
    }

    public static UiNode Node(Component c) => Ui.Of(c.SceneObject, S);

    /// <summary>
    /// A sliding screen: the back button, the title with its stripe, and a card of the given
    /// size centred below them, which is returned.
    /// </summary>
    public static UiNode Screen(Panel panel, string title, Vector2 cardSize, float cardDrop = 50)
    {
        var node = Node(panel);
        panel.backButton = node.MenuButton("← WSTECZ", null, ButtonLook.Ghost, "BackButton").Place(Anchor.TopLeft, 56, 40, 190, 64).Get<Button>();
        node.Label(title, 46, S.Text, TextAlign.Left, bold: true, name: "Title").Place(Anchor.TopLeft, 276, 36, 700, 72)
            .Get<Label>().ShrinkToFit = true;
        node.Child("Stripe").Place(Anchor.TopLeft, 278, 112, 132, 6).Fill(S.Primary, 3).PassThrough();
        return node.Child("Card").Place(Anchor.Center, new Vector2(0, cardDrop), cardSize).Fill(S.Surface, S.CardRadius, shadow: true);
    }

    /// <summary>A short muted line of explanation at the top of a card.</summary>
    public static Label Lead(UiNode card, string text, float x, float y, float width, float height = 60)
    {
        var label = card.Label(text, S.SmallSize + 2, S.TextMuted, TextAlign.TopLeft, name: "Lead").Place(Anchor.TopLeft, x, y, width, height).Get<Label>();
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>A small bold heading inside a card.</summary>
    public static Label Heading(UiNode card, string text, float x, float y, float width, string name = "Heading") =>
        card.Label(text, S.SmallSize, S.Accent, TextAlign.Left, bold: true, name: name).Place(Anchor.TopLeft, x, y, width, 30).Get<Label>();

    /// <summary>A text field with its caption above it; the field object carries the given name and a hidden "Border" mark.</summary>
    public static InputField Field(UiNode card, string name, string caption, string placeholder, float x, float y, float width,
        InputContentType type = InputContentType.Standard, int limit = 0)
    {
        card.Label(caption, S.SmallSize - 2, S.TextMuted, TextAlign.Left, bold: true, name: name + "Caption")
            .Place(Anchor.TopLeft, x + 4, y, width - 4, CaptionHeight);
        var field = card.Input(placeholder, type, name).Place(Anchor.TopLeft, x, y + CaptionHeight, width, FieldHeight).Get<InputField>();
        field.characterLimit = limit;
        return field;
    }

    /// <summary>A dimmed full-screen cover that takes every tap, with a centred card on it.</summary>
    public static UiNode OverlayCard(UiNode overlay, Vector2 size)
    {
        overlay.Child("Scrim").Stretch().Fill(S.Scrim);
        var card = overlay.Child("Card").Place(Anchor.Center, Vector2.Zero, size).Fill(S.Surface, S.CardRadius, shadow: true);
        card.Child("Accent").Place(Anchor.Top, new Vector2(0, 0), new Vector2(size.X - 2 * S.CardRadius, 6)).Fill(S.Primary, 3).PassThrough();
        return card;
    }

    /// <summary>An overlay card with a heading and a message; returns the card.</summary>
    public static UiNode MessageCard(Panel panel, string heading, string message, Vector2 size, Color? headingColor = null)
    {
        var card = OverlayCard(Node(panel), size);
        card.Label(heading, S.HeadingSize, headingColor ?? S.Accent, TextAlign.Left, bold: true, name: "Heading")
            .Place(Anchor.TopLeft, 36, 32, size.X - 72, 50).Get<Label>().ShrinkToFit = true;
        card.Label(message, S.BodySize, S.Text, TextAlign.TopLeft, name: "Message")
            .Place(Anchor.TopLeft, 36, 100, size.X - 72, size.Y - 100 - 120).Get<Label>().ShrinkToFit = true;
        return card;
    }

    /// <summary>A notice that only informs: heading, message and an OK button that closes it.</summary>
    public static NoticePanel InfoNotice(UiNode canvas, string name, string heading, string message)
    {
        var panel = AddPanel<NoticePanel>(canvas, name, anim: false);
        var card = MessageCard(panel, heading, message, new Vector2(700, 340));
        panel.backButton = card.MenuButton("OK", null, ButtonLook.Primary, "BackButton")
            .Place(Anchor.BottomRight, new Vector2(-36, -32), new Vector2(200, 68)).Get<Button>();
        return panel;
    }

    /// <summary>The invalid-input mark for a control the builder gives none (a toggle).</summary>
    public static void AddBorder(UiNode control, float radius)
    {
        var border = control.Child(FieldMark.BorderName).Stretch().Outline(S.Danger, radius).PassThrough();
        border.Get<Image>().Enabled = false;
    }
}
