/*
 * Edits one line of text held as a string with a caret and a selection anchor, and paints the part
 * that fits. Focus arrives through Runtime.Ui, whose calls to OnFocusGained and OnFocusLost start
 * and end editing. While focused, OnFrame turns each frame's typed characters and key presses into
 * edits, which raise onValueChanged themselves instead of going through SetText. Enter, Escape and
 * disabling do not end editing directly; they hand the focus back, and OnFocusLost raises
 * onEndEdit. Paint also maintains the scroll position, from the caret left by those edits.
 */
namespace Engine;

public enum InputContentType { Standard, Password, EmailAddress, IntegerNumber, PhoneNumber }

/// <summary>
/// A one-line text entry. A tap gives it the keyboard (and selects everything); typed characters,
/// Polish letters included, go in at the caret; Backspace, Delete, the arrows, Home, End and
/// Ctrl+A edit; Enter or Escape ends editing. A password shows only mask characters.
/// </summary>
public class InputField : Selectable
{
    public readonly Notification<string> onValueChanged = new();
    /// <summary>Raised when editing ends (Enter, Escape, a tap elsewhere), with the text.</summary>
    public readonly Notification<string> onEndEdit = new();
    /// <summary>Raised when Enter ends editing.</summary>
    public readonly Notification<string> onSubmit = new();

    string value = "";
    /// <summary>
    /// Positions in UTF-16 units. Caret and anchor stay within 0 and value.Length, and the
    /// selection lies between them in either order: in "abcd", anchor 1 and caret 3 select "bc".
    /// scrollStart is the first unit shown and is adjusted only in Paint.
    /// </summary>
    int caret, anchor, scrollStart;

    public InputContentType contentType { get; set; }
    /// <summary>Most UTF-16 units the text may hold; 0 is no limit.</summary>
    public int characterLimit { get; set; }
    public char asteriskChar { get; set; } = '•';

    // Looks, in canvas units.
    public string PlaceholderText { get; set; } = "";
    public float FontSize { get; set; } = 26;
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(1, 1, 1, 0.45f);
    public Color CaretColor { get; set; } = Color.White;
    public Color SelectionColor { get; set; } = new(0.3f, 0.55f, 1f, 0.45f);
    public float Padding { get; set; } = 18;
    /// <summary>Ring drawn around the field while it has the keyboard; clear draws none.</summary>
    public Color FocusColor { get; set; } = Color.Clear;
    public float CornerRadius { get; set; }

    public bool isFocused { get; private set; }
    public int caretPosition => caret;
    public bool HasSelection => caret != anchor;
    public string SelectedText => value[Math.Min(caret, anchor)..Math.Max(caret, anchor)];

    public string text
    {
        get => value;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string t) => SetText(t, notify: false);

    /// <summary>What the field shows: the text, or one mask character per unit for a password.</summary>
    public string DisplayText => contentType == InputContentType.Password ? new string(asteriskChar, value.Length) : value;

    public override bool TakesKeyboardFocus => true;

