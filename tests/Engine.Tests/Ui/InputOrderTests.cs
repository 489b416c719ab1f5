/*
 * Checks how queued pointer events, plain button state and key presses become clicks and keyboard
 * selection. The pointer tests place buttons in a UiTestBench, feed input, step a frame, then
 * compare click counters and what InputState reports. The keyboard tests share Form, whose
 * constructor places the controls and runs one frame before the first key arrives. Input takes
 * effect during a step, made either directly or inside the bench's helpers, so assertions follow
 * one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Ui;

/// <summary>Pointer events taken in the order they came, and the keyboard moving between controls.</summary>
public class InputOrderTests
{
    /// <summary>
    /// A and B are the centres of the two 100 by 100 buttons, which start at (50,50) and (350,50);
    /// Off lies outside both.
    /// </summary>
    static readonly Vector2 A = new(100, 100), B = new(400, 100), Off = new(700, 600);

    /// <summary>
    /// Each row holds a label, the events of one frame, and the clicks expected on A and on B. A
    /// click needs press and release on the same button. 'O' has no case of its own in the test's
    /// switch and falls through to Off.
    /// </summary>
    public static TheoryData<string, (bool down, char at)[], int, int> Frames => new()
    {
        { "press and release in one frame", [(true, 'A'), (false, 'A')], 1, 0 },
        { "two clicks in one frame", [(true, 'A'), (false, 'A'), (true, 'A'), (false, 'A')], 2, 0 },
        { "pressed on one, released on the other", [(true, 'A'), (false, 'B')], 0, 0 },
        { "released off, then a click on B", [(true, 'A'), (false, 'O'), (true, 'B'), (false, 'B')], 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Clicks_within_one_frame_land_where_each_press_and_release_happened(string what, (bool down, char at)[] events, int clicksA, int clicksB)
    {
        using var ui = new UiTestBench();
        int a = 0, b = 0;
        ui.Canvas.Button("A", () => a++).Place(Anchor.TopLeft, 50, 50, 100, 100);
        ui.Canvas.Button("B", () => b++).Place(Anchor.TopLeft, 350, 50, 100, 100);
        ui.MoveTo(Off);

        foreach (var (down, at) in events)
            ui.Input.AddPointerButtonEvent(PointerButton.Left, down, at switch { 'A' => A, 'B' => B, _ => Off });
        // The pointer ends the frame away from both buttons, so a click can come only from the
        // position stored with each event.
        ui.Input.SetPointerPosition(Off);
        ui.Step();

        Assert.True((clicksA, clicksB) == (a, b), $"{what}: A {a}, B {b}");
        // Down and up are both true for this single frame, while the held state is false because
        // every row ends with a release.
        Assert.True(ui.Input.GetPointerDown());
        Assert.True(ui.Input.GetPointerUp());
        Assert.False(ui.Input.GetPointer());
    }

    [Fact]
    public void A_button_state_set_without_events_still_gives_one_press_and_one_release()
    {
        using var ui = new UiTestBench();
        int clicks = 0;
        ui.Canvas.Button("A", () => clicks++).Place(Anchor.TopLeft, 50, 50, 100, 100);
        // Press sets only position and state, so InputState itself has to supply the matching
        // event, at the pointer's position.
        ui.Press(A);
        Assert.Equal([new PointerButtonEvent(PointerButton.Left, true, A)], ui.Input.PointerButtonEvents);
        ui.Step();
        Assert.Empty(ui.Input.PointerButtonEvents);
        Assert.False(ui.Input.GetPointerDown());
        ui.Release();
        Assert.Equal(1, clicks);
        // A reported press that the state then contradicts (a release lost on the way) is closed by the state.
        ui.Input.AddPointerButtonEvent(PointerButton.Left, true, A);
        // State and event disagree within one frame, so a release is added after the reported
        // press. Both fall on A, which makes the second click.
        ui.Input.SetPointerButton(PointerButton.Left, false);
        ui.Step();
        Assert.Equal([true, false], ui.Input.PointerButtonEvents.Select(e => e.Down));
        Assert.Equal(2, clicks);
    }

    /// <summary>A form: two fields, a disabled button, two buttons, and an overlay that can cover it.</summary>
    sealed class Form : IDisposable
    {
        public readonly UiTestBench Ui = new();
        public readonly InputField Email, Password;
        public readonly Button Send, Later, Off;
        public readonly List<string> Clicked = new();
        public readonly UiNode Cover;

        public Form(bool navigation = true)
        {
            Ui.Canvas.Get<Canvas>().KeyboardNavigation = navigation;
            Email = Ui.Canvas.Input("e-mail", name: "Email").Place(Anchor.TopLeft, 100, 100, 400, 60).Get<InputField>();
            Password = Ui.Canvas.Input("hasło", InputContentType.Password, "Password").Place(Anchor.TopLeft, 100, 200, 400, 60).Get<InputField>();
            Off = Ui.Canvas.Button("NIEDOSTĘPNY", () => Clicked.Add("off")).Place(Anchor.TopLeft, 100, 300, 180, 60).Get<Button>();
            Off.interactable = false;
            Send = Ui.Canvas.Button("WYŚLIJ", () => Clicked.Add("send")).Place(Anchor.TopLeft, 100, 400, 180, 60).Get<Button>();
            Later = Ui.Canvas.Button("PÓŹNIEJ", () => Clicked.Add("later")).Place(Anchor.TopLeft, 320, 400, 180, 60).Get<Button>();
            // Added after the controls, the cover lies above them once switched on; it starts
            // inactive so that the form is usable.
            Cover = Ui.Canvas.Child("Cover").Stretch().Fill(new Color(0, 0, 0, 0.5f)).Active(false);
            Ui.Step();
        }

        public Selectable? Selected => Ui.Host.Runtime.Ui.Selected;

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Tab_walks_the_usable_controls_in_layout_order_and_shift_tab_walks_back()
    {
        using var f = new Form();
        var seen = new List<Selectable?>();
        // With nothing selected the first Tab goes to Email. The disabled button is passed over,
        // and the fifth Tab wraps round to Email.
        for (int i = 0; i < 5; i++) { f.Ui.PressKey(Key.Tab); seen.Add(f.Selected); }
        Assert.Equal<Selectable?>([f.Email, f.Password, f.Send, f.Later, f.Email], seen);
        Assert.True(f.Email.isFocused);                       // a field reached by Tab takes the typing
        f.Ui.Type("ola@przykład.pl");
        // Email is first in the order, so stepping back wraps to Later; leaving the field keeps
        // its text.
        f.Ui.PressKey(Key.Tab, Key.LeftShift);
        Assert.Same(f.Later, f.Selected);
        Assert.False(f.Email.isFocused);
        Assert.Equal("ola@przykład.pl", f.Email.text);

        f.Cover.Active(true);                                 // an overlay hides everything beneath
        f.Ui.Step();
        // With no control reachable, Tab leaves the selection where it was instead of clearing it.
        f.Ui.PressKey(Key.Tab);
        Assert.Same(f.Later, f.Selected);
        Assert.Empty(f.Ui.Host.Runtime.Ui.KeyboardReachable());
    }

    [Fact]
    public void Enter_and_space_click_the_selected_button_but_leave_a_text_field_to_its_screen()
    {
        using var f = new Form();
        var ui = f.Ui.Host.Runtime.Ui;
        f.Ui.PressKey(Key.Tab);
        // The key is set by hand because PressKey runs a second frame for the release, and
        // SubmitHandled has to be read in the frame of the press.
        f.Ui.Input.SetKey(Key.Enter, true);
        f.Ui.Step();
        Assert.False(ui.SubmitHandled);                       // Enter in a field is the form's to handle
        f.Ui.Input.SetKey(Key.Enter, false);
        f.Ui.Step();

        f.Ui.PressKey(Key.Down);                              // password
        f.Ui.PressKey(Key.Down);                              // past the unusable button to "send"
        Assert.Same(f.Send, f.Selected);
        // Send and Later share the row at y 400, so Right and Left move between them.
        f.Ui.PressKey(Key.Right);
        Assert.Same(f.Later, f.Selected);
        f.Ui.Input.SetKey(Key.Enter, true);
        f.Ui.Step();
        Assert.True(ui.SubmitHandled);
        f.Ui.Input.SetKey(Key.Enter, false);
        f.Ui.Step();
        f.Ui.PressKey(Key.Left);
        f.Ui.PressKey(Key.Space);
        Assert.Equal(["later", "send"], f.Clicked);

        f.Ui.Tap(new Vector2(300, 130));                      // a tap on a field moves the keyboard there
        Assert.Same(f.Email, f.Selected);
        // This tap lands on Send and clicks it too, which is why Clicked is compared before it.
        f.Ui.Tap(new Vector2(190, 430));                      // a tap on a button hides the ring
        Assert.Null(f.Selected);
    }

    [Fact]
    public void A_canvas_without_keyboard_navigation_ignores_tab_and_the_arrows()
    {
        using var f = new Form(navigation: false);
        f.Ui.PressKey(Key.Tab);
        f.Ui.PressKey(Key.Down);
        Assert.Null(f.Selected);
    }
}
