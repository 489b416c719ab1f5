using Engine;
using Game.Menu;

namespace Game.Content.Menu;

/// <summary>
/// Puts the 3D showroom behind the menu while the car panel is in view: its camera draws and the
/// menu's flat backdrop steps aside; on every other screen the flat backdrop is back and the
/// showroom costs nothing to draw.
/// </summary>
public sealed class ShowroomBackdrop : Component
{
    public Panel? panel;
    public Camera? showroomCamera;
    /// <summary>The menu's flat backdrop picture.</summary>
    public SceneObject? backdrop;

    /// <summary>True while the panel is in view (sliding in, shown, or sliding out).</summary>
    public bool InView => panel is not null && panel.SceneObject.ActiveSelf;

    protected override void OnFirstActive() => Apply();

    // After the frame's input and routines, before drawing, so opening and closing show at once.
    protected override void OnAfterFrame() => Apply();

    void Apply()
    {
        bool inView = InView;
        if (showroomCamera is not null) showroomCamera.Enabled = inView;
        if (backdrop is not null && backdrop.ActiveSelf == inView) backdrop.SetActive(!inView);
    }
}
