namespace Engine;

/// <summary>
/// A typed event. A subscriber whose component (or object) is gone is skipped and dropped.
/// </summary>
public sealed class Notification
{
    readonly List<(EngineObject? owner, Action handler)> subscribers = new();

    public int SubscriberCount => subscribers.Count;

    /// <summary>Subscribes; a handler that is a method of a component is owned by it.</summary>
    public void Subscribe(Action handler) => subscribers.Add((handler.Target as EngineObject, handler));

    /// <summary>Subscribes with an explicit owner, for lambdas.</summary>
    public void Subscribe(EngineObject owner, Action handler) => subscribers.Add((owner, handler));

    public void Unsubscribe(Action handler) => subscribers.RemoveAll(s => s.handler == handler);
    public void Clear() => subscribers.Clear();

    public void Invoke()
    {
        subscribers.RemoveAll(s => s.owner is not null && Gone(s.owner));
        foreach (var (owner, handler) in subscribers.ToArray())
            if (owner is null || !Gone(owner)) handler();
    }

    internal static bool Gone(EngineObject o) => o.IsDestroyed || (o is Component c && c.SceneObject is { IsDestroyed: true });
}

/// <summary>A typed event with one argument.</summary>
public sealed class Notification<T>
{
    readonly List<(EngineObject? owner, Action<T> handler)> subscribers = new();

    public int SubscriberCount => subscribers.Count;

    public void Subscribe(Action<T> handler) => subscribers.Add((handler.Target as EngineObject, handler));
    public void Subscribe(EngineObject owner, Action<T> handler) => subscribers.Add((owner, handler));
    public void Unsubscribe(Action<T> handler) => subscribers.RemoveAll(s => s.handler == handler);
    public void Clear() => subscribers.Clear();

    public void Invoke(T value)
    {
        subscribers.RemoveAll(s => s.owner is not null && Notification.Gone(s.owner));
        foreach (var (owner, handler) in subscribers.ToArray())
            if (owner is null || !Notification.Gone(owner)) handler(value);
    }
}
