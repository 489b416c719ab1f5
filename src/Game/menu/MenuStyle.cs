/*
 * Holds the menu's shared colours, sizes and spacing in one UiStyle, and adds an extension method
 * that builds a button on any UiNode and gives it its sound component.
 */
using Engine;

namespace Game.Menu;

/// <summary>The one look of the menu (a dark, saturated racing palette), and its button shortcut.</summary>
public static class MenuStyle
{
    /// <summary>
    /// Built once and shared by whatever reads it. Hex entries give opaque base colours; the float
    /// entries take channels from 0 to 1 plus an alpha. TextMuted repeats Text at 0.66 alpha:
    /// #FFF3E0 is 255, 243, 224, or about 1, 0.95, 0.88, so change the two together.
    /// </summary>
    public static readonly UiStyle Racing = new()
    {
        Background = Color.FromHex("#0B0614"),
        Surface = Color.FromHex("#170F2A"),
        SurfaceRaised = Color.FromHex("#251943"),
        Scrim = new Color(0.02f, 0.01f, 0.06f, 0.74f),
        Shadow = new Color(0, 0, 0, 0.45f),
        Primary = Color.FromHex("#E8173A"),
        OnPrimary = Color.White,
        Secondary = Color.FromHex("#2E2257"),
        OnSecondary = Color.FromHex("#FFF3E0"),
        Accent = Color.FromHex("#FFD54F"),
        Danger = Color.FromHex("#FF3B5C"),
        Text = Color.FromHex("#FFF3E0"),
        TextMuted = new Color(1f, 0.95f, 0.88f, 0.66f),
        Field = Color.FromHex("#0E0A1C"),
        FieldLine = new Color(1, 1, 1, 0.16f),
        Focus = Color.FromHex("#FFD54F"),
        Selection = new Color(1f, 0.84f, 0.3f, 0.35f),
        ButtonRadius = 16,
        CardRadius = 26,
        FieldRadius = 12,
        TitleSize = 54,
        HeadingSize = 38,
        BodySize = 26,
        SmallSize = 20,
        ButtonTextSize = 28,
        Gap = 18,
        Padding = 40,
        ButtonHeight = 72,
        FieldHeight = 64,
        RowHeight = 64,
    };

    /// <summary>A menu button: the builder's button with the click sound and hover cursor.</summary>
    public static UiNode MenuButton(this UiNode parent, string text, Action? onClick, ButtonLook look = ButtonLook.Primary, string? name = null)
    {
        var node = parent.Button(text, onClick, look, name);
        // Goes on the button's own object; a button made through Button directly has no
        // ButtonSound from here.
        node.Object.AddComponent<ButtonSound>();
        return node;
    }
}
