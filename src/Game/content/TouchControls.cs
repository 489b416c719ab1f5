/*
 * Builds the race's touch buttons in code and shows or hides them together through one
 * WidgetGroup. Build makes a separate canvas, gets a PointerTrigger for each button from Control,
 * and stores them in a MobileInput added to the caller's object. OnFrame then waits for a touch
 * and calls Show, after which nothing here hides the buttons again.
 */
using System.Numerics;
using Engine;
using Game.RaceUi;

namespace Game.Content;

/// <summary>
/// The ten on-screen controls of the race, laid out for thumbs: steering bottom left, pedals
/// bottom right, the rest along the edges. On a desktop they stay hidden and ignore the mouse
/// until the first touch arrives, so keyboard and pad players see a clean screen.
/// </summary>
public sealed class TouchControls : Component
{
    /// <summary>
    /// Null until Build assigns it after adding the component, so Show and OnFrame both allow for
    /// null.
    /// </summary>
    WidgetGroup? group;

    public static MobileInput Build(SceneObject controlsObject)
    {
        var canvasObject = new SceneObject("Touch Controls");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 5;
        var layer = new SceneObject("Layer", canvasObject.Transform).AddComponent<UiRect>().Stretch();
        var group = layer.SceneObject.AddComponent<WidgetGroup>();
        var mobile = controlsObject.AddComponent<MobileInput>();
        // The corner has y = 1 at the bottom, and offsets point inward from it. Neighbours are
        // spaced by size plus a gap of 20: 40 + 150 + 20 = 210.
        mobile.leftSteer = Control(layer, "LeftSteer", "←", new Vector2(0, 1), new Vector2(40, -40), 150);
        mobile.rightSteer = Control(layer, "RightSteer", "→", new Vector2(0, 1), new Vector2(210, -40), 150);
        mobile.accel = Control(layer, "Accel", "GAZ", new Vector2(1, 1), new Vector2(-40, -40), 150);
        mobile.speedBreak = Control(layer, "SpeedBreak", "HAMULEC", new Vector2(1, 1), new Vector2(-210, -40), 150);
        mobile.handBreak = Control(layer, "HandBreak", "RĘCZNY", new Vector2(1, 1), new Vector2(-210, -210), 110);
        mobile.nitroSwitch = Control(layer, "Nitro", "NITRO", new Vector2(1, 1), new Vector2(-40, -210), 130);
        mobile.cameraSwitch = Control(layer, "CameraSwitch", "KAMERA", new Vector2(1, 0), new Vector2(-40, 40), 90);
        mobile.resetCar = Control(layer, "ResetCar", "RESET", new Vector2(1, 0), new Vector2(-150, 40), 90);
        mobile.pause = Control(layer, "Pause", "II", new Vector2(0, 0), new Vector2(40, 40), 90);
        mobile.sound = Control(layer, "Sound", "MUZYKA", new Vector2(0, 0), new Vector2(150, 40), 90);
        var touch = canvasObject.AddComponent<TouchControls>();
        touch.group = group;
        // Must follow the group assignment: with a null group Show returns early and the buttons
        // would start visible.
        touch.Show(false);
        return mobile;
    }

    static PointerTrigger Control(UiRect parent, string name, string text, Vector2 corner, Vector2 offset, float size)
    {
        var rect = new SceneObject(name, parent.Transform).AddComponent<UiRect>().Place(corner, offset, new Vector2(size, size));
        var disc = rect.SceneObject.AddComponent<Image>();
        disc.Color = Color.FromHex("#0B0614").WithAlpha(0.45f);
        // Half the side turns the square into a circle, 75 for a size of 150.
        disc.CornerRadius = size / 2;
        var label = new SceneObject("Label", rect.Transform).AddComponent<UiRect>().Stretch().SceneObject.AddComponent<Label>();
        label.text = text;
        label.FontSize = size * 0.22f;
        label.Bold = true;
        label.Color = Color.White.WithAlpha(0.85f);
        label.ShrinkToFit = true;
        return rect.SceneObject.AddComponent<PointerTrigger>();
    }

    void Show(bool visible)
    {
        if (group is null) return;
        group.Alpha = visible ? 1 : 0;
        // Also the shown flag that OnFrame tests, so it must change together with Alpha.
        group.BlocksRaycasts = visible;
    }

    protected override void OnFrame()
    {
        // Once shown, the pattern fails first and touches are no longer read.
        if (group is { BlocksRaycasts: false } && Runtime.Input.Touches.Count > 0) Show(true);
    }
}
