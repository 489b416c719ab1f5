namespace Engine;

/// <summary>A clickable element: raises <see cref="onClick"/> when pressed and released over it.</summary>
public class Button : Selectable
{
    public readonly Notification onClick = new();

    /// <summary>Clicks the button from code, as a tap would.</summary>
    public void Click()
    {
        if (Usable && IsActiveAndEnabled) onClick.Invoke();
    }

    public override void OnPointerClick(PointerEvent e) => Click();
}
