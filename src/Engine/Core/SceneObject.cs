/*
 * Ties an ordered list of components and one Transform to a scene, and keeps scene membership,
 * active state and tag counts in step as the hierarchy changes. The parent links live in
 * Transform, whose SetParent calls back into MoveToScene and OnHierarchyActiveMaybeChanged.
 * Effective activity is computed on demand, so a change is found by comparing samples taken before
 * and after an edit. Destruction runs in stages: Destroy queues the object, MarkDestroyed flags
 * the subtree, and FinishDestroy runs the callbacks and unlinks it.
 */
namespace Engine;

/// <summary>A named node of the scene graph that carries components.</summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;

    /// <summary>Creates an object in the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Runtime = Runtime.Current;
        Transform = new Transform(this);
        // With keepWorldPose false the fresh local pose stays at identity, so the object starts
        // exactly on its parent; SetParent also hands it the parent's scene.
        if (parent is null) Runtime.Scenes.ActiveScene.AddRoot(this);
        else Transform.SetParent(parent, keepWorldPose: false);
    }

    public Runtime Runtime { get; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public const string Untagged = "Untagged";
    string tag = Untagged;

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            // Moves one count from the old tag to the new one. After destruction MarkDestroyed has
            // already taken the count off, so only the text changes.
            if (!IsDestroyed) Runtime.CountTag(tag, -1);
            tag = value;
            if (!IsDestroyed) Runtime.CountTag(tag, +1);
        }
    }
    public int Layer { get; set; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>A root object with this flag stays when another scene is loaded in place.</summary>
    public bool SurvivesSceneLoads { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Walks from this object up to the root, so the cost grows with depth and one cleared
            // flag anywhere on the way gives false.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Must be sampled before the flag changes. Under an inactive parent both samples are
        // false, so switching this flag calls no component.
        var was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Marks this root object (and so its children) to survive in-place scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        // Leaves the parent first, keeping the world pose, because only a root is entered in a
        // scene's root list.
        if (Transform.Parent is not null) Transform.SetParent(null);
        SurvivesSceneLoads = true;
        MoveToScene(Runtime.Scenes.PersistentScene);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("Component already attached.");
        // Attached and listed before activation, so code run by Activate can already find the
        // component here.
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => (component = GetComponent<T>()) is not null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        // An inactive child returns null for its whole branch, and the search goes on with its
        // next sibling.
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } c) return c;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Testing the own flag at each level prunes an inactive branch whole, without walking up
        // the parents again.
        if (IsDestroyed || (!includeInactive && !activeSelf)) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Requests destruction of the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Runtime.QueueDestroy(obj);
    }

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene) return;
        // Root lists change only for a parentless object; when SetParent calls this the new parent
        // is already set, so only Scene is updated. The old scene must be left before Scene is
        // overwritten.
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        Scene = scene;
        if (Transform.Parent is null) scene?.AddRoot(this);
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    internal void SetSceneForRoot(Scene scene) => Scene = scene;

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    void PropagateActive(bool active)
    {
        // Iterates over a copy, since a callback that adds or removes components would otherwise
        // break the enumeration.
        foreach (var c in components.ToArray())
        {
            if (active) c.Activate();
            else c.Deactivate();
        }
        // Children whose own flag is off stay inactive either way.
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.activeSelf) child.SceneObject.PropagateActive(active);
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        // The early return above keeps the tag from being counted off twice for one object.
        Runtime.CountTag(tag, -1);
        foreach (var child in Transform.Children) child.SceneObject.MarkDestroyed();
        foreach (var c in components) c.IsDestroyed = true;
        IsDestroyed = true;
    }

    /// <summary>Runs the end-of-life callbacks and unlinks the object; children first.</summary>
    internal void FinishDestroy(bool wasActive)
    {
        // The copy is needed because each child removes itself from this list as it detaches.
        // Activity is narrowed on the way down: below an active root, a child switched off passes
        // false to its whole branch.
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.FinishDestroy(wasActive && child.SceneObject.activeSelf);
        foreach (var c in components.ToArray()) c.FinishDestroy(wasActive);
        // Detaching a root looks up its Scene to leave the root list, so Scene may be cleared only
        // afterwards.
        Transform.DetachFromParentForDestroy();
        Scene = null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);
}
