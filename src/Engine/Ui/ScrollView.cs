using System.Numerics;

namespace Engine;

/// <summary>
/// Scrolls its <see cref="content"/> inside its own rectangle by dragging and by the mouse wheel.
/// Put a <see cref="RectClip"/> on the same object so rows outside the view are neither drawn
/// nor hit. The content is a direct child anchored to the view's top left edge (as <see cref="UiNode.ScrollView"/> builds it).
/// </summary>
public sealed class ScrollView : Widget
{
    Vector2 offset;

    public UiRect? content { get; set; }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 60;

    public ScrollView() => RaycastTarget = true;

    public override bool HandlesDrag => true;
    public override bool HandlesScroll => true;

    /// <summary>How far the content is scrolled, in canvas units from its start.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { offset = value; Apply(); }
    }

    /// <summary>Largest offset: how much of the content does not fit the view.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (content is null) return Vector2.Zero;
            var view = Rect.Size;
            var size = content.Compute(new Rect(0, 0, view.X, view.Y)).size;
            return new Vector2(MathF.Max(0, size.X - view.X), MathF.Max(0, size.Y - view.Y));
        }
    }

    /// <summary>0 at the start, 1 at the end of the content, per axis.</summary>
    public Vector2 normalizedPosition
    {
        get { var m = MaxOffset; return new Vector2(m.X > 0 ? offset.X / m.X : 0, m.Y > 0 ? offset.Y / m.Y : 0); }
        set => Offset = value * MaxOffset;
    }

    public override void OnDrag(PointerEvent e)
    {
        var d = e.Delta / MathF.Max(e.CanvasScale, 1e-4f);
        Offset -= new Vector2(horizontal ? d.X : 0, vertical ? d.Y : 0);
    }

    public override void OnScroll(float delta)
    {
        if (vertical) Offset -= new Vector2(0, delta * scrollSensitivity);
        else if (horizontal) Offset -= new Vector2(delta * scrollSensitivity, 0);
    }

    /// <summary>Clamps the offset to the content and moves the content; the layout calls it before laying out the content.</summary>
    internal void Apply()
    {
        if (content is null) return;
        content.GetComponent<StackLayout>()?.Arrange();
        var max = MaxOffset;
        offset = Vector2.Clamp(offset, Vector2.Zero, max);
        content.AnchoredPosition = -offset;
    }
}

/// <summary>Stacks its children in a column (or a row) and sizes itself to hold them.</summary>
public sealed class StackLayout : Component
{
    public bool Vertical { get; set; } = true;
    public float Spacing { get; set; } = 8;
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingBottom { get; set; }
    /// <summary>Grow or shrink this element along the stacking axis to fit the children.</summary>
    public bool FitContent { get; set; } = true;

    /// <summary>
    /// Places every active child: along the axis by its own size (SizeDelta), across it stretched
    /// between the paddings. Runs in the layout pass before this element's rectangle is computed.
    /// </summary>
    internal void Arrange()
    {
        var self = GetComponent<UiRect>();
        float at = Vertical ? PaddingTop : PaddingLeft;
        bool first = true;
        foreach (var child in Transform.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed || o.GetComponent<UiRect>() is not { } r) continue;
            if (!first) at += Spacing;
            first = false;
            if (Vertical)
            {
                float h = r.SizeDelta.Y;
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = new Vector2(1, 0);
                r.Pivot = Vector2.Zero;
                r.AnchoredPosition = new Vector2(PaddingLeft, at);
                r.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), h);
                at += h;
            }
            else
            {
                float w = r.SizeDelta.X;
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = new Vector2(0, 1);
                r.Pivot = Vector2.Zero;
                r.AnchoredPosition = new Vector2(at, PaddingTop);
                r.SizeDelta = new Vector2(w, -(PaddingTop + PaddingBottom));
                at += w;
            }
        }
        at += Vertical ? PaddingBottom : PaddingRight;
        if (!FitContent || self is null) return;
        // Only an element whose anchors do not span the axis can take a size of its own.
        if (Vertical && self.AnchorMin.Y == self.AnchorMax.Y) self.SizeDelta = self.SizeDelta with { Y = at };
        else if (!Vertical && self.AnchorMin.X == self.AnchorMax.X) self.SizeDelta = self.SizeDelta with { X = at };
    }
}
