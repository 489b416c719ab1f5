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

    /// <summary>Lays out the canvases and delivers pointer and touch events; runs right after input.</summary>
    internal void ProcessPointers()
    {
        Layout();
        var input = runtime.Input;
        if (input.Touches.Count > 0)
        {
            foreach (var t in input.Touches)
                Track(t.Id + 1, t.Position, t.Phase != TouchPhase.Ended, t.Phase == TouchPhase.Began, t.Phase == TouchPhase.Ended);
        }
        Track(0, input.PointerPosition, input.GetPointer(), input.GetPointerDown(), input.GetPointerUp());
        if (input.ScrollDelta != 0 && HandlerAt(input.PointerPosition, w => w.HandlesPointer) is { } target)
            Deliver(target, w => w.OnScroll(input.ScrollDelta));
        foreach (var id in pointers.Keys.Where(k => k > 0 && !input.Touches.Any(t => t.Id + 1 == k)).ToList())
            pointers.Remove(id);
    }

    void Track(int id, Vector2 pos, bool isDown, bool pressed, bool released)
    {
        if (!pointers.TryGetValue(id, out var p)) pointers[id] = p = new PointerTrack { Last = pos };
        var handler = HandlerAt(pos);
        var e = new PointerEvent { PointerId = id, Position = pos, Delta = pos - p.Last, PressPosition = p.PressPosition };
        p.Last = pos;
        if (handler != p.Hovered)
        {
            if (p.Hovered.Alive()) Deliver(p.Hovered, w => w.OnPointerExit(e));
            p.Hovered = handler;
            if (handler is not null) Deliver(handler, w => w.OnPointerEnter(e));
        }
        if (pressed)
        {
            p.PressPosition = pos;
            p.Pressed = handler;
            if (handler is not null) Deliver(handler, w => w.OnPointerDown(e with { PressPosition = pos }));
        }
        else if (isDown && p.Pressed.Alive() && e.Delta != Vector2.Zero)
            Deliver(p.Pressed, w => w.OnDrag(e));
        if (released)
        {
            var down = p.Pressed;
            p.Pressed = null;
            if (down.Alive())
            {
                Deliver(down, w => w.OnPointerUp(e));
                if (down == handler) Deliver(down, w => w.OnPointerClick(e));
            }
        }
    }

    static void Deliver(SceneObject target, Action<Widget> call)
    {
        foreach (var w in target.GetComponents<Widget>())
            if (w.IsActiveAndEnabled) call(w);
    }

    /// <summary>The topmost raycast target under the point, bubbled up to the nearest object that handles the pointer.</summary>
    SceneObject? HandlerAt(Vector2 point, Func<Widget, bool>? accept = null)
    {
        for (int i = hitOrder.Count - 1; i >= 0; i--)
        {
            var (w, clip) = hitOrder[i];
            if (!w.IsActiveAndEnabled || !w.Rect.ScreenRect.Contains(point) || !clip.Contains(point)) continue;
            if (accept is not null && !accept(w)) continue;
            for (var t = w.Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null && t != w.Transform) break;
                foreach (var candidate in t.SceneObject.GetComponents<Widget>())
                    if (candidate.HandlesPointer && candidate.IsActiveAndEnabled)
                        return GroupInteractable(candidate) ? t.SceneObject : null;
            }
            return null;   // a plain picture on top blocks what lies beneath
        }
        return null;
    }

    IEnumerable<Canvas> CanvasesInOrder() =>
        runtime.RunningComponents.OfType<Canvas>()
            .Where(c => c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null)
            .OrderBy(c => c.SortOrder).ToList();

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
                LayoutNode(child.SceneObject, root, canvas.Scale, full, blocks: true);
        }
    }

    void LayoutNode(SceneObject o, Rect parent, float scale, Rect clip, bool blocks)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = o.GetComponent<UiRect>();
        var local = rect?.Compute(parent) ?? parent;
        var screen = new Rect(local.x * scale, local.y * scale, local.width * scale, local.height * scale);
        if (rect is not null) { rect.LocalRect = local; rect.ScreenRect = screen; rect.ClipRect = clip; }
        if (o.GetComponent<WidgetGroup>() is { BlocksRaycasts: false }) blocks = false;
        if (blocks)
            foreach (var w in o.GetComponents<Widget>())
                if (w.RaycastTarget && w.IsActiveAndEnabled) hitOrder.Add((w, clip));
        var childClip = o.GetComponent<RectClip>() is { IsActiveAndEnabled: true } ? clip.Intersect(screen) : clip;
        foreach (var child in o.Transform.Children.ToArray())
            LayoutNode(child.SceneObject, local, scale, childClip, blocks);
    }

    /// <summary>Lays out and paints every canvas into <see cref="DrawList"/>.</summary>
    public DrawList BuildDrawList()
    {
        Layout();
        DrawList.Clear();
        foreach (var canvas in CanvasesInOrder())
            foreach (var child in canvas.Transform.Children.ToArray())
                PaintNode(child.SceneObject, canvas.Scale);
        return DrawList;
    }

    void PaintNode(SceneObject o, float scale)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<WidgetGroup>() is { Alpha: <= 0 }) return;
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

    public static bool GroupInteractable(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<WidgetGroup>() is { Interactable: false }) return false;
        return true;
    }
}
