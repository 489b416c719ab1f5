using Engine;

namespace Game.Menu;

/// <summary>The confirmation shown before a training race; its START (or Enter) goes on to car selection.</summary>
public class TreningStartPanel : Panel
{
    public Button? submit;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        submit?.onClick.Subscribe(this, Submit);
    }

    public void Submit()
    {
        CloseLeft();
        Runtime.FindObjectOfType<MainPanel>(includeInactive: true)?.StartTraining();
    }

    public override void EnterClick()
    {
        base.EnterClick();
        Submit();
    }
}
