using System.Numerics;

namespace Engine;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle, in canvas units with y down:
/// anchors (0,0 = parent's top left, 1,1 = bottom right) span a region of the parent; the
/// pivot (fraction of this rectangle) sits at <see cref="AnchoredPosition"/> from the anchor point;
/// <see cref="SizeDelta"/> is added to the anchored region's size.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Rectangle in screen pixels, computed by the layout pass of the frame.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>Rectangle in the parent's canvas units.</summary>
    public Rect LocalRect { get; internal set; }
    /// <summary>Screen area that clips this element (the intersection of clipping ancestors).</summary>
    public Rect ClipRect { get; internal set; }

    /// <summary>Fixed size at a fixed point of the parent.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by a margin on each side.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>Lays this rectangle out inside a parent rectangle (both in canvas units).</summary>
    public Rect Compute(Rect parent)
    {
        float ax0 = parent.x + parent.width * AnchorMin.X, ay0 = parent.y + parent.height * AnchorMin.Y;
        float ax1 = parent.x + parent.width * AnchorMax.X, ay1 = parent.y + parent.height * AnchorMax.Y;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        // The pivot point sits at the anchor region's pivot-weighted point plus the offset.
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    public Vector2 Size => new(LocalRect.width, LocalRect.height);
}
