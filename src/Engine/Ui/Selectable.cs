namespace Engine;

/// <summary>
/// Base of the widgets a player operates: usable or not, and tinting its target image by
/// state (normal, hover, pressed, disabled) so every control shows the pointer at once.
/// </summary>
public abstract class Selectable : Widget
{
    public bool interactable { get; set; } = true;
    /// <summary>The image tinted by state; the image on the same object when not set.</summary>
    public Image? TargetImage { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.72f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);
    /// <summary>Ring drawn round the control while the keyboard is on it; clear draws none.</summary>
    public Color FocusRingColor { get; set; } = Color.FromHex("#FFD54F");

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    public override bool HandlesPointer => true;

    public Color StateTint =>
        !Usable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    /// <summary>Interactable itself and not inside a group that blocks interaction.</summary>
    public bool Usable => interactable && UiSystem.GroupInteractable(this);

    /// <summary>True while the keyboard is on this control.</summary>
    public bool IsKeyboardSelected => Runtime.Ui.Selected == this;

    /// <summary>The keyboard's ring, just outside the control's rectangle, rounded like its picture.</summary>
    public override void Paint(DrawList list, Rect r, float scale)
    {
        if (!IsKeyboardSelected || FocusRingColor.a <= 0) return;
        float gap = 4 * scale, radius = (TargetImage ?? GetComponent<Image>())?.CornerRadius ?? 0;
        var ring = new Rect(r.x - gap, r.y - gap, r.width + 2 * gap, r.height + 2 * gap);
        list.Add(new StrokeRect(ring, FocusRingColor * UiSystem.GroupAlpha(this), MathF.Max(1, 3 * scale), (radius + 4) * scale));
    }

    public override void OnPointerEnter(PointerEvent e) => IsHovered = true;
    public override void OnPointerExit(PointerEvent e) { IsHovered = false; IsPressed = false; }
    public override void OnPointerDown(PointerEvent e) => IsPressed = Usable;
    public override void OnPointerUp(PointerEvent e) => IsPressed = false;

    protected override void OnDisabled() { IsHovered = false; IsPressed = false; }

    protected override void OnAfterFrame()
    {
        var img = TargetImage ?? GetComponent<Image>();
        if (img is not null) img.StateTint = StateTint;
    }
}
