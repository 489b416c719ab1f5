using System.Numerics;
using Engine;
using Game.Core;
using Game.RaceUi;

namespace Game.Menu;

/// <summary>
/// Click feedback of a menu button: the click sound, and the hover cursor while the pointer is over it.
/// </summary>
public sealed class ButtonSound : Widget
{
    public ButtonSound() => RaycastTarget = false;

    bool showsHover;

    // A button that is not usable makes no sound.
    public override void OnPointerClick(PointerEvent e)
    {
        if (GetComponent<Selectable>() is not { Usable: false }) SoundControler.Instance?.PlayButtonSound();
    }

    public override void OnPointerEnter(PointerEvent e)
    {
        var picture = GameManager.Instance.Alive() ? GameManager.Instance.cursorHover : null;
        if (picture is null) return;
        Runtime.Ui.SetCursor(picture, new Vector2(0.4f * picture.Width, 0));
        showsHover = true;
    }

    public override void OnPointerExit(PointerEvent e) => ShowDefaultCursor();

    // A button that hides under the pointer must not leave the hover cursor behind.
    protected override void OnDisabled() => ShowDefaultCursor();

    void ShowDefaultCursor()
    {
        if (!showsHover) return;
        showsHover = false;
        Runtime.Ui.SetCursor(null, new Vector2(0.5f, 0.5f));
    }
}