    /// <summary>
    /// Null counts as empty and text over the limit is cut before the comparison, so a set that
    /// leaves the text as it was reports nothing. Caret and anchor are pulled back into a shorter
    /// text, because later slices would throw otherwise.
    /// </summary>
    void SetText(string t, bool notify)
    {
        t ??= "";
        if (characterLimit > 0 && t.Length > characterLimit) t = t[..characterLimit];
        if (t == value) return;
        value = t;
        caret = Math.Min(caret, value.Length);
        anchor = Math.Min(anchor, value.Length);
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>Gives this field the keyboard, as a tap on it does.</summary>
    public void Focus() => Runtime.Ui.SetFocus(this);

    public override void OnFocusGained()
    {
        // isFocused is still false here, so giving the focus back raises no onEndEdit.
        if (!Usable) { Runtime.Ui.SetFocus(null); return; }
        isFocused = true;
        // Everything is selected, so the first typed character replaces the old text.
        anchor = 0;
        caret = value.Length;
    }

    public override void OnFocusLost()
    {
        if (!isFocused) return;
        // Cleared before the event, so a handler that causes another focus loss stops at the check
        // above and onEndEdit is not raised twice.
        isFocused = false;
        anchor = caret;
        onEndEdit.Invoke(value);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (isFocused) Runtime.Ui.SetFocus(null);
    }

    protected override void OnFrame()
    {
        if (!isFocused) return;
        var input = Runtime.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        // Characters are skipped while Ctrl is held, so Ctrl+A selects without typing a letter.
        // They go in before the keys are handled, so Enter in the same frame submits them too.
        if (!ctrl)
            foreach (var c in input.TypedCharacters) Insert(c);
        foreach (var key in input.KeyPresses)
        {
            switch (key)
            {
                case Key.Backspace: DeleteBack(); break;
                case Key.Delete: DeleteForward(); break;
                // Without Shift, an arrow collapses a selection to its end on that side: with
                // anchor 2 and caret 5, Left goes to 2 and Right to 5. With Shift, Left moves the
                // caret to 4 and the anchor stays at 2.
                case Key.Left: MoveCaret(HasSelection && !shift ? Math.Min(caret, anchor) : caret - 1, shift); break;
                case Key.Right: MoveCaret(HasSelection && !shift ? Math.Max(caret, anchor) : caret + 1, shift); break;
                case Key.Home: MoveCaret(0, shift); break;
                case Key.End: MoveCaret(value.Length, shift); break;
                case Key.A when ctrl: anchor = 0; caret = value.Length; break;
                // onSubmit is raised before the focus is given up, so it comes ahead of onEndEdit.
                // Returning drops the frame's remaining key presses.
                case Key.Enter or Key.KeypadEnter:
                    onSubmit.Invoke(value);
                    Runtime.Ui.SetFocus(null);
                    return;
                // Ends editing without onSubmit; the text typed so far is kept.
                case Key.Escape:
                    Runtime.Ui.SetFocus(null);
                    return;
            }
        }
    }

    /// <summary>
    /// Replaces the selection, or inserts at the caret when there is none: in "hello" with "ll"
    /// selected, y gives "heyo" and caret 3. A character that would pass the limit is dropped and
    /// the selection stays.
    /// </summary>
    void Insert(char c)
    {
        if (char.IsControl(c) || !Accepts(c)) return;
        int from = Math.Min(caret, anchor), to = Math.Max(caret, anchor);
        var next = value[..from] + c + value[to..];
        if (characterLimit > 0 && next.Length > characterLimit) return;
        value = next;
        caret = anchor = from + 1;
        onValueChanged.Invoke(value);
    }

    /// <summary>
    /// Applies to typed characters only, not to text set from code. In a number, a minus is taken
    /// only at the very start and only once: "12" accepts it at caret 0 but not at 1.
    /// </summary>
    bool Accepts(char c) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && Math.Min(caret, anchor) == 0 && !value.StartsWith('-')),
        InputContentType.PhoneNumber => char.IsAsciiDigit(c) || c is '+' or ' ',
        InputContentType.EmailAddress => !char.IsWhiteSpace(c),
        _ => true,
    };

    void DeleteBack()
    {
        if (HasSelection) { DeleteSelection(); return; }
        if (caret == 0) return;
        // A surrogate pair goes as one character.
        int n = caret >= 2 && char.IsSurrogatePair(value[caret - 2], value[caret - 1]) ? 2 : 1;
        value = value.Remove(caret - n, n);
        caret = anchor = caret - n;
        onValueChanged.Invoke(value);
    }

    void DeleteForward()
    {
        if (HasSelection) { DeleteSelection(); return; }
        if (caret >= value.Length) return;
        // A surrogate pair is removed whole here too. The caret stays put, since the text after it
        // closes up.
        int n = caret + 1 < value.Length && char.IsSurrogatePair(value[caret], value[caret + 1]) ? 2 : 1;
        value = value.Remove(caret, n);
        onValueChanged.Invoke(value);
    }

    /// <summary>
    /// Callers check HasSelection first; an empty selection would report a change that did not
    /// happen.
    /// </summary>
    void DeleteSelection()
    {
        int from = Math.Min(caret, anchor), to = Math.Max(caret, anchor);
        value = value[..from] + value[to..];
        caret = anchor = from;
        onValueChanged.Invoke(value);
    }

    /// <summary>
    /// Clamping lets callers pass caret - 1 or caret + 1 at the ends of the text. Extending leaves
    /// the anchor behind, which is what makes or grows a selection.
    /// </summary>
    void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, value.Length);
        if (!extend) anchor = caret;
    }

    public override void Paint(DrawList list, Rect r, float scale)
    {
        float alpha = UiSystem.GroupAlpha(this);
        if (alpha <= 0) return;
        float pad = Padding * scale, size = FontSize * scale;
        var inner = new Rect(r.x + pad, r.y, MathF.Max(0, r.width - pad * 2), r.height);
        var shown = DisplayText;
        if (shown.Length == 0)
        {
            if (PlaceholderText.Length > 0 && !isFocused)
                list.Add(new DrawText(PlaceholderText, inner, size, PlaceholderColor * alpha, TextAlign.Left, false));
        }
        // The mask has one character per unit of the text, so caret and anchor index the shown
        // string directly, for passwords too.
        float Width(int from, int to) => to <= from ? 0 : TextMetrics.Measure(shown[from..to], size).X;

        // Keep the caret in view: the shown window starts at scrollStart.
        scrollStart = Math.Clamp(scrollStart, 0, shown.Length);
        // A caret left of the window pulls the start back to it; one too far right pushes the
        // start on until the stretch before it fits. With units 10 pixels wide, room for 50 and
        // the caret at 8, a start of 0 moves to 3 and the end reaches 8.
        if (caret < scrollStart) scrollStart = caret;
        while (scrollStart < caret && Width(scrollStart, caret) > inner.width) scrollStart++;
        int end = scrollStart;
        while (end < shown.Length && Width(scrollStart, end + 1) <= inner.width) end++;

        if (isFocused && HasSelection)
        {
            // Only the selected part inside the window is highlighted: selecting 0 to 8 in a
            // window of 3 to 8 fills from 3 to 8.
            int a = Math.Clamp(Math.Min(caret, anchor), scrollStart, end), b = Math.Clamp(Math.Max(caret, anchor), scrollStart, end);
            if (b > a)
            {
                float x0 = inner.x + Width(scrollStart, a), x1 = inner.x + Width(scrollStart, b);
                list.Add(new FillRect(new Rect(x0, r.center.Y - size * 0.65f, x1 - x0, size * 1.3f), SelectionColor * alpha));
            }
        }
        if (end > scrollStart)
            list.Add(new DrawText(shown[scrollStart..end], inner, size, TextColor * alpha, TextAlign.Left, false));
        // The caret blinks on real time so it keeps blinking while the game is paused.
        if ((isFocused || IsKeyboardSelected) && FocusColor.a > 0)
            list.Add(new StrokeRect(r, FocusColor * alpha, MathF.Max(1, 2.5f * scale), CornerRadius * scale));
        // Doubling the seconds and testing for an even whole number shows the caret for half a
        // second, then hides it for half a second.
        if (isFocused && !HasSelection && (int)(Runtime.Clock.RealTime * 2f) % 2 == 0)
        {
            float x = inner.x + Width(scrollStart, Math.Min(caret, end));
            list.Add(new FillRect(new Rect(x, r.center.Y - size * 0.6f, MathF.Max(1, 2 * scale), size * 1.2f), CaretColor * alpha));
        }
    }
}
