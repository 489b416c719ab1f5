using Engine;

namespace Game.Menu;

/// <summary>The notice overlay the forms use to report refused input or a refused request.</summary>
public class WrongDataPanel : Panel
{
    public Label? notifyText;

    /// <summary>Puts the text into the notice; it stays for later openings until set again.</summary>
    public void SetText(string notificationText)
    {
        if (notifyText is not null) notifyText.text = notificationText;
    }

    /// <summary>Sets the text and opens the notice over the current panel.</summary>
    public void Show(string notificationText, Panel? caller)
    {
        SetText(notificationText);
        Open(caller);
    }

    public override void EnterClick() => CloseLeft();
}
