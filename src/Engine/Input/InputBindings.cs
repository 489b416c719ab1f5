/*
 * Keeps buttons and axes in two dictionaries keyed by name, which InputState looks up on each
 * named query. Default returns a new table already filled, and a later Bind with the same name
 * replaces that entry.
 */
namespace Engine;

public sealed record ButtonBinding(string Name, Key[] Keys, GamepadButton[] PadButtons);

/// <summary>
/// InputState reads the pad only when the keys sum to zero. Values below DeadZone become 0 and
/// others pass unscaled: with 0.15, 0.1 gives 0 and 0.2 stays 0.2.
/// </summary>
public sealed record AxisBinding(string Name, Key[] Negative, Key[] Positive, GamepadAxis? PadAxis, bool InvertPad = false, float DeadZone = 0.15f);

/// <summary>The one table that maps named buttons and axes to keys and gamepad controls.</summary>
public sealed class InputBindings
{
    readonly Dictionary<string, ButtonBinding> buttons = new();
    readonly Dictionary<string, AxisBinding> axes = new();

    public void Bind(ButtonBinding b) => buttons[b.Name] = b;
    public void Bind(AxisBinding a) => axes[a.Name] = a;
    /// <summary>
    /// On false the out value is null despite its type, so test the result first.
    /// </summary>
    public bool TryGetButton(string name, out ButtonBinding b) => buttons.TryGetValue(name, out b!);
    public bool TryGetAxis(string name, out AxisBinding a) => axes.TryGetValue(name, out a!);
    public IEnumerable<ButtonBinding> Buttons => buttons.Values;

    public static InputBindings Default()
    {
        var t = new InputBindings();
        t.Bind(new AxisBinding("Horizontal", [Key.Left, Key.A], [Key.Right, Key.D], GamepadAxis.LeftX));
        t.Bind(new AxisBinding("Vertical", [Key.Down, Key.S], [Key.Up, Key.W], GamepadAxis.LeftY, InvertPad: true));
        t.Bind(new ButtonBinding("Submit", [Key.Enter, Key.KeypadEnter], [GamepadButton.South]));
        t.Bind(new ButtonBinding("Cancel", [Key.Escape], [GamepadButton.East]));
        t.Bind(new ButtonBinding("Nitro", [Key.LeftShift, Key.RightShift], [GamepadButton.RightShoulder]));
        t.Bind(new ButtonBinding("HandBreak", [Key.Space], [GamepadButton.West]));
        // Escape is also bound to Cancel, so one press triggers both names.
        t.Bind(new ButtonBinding("Pause", [Key.P, Key.Escape], [GamepadButton.Start]));
        t.Bind(new ButtonBinding("CameraSwitch", [Key.C], [GamepadButton.North]));
        t.Bind(new ButtonBinding("Reset", [Key.Backspace], [GamepadButton.Back]));
        return t;
    }
}
