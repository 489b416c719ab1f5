using System.Numerics;

namespace Engine;

/// <summary>What a pointer event tells its receiver.</summary>
public sealed record PointerEvent
{
    /// <summary>0 for the mouse, the touch id + 1 for touches.</summary>
    public int PointerId { get; init; }
    public Vector2 Position { get; init; }
    public Vector2 Delta { get; init; }
    public Vector2 PressPosition { get; init; }
    /// <summary>Canvas units per screen pixel of the receiver's canvas (for drags).</summary>
    public float CanvasScale { get; init; } = 1;
}

/// <summary>
/// Base of everything drawn on a canvas. It paints into the frame's draw list and can take
/// pointer events; the topmost element under the pointer that is a raycast target takes it.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Whether pointer hit tests see this element (and so it blocks what lies beneath).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>True for elements that react to the pointer; a hit on a child bubbles up to the nearest one.</summary>
    public virtual bool HandlesPointer => false;

    /// <summary>Takes the drag of a press that began on it or on a child (sliders, scroll views).</summary>
    public virtual bool HandlesDrag => false;

    /// <summary>Takes the mouse wheel over it or over a child.</summary>
    public virtual bool HandlesScroll => false;

    /// <summary>A tap gives it the keyboard (text inputs).</summary>
    public virtual bool TakesKeyboardFocus => false;

    public UiRect Rect => GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>Paints the element into the draw list; <paramref name="scale"/> is pixels per canvas unit.</summary>
    public virtual void Paint(DrawList list, Rect screenRect, float scale) { }

    public virtual void OnPointerEnter(PointerEvent e) { }
    public virtual void OnPointerExit(PointerEvent e) { }
    public virtual void OnPointerDown(PointerEvent e) { }
    public virtual void OnPointerUp(PointerEvent e) { }
    public virtual void OnPointerClick(PointerEvent e) { }
    public virtual void OnDrag(PointerEvent e) { }
    public virtual void OnScroll(float delta) { }
    public virtual void OnFocusGained() { }
    public virtual void OnFocusLost() { }
}

/// <summary>Clips the painting and hit testing of its children to its rectangle.</summary>
public sealed class RectClip : Component;

/// <summary>Fades or blocks a whole subtree: alpha multiplies every colour; not interactable blocks pointer handling.</summary>
public sealed class WidgetGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
