/*
 * Tests the stock widgets by placing them at fixed positions on a UiTestBench canvas, acting on
 * them by pointer, keyboard or code, and comparing the collected callback reports with the
 * widget's state. Coordinates are worked out by hand from the Place calls, so moving a widget
 * means recalculating its taps. A step follows building because ScreenRect, hit tests and drawing
 * depend on layout. Several tests also read BuildDrawList to check what is really shown, in what
 * order and at what size.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Ui;

public class WidgetTests
{
    [Fact]
    public void Toggle_group_switches_the_previous_one_off_first_and_reports_every_change()
    {
        using var ui = new UiTestBench();
        var group = ui.Canvas.Object.AddComponent<ToggleGroup>();
        var reports = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // Each callback needs its own copy: a for loop has one shared variable, which would
            // read 3 by the time a callback runs.
            int n = i;
            toggles[i] = ui.Canvas.Toggle("T" + i, i == 0, on => reports.Add($"{n}:{on}"), group)
                .Place(Anchor.TopLeft, 20, 20 + 60 * i, 300, 48).Get<Toggle>();
        }
        ui.Step();

        // The toggles start at y 20, 80 and 140 and are 48 high, so y 104 is the middle of the
        // second.
        ui.Tap(new Vector2(40, 20 + 60 + 24));                 // the player taps the second
        Assert.Equal(["0:False", "1:True"], reports);

        reports.Clear();
        toggles[2].isOn = true;                                  // code switches the third on
        // The order matters to listeners: the old toggle reports off before the new one reports
        // on, whether a tap or code made the change.
        Assert.Equal(["1:False", "2:True"], reports);

        reports.Clear();
        toggles[2].isOn = true;                                  // already on
        toggles[2].isOn = false;                                 // the group needs one on
        ui.Tap(new Vector2(40, 20 + 120 + 24));                  // tapping the one that is on
        Assert.Empty(reports);
        Assert.True(toggles[2].isOn);
        Assert.Same(toggles[2], group.ActiveToggle);
        Assert.Equal([false, false, true], toggles.Select(t => t.Checkmark!.Enabled));

        // Only the report is suppressed; the group rule still applies and switches the third
        // toggle off.
        toggles[0].SetIsOnWithoutNotify(true);
        Assert.Empty(reports);
        Assert.False(toggles[2].isOn);
    }

    [Fact]
    public void Dropdown_reports_only_real_changes_from_code_and_from_the_player()
    {
        using var ui = new UiTestBench();
        var reports = new List<int>();
        var node = ui.Canvas.Dropdown(["Czas", "Liczba", "Odznaki"], 0, reports.Add).Place(Anchor.TopLeft, 100, 100, 300, 60);
        var dropdown = node.Get<Dropdown>();
        ui.Step();

        // Option 0 is already chosen, so assigning it again is not a change.
        dropdown.value = 0;
        Assert.Empty(reports);
        dropdown.value = 2;
        dropdown.value = 9;                                      // clamped to the last option: no change
        Assert.Equal([2], reports);
        Assert.Equal("Odznaki", dropdown.captionText!.text);

        ui.Tap(new Vector2(250, 130));                           // open
        Assert.True(dropdown.IsExpanded);
        // The list opened during the tap; a further frame lays it out before its item's rectangle
        // is read.
        ui.Step();
        var item = ui.Host.Runtime.FindByName("Item 1")!.GetComponent<UiRect>()!.ScreenRect;
        ui.Tap(item.center);
        Assert.Equal([2, 1], reports);
        Assert.False(dropdown.IsExpanded);

        ui.Tap(new Vector2(250, 130));
        ui.Step();
        ui.Tap(ui.Host.Runtime.FindByName("Item 1")!.GetComponent<UiRect>()!.ScreenRect.center);
        Assert.Equal([2, 1], reports);                           // the chosen option again

        dropdown.ClearOptions();
        dropdown.AddOptions(["Sezon 1", "Sezon 2"]);
        // The index was already 1, so nothing is reported, yet the caption must be refreshed
        // because option 1 now has a different text.
        dropdown.value = 1;                                      // options replaced, same index
        Assert.Equal([2, 1], reports);
        Assert.Equal("Sezon 2", dropdown.captionText.text);
    }

    [Fact]
    public void Open_dropdown_list_is_drawn_last_and_takes_the_pointer_over_what_lies_beneath()
    {
        using var ui = new UiTestBench();
        int clicks = 0;
        var dropdown = ui.Canvas.Dropdown(["A", "B", "C"]).Place(Anchor.TopLeft, 100, 100, 300, 60).Get<Dropdown>();
        // The button is added after the dropdown and covers y 170 to 370, where the list opens. By
        // creation order alone it would be drawn over the list and take its taps.
        ui.Canvas.Button("Pod spodem", () => clicks++).Place(Anchor.TopLeft, 100, 170, 300, 200);
        ui.Step();
        dropdown.Show();
        ui.Step();

        var list = ui.Host.Runtime.FindByName("Dropdown List")!.GetComponent<UiRect>()!.ScreenRect;
        // The dropdown ends at y 160 (100 plus 60), so the list has to open below it.
        Assert.True(list.y >= 160);
        var commands = ui.Host.Runtime.Ui.BuildDrawList().Commands;
        var lastText = commands.OfType<DrawText>().Last();
        Assert.Equal("C", lastText.Text);

        ui.Tap(new Vector2(250, 240));                           // on the list, above the button
        Assert.Equal(0, clicks);
        ui.Tap(new Vector2(250, 500));                           // outside: the list closes, nothing beneath reacts
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Text_input_takes_polish_letters_edits_at_the_caret_and_ends_on_enter()
    {
        using var ui = new UiTestBench();
        var field = ui.Canvas.Input("Nick").Place(Anchor.TopLeft, 100, 100, 600, 64).Get<InputField>();
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.Subscribe(changes.Add);
        field.onEndEdit.Subscribe(ended.Add);
        ui.Step();

        ui.Type("ignored");                                      // no focus yet
        Assert.Equal("", field.text);
        ui.Tap(new Vector2(300, 130));
        Assert.True(field.isFocused);
        ui.Type("Zażółć gęślą jaźń");
        Assert.Equal("Zażółć gęślą jaźń", field.text);
        // The count is in characters, not bytes: 6 + 1 + 5 + 1 + 4 = 17, with each Polish letter
        // counting as one.
        Assert.Equal(17, field.caretPosition);

        // Backspace removes the last letter, leaving 16, and two steps left put the caret at 14,
        // just after the j. X goes in there, and Delete then removes the a that follows it.
        ui.PressKey(Key.Backspace);
        ui.PressKey(Key.Left);
        ui.PressKey(Key.Left);
        ui.Type("X");
        ui.PressKey(Key.Delete);
        Assert.Equal("Zażółć gęślą jXź", field.text);

        ui.PressKey(Key.A, Key.LeftControl);
        Assert.Equal("Zażółć gęślą jXź", field.SelectedText);
        // Typing replaces the whole selection, so only the new letter remains.
        ui.Type("Ł\u0007");                                     // a control character is dropped
        Assert.Equal("Ł", field.text);

        ui.PressKey(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(["Ł"], ended);
        // Enter has ended editing, so this letter changes neither the text nor the list of
        // changes.
        ui.Type("ą");
        Assert.Equal("Ł", field.text);
        Assert.Equal("Ł", changes[^1]);
    }

    [Fact]
    public void Password_input_shows_only_the_mask_and_respects_the_limit()
    {
        using var ui = new UiTestBench();
        var field = ui.Canvas.Input("Hasło", InputContentType.Password).Place(Anchor.TopLeft, 100, 100, 600, 64).Get<InputField>();
        field.characterLimit = 5;
        ui.Step();
        field.Focus();
        // Nine characters are typed against a limit of five; the first five are kept and the rest
        // dropped.
        ui.Type("sekret123");
        Assert.Equal("sekre", field.text);
        // The draw list is searched because the field's text property holds the real password;
        // only the drawn text shows whether the mask works.
        var drawn = ui.Host.Runtime.Ui.BuildDrawList().Commands.OfType<DrawText>().Select(t => t.Text).ToList();
        Assert.Contains("•••••", drawn);
        Assert.DoesNotContain(drawn, t => t.Contains("sekre"));

        ui.Tap(new Vector2(1000, 600));                          // a tap elsewhere ends editing
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Scroll_view_rows_outside_the_view_are_neither_hit_nor_clicked_after_a_drag()
    {
        using var ui = new UiTestBench();
        // The view shows y 100 to 300, while ten rows of 50 with no spacing make 500 units of
        // content.
        var view = ui.Canvas.ScrollView(out var content, spacing: 0).Place(Anchor.TopLeft, 100, 100, 400, 200);
        var clicked = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            int n = i;
            content.Button("Wiersz " + i, () => clicked.Add(n), name: "Row " + i).Size(0, 50);
        }
        ui.Step();
        var runtime = ui.Host.Runtime;
        // 320 is 220 units into the content, inside row 4 (200 to 250), but 20 units below the
        // view's edge.
        var below = new Vector2(300, 320);                       // under row 4, outside the view

        Assert.Equal("Row 0", runtime.Ui.HitTest(new Vector2(300, 110))?.Name);
        Assert.Null(runtime.Ui.HitTest(below));
        Assert.Equal(500, content.Rect.LocalRect.height);

        // The pointer is placed over the view first, so that the wheel has a target to scroll.
        ui.Input.SetPointerPosition(new Vector2(300, 150));
        ui.Input.AddScroll(-1);                                  // one notch down: 60 units
        ui.Step();
        Assert.Equal(60, view.Get<ScrollView>().Offset.Y);
        // 45 units into the view plus the offset of 60 is 105, which falls in row 2 (100 to 150).
        Assert.Equal("Row 2", runtime.Ui.HitTest(new Vector2(300, 145))?.Name);

        // A drag that starts on a row scrolls and clicks nothing.
        ui.Press(new Vector2(300, 250));
        // Twelve moves of 10 units, from 250 to 130, add 120 to the offset of 60.
        for (int y = 240; y >= 130; y -= 10) ui.MoveTo(new Vector2(300, y));
        ui.Release();
        Assert.Empty(clicked);
        Assert.Equal(60 + 120, view.Get<ScrollView>().Offset.Y, 1);

        // Far past the end it stops at the last row.
        for (int i = 0; i < 20; i++) { ui.Input.AddScroll(-1); ui.Step(); }
        // The furthest offset is content less view, 500 - 200 = 300. The tap at y 280 is then 180
        // + 300 = 480 units in, which is row 9.
        Assert.Equal(300, view.Get<ScrollView>().Offset.Y);
        ui.Tap(new Vector2(300, 280));
        Assert.Equal([9], clicked);
        var drawn = runtime.Ui.BuildDrawList().Commands;
        Assert.Contains(drawn, c => c is PushClip p && p.Area == new Rect(100, 100, 400, 200));
    }

    [Fact]
    public void The_topmost_element_takes_the_pointer_and_overlays_block_what_lies_beneath()
    {
        using var ui = new UiTestBench();
        int under = 0, over = 0;
        ui.Canvas.Button("Pod", () => under++).Place(Anchor.TopLeft, 100, 100, 300, 100);
        var overlay = ui.Canvas.Child("Overlay").Stretch().Fill(new Color(0, 0, 0, 0.5f));
        overlay.Button("Nad", () => over++).Place(Anchor.TopLeft, 600, 100, 300, 100);
        ui.Step();

        // The overlay's half-transparent fill covers the first button, so this tap is swallowed;
        // the second reaches the overlay's own button.
        ui.Tap(new Vector2(200, 150));
        ui.Tap(new Vector2(700, 150));
        Assert.Equal((0, 1), (under, over));

        // Without blocking, the pointer passes through the overlay to the button beneath.
        overlay.Object.AddComponent<WidgetGroup>().BlocksRaycasts = false;
        ui.Tap(new Vector2(200, 150));
        Assert.Equal((1, 1), (under, over));

        overlay.Get<WidgetGroup>().BlocksRaycasts = true;
        overlay.Get<WidgetGroup>().Interactable = false;         // still blocks, but reacts to nothing
        ui.Tap(new Vector2(200, 150));
        ui.Tap(new Vector2(700, 150));
        Assert.Equal((1, 1), (under, over));

        // An inactive overlay no longer blocks, even though its group still has BlocksRaycasts
        // set.
        overlay.Active(false);
        ui.Tap(new Vector2(200, 150));
        Assert.Equal((2, 1), (under, over));
    }

    [Fact]
    public void Two_position_slider_flips_on_a_tap_and_reports_only_changes()
    {
        using var ui = new UiTestBench();
        var reports = new List<float>();
        var slider = ui.Canvas.Switch(false, reports.Add).Place(Anchor.TopLeft, 100, 100, 96, 40).Get<Slider>();
        ui.Step();

        // The tap is near the left end, where the value already is. It still changes to 1, so the
        // switch flips instead of taking the value under the pointer.
        ui.Tap(new Vector2(110, 120));
        Assert.Equal([1f], reports);
        Assert.Equal(1, slider.HandleRect!.AnchorMin.X);
        ui.Tap(new Vector2(110, 120));
        slider.value = 0;
        slider.value = 1;
        // The second tap reports 0, assigning 0 again reports nothing, and assigning 1 reports the
        // last entry.
        Assert.Equal([1f, 0f, 1f], reports);

        var range = ui.Canvas.Slider(0, 10, 0, onChanged: reports.Add).Place(Anchor.TopLeft, 100, 300, 200, 40).Get<Slider>();
        ui.Step();
        reports.Clear();
        // The track runs from x 100 to 300 for values 0 to 10: x 150 gives 2.5 and x 250 gives
        // 7.5. x 900 is far outside, but the drag still holds the slider and clamps it to 10.
        ui.Press(new Vector2(150, 320));
        ui.MoveTo(new Vector2(250, 320));
        ui.MoveTo(new Vector2(900, 320));
        ui.Release();
        Assert.Equal([2.5f, 7.5f, 10f], reports);
        Assert.Equal(10, range.value);
    }

    [Fact]
    public void Pointer_trigger_follows_each_touch_on_its_own_control()
    {
        using var ui = new UiTestBench();
        var log = new List<string>();
        PointerTrigger Control(string name, float x)
        {
            var t = ui.Canvas.Child(name).Place(Anchor.TopLeft, x, 500, 150, 150).With<PointerTrigger>().Get<PointerTrigger>();
            // A foreach variable is new on each pass, so the callback can capture it without the
            // copy that a for loop needs.
            foreach (var type in Enum.GetValues<PointerEventType>())
                t.Add(type, e => log.Add($"{name} {type}"));
            return t;
        }
        Control("gas", 1000);
        Control("left", 50);
        ui.Step();

        ui.Input.SetTouches([new Touch(0, new Vector2(1050, 550), TouchPhase.Began)]);
        ui.Step();
        // The second finger lands while the first is still held; each must stay tied to the
        // control where it began.
        ui.Input.SetTouches([new Touch(0, new Vector2(1050, 550), TouchPhase.Stationary), new Touch(1, new Vector2(100, 550), TouchPhase.Began)]);
        ui.Step();
        ui.Input.SetTouches([new Touch(0, new Vector2(1050, 550), TouchPhase.Ended), new Touch(1, new Vector2(100, 550), TouchPhase.Stationary)]);
        ui.Step();
        // Touch 1 leaves the list without an Ended phase, and its control gets no PointerUp.
        ui.Input.SetTouches([]);
        ui.Step();

        // Exit events are filtered out, so the test does not fix when they arrive.
        Assert.Equal(["gas PointerEnter", "gas PointerDown", "left PointerEnter", "left PointerDown",
                      "gas PointerUp", "gas PointerClick"], log.Where(l => !l.EndsWith("Exit")));
        Assert.DoesNotContain("left PointerUp", log);
    }

    [Fact]
    public void A_scaled_element_grows_with_its_children_about_its_pivot_and_at_zero_is_neither_drawn_nor_hit()
    {
        using var ui = new UiTestBench();
        int clicks = 0;
        // The position names the pivot, here the centre, so the unscaled box covers x 0 to 200 and
        // y 50 to 150.
        var box = ui.Canvas.Child("Box").Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(200, 100), Anchor.Center);
        var button = box.Button("OK", () => clicks++).Place(Anchor.TopLeft, 0, 0, 100, 50);
        var text = button.Get<Button>().GetComponentInChildren<Label>()!;

        box.Object.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        ui.Step();
        Assert.Equal(new Rect(-100, 0, 400, 200), box.Rect.ScreenRect);       // about the pivot at (100, 100)
        // The button scales about the box's pivot, not its own corner: its corner (0,50) moves to
        // 100 + 2 * (0 - 100) = -100 and 100 + 2 * (50 - 100) = 0.
        Assert.Equal(new Rect(-100, 0, 200, 100), button.Rect.ScreenRect);
        var drawn = ui.Host.Runtime.Ui.BuildDrawList().Commands.OfType<DrawText>().Single();
        Assert.Equal(text.FontSize * 2, drawn.Size);
        ui.Tap(new Vector2(50, 80));                                            // inside only the grown button
        Assert.Equal(1, clicks);

        box.Object.Transform.LocalScale = System.Numerics.Vector3.Zero;
        ui.Step();
        Assert.Empty(ui.Host.Runtime.Ui.BuildDrawList().Commands);
        // The tap is exactly on the pivot, the point the box has shrunk to, so a zero-sized
        // element must not count as hit even there.
        ui.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }
}
