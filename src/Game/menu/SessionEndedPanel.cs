using Engine;

namespace Game.Menu;

/// <summary>Says the service no longer accepts the stored session (the player is logged out now) and offers the login.</summary>
public class SessionEndedPanel : Panel
{
    public Button? loginButton;
    public Panel? loginPanel;
    public Panel? mainPanel;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        loginButton?.onClick.Subscribe(this, Login);
    }

    public void Login()
    {
        CloseLeft();
        loginPanel?.OpenRight(mainPanel);
    }

    public override void EnterClick() => Login();
}
