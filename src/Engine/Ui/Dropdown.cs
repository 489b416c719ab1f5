/*
 * Keeps a list of option texts and the index of the chosen one, and builds a temporary pop-up from
 * ordinary scene objects when the player taps. The index changes in Set, reached from code through
 * the value properties and from the player through the buttons Show creates for the options. Show
 * hangs a blocker and a list from the canvas's own object rather than from the dropdown, so their
 * lifetime has to be ended explicitly. Hide does that after a choice, a tap on the blocker, a
 * second tap on the dropdown, and when the dropdown is disabled or destroyed.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A choice among texts. A tap opens the options list on top of everything on the canvas; a tap
/// on an option chooses it. <see cref="onValueChanged"/> reports every change of the value,
/// by the player or by code; choosing or setting the value already chosen reports nothing.
/// </summary>
public class Dropdown : Selectable
{
    public readonly Notification<int> onValueChanged = new();

    readonly List<string> options = new();
    int current;
    SceneObject? blocker, list;

    /// <summary>Shows the chosen option's text.</summary>
    public Label? captionText { get; set; }

    // Looks of the options list, in canvas units.
    public Color ListColor { get; set; } = new(0.1f, 0.1f, 0.14f, 0.98f);
    public Color ItemHoverColor { get; set; } = new(1, 1, 1, 0.12f);
    public Color SelectedColor { get; set; } = new(1, 1, 1, 0.2f);
    public Color ItemTextColor { get; set; } = Color.White;
    public float ItemFontSize { get; set; } = 24;
    public float ItemHeight { get; set; } = 52;
    public float CornerRadius { get; set; } = 10;
    /// <summary>
    /// Show treats values below 1 as 1; options beyond this number are reached by scrolling.
    /// </summary>
    public int MaxVisibleItems { get; set; } = 6;

    public IReadOnlyList<string> Options => options;

    public int value
    {
        get => current;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public bool IsExpanded => list.Alive();

    public void ClearOptions()
    {
        options.Clear();
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts);
        RefreshShownValue();
    }

    /// <summary>
    /// The index can lie outside the options, since ClearOptions keeps it; the caption is then
    /// empty, and refilling the list shows the text at the kept position.
    /// </summary>
    public void RefreshShownValue()
    {
        if (captionText is not null) captionText.text = current >= 0 && current < options.Count ? options[current] : "";
    }

    void Set(int v, bool notify)
    {
        // Out-of-range values go to the nearest end: with three options, 7 becomes 2. An empty
        // list is handled apart because Math.Clamp throws when the upper bound is below the lower.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == current) return;
        current = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(current);
    }

    public override void OnPointerClick(PointerEvent e)
    {
        if (!Usable) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>
    /// The pop-up is not a child of this object, so it would stay open on the canvas without this.
    /// </summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    protected override void OnDestroyed() => Hide();

    /// <summary>Opens the options list under (or, with no room, above) the dropdown.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0 || !IsActiveAndEnabled) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var root = canvas.SceneObject;
        float scale = canvas.Scale;
        var me = Rect.ScreenRect;
        // ScreenRect is in screen pixels and the list is placed in canvas units: at scale 1.5, a
        // left edge at 300 becomes 200.
        var own = new Rect(me.x / scale, me.y / scale, me.width / scale, me.height / scale);
        var canvasSize = root.GetComponent<UiRect>()?.Size ?? canvas.SizeFor(Runtime.Platform.ScreenSize);

        // A full-canvas catcher under the list closes it on a tap elsewhere.
        blocker = new SceneObject(Name + " Blocker", root.Transform);
        blocker.AddComponent<UiRect>().Stretch();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().onClick.Subscribe(this, Hide);

        int shown = Math.Min(options.Count, Math.Max(1, MaxVisibleItems));
        float pad = 6, height = shown * ItemHeight + pad * 2;
        float y = own.yMax + 4;
        // The list moves above only if it overflows the bottom and fits there; otherwise it stays
        // below. On a canvas 720 high, a dropdown at y 500, 60 high, with six rows of 52 needs
        // 324: 564 + 324 passes 720, so y becomes 500 - 4 - 324 = 172.
        if (y + height > canvasSize.Y && own.y - 4 - height >= 0) y = own.y - 4 - height;
        list = new SceneObject(Name + " List", root.Transform);
        list.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(own.x, y), new Vector2(own.width, height));
        list.AddComponent<Image>().Color = ListColor;
        list.GetComponent<Image>()!.CornerRadius = CornerRadius;

        var viewport = new SceneObject("Viewport", list.Transform);
        viewport.AddComponent<UiRect>().Stretch(pad, pad, pad, pad);
        viewport.AddComponent<RectClip>();
        var content = new SceneObject("Content", viewport.Transform);
        var contentRect = content.AddComponent<UiRect>();
        contentRect.AnchorMin = Vector2.Zero;
        contentRect.AnchorMax = new Vector2(1, 0);
        contentRect.Pivot = Vector2.Zero;
        content.AddComponent<StackLayout>();
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.content = contentRect;

        for (int i = 0; i < options.Count; i++)
        {
            // The handler needs its own copy: the loop variable is shared and ends at
            // options.Count, so every tap would choose the last option after clamping.
            int index = i;
            var item = new SceneObject("Item " + i, content.Transform);
            item.AddComponent<UiRect>().SizeDelta = new Vector2(0, ItemHeight);
            var back = item.AddComponent<Image>();
            back.CornerRadius = CornerRadius * 0.6f;
            var button = item.AddComponent<Button>();
            // The chosen option is marked; the others light up only under the pointer.
            back.Color = i == current ? SelectedColor : ItemHoverColor;
            // Image multiplies its colour by the button's state tint, so Clear hides the
            // background and White lets ItemHoverColor show.
            if (i != current) { button.NormalColor = Color.Clear; button.HoverColor = Color.White; button.PressedColor = Color.White; }
            // The value is set first, so subscribers to onValueChanged run while the list is still
            // open. Tapping the option already chosen only closes it.
            button.onClick.Subscribe(this, () => { value = index; Hide(); });
            var text = new SceneObject("Text", item.Transform);
            text.AddComponent<UiRect>().Stretch(16, 0, 16, 0);
            var label = text.AddComponent<Label>();
            label.text = options[i];
            label.FontSize = ItemFontSize;
            label.Color = ItemTextColor;
            label.Align = TextAlign.Left;
            label.Wrap = false;
            label.ShrinkToFit = true;
        }
        // Start with the chosen option in view.
        scroll.Offset = new Vector2(0, MathF.Max(0, (current - shown + 1) * ItemHeight));
    }

    /// <summary>
    /// May be called while closed. Clearing both fields makes IsExpanded false at once, so Show can
    /// build a new list.
    /// </summary>
    public void Hide()
    {
        if (blocker.Alive()) SceneObject.Destroy(blocker);
        if (list.Alive()) SceneObject.Destroy(list);
        blocker = list = null;
    }
}
