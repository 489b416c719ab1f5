using Engine;
using Game.Backend;
using Game.Core;

namespace Game.Menu;

/// <summary>The logout confirmation over the profile; a refused logout leaves it open and the player logged in.</summary>
public class LogoutPanel : Panel
{
    public Button? logoutButton;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        logoutButton?.onClick.Subscribe(this, Logout);
    }

    public void Logout() => Data.Instance?.PostLogout(LogoutSuccess);

    public void LogoutSuccess(bool success)
    {
        if (!success) return;
        if (GameManager.Instance.Alive())
        {
            // The token stays in the file; only the login state changes.
            GameManager.Instance.serializableSettings.isLogged = false;
            GameManager.Instance.SaveSettings();
        }
        var profile = callerPanel;
        CloseLeft();
        profile?.CloseLeft();
    }
}
