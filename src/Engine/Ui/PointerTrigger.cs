namespace Engine;

public enum PointerEventType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick }

/// <summary>One reaction of a <see cref="PointerTrigger"/>: which event and what it calls.</summary>
public sealed class PointerTriggerEntry(PointerEventType eventID, Action<PointerEvent> callback)
{
    public PointerEventType eventID { get; } = eventID;
    public Action<PointerEvent> callback { get; } = callback;
}

/// <summary>
/// Calls its entries on pointer events over its rectangle (on-screen controls). Each touch is
/// its own pointer, so two controls can be held at once.
/// </summary>
public sealed class PointerTrigger : Widget
{
    public readonly List<PointerTriggerEntry> triggers = new();

    public override bool HandlesPointer => true;

    /// <summary>Appends an entry; entries already there stay.</summary>
    public PointerTrigger Add(PointerEventType type, Action<PointerEvent> callback)
    {
        triggers.Add(new PointerTriggerEntry(type, callback));
        return this;
    }

    void Raise(PointerEventType type, PointerEvent e)
    {
        foreach (var entry in triggers.ToArray())
            if (entry.eventID == type) entry.callback(e);
    }

    public override void OnPointerEnter(PointerEvent e) => Raise(PointerEventType.PointerEnter, e);
    public override void OnPointerExit(PointerEvent e) => Raise(PointerEventType.PointerExit, e);
    public override void OnPointerDown(PointerEvent e) => Raise(PointerEventType.PointerDown, e);
    public override void OnPointerUp(PointerEvent e) => Raise(PointerEventType.PointerUp, e);
    public override void OnPointerClick(PointerEvent e) => Raise(PointerEventType.PointerClick, e);
}
