using System.Numerics;

namespace Engine;

/// <summary>
/// Lays out every canvas, routes the pointer and touches to the topmost element under them,
/// and paints the canvases into the frame's draw list.
/// </summary>
public sealed class UiSystem
{
    readonly Runtime runtime;
    readonly List<(Widget widget, Rect clip)> hitOrder = new();
    readonly Dictionary<int, PointerTrack> pointers = new();

    sealed class PointerTrack
    {
        public SceneObject? Hovered;
        public SceneObject? Pressed;
        public SceneObject? DragTarget;
        public bool Dragging;
        public Vector2 PressPosition;
        public Vector2 Last;
    }

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    public DrawList DrawList { get; } = new();

    /// <summary>The object that takes pointer events at a screen point, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        Layout();
        return HandlerAt(screenPoint);
    }

    /// <summary>Pixels a press must move before a scroll view under it takes it over as a drag (and no click follows).</summary>
    public const float DragThreshold = 10f;

    /// <summary>The widget that has the keyboard (a text input), or null.</summary>
    public Widget? Focused { get; private set; }

    /// <summary>Moves the keyboard to a widget (null: to none); the old one hears it lost it first.</summary>
    public void SetFocus(Widget? widget)
    {
        if (widget == Focused) return;
        var old = Focused;
        Focused = widget;
        old?.OnFocusLost();
        if (Focused == widget) widget?.OnFocusGained();
    }

    /// <summary>
    /// The control the keyboard is on (Tab, Shift+Tab and the arrows move it; Enter or Space
    /// clicks it), drawn with a ring. A text field there also has the keyboard for typing.
    /// </summary>
    public Selectable? Selected { get; private set; }

    /// <summary>Puts the keyboard on a control (null: on none); a text field gets the typing too.</summary>
    public void Select(Selectable? control)
    {
        Selected = control;
        SetFocus(control is { TakesKeyboardFocus: true } ? control : null);
    }

    /// <summary>True when this frame's Enter or Space clicked the selected control, so screens leave that key alone.</summary>
    public bool SubmitHandled { get; private set; }

    /// <summary>
    /// The controls the keyboard can reach now, in layout order: usable, on a canvas that allows
    /// keyboard navigation, and the first to take the pointer at their centre (nothing covers them).
    /// </summary>
    public List<Selectable> KeyboardReachable()
    {
        var list = new List<Selectable>();
        foreach (var (w, _) in hitOrder)
        {
            if (w is not Selectable s || !s.IsActiveAndEnabled || !s.Usable || list.Contains(s)) continue;
            if (s.GetComponentInParent<Canvas>() is not { KeyboardNavigation: true }) continue;
            if (HandlerAt(s.Rect.ScreenRect.center) != s.SceneObject) continue;
            list.Add(s);
        }
        return list;
    }

    /// <summary>Moves the selection and clicks the selected control from the keys of the frame; runs right after the pointers.</summary>
    internal void ProcessKeyboard()
    {
        SubmitHandled = false;
        if (Selected is not null && !Selected.IsActiveAndEnabled) Selected = null;
        var input = runtime.Input;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        List<Selectable>? reachable = null;
        List<Selectable> Reachable() => reachable ??= KeyboardReachable();
        foreach (var key in input.KeyPresses)
        {
            // Left and Right move the caret while a text field has the keyboard.
            bool typing = Focused is not null;
            var next = key switch
            {
                Key.Tab => KeyboardNavigation.Next(Reachable(), Selected, shift ? -1 : 1),
                Key.Up => KeyboardNavigation.Towards(Reachable(), Selected, new Vector2(0, -1)),
                Key.Down => KeyboardNavigation.Towards(Reachable(), Selected, new Vector2(0, 1)),
                Key.Left when !typing => KeyboardNavigation.Towards(Reachable(), Selected, new Vector2(-1, 0)),
                Key.Right when !typing => KeyboardNavigation.Towards(Reachable(), Selected, new Vector2(1, 0)),
                _ => null,
            };
            if (next is not null) Select(next);
        }
        if (Selected is { TakesKeyboardFocus: false } control && (input.GetButtonDown("Submit") || input.GetKeyDown(Key.Space))
            && Reachable().Contains(control))
        {
            // The same press, release and click a tap would give.
            var e = new PointerEvent { PointerId = -1, Position = control.Rect.ScreenRect.center, PressPosition = control.Rect.ScreenRect.center };
            Deliver(control.SceneObject, e, static (w, ev) => w.OnPointerDown(ev));
            Deliver(control.SceneObject, e, static (w, ev) => w.OnPointerUp(ev));
            Deliver(control.SceneObject, e, static (w, ev) => w.OnPointerClick(ev));
            SubmitHandled = true;
        }
    }

    /// <summary>A picture drawn by software as the pointer, with its hot spot in picture pixels; null shows the system arrow.</summary>
    public Texture? CursorPicture { get; private set; }
    public Vector2 CursorHotSpot { get; private set; }

    public void SetCursor(Texture? picture, Vector2 hotSpot)
    {
        CursorPicture = picture;
        CursorHotSpot = hotSpot;
        runtime.Platform.CursorVisible = picture is null;
    }

    /// <summary>Lays out the canvases and delivers pointer and touch events; runs right after input.</summary>
    internal void ProcessPointers()
    {
        // Nobody sees the canvases and no pointer reaches them: their rectangles would be made for nothing.
        if (!runtime.NothingDrawn) Layout();
        if (Focused is not null && !Focused.IsActiveAndEnabled) SetFocus(null);
        var input = runtime.Input;
        if (input.Touches.Count > 0)
        {
            foreach (var t in input.Touches)
                Track(t.Id + 1, t.Position, t.Phase != TouchPhase.Ended, t.Phase == TouchPhase.Began, t.Phase == TouchPhase.Ended);
        }
        // Presses and releases in the order they came, each where it happened, so a click that
        // went down and up within one frame still lands; then the pointer where it is now.
        foreach (var e in input.PointerButtonEvents)
            if (e.Button == PointerButton.Left) Track(0, e.Position, e.Down, pressed: e.Down, released: !e.Down);
        Track(0, input.PointerPosition, input.GetPointer(), pressed: false, released: false);
        if (input.ScrollDelta != 0 && Bubble(TopmostAt(input.PointerPosition), w => w.HandlesScroll) is { } target)
        {
            float delta = input.ScrollDelta;
            Deliver(target, new PointerEvent { Position = input.PointerPosition }, (w, _) => w.OnScroll(delta));
        }
        // Only touches (ids above the mouse's 0) can have ended; a frame with none makes no list.
        if (pointers.Count > (pointers.ContainsKey(0) ? 1 : 0))
            foreach (var id in pointers.Keys.Where(k => k > 0 && !input.Touches.Any(t => t.Id + 1 == k)).ToList())
                pointers.Remove(id);
    }

    void Track(int id, Vector2 pos, bool isDown, bool pressed, bool released)
    {
        if (!pointers.TryGetValue(id, out var p)) pointers[id] = p = new PointerTrack { Last = pos };
        var hit = TopmostAt(pos);
        var handler = PointerHandler(hit);
        var e = new PointerEvent { PointerId = id, Position = pos, Delta = pos - p.Last, PressPosition = p.PressPosition };
        p.Last = pos;
        if (handler != p.Hovered)
        {
            if (p.Hovered.Alive()) Deliver(p.Hovered, e, static (w, ev) => w.OnPointerExit(ev));
            p.Hovered = handler;
            if (handler is not null) Deliver(handler, e, static (w, ev) => w.OnPointerEnter(ev));
        }
        if (pressed)
        {
            p.PressPosition = pos;
            p.Pressed = handler;
            p.DragTarget = Bubble(hit, w => w.HandlesDrag);
            p.Dragging = false;
            var field = handler?.GetComponents<Widget>().FirstOrDefault(w => w.TakesKeyboardFocus && w.IsActiveAndEnabled);
            // A tap moves the keyboard there; the keyboard's ring stays only on a text field.
            Selected = field as Selectable;
            SetFocus(field);
            if (handler is not null) Deliver(handler, e with { PressPosition = pos }, static (w, ev) => w.OnPointerDown(ev));
        }
        else if (isDown && p.DragTarget.Alive() && e.Delta != Vector2.Zero)
        {
            // A control that drags itself (a slider) gets every move; a scroll view takes a press
            // on its rows only once it has moved far enough, and then no click follows.
            if (p.DragTarget == p.Pressed) Deliver(p.DragTarget, e, static (w, ev) => w.OnDrag(ev));
            else
            {
                if (!p.Dragging && Vector2.Distance(pos, p.PressPosition) >= DragThreshold) p.Dragging = true;
                if (p.Dragging) Deliver(p.DragTarget, e, static (w, ev) => w.OnDrag(ev));
            }
        }
        if (released)
        {
            var down = p.Pressed;
            p.Pressed = null;
            p.DragTarget = null;
            if (down.Alive())
            {
                Deliver(down, e, static (w, ev) => w.OnPointerUp(ev));
                if (down == handler && !p.Dragging) Deliver(down, e, static (w, ev) => w.OnPointerClick(ev));
            }
            p.Dragging = false;
        }
    }

    static void Deliver(SceneObject target, PointerEvent e, Action<Widget, PointerEvent> call)
    {
        var canvas = target.GetComponentInParent<Canvas>();
        var ev = e with { CanvasScale = canvas?.Scale ?? 1 };
        foreach (var w in target.GetComponents<Widget>())
            if (w.IsActiveAndEnabled) call(w, ev);
    }

    /// <summary>The topmost raycast target under a screen point; it blocks everything beneath it.</summary>
    Widget? TopmostAt(Vector2 point)
    {
        for (int i = hitOrder.Count - 1; i >= 0; i--)
        {
            var (w, clip) = hitOrder[i];
            if (w.IsActiveAndEnabled && w.Rect.ScreenRect.Contains(point) && clip.Contains(point)) return w;
        }
        return null;
    }

    /// <summary>The object of the hit widget or its nearest ancestor (within its canvas) that has a widget accepted by the test.</summary>
    static SceneObject? Bubble(Widget? hit, Func<Widget, bool> accept)
    {
        if (hit is null) return null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null && t != hit.Transform) break;
            foreach (var candidate in t.SceneObject.GetComponents<Widget>())
                if (candidate.IsActiveAndEnabled && accept(candidate)) return t.SceneObject;
        }
        return null;
    }

    /// <summary>The object that takes pointer events for a hit; none when a group above it is not interactable.</summary>
    static SceneObject? PointerHandler(Widget? hit)
    {
        var handler = Bubble(hit, w => w.HandlesPointer);
        return handler is not null && GroupInteractable(handler.Transform) ? handler : null;
    }

    /// <summary>The object that takes pointer events at a screen point, or null.</summary>
    SceneObject? HandlerAt(Vector2 point) => PointerHandler(TopmostAt(point));

    readonly List<Canvas> canvasOrder = new();

    /// <summary>The top-level canvases by sort order (stable); a reused list, read before the next call.</summary>
    List<Canvas> CanvasesInOrder()
    {
        canvasOrder.Clear();
        foreach (var c in runtime.RunningComponents)
            if (c is Canvas canvas && canvas.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null)
            {
                // Insertion keeps equal sort orders in the order they run, as a stable sort would.
                int i = canvasOrder.Count;
                while (i > 0 && canvasOrder[i - 1].SortOrder > canvas.SortOrder) i--;
                canvasOrder.Insert(i, canvas);
            }
        return canvasOrder;
    }

    /// <summary>Computes every element's rectangle for the current screen size.</summary>
    public void Layout()
    {
        hitOrder.Clear();
        var screen = runtime.Platform.ScreenSize;
        foreach (var canvas in CanvasesInOrder())
        {
            canvas.Scale = canvas.ScaleFor(screen);
            var size = canvas.SizeFor(screen);
            var root = new Rect(0, 0, size.X, size.Y);
            var full = new Rect(0, 0, screen.X, screen.Y);
            if (canvas.GetComponent<UiRect>() is { } rr) { rr.LocalRect = root; rr.ScreenRect = full; rr.ClipRect = full; }
            foreach (var child in canvas.Transform.Children)
                LayoutNode(child.SceneObject, root, canvas.Scale, full, blocks: true, ScreenMap.Identity);
        }
    }

    /// <summary>Where the scale of the elements above puts an unscaled screen point: origin + point × factor, per axis.</summary>
    readonly record struct ScreenMap(Vector2 Origin, Vector2 Factor)
    {
        public static readonly ScreenMap Identity = new(Vector2.Zero, Vector2.One);

        public Rect Apply(Rect r) => new(Origin.X + r.x * Factor.X, Origin.Y + r.y * Factor.Y, r.width * Factor.X, r.height * Factor.Y);

        /// <summary>This map followed by a scale of <paramref name="s"/> about the unscaled point <paramref name="p"/>.</summary>
        public ScreenMap ScaledAbout(Vector2 p, Vector2 s) => new(Origin + Factor * p * (Vector2.One - s), Factor * s);
    }

    /// <summary>The x and y of an element's scale; its subtree grows or shrinks about the element's pivot.</summary>
    static Vector2 ScaleOf(SceneObject o) => new(o.Transform.LocalScale.X, o.Transform.LocalScale.Y);

    void LayoutNode(SceneObject o, Rect parent, float scale, Rect clip, bool blocks, ScreenMap map)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = o.GetComponent<UiRect>();
        o.GetComponent<StackLayout>()?.Arrange();
        var local = rect?.Compute(parent) ?? parent;
        var unscaled = new Rect(local.x * scale, local.y * scale, local.width * scale, local.height * scale);
        var own = ScaleOf(o);
        if (own != Vector2.One)
        {
            var pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f);
            map = map.ScaledAbout(new Vector2(unscaled.x + unscaled.width * pivot.X, unscaled.y + unscaled.height * pivot.Y), own);
        }
        var screen = map.Apply(unscaled);
        if (rect is not null) { rect.LocalRect = local; rect.ScreenRect = screen; rect.ClipRect = clip; }
        o.GetComponent<ScrollView>()?.Apply();
        if (o.GetComponent<WidgetGroup>() is { BlocksRaycasts: false }) blocks = false;
        if (blocks)
            foreach (var w in o.GetComponents<Widget>())
                if (w.RaycastTarget && w.IsActiveAndEnabled) hitOrder.Add((w, clip));
        var childClip = o.GetComponent<RectClip>() is { IsActiveAndEnabled: true } ? clip.Intersect(screen) : clip;
        foreach (var child in o.Transform.Children.ToArray())
            LayoutNode(child.SceneObject, local, scale, childClip, blocks, map);
    }

    /// <summary>Lays out and paints every canvas into <see cref="DrawList"/>.</summary>
    public DrawList BuildDrawList()
    {
        Layout();
        DrawList.Clear();
        foreach (var canvas in CanvasesInOrder())
            foreach (var child in canvas.Transform.Children.ToArray())
                PaintNode(child.SceneObject, canvas.Scale);
        if (CursorPicture is { } cursor)
        {
            var at = runtime.Input.PointerPosition - CursorHotSpot;
            DrawList.Add(new DrawImage(cursor, new Rect(0, 0, cursor.Width, cursor.Height), new Rect(at.X, at.Y, cursor.Width, cursor.Height), Color.White));
        }
        return DrawList;
    }

    void PaintNode(SceneObject o, float scale)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<WidgetGroup>() is { Alpha: <= 0 }) return;
        // Text and corners follow the element's scale; a subtree scaled to nothing is not drawn.
        var own = ScaleOf(o);
        if (own.X <= 0 || own.Y <= 0) return;
        scale *= MathF.Min(own.X, own.Y);
        var rect = o.GetComponent<UiRect>();
        foreach (var w in o.GetComponents<Widget>())
            if (w.IsActiveAndEnabled && rect is not null) w.Paint(DrawList, rect.ScreenRect, scale);
        bool clip = o.GetComponent<RectClip>() is { IsActiveAndEnabled: true } && rect is not null;
        if (clip) DrawList.Add(new PushClip(rect!.ScreenRect));
        foreach (var child in o.Transform.Children.ToArray()) PaintNode(child.SceneObject, scale);
        if (clip) DrawList.Add(new PopClip());
    }

    /// <summary>The product of the alphas of every group above an element.</summary>
    public static float GroupAlpha(Component c)
    {
        float a = 1;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<WidgetGroup>() is { } g) a *= g.Alpha;
        return a;
    }

    public static bool GroupInteractable(Component c) => GroupInteractable(c.Transform);

    static bool GroupInteractable(Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<WidgetGroup>() is { Interactable: false }) return false;
        return true;
    }
}
