using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.RaceUi;

/// <summary>
/// The frame rate in a corner of the screen, for checking how the scene draws: the debug key
/// (<see cref="ToggleKey"/>) shows and hides it. It counts the real time between frames and
/// shows the average of each half second: frames per second and milliseconds per frame.
/// </summary>
public sealed class FrameRateDisplay : Component
{
    public const Key ToggleKey = Key.F3;
    const float Window = 0.5f;

    static FrameRateDisplay() => Runtime.StaticResets.Add(() => Shown = false);

    /// <summary>Whether the figure is on screen; it stays so across scenes.</summary>
    public static bool Shown { get; private set; }

    Canvas? canvas;
    SceneObject? box;
    Label? label;
    float seconds;
    int frames;

    /// <summary>The figure as shown, and the box it is shown in (made when the component first runs).</summary>
    public string Text => label?.text ?? "";
    public SceneObject? Box => box;

    protected override void OnFirstActive()
    {
        var root = Ui.Of(SceneObject, UiStyle.Default);
        canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = 101;
        canvas.MatchWidthOrHeight = 0;
        var node = Ui.Panel(root, "Frame Rate").Child("Frame Rate Box").Place(Anchor.BottomLeft, new Vector2(12, -12), new Vector2(210, 34), pivot: new Vector2(0, 1));
        node.Fill(new Color(0, 0, 0, 0.6f), cornerRadius: 8);
        box = node.Object;
        label = node.Label("", 20, new Color(1f, 0.9f, 0.3f), TextAlign.Center, bold: true).Get<Label>();
        box.SetActive(Shown);
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(ToggleKey)) Shown = !Shown;
        // One canvas unit is one screen pixel, whatever the window's size.
        if (canvas is not null) canvas.ReferenceResolution = Vector2.Max(Vector2.One, Runtime.Platform.ScreenSize);
        if (box is not null && box.ActiveSelf != Shown) box.SetActive(Shown);

        // Real time: a paused race still draws frames.
        seconds += Runtime.Clock.RealFrameDuration;
        frames++;
        if (seconds < Window) return;
        if (label is not null) label.text = Describe(frames / seconds, seconds * 1000f / frames);
        seconds = 0;
        frames = 0;
    }

    /// <summary>"123 kl./s · 8,1 ms", with the Polish decimal comma.</summary>
    public static string Describe(float fps, float frameMs) =>
        $"{fps.ToString("0", CultureInfo.InvariantCulture)} kl./s · {frameMs.ToString("0.0", CultureInfo.InvariantCulture).Replace('.', ',')} ms";
}
