namespace Engine;

/// <summary>
/// A clickable element. It tints its target image by state (normal, hover, pressed, disabled)
/// and raises <see cref="onClick"/> when pressed and released over it.
/// </summary>
public class Button : Widget
{
    public readonly Notification onClick = new();

    public bool interactable { get; set; } = true;
    /// <summary>The image tinted by state; the image on the same object when not set.</summary>
    public Image? TargetImage { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.72f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    public override bool HandlesPointer => true;

    public Color StateTint =>
        !Usable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    bool Usable => interactable && UiSystem.GroupInteractable(this);

    /// <summary>Clicks the button from code, as a tap would.</summary>
    public void Click()
    {
        if (Usable && IsActiveAndEnabled) onClick.Invoke();
    }

    public override void OnPointerEnter(PointerEvent e) => IsHovered = true;
    public override void OnPointerExit(PointerEvent e) { IsHovered = false; IsPressed = false; }
    public override void OnPointerDown(PointerEvent e) => IsPressed = Usable;
    public override void OnPointerUp(PointerEvent e) => IsPressed = false;
    public override void OnPointerClick(PointerEvent e) => Click();

    protected override void OnDisabled() { IsHovered = false; IsPressed = false; }

    protected override void OnAfterFrame()
    {
        var img = TargetImage ?? GetComponent<Image>();
        if (img is not null) img.StateTint = StateTint;
    }
}
