using System.Numerics;
using static Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using RlPadButton = Raylib_cs.GamepadButton;
using RlPadAxis = Raylib_cs.GamepadAxis;

namespace Engine.Raylib;

/// <summary>
/// Copies raylib's keyboard, mouse, touch and gamepad state into the engine's input each frame,
/// with the mouse button events in the order they came where the platform allows.
/// </summary>
public sealed class RaylibInput
{
    static readonly (KeyboardKey raylib, Key key)[] KeyMap = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, Key> KeyLookup = KeyMap.ToDictionary(p => p.raylib, p => p.key);

    static readonly (RlPadButton raylib, GamepadButton button)[] PadButtons =
    [
        (RlPadButton.RightFaceDown, GamepadButton.South), (RlPadButton.RightFaceRight, GamepadButton.East),
        (RlPadButton.RightFaceLeft, GamepadButton.West), (RlPadButton.RightFaceUp, GamepadButton.North),
        (RlPadButton.LeftTrigger1, GamepadButton.LeftShoulder), (RlPadButton.RightTrigger1, GamepadButton.RightShoulder),
        (RlPadButton.MiddleLeft, GamepadButton.Back), (RlPadButton.MiddleRight, GamepadButton.Start),
        (RlPadButton.LeftFaceUp, GamepadButton.DpadUp), (RlPadButton.LeftFaceDown, GamepadButton.DpadDown),
        (RlPadButton.LeftFaceLeft, GamepadButton.DpadLeft), (RlPadButton.LeftFaceRight, GamepadButton.DpadRight),
        (RlPadButton.LeftThumb, GamepadButton.LeftStick), (RlPadButton.RightThumb, GamepadButton.RightStick),
    ];

    // Keys seen only in the press queue (pressed and released within one frame) are reported
    // held for that frame and released in the next, so GetKeyDown still sees the tap.
    readonly HashSet<Key> tapped = new();
    readonly Dictionary<int, Vector2> lastTouches = new();
    bool? buttonEvents;

    // Declared so that the key tables are built with the first reader (made on a worker beside the
    // window's creation) instead of at the first key read, on the window's thread.
    static RaylibInput() { }

    /// <summary>Makes a reader; no window is needed yet, and nothing of raylib is called.</summary>
    public RaylibInput()
    {
        // The bookkeeping each frame runs on these sets is compiled on first use: here, so the first
        // frame does not wait for it.
        foreach (var _ in tapped) { }
        tapped.Clear();
        _ = lastTouches.Count;
        MouseButtonEvents.Drain(static (_, _, _) => { });
    }

    public void Read(InputState input)
    {
        ReadKeys(input);
        ReadText(input);
        ReadMouse(input, buttonEvents ??= MouseButtonEvents.Install());
        ReadTouches(input);
        ReadGamepad(input);
    }

    void ReadKeys(InputState input)
    {
        foreach (var key in tapped) input.SetKey(key, false);
        tapped.Clear();
        foreach (var (raylib, key) in KeyMap)
        {
            input.SetKey(key, IsKeyDown(raylib));
            if (IsKeyPressedRepeat(raylib)) input.AddKeyRepeat(key);
        }
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
        {
            if (!KeyLookup.TryGetValue(k, out var key) || IsKeyDown(k)) continue;
            input.SetKey(key, true);
            tapped.Add(key);
        }
    }

    static void ReadText(InputState input)
    {
        for (int cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
        {
            if (cp < 32 || !System.Text.Rune.IsValid(cp)) continue;
            foreach (var c in char.ConvertFromUtf32(cp)) input.AddTypedCharacter(c);
        }
    }

    static void ReadMouse(InputState input, bool withEvents)
    {
        input.SetPointerPosition(GetMousePosition());
        // Each press and release in order, so a click within one frame is not lost; the state read
        // below then agrees with the last of them.
        if (withEvents)
            MouseButtonEvents.Drain((button, down, position) =>
            {
                if (button is >= 0 and <= 2) input.AddPointerButtonEvent((PointerButton)button, down, position);
            });
        input.SetPointerButton(PointerButton.Left, IsMouseButtonDown(MouseButton.Left));
        input.SetPointerButton(PointerButton.Right, IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(PointerButton.Middle, IsMouseButtonDown(MouseButton.Middle));
        float wheel = GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
    }

    void ReadTouches(InputState input)
    {
        int count = GetTouchPointCount();
        if (count == 0 && lastTouches.Count == 0) return;
        var now = new List<Touch>();
        var seen = new Dictionary<int, Vector2>();
        for (int i = 0; i < count; i++)
        {
            int id = GetTouchPointId(i);
            var pos = GetTouchPosition(i);
            seen[id] = pos;
            var phase = !lastTouches.TryGetValue(id, out var before) ? TouchPhase.Began
                : before == pos ? TouchPhase.Stationary : TouchPhase.Moved;
            now.Add(new Touch(id, pos, phase));
        }
        foreach (var (id, pos) in lastTouches)
            if (!seen.ContainsKey(id)) now.Add(new Touch(id, pos, TouchPhase.Ended));
        lastTouches.Clear();
        foreach (var (id, pos) in seen) lastTouches[id] = pos;
        input.SetTouches(now);
    }

    static void ReadGamepad(InputState input)
    {
        bool connected = IsGamepadAvailable(0);
        input.GamepadConnected = connected;
        foreach (var (raylib, button) in PadButtons)
            input.SetGamepadButton(button, connected && IsGamepadButtonDown(0, raylib));
        input.SetGamepadAxis(GamepadAxis.LeftX, connected ? GetGamepadAxisMovement(0, RlPadAxis.LeftX) : 0);
        input.SetGamepadAxis(GamepadAxis.LeftY, connected ? GetGamepadAxisMovement(0, RlPadAxis.LeftY) : 0);
        input.SetGamepadAxis(GamepadAxis.RightX, connected ? GetGamepadAxisMovement(0, RlPadAxis.RightX) : 0);
        input.SetGamepadAxis(GamepadAxis.RightY, connected ? GetGamepadAxisMovement(0, RlPadAxis.RightY) : 0);
        // Triggers rest at -1 and read +1 fully pressed; the engine wants 0..1.
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, connected ? (GetGamepadAxisMovement(0, RlPadAxis.LeftTrigger) + 1) / 2 : 0);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, connected ? (GetGamepadAxisMovement(0, RlPadAxis.RightTrigger) + 1) / 2 : 0);
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
            (KeyboardKey.KpEnter, Key.KeypadEnter),
        });
        return map.ToArray();
    }
}
