using System.Numerics;

namespace Engine;

/// <summary>
/// The input of one frame: hosts write raw state before the frame runs; game code reads it
/// and the named buttons and axes of <see cref="Bindings"/>.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> down = new();
    readonly bool[] pointerDown = new bool[3], prevPointerDown = new bool[3];
    readonly HashSet<GamepadButton> padDown = new(), prevPadDown = new();
    readonly float[] padAxes = new float[6];
    readonly List<Touch> touches = new();
    readonly List<char> typed = new(), typedNext = new();
    readonly List<Key> repeatedNext = new(), repeated = new();
    readonly List<PointerButtonEvent> buttonEventsNext = new(), buttonEvents = new();

    public InputBindings Bindings { get; } = InputBindings.Default();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    float scrollNext;
    Vector2 pointerNext;
    public bool GamepadConnected { get; set; }

    /// <summary>Characters typed during the last frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => typed;
    /// <summary>Keys newly pressed or auto-repeated during the last frame (for text editing).</summary>
    public IReadOnlyList<Key> KeyPresses => repeated;
    public IReadOnlyList<Touch> Touches => touches;
    /// <summary>
    /// Every press and release of the pointer buttons during the last frame, in the order they
    /// happened and where the pointer was at each; a quick click gives both within one frame.
    /// </summary>
    public IReadOnlyList<PointerButtonEvent> PointerButtonEvents => buttonEvents;

    // Host side: write the state for the next frame.
    public void SetKey(Key key, bool isDown) { if (isDown) down.Add(key); else down.Remove(key); }
    public void SetPointerPosition(Vector2 p) => pointerNext = p;
    public void SetPointerButton(PointerButton b, bool isDown) => pointerDown[(int)b] = isDown;

    /// <summary>
    /// A press or release as the window system reported it. Hosts that see events call this for
    /// each one, in order; a state set with <see cref="SetPointerButton"/> alone still yields one
    /// event per change.
    /// </summary>
    public void AddPointerButtonEvent(PointerButton b, bool isDown, Vector2 position)
    {
        buttonEventsNext.Add(new PointerButtonEvent(b, isDown, position));
        pointerDown[(int)b] = isDown;
    }
    public void AddScroll(float delta) => scrollNext += delta;
    public void AddTypedCharacter(char c) => typedNext.Add(c);
    public void AddKeyRepeat(Key key) => repeatedNext.Add(key);
    public void SetGamepadButton(GamepadButton b, bool isDown) { if (isDown) padDown.Add(b); else padDown.Remove(b); }
    public void SetGamepadAxis(GamepadAxis a, float value) => padAxes[(int)a] = Math.Clamp(value, -1f, 1f);
    public void SetTouches(IEnumerable<Touch> now) { touches.Clear(); touches.AddRange(now); }

    /// <summary>Makes the written state current; called by the runtime at the start of a frame.</summary>
    internal void BeginFrame()
    {
        PointerDelta = pointerNext - PointerPosition;
        PointerPosition = pointerNext;
        ScrollDelta = scrollNext; scrollNext = 0;
        typed.Clear(); typed.AddRange(typedNext); typedNext.Clear();
        repeated.Clear(); repeated.AddRange(repeatedNext); repeatedNext.Clear();
        foreach (var k in down) if (!prevDownFrame.Contains(k)) repeated.Add(k);
        pressedKeys.Clear(); releasedKeys.Clear();
        foreach (var k in down) if (!prevDownFrame.Contains(k)) pressedKeys.Add(k);
        foreach (var k in prevDownFrame) if (!down.Contains(k)) releasedKeys.Add(k);
        prevDownFrame.Clear(); prevDownFrame.UnionWith(down);
        TakePointerButtonEvents();
        padPressed.Clear(); padReleased.Clear();
        foreach (var b in padDown) if (!prevPadDown.Contains(b)) padPressed.Add(b);
        foreach (var b in prevPadDown) if (!padDown.Contains(b)) padReleased.Add(b);
        prevPadDown.Clear(); prevPadDown.UnionWith(padDown);
    }

    /// <summary>
    /// Moves the reported events into the frame, in order. An event that repeats a button's state
    /// is dropped; a button whose events do not end in its current state (or that changed with no
    /// event at all) gets one more event at the current position.
    /// </summary>
    void TakePointerButtonEvents()
    {
        buttonEvents.Clear();
        Array.Copy(prevPointerDown, eventState, 3);
        foreach (var e in buttonEventsNext)
        {
            if (e.Down == eventState[(int)e.Button]) continue;
            buttonEvents.Add(e);
            eventState[(int)e.Button] = e.Down;
        }
        buttonEventsNext.Clear();
        for (int i = 0; i < 3; i++)
        {
            if (eventState[i] != pointerDown[i]) buttonEvents.Add(new PointerButtonEvent((PointerButton)i, pointerDown[i], PointerPosition));
            pointerPressed[i] = pointerReleased[i] = false;
            prevPointerDown[i] = pointerDown[i];
        }
        foreach (var e in buttonEvents)
        {
            if (e.Down) pointerPressed[(int)e.Button] = true;
            else pointerReleased[(int)e.Button] = true;
        }
    }

    readonly bool[] eventState = new bool[3];

    readonly HashSet<Key> prevDownFrame = new(), pressedKeys = new(), releasedKeys = new();
    readonly bool[] pointerPressed = new bool[3], pointerReleased = new bool[3];
    readonly HashSet<GamepadButton> padPressed = new(), padReleased = new();

    // Game side.
    public bool GetKey(Key key) => down.Contains(key);
    public bool GetKeyDown(Key key) => pressedKeys.Contains(key);
    public bool GetKeyUp(Key key) => releasedKeys.Contains(key);
    public bool GetPointer(PointerButton b = PointerButton.Left) => pointerDown[(int)b];
    /// <summary>The button went down during the last frame (it may have come up again within it).</summary>
    public bool GetPointerDown(PointerButton b = PointerButton.Left) => pointerPressed[(int)b];
    /// <summary>The button came up during the last frame.</summary>
    public bool GetPointerUp(PointerButton b = PointerButton.Left) => pointerReleased[(int)b];
    public bool GetGamepadButton(GamepadButton b) => padDown.Contains(b);
    public bool GetGamepadButtonDown(GamepadButton b) => padPressed.Contains(b);
    public float GetGamepadAxis(GamepadAxis a) => padAxes[(int)a];
    public bool AnyKeyDown => pressedKeys.Count > 0 || padPressed.Count > 0 || pointerPressed[0];

    /// <summary>A named button is held when any of its keys or pad buttons is.</summary>
    public bool GetButton(string name) => Bindings.TryGetButton(name, out var b) && (b.Keys.Any(down.Contains) || b.PadButtons.Any(padDown.Contains));
    public bool GetButtonDown(string name) => Bindings.TryGetButton(name, out var b) && (b.Keys.Any(pressedKeys.Contains) || b.PadButtons.Any(padPressed.Contains));
    public bool GetButtonUp(string name) => Bindings.TryGetButton(name, out var b) && (b.Keys.Any(releasedKeys.Contains) || b.PadButtons.Any(padReleased.Contains));

    /// <summary>A named axis in [-1, 1]: its keys give ±1, else its pad axis past the dead zone.</summary>
    public float GetAxis(string name)
    {
        if (!Bindings.TryGetAxis(name, out var a)) return 0;
        float v = 0;
        if (a.Negative.Any(down.Contains)) v -= 1;
        if (a.Positive.Any(down.Contains)) v += 1;
        if (v == 0 && a.PadAxis is { } axis)
        {
            float p = padAxes[(int)axis] * (a.InvertPad ? -1 : 1);
            v = MathF.Abs(p) < a.DeadZone ? 0 : p;
        }
        return v;
    }

    /// <summary>Clears every held key and button (focus lost, scene reset).</summary>
    public void ReleaseAll()
    {
        down.Clear(); padDown.Clear();
        Array.Clear(pointerDown);
        buttonEventsNext.Clear();
        touches.Clear();
    }
}
