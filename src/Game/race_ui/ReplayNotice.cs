/*
 * Puts a one-line message card on a canvas of its own and attaches the timer to that canvas's
 * object, so destroying the object when the time is up removes the card and label with it.
 */
using System.Numerics;
using Engine;
using Game.Menu;

namespace Game.RaceUi;

/// <summary>A short notice over the race about a replay (a damaged file set aside), gone after a few seconds.</summary>
public sealed class ReplayNotice : Component
{
    public const float Seconds = 8f;
    public Label? text;
    float shownFor;

    public static ReplayNotice Show(string message)
    {
        var style = MenuStyle.Racing;
        // One above the replay screen's order, so the card lies over an open replay.
        var canvas = Ui.Canvas("Replay Notice", style, ReplayScreen.SortOrder + 1);
        canvas.Get<Canvas>().Expand = true;
        var card = canvas.Child("Card").Place(Anchor.Top, new Vector2(0, 210), new Vector2(760, 84))
            .Fill(style.Surface.WithAlpha(0.94f), 18, shadow: true).PassThrough();
        card.Child("Accent").Place(Anchor.Left, Vector2.Zero, new Vector2(6, 56)).Fill(style.Danger, 3).PassThrough();
        var label = card.Label(message, style.SmallSize, style.Text, TextAlign.Left, name: "Message").Stretch(24, 8, 16, 8).Get<Label>();
        label.ShrinkToFit = true;
        var notice = canvas.Object.AddComponent<ReplayNotice>();
        notice.text = label;
        return notice;
    }

    protected override void OnFrame()
    {
        // Counted in real time, because game time stands still while the race is paused.
        shownFor += Runtime.Clock.RealFrameDuration;
        if (shownFor >= Seconds) SceneObject.Destroy(SceneObject);
    }
}
