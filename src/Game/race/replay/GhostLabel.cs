using System.Numerics;
using Engine;
using Game.Menu;

namespace Game.Race.Replays;

/// <summary>
/// A small name plate over a ghost car, so the rival's ghost is told apart from the player's
/// own best: drawn on a canvas of its own at the ghost's place on the screen, shown only while
/// the ghost is.
/// </summary>
public sealed class GhostLabel : Component
{
    /// <summary>Metres above the ghost's origin the plate hangs.</summary>
    public const float Height = 1.6f;
    static readonly Vector2 PlateSize = new(200, 30);

    public GhostCar? ghost;
    public Canvas? canvas;
    public UiRect? plate;
    public Label? text;

    public static GhostLabel Attach(GhostCar ghost, string caption)
    {
        var style = MenuStyle.Racing;
        // Under the HUD's canvases: the plate belongs to the road, not to the dashboard.
        var root = Ui.Canvas("Ghost Label", style, sortOrder: -1);
        var plate = root.Child("Plate").Place(Anchor.TopLeft, Vector2.Zero, PlateSize, pivot: new Vector2(0.5f, 1f))
            .Fill(style.Surface.WithAlpha(0.55f), 10).PassThrough();
        var text = plate.Label(caption, style.SmallSize, style.Accent, name: "Name").Stretch(8, 2, 8, 2).Get<Label>();
        text.ShrinkToFit = true;
        var label = root.Object.AddComponent<GhostLabel>();
        (label.ghost, label.canvas, label.plate, label.text) = (ghost, root.Get<Canvas>(), plate.Get<UiRect>(), text);
        plate.Object.SetActive(false);
        return label;
    }

    protected override void OnAfterFrame()
    {
        if (plate is null || canvas is null) return;
        var camera = Camera.Main(Runtime);
        Vector2 screen = Runtime.Platform.ScreenSize;
        Vector3? at = ghost.Alive() && ghost!.Visible && camera is not null
            ? camera.WorldToScreen(ghost.Transform.Position + new Vector3(0, Height, 0), screen)
            : null;
        plate.SceneObject.SetActive(at is not null);
        if (at is not { } point) return;
        plate.AnchoredPosition = new Vector2(point.X, point.Y) / canvas.ScaleFor(screen);
    }
}
