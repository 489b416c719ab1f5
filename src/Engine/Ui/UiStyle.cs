namespace Engine;

/// <summary>
/// One look for a whole UI: palette, shapes, text sizes and spacing, in canvas units.
/// The builder (<see cref="UiNode"/>) takes every colour and size from here.
/// </summary>
public sealed class UiStyle
{
    // Palette.
    public Color Background { get; init; } = Color.FromHex("#101018");
    public Color Surface { get; init; } = Color.FromHex("#1C1C28");
    public Color SurfaceRaised { get; init; } = Color.FromHex("#282838");
    /// <summary>Dims what lies under an overlay.</summary>
    public Color Scrim { get; init; } = new(0, 0, 0, 0.6f);
    public Color Shadow { get; init; } = new(0, 0, 0, 0.35f);
    public Color Primary { get; init; } = Color.FromHex("#3D7BFF");
    public Color OnPrimary { get; init; } = Color.White;
    public Color Secondary { get; init; } = Color.FromHex("#34344A");
    public Color OnSecondary { get; init; } = Color.White;
    public Color Accent { get; init; } = Color.FromHex("#FFD54F");
    public Color Danger { get; init; } = Color.FromHex("#FF4757");
    public Color Text { get; init; } = Color.White;
    public Color TextMuted { get; init; } = new(1, 1, 1, 0.62f);
    public Color Field { get; init; } = Color.FromHex("#0C0C14");
    public Color FieldLine { get; init; } = new(1, 1, 1, 0.16f);
    public Color Focus { get; init; } = Color.FromHex("#3D7BFF");
    public Color Selection { get; init; } = new(0.24f, 0.48f, 1f, 0.45f);

    // State tints multiplied onto a control's colour (above 1 brightens).
    public Color HoverTint { get; init; } = new(1.14f, 1.14f, 1.14f);
    public Color PressedTint { get; init; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; init; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    // Shapes.
    public float ButtonRadius { get; init; } = 14;
    public float CardRadius { get; init; } = 22;
    public float FieldRadius { get; init; } = 12;
    public float OutlineWidth { get; init; } = 3;
    public float ShadowDepth { get; init; } = 5;

    // Text sizes.
    public float TitleSize { get; init; } = 52;
    public float HeadingSize { get; init; } = 36;
    public float BodySize { get; init; } = 26;
    public float SmallSize { get; init; } = 20;
    public float ButtonTextSize { get; init; } = 28;

    // Spacing and control sizes.
    public float Gap { get; init; } = 16;
    public float Padding { get; init; } = 32;
    public float ButtonHeight { get; init; } = 72;
    public float FieldHeight { get; init; } = 64;
    public float RowHeight { get; init; } = 64;
    public float ToggleSize { get; init; } = 40;
    public float SwitchWidth { get; init; } = 96;

    public static UiStyle Default { get; } = new();
}
