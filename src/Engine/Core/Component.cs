using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Callbacks run in the engine's frame order:
/// input, physics steps (<see cref="OnPhysicsStep"/>), <see cref="OnFrame"/> and routines,
/// <see cref="OnAfterFrame"/>, drawing, end of frame.
/// </summary>
public abstract partial class Component : EngineObject
{
    bool enabled = true;
    bool created, running;

    internal bool FirstActiveDone;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;

    /// <summary>An enabled component on an object active in the hierarchy receives callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (SceneObject is null || !SceneObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) Activate(); else Deactivate();
        }
    }

    public bool IsActiveAndEnabled => running && !IsDestroyed;

    /// <summary>Once, when the component first finds itself on an active object.</summary>
    protected virtual void OnCreated() { }
    /// <summary>Once, just before the first physics step or frame callback.</summary>
    protected virtual void OnFirstActive() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Which of the per-frame callbacks this kind of component overrides; found once per type.</summary>
    internal ComponentCallbacks Callbacks => CallbacksOf.GetOrAdd(GetType(), FindCallbacks);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentCallbacks> CallbacksOf = new();

    static ComponentCallbacks FindCallbacks(Type type)
    {
        bool Overrides(string name) =>
            type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        return (Overrides(nameof(OnFrame)) ? ComponentCallbacks.Frame : 0)
             | (Overrides(nameof(OnAfterFrame)) ? ComponentCallbacks.AfterFrame : 0)
             | (Overrides(nameof(OnPhysicsStep)) ? ComponentCallbacks.PhysicsStep : 0);
    }

    // The runtime calls the callbacks through these.
    internal void RunFirstActive() => OnFirstActive();
    internal void RunFrame() => OnFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunAfterFrame() => OnAfterFrame();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Removes only this component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        c.IsDestroyed = true;
        c.Runtime.QueueDestroy(c);
    }

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        if (Name.Length == 0) Name = owner.Name;
    }

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!created)
        {
            created = true;
            OnCreated();
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (!enabled || running) return;
        running = true;
        Runtime.Register(this);
        OnEnabled();
    }

    internal void Deactivate()
    {
        if (!running) return;
        running = false;
        Runtime.Unregister(this);
        Runtime.Routines.StopAll(this);
        OnDisabled();
    }

    internal void FinishDestroy(bool wasActive)
    {
        if (running)
        {
            running = false;
            Runtime.Unregister(this);
            OnDisabled();
        }
        Runtime.Routines.StopAll(this);
        if (created || wasActive) OnDestroyed();
        SceneObject.RemoveComponent(this);
    }
}

[Flags]
internal enum ComponentCallbacks
{
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
}
