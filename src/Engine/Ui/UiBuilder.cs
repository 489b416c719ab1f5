/*
 * Builds UI trees in code through chained calls. Ui.Canvas or Ui.Of wraps a SceneObject in a
 * UiNode; its widget methods create child objects, add the components, colour them from the shared
 * UiStyle and return the child, while placement and look methods change the element itself. Order
 * matters inside the widget methods: ranges, targets and the starting value are set before the
 * caller's callback subscribes, so building a control does not call it. UiArt draws and caches the
 * arrow texture that Dropdown uses.
 */
using System.Numerics;

namespace Engine;

/// <summary>Anchor points of a parent rectangle (y down: 0 is the top).</summary>
public static class Anchor
{
    /// <summary>
    /// Each vector is a fraction of the parent's width and height, so Bottom is (0.5, 1): halfway
    /// across, at the lower edge.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);
}

public enum ButtonLook { Primary, Secondary, Ghost, Danger }

/// <summary>Starts UI trees built in code: <c>Ui.Panel(canvas, "Login").Label("ZALOGUJ", 40)</c>.</summary>
public static class Ui
{
    /// <summary>A root canvas scaled from the reference resolution.</summary>
    public static UiNode Canvas(string name, UiStyle style, int sortOrder = 0)
    {
        // The object gets no parent here, which makes it the root of its tree. The style given
        // here is handed on by Child to each descendant.
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<UiRect>();
        return new UiNode(o, style);
    }

    /// <summary>A child that fills its parent.</summary>
    public static UiNode Panel(UiNode parent, string name) => parent.Child(name).Stretch();

    /// <summary>Continues building on an existing object.</summary>
    public static UiNode Of(SceneObject o, UiStyle style) => new(o, style);
}

/// <summary>
/// One element under construction. Placement and looks return the same node; widget methods
/// add a child and return that child, so a panel's code reads like its layout.
/// </summary>
public sealed class UiNode
{
    /// <summary>
    /// Wraps the object without replacing anything: a UiRect already there, as on a canvas, is
    /// kept, and one is added only when missing.
    /// </summary>
    public UiNode(SceneObject o, UiStyle style)
    {
        Object = o;
        Style = style;
        Rect = o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
    }

    public SceneObject Object { get; }
    public UiRect Rect { get; }
    public UiStyle Style { get; }

    public static implicit operator SceneObject(UiNode n) => n.Object;

    /// <summary>
    /// Throws instead of returning null, so a missing component shows up where the tree is built,
    /// with the object's name in the message.
    /// </summary>
    public T Get<T>() where T : class => Object.GetComponent<T>() ?? throw new InvalidOperationException($"'{Object.Name}' has no {typeof(T).Name}.");

    /// <summary>An empty child element.</summary>
    public UiNode Child(string name) => new(new SceneObject(name, Object.Transform), Style);

    // Placement.

