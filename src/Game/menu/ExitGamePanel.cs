using Engine;

namespace Game.Menu;

/// <summary>The quit confirmation: its submit button quits the game, its back button hides it.</summary>
public class ExitGamePanel : Panel
{
    public Button? submit;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        submit?.onClick.Subscribe(this, ExitGame);
    }

    public void ExitGame() => Runtime.Platform.Quit();
}
