using System.Numerics;
using Engine;

namespace Game.RaceUi;

/// <summary>
/// The game's debug controls, drawn over everything in screen pixels while shown. The debug key
/// (F9) shows and hides them; controls add themselves to <see cref="Panel"/>.
/// </summary>
public sealed class DebugInterface : Component
{
    public const Key ToggleKey = Key.F9;

    static DebugInterface() => Runtime.StaticResets.Add(() => Shown = false);

    /// <summary>Whether the debug controls are on screen.</summary>
    public static bool Shown { get; private set; }

    Canvas? canvas;
    SceneObject? panel;

    /// <summary>The pixel-scaled layer controls go on; made on first use.</summary>
    public UiNode Panel
    {
        get
        {
            if (panel is null)
            {
                var root = Ui.Of(SceneObject, UiStyle.Default);
                canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
                canvas.SortOrder = 100;
                canvas.MatchWidthOrHeight = 0;
                panel = Ui.Panel(root, "Debug Controls").Object;
                panel.SetActive(Shown);
            }
            return Ui.Of(panel, UiStyle.Default);
        }
    }

    /// <summary>The one debug interface of the scene, made when first asked for.</summary>
    public static DebugInterface Of(Runtime runtime) =>
        runtime.FindObjectOfType<DebugInterface>() ?? new SceneObject("Debug Interface").AddComponent<DebugInterface>();

    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(ToggleKey)) Shown = !Shown;
        // One canvas unit is one screen pixel, whatever the window's size.
        if (canvas is not null) canvas.ReferenceResolution = Vector2.Max(Vector2.One, Runtime.Platform.ScreenSize);
        if (panel is not null && panel.ActiveSelf != Shown) panel.SetActive(Shown);
    }
}