    public UiNode Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        Rect.Place(anchor, position, size, pivot);
        return this;
    }

    public UiNode Place(Vector2 anchor, float x, float y, float width, float height) => Place(anchor, new Vector2(x, y), new Vector2(width, height));

    public UiNode Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        Rect.Stretch(left, top, right, bottom);
        return this;
    }

    /// <summary>Spans the parent's width (inset) at a fixed height, from a distance below the top.</summary>
    public UiNode Band(float top, float height, float inset = 0)
    {
        // The anchors span the parent's top edge, so SizeDelta.X is added to the parent's width
        // while SizeDelta.Y is the height itself. With a parent 400 wide and an inset of 20, X is
        // -40 and the band is 360 wide; the centred pivot splits the inset evenly.
        Rect.AnchorMin = new Vector2(0, 0);
        Rect.AnchorMax = new Vector2(1, 0);
        Rect.Pivot = new Vector2(0.5f, 0);
        Rect.AnchoredPosition = new Vector2(0, top);
        Rect.SizeDelta = new Vector2(-2 * inset, height);
        return this;
    }

    /// <summary>Preferred size for a stack layout parent.</summary>
    public UiNode Size(float width, float height)
    {
        // StackLayout.Arrange reads only the length along its axis and overwrites the other: in a
        // column the height given here counts and the width is replaced by the stretch between the
        // paddings.
        Rect.SizeDelta = new Vector2(width, height);
        return this;
    }

    // Looks and behaviour of this element.

    public UiNode Fill(Color color, float cornerRadius = 0, bool shadow = false)
    {
        // Fill, Outline and Picture share the element's one Image, so a later call overwrites the
        // colour of an earlier one. That is why a control with both a fill and a frame puts the
        // frame on a child.
        var img = Object.GetComponent<Image>() ?? Object.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        // Without the shadow flag, shadow settings made earlier stay as they are.
        if (shadow) { img.ShadowColor = Style.Shadow; img.ShadowOffset = new Vector2(0, Style.ShadowDepth); }
        return this;
    }

    public UiNode Outline(Color color, float cornerRadius = 0, float? width = null)
    {
        var img = Object.GetComponent<Image>() ?? Object.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.OutlineWidth = width ?? Style.OutlineWidth;
        return this;
    }

    public UiNode Picture(Sprite sprite, Color? tint = null, bool preserveAspect = true)
    {
        var img = Object.GetComponent<Image>() ?? Object.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = tint ?? Color.White;
        img.PreserveAspect = preserveAspect;
        return this;
    }

    /// <summary>Takes no pointer: taps go to what lies beneath.</summary>
    public UiNode PassThrough()
    {
        // Reaches only the widgets present at this moment, so call it after the methods that add
        // them.
        foreach (var w in Object.GetComponents<Widget>()) w.RaycastTarget = false;
        return this;
    }

    public UiNode Clip()
    {
        if (Object.GetComponent<RectClip>() is null) Object.AddComponent<RectClip>();
        return this;
    }

    public UiNode Active(bool active)
    {
        Object.SetActive(active);
        return this;
    }

    /// <summary>Adds a component to this element, set up by <paramref name="setup"/>.</summary>
    public UiNode With<T>(Action<T>? setup = null) where T : Component, new()
    {
        // Adds a component without looking for an existing one, unlike Fill, Clip and Column. The
        // setup runs after the component is attached.
        var c = Object.AddComponent<T>();
        setup?.Invoke(c);
        return this;
    }

    /// <summary>Stacks the children in a column that grows with them.</summary>
    public UiNode Column(float? spacing = null, float padding = 0)
    {
        // FitContent keeps its default of true, so Arrange also sets this element's height,
        // provided its anchors do not span the vertical axis.
        var s = Object.GetComponent<StackLayout>() ?? Object.AddComponent<StackLayout>();
        s.Vertical = true;
        s.Spacing = spacing ?? Style.Gap;
        s.PaddingLeft = s.PaddingRight = s.PaddingTop = s.PaddingBottom = padding;
        return this;
    }

    // Widgets, each a new child.

    public UiNode Label(string text, float? size = null, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, string name = "Text")
    {
        // Fills the parent by default; callers that need margins chain another Stretch, as Button
        // and Toggle do.
        var node = Child(name).Stretch();
        var label = node.Object.AddComponent<Label>();
        label.text = text;
        label.FontSize = size ?? Style.BodySize;
        label.Color = color ?? Style.Text;
        label.Align = align;
        label.Bold = bold;
        return node;
    }

    public UiNode Button(string text, Action? onClick, ButtonLook look = ButtonLook.Primary, string? name = null)
    {
        var node = Child(name ?? text);
        var (fill, ink) = look switch
        {
            ButtonLook.Secondary => (Style.Secondary, Style.OnSecondary),
            ButtonLook.Ghost => (Color.Clear, Style.Text),
            ButtonLook.Danger => (Style.Danger, Style.OnPrimary),
            _ => (Style.Primary, Style.OnPrimary),
        };
        if (look == ButtonLook.Ghost) node.Outline(Style.FieldLine, Style.ButtonRadius, 2);
        else node.Fill(fill, Style.ButtonRadius, shadow: true);
        // TargetImage is left unset, so the state tint falls back to the Image that Fill or
        // Outline has just put on this node.
        var button = node.Object.AddComponent<Button>();
        Tint(button);
        if (onClick is not null) button.onClick.Subscribe(onClick);
        if (text.Length > 0)
        {
            // The label takes no pointer, because its constructor clears RaycastTarget. With
            // wrapping off and shrinking on, a long caption gets smaller instead of breaking into
            // a second line.
            var label = node.Label(text, Style.ButtonTextSize, ink, bold: true).Stretch(12, 4, 12, 4).Get<Label>();
            label.Wrap = false;
            label.ShrinkToFit = true;
        }
        return node;
    }

    /// <summary>A toggle with a check box and a caption; in a group its box is round.</summary>
    public UiNode Toggle(string text, bool isOn, Action<bool>? onChanged = null, ToggleGroup? group = null, string? name = null)
    {
        var node = Child(name ?? text);
        node.Fill(Color.Clear);
        float s = Style.ToggleSize;
        // In a group the corner radius is half the side, which makes a circle: a box of 40 gets a
        // radius of 20.
        var box = node.Child("Background").Place(Anchor.Left, Vector2.Zero, new Vector2(s, s))
            .Fill(Style.Field, group is null ? Style.FieldRadius * 0.6f : s / 2);
        box.Child("Frame").Stretch().Outline(Style.FieldLine, group is null ? Style.FieldRadius * 0.6f : s / 2, 2).PassThrough();
        var mark = box.Child("Checkmark").Stretch(8, 8, 8, 8).Fill(Style.Primary, group is null ? 4 : s / 2).PassThrough();
        var toggle = node.Object.AddComponent<Toggle>();
        Tint(toggle);
        // The tint goes to the box, since the Image on the node itself is transparent.
        toggle.TargetImage = box.Get<Image>();
        toggle.Checkmark = mark.Get<Image>();
        // The state is set before the toggle joins its group and before onChanged subscribes, so
        // the starting value is not reported to it.
        toggle.SetIsOnWithoutNotify(isOn);
        // Setting an unchanged value returns before the checkmark is updated, so a toggle that
        // starts off needs its mark hidden here.
        toggle.Checkmark.Enabled = isOn;
        // Joining while on switches the group's other toggles off without notifying them, so of
        // several built as on, the last one added stays on.
        toggle.group = group;
        if (onChanged is not null) toggle.onValueChanged.Subscribe(onChanged);
        // The caption starts one gap to the right of the box: with a box of 40 and a gap of 10, at
        // 50.
        if (text.Length > 0) node.Label(text, Style.BodySize, Style.Text, TextAlign.Left).Stretch(s + Style.Gap, 0, 0, 0);
        return node;
    }

    /// <summary>A slider from min to max.</summary>
    public UiNode Slider(float min, float max, float value, bool wholeNumbers = false, Action<float>? onChanged = null, string name = "Slider")
    {
        var node = Child(name);
        node.Fill(Color.Clear);
        var track = node.Child("Track").Stretch(0, 0, 0, 0);
        // Both anchors lie on the parent's middle line, so the track is as wide as the node and
        // exactly 12 high, and the radius of 6 rounds its ends fully.
        track.Rect.AnchorMin = new Vector2(0, 0.5f);
        track.Rect.AnchorMax = new Vector2(1, 0.5f);
        track.Rect.SizeDelta = new Vector2(0, 12);
        track.Fill(Style.Field, 6).PassThrough();
        var fill = track.Child("Fill").Stretch().Fill(Style.Primary, 6).PassThrough();
        // The fill starts with no width. Slider then moves this right anchor with the value: 3 in
        // a range of 0 to 10 puts it at 0.3.
        fill.Rect.AnchorMax = new Vector2(0, 1);
        // The inset of 14 is half the knob's 28, so at either end the knob's edge meets the end of
        // the track instead of passing it.
        var area = node.Child("Handle Slide Area").Stretch(14, 0, 14, 0);
        // Slider replaces only the X of the knob's anchors; the Y of 0.5 set here keeps it on the
        // middle line.
        var handle = area.Child("Handle").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(28, 28), Anchor.Center)
            .Fill(Color.White, 14, shadow: true).PassThrough();
        return node.SetUpSlider(min, max, value, wholeNumbers, onChanged, fill.Rect, handle.Rect, handle.Get<Image>());
    }

    /// <summary>A two-position switch: a slider of 0 (off) and 1 (on) that a tap flips.</summary>
    public UiNode Switch(bool on, Action<float>? onChanged = null, string name = "Switch")
    {
        var node = Child(name);
        // Radii, insets and knob all derive from ToggleSize, not from the node's rectangle, so the
        // caller should give the node that height. With 40, the knob is 32 wide and its centre
        // stops 20 from the end, which leaves a margin of 4.
        float h = Style.ToggleSize;
        var track = node.Child("Background").Stretch().Fill(Style.Field, h / 2);
        track.Child("Frame").Stretch().Outline(Style.FieldLine, h / 2, 2).PassThrough();
        var fill = track.Child("Fill").Stretch().Fill(Style.Primary, h / 2).PassThrough();
        fill.Rect.AnchorMax = new Vector2(0, 1);
        var area = node.Child("Handle Slide Area").Stretch(h / 2, 0, h / 2, 0);
        var handle = area.Child("Handle").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(h - 8, h - 8), Anchor.Center)
            .Fill(Color.White, (h - 8) / 2, shadow: true).PassThrough();
        // Whole numbers over a range of exactly 1 make Slider.IsSwitch true, which is what turns a
        // tap into a flip. The track takes the state tint here, not the knob.
        node.SetUpSlider(0, 1, on ? 1 : 0, true, onChanged, fill.Rect, handle.Rect, track.Get<Image>());
        return node;
    }

    UiNode SetUpSlider(float min, float max, float value, bool whole, Action<float>? onChanged, UiRect fill, UiRect handle, Image target)
    {
        var slider = Object.AddComponent<Slider>();
        Tint(slider);
        // Limits and rounding come before the value, because setting it clamps at once: with the
        // default maximum of 1, a value of 7 would be cut to 1. The fill and knob are also
        // assigned first, so that a changed value moves them.
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetImage = target;
        slider.SetValueWithoutNotify(value);
        if (onChanged is not null) slider.onValueChanged.Subscribe(onChanged);
        return this;
    }

    public UiNode Dropdown(IEnumerable<string> options, int value = 0, Action<int>? onChanged = null, string name = "Dropdown")
    {
        var node = Child(name).Fill(Style.Field, Style.FieldRadius);
        node.Child("Frame").Stretch().Outline(Style.FieldLine, Style.FieldRadius, 2).PassThrough();
        // The right margin of 56 keeps the caption clear of the arrow, which covers the span from
        // 20 to 42 units off the right edge.
        var caption = node.Label("", Style.BodySize, Style.Text, TextAlign.Left, name: "Label").Stretch(18, 0, 56, 0).Get<Label>();
        caption.Wrap = false;
        caption.ShrinkToFit = true;
        node.Child("Arrow").Place(Anchor.Right, new Vector2(-20, 0), new Vector2(22, 14), Anchor.Right)
            .Picture(new Sprite(UiArt.DownArrow()), Style.Accent).PassThrough();
        var dropdown = node.Object.AddComponent<Dropdown>();
        Tint(dropdown);
        dropdown.captionText = caption;
        dropdown.ListColor = Style.SurfaceRaised;
        dropdown.SelectedColor = Style.Primary.WithAlpha(0.55f);
        dropdown.ItemHoverColor = new Color(1, 1, 1, 0.1f);
        dropdown.ItemTextColor = Style.Text;
        dropdown.ItemFontSize = Style.BodySize;
        dropdown.ItemHeight = Style.RowHeight * 0.85f;
        dropdown.CornerRadius = Style.FieldRadius;
        // The options go in before the value that picks among them, and onChanged subscribes after
        // both.
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(value);
        if (onChanged is not null) dropdown.onValueChanged.Subscribe(onChanged);
        return node;
    }

    /// <summary>A text input with a hidden "Border" child that marks it invalid when enabled.</summary>
    public UiNode Input(string placeholder, InputContentType type = InputContentType.Standard, string name = "InputField")
    {
        var node = Child(name).Fill(Style.Field, Style.FieldRadius);
        var field = node.Object.AddComponent<InputField>();
        Tint(field);
        field.contentType = type;
        field.PlaceholderText = placeholder;
        field.FontSize = Style.BodySize;
        field.TextColor = Style.Text;
        // Scales the muted colour's own alpha instead of replacing it: 0.8 becomes 0.6.
        field.PlaceholderColor = Style.TextMuted.WithAlpha(Style.TextMuted.a * 0.75f);
        field.CaretColor = Style.Accent;
        field.SelectionColor = Style.Selection;
        field.FocusColor = Style.Focus;
        field.CornerRadius = Style.FieldRadius;
        // A separate child, since the node's own Image already holds the fill.
        node.Child("Frame").Stretch().Outline(Style.FieldLine, Style.FieldRadius, 2).PassThrough();
        var border = node.Child("Border").Stretch().Outline(Style.Danger, Style.FieldRadius).PassThrough();
        // Only the Image is disabled and the object stays active, so showing the border means
        // enabling that Image.
        border.Get<Image>().Enabled = false;
        return node;
    }

    /// <summary>A clipped view that scrolls a column of rows; <paramref name="content"/> receives the rows.</summary>
    public UiNode ScrollView(out UiNode content, float? spacing = null, string name = "Scroll View")
    {
        // The clip sits on the same object as the ScrollView, so rows outside the view are neither
        // drawn nor hit.
        var view = Child(name).Fill(Color.Clear).Clip();
        var scroll = view.Object.AddComponent<ScrollView>();
        content = view.Child("Content");
        // The content hangs from the view's top edge at full width and zero height. Equal vertical
        // anchors let the column set the height from its rows, and the top left pivot makes a
        // scroll offset of zero the start of the list.
        content.Rect.AnchorMin = Vector2.Zero;
        content.Rect.AnchorMax = new Vector2(1, 0);
        content.Rect.Pivot = Vector2.Zero;
        content.Rect.SizeDelta = Vector2.Zero;
        content.Column(spacing);
        scroll.content = content.Rect;
        // Returns the view for placement; rows belong in the content node, as children of the view
        // itself would not be stacked or scrolled.
        return view;
    }

    void Tint(Selectable s)
    {
        // White is the resting tint; Selectable writes the current one to the image's StateTint,
        // apart from the Color that Fill or Outline chose.
        s.NormalColor = Color.White;
        s.HoverColor = Style.HoverTint;
        s.PressedColor = Style.PressedTint;
        s.DisabledColor = Style.DisabledTint;
        s.FocusRingColor = Style.Focus;
    }
}

/// <summary>Small pictures the widgets draw, made in code.</summary>
public static class UiArt
{
    /// <summary>
    /// Created on first use and then shared by every dropdown, so a change to its pixels would show
    /// in all of them.
    /// </summary>
    static Texture? downArrow;

    /// <summary>A white triangle pointing down, smoothed at its edges.</summary>
    public static Texture DownArrow()
    {
        if (downArrow is not null) return downArrow;
        // Twice the 22 by 14 units at which Dropdown places the arrow, in the same proportions.
        const int w = 44, h = 28;
        var t = new Texture(w, h, null, "ui-down-arrow");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance inside the triangle's slanted edges, in pixels.
                float half = (w / 2f) * (1 - (y + 0.5f) / h);
                // Coverage serves as alpha: 1 or more inside is opaque, 0 or less is clear. In the
                // top row, half is about 21.6, so the corner pixel gets about 0.11, while pixels
                // near the middle are held to 0.5 by the distance from the top edge.
                float inside = MathF.Min(half - MathF.Abs(x + 0.5f - w / 2f), y + 0.5f);
                t.SetPixel(x, y, new Color(1, 1, 1, MathUtil.Clamp01(inside)));
            }
        return downArrow = t;
    }
}
