using System.Diagnostics;
using Engine;
using Game.Menu;

namespace EndToEnd.Tests;

/// <summary>
/// Plays the game on a headless host the way a person does: taps where a control is drawn
/// (found by its label, through the engine's hit testing), keys and typed characters delivered
/// through the input state, and frames stepped until something shows.
/// </summary>
sealed class PlayerDriver(HeadlessHost host)
{
    /// <summary>A frame of a 60 Hz display.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>Wall-clock seconds a wait may take before the test gives up on it.</summary>
    public double Budget { get; set; } = 90;

    /// <summary>Seconds of game time a wait with frames of some length may take (a race of one lap takes under two minutes).</summary>
    public float GameBudget { get; set; } = 400;

    /// <summary>When set, a notice of refused input ends a wait at once with its text.</summary>
    public bool FailOnNotice { get; set; } = true;

    Runtime Runtime => host.Runtime;
    InputState Input => host.Input;

    /// <summary>
    /// Steps frames of <paramref name="frame"/> seconds until the condition holds. Frames of no
    /// length suit waits for a reply: the engine clock stands still as a real one would while a
    /// loopback request completes on another thread, so no timeout of the game's runs out early.
    /// </summary>
    public void Until(Func<bool> condition, string what, float frame = 0f)
    {
        var watch = Stopwatch.StartNew();
        float until = host.Clock.RealTime + GameBudget;
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < Budget && host.Clock.RealTime < until, "never happened: " + what);
            if (FailOnNotice && Runtime.FindObjectOfType<WrongDataPanel>() is { } notice)
                Assert.Fail($"{what}: refused with \"{notice.notifyText?.text}\"");
            host.Step(1, frame);
            if (frame == 0f) Thread.Yield();
        }
    }

    /// <summary>Lets a slide or an animation run out.</summary>
    public void Settle(float seconds = 1.5f) => host.StepSeconds(seconds, Frame);

    /// <summary>The one control in view labelled <paramref name="label"/> (or named so) that a tap at its centre reaches.</summary>
    public Selectable Control(string label)
    {
        Runtime.Ui.Layout();
        var shown = Runtime.FindObjectsOfType<Selectable>().Where(Reachable).ToList();
        var matches = shown.Where(c => c.SceneObject.Name == label || Labels(c).Contains(label)).ToList();
        Assert.True(matches.Count == 1,
            $"{matches.Count} controls labelled \"{label}\" in view; in view: {string.Join(", ", shown.Select(c => Labels(c).FirstOrDefault() ?? c.SceneObject.Name))}");
        return matches[0];
    }

    public void Click(string label) => Tap(Control(label));

    /// <summary>
    /// A quick tap: press and release within one frame, where the control is drawn. A frame runs
    /// first, as a person sees a screen before tapping it (a control shown in the last frame has
    /// set itself up by then).
    /// </summary>
    public void Tap(Component control)
    {
        host.Step(1, Frame);
        var at = control.GetComponent<UiRect>()!.ScreenRect.center;
        Assert.True(control.SceneObject == Runtime.Ui.HitTest(at),
            $"{control.SceneObject.Name} at {at} is covered; panels shown: {string.Join(", ", Runtime.FindObjectsOfType<Panel>().Select(p => p.SceneObject.Name))}");
        Input.SetPointerPosition(at);
        Input.AddPointerButtonEvent(PointerButton.Left, true, at);
        Input.AddPointerButtonEvent(PointerButton.Left, false, at);
        host.Step(1, Frame);
    }

    /// <summary>Taps the text field named <paramref name="field"/> that is in view and types into it.</summary>
    public void TypeInto(string field, string text)
    {
        var input = Runtime.FindObjectsOfType<InputField>().Where(f => f.SceneObject.Name == field && Reachable(f)).ToList();
        Assert.True(input.Count == 1, $"{input.Count} fields \"{field}\" in view");
        Tap(input[0]);
        Type(text);
    }

    public void Type(string text)
    {
        foreach (var c in text) Input.AddTypedCharacter(c);
        host.Step(1, Frame);
    }

    public void Press(Key key)
    {
        Input.SetKey(key, true);
        host.Step(1, Frame);
        Input.SetKey(key, false);
        host.Step(1, Frame);
    }

    /// <summary>Whether the menu panel of that name is shown.</summary>
    public bool Shown(string panel) => Runtime.FindObjectsOfType<Panel>().Any(p => p.SceneObject.Name == panel);

    public T Find<T>(string name) where T : Component =>
        Runtime.FindObjectsOfType<T>(includeInactive: true).Single(c => c.SceneObject.Name == name);

    bool Reachable(Component c) =>
        c.GetComponent<UiRect>() is { } rect && Runtime.Ui.HitTest(rect.ScreenRect.center) == c.SceneObject;

    static IEnumerable<string> Labels(Component c) =>
        c.GetComponentsInChildren<Label>().Where(l => l.IsActiveAndEnabled).Select(l => l.text);
}
