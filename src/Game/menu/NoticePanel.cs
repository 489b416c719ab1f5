namespace Game.Menu;

/// <summary>An overlay that only informs (registration done, changes saved, no connection): its button or Enter closes it.</summary>
public class NoticePanel : Panel
{
    public override void EnterClick() => CloseLeft();
}
