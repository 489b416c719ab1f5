using Engine;

namespace Game.Menu;

/// <summary>
/// The device back key (Escape) on the main panel: while the panel's object is active, the key
/// going down opens the quit confirmation as an overlay with no caller.
/// </summary>
public sealed class ExitGameKey : Component
{
    public ExitGamePanel? exitGamePanel;

    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(Key.Escape)) exitGamePanel?.Open(null);
    }
}
