/*
 * Drives UI tests by writing to the host's input state and stepping frames, so an effect is
 * visible when a helper returns. Tap presses and releases in separate frames.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Ui;

/// <summary>A headless host with one canvas at the reference size, so canvas units are pixels.</summary>
public sealed class UiTestBench : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly UiNode Canvas;

    public UiTestBench() => Canvas = Engine.Ui.Canvas("Canvas", UiStyle.Default);

    public InputState Input => Host.Input;

    public void Step(int frames = 1) => Host.Step(frames);

    public void MoveTo(Vector2 p)
    {
        Input.SetPointerPosition(p);
        Step();
    }

    public void Press(Vector2 p)
    {
        Input.SetPointerPosition(p);
        Input.SetPointerButton(PointerButton.Left, true);
        Step();
    }

    public void Release()
    {
        Input.SetPointerButton(PointerButton.Left, false);
        Step();
    }

    public void Tap(Vector2 p)
    {
        Press(p);
        Release();
    }

    public void Type(string text)
    {
        // The whole string arrives within one frame.
        foreach (var c in text) Input.AddTypedCharacter(c);
        Step();
    }

    public void PressKey(Key key, params Key[] held)
    {
        // Held keys go down in the same frame as the key, so combinations such as Shift+Tab are
        // seen together; a second frame then reports the release.
        foreach (var h in held) Input.SetKey(h, true);
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        foreach (var h in held) Input.SetKey(h, false);
        Step();
    }

    public void Dispose() => Host.Dispose();
}
