namespace Engine;

/// <summary>A loaded scene: the root objects it holds.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public bool IsLoaded { get; internal set; } = true;

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
        o.SetSceneForRoot(this);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => Name;
}

/// <summary>Progress of a scene load that completes at the end of a frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, bool additive) { SceneName = name; Additive = additive; }
    public string SceneName { get; }
    public bool Additive { get; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
}

/// <summary>Scene builders registered by name; loads are carried out at the end of the frame.</summary>
public sealed class SceneManager
{
    readonly Dictionary<string, Action<Scene>> builders = new();
    readonly List<Scene> loaded = new();
    readonly List<SceneLoad> pending = new();
    readonly Runtime runtime;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        PersistentScene = new Scene("(kept across loads)");
        ActiveScene = new Scene("(untitled)");
        loaded.Add(ActiveScene);
    }

    /// <summary>Holds the objects that survive in-place loads.</summary>
    public Scene PersistentScene { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Raised after a scene has been built, with the new scene.</summary>
    public Notification<Scene> SceneLoaded { get; } = new();

    public void Register(string name, Action<Scene> build) => builders[name] = build;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Replaces every loaded scene (but the kept objects) with <paramref name="name"/> at the end of the frame.</summary>
    public SceneLoad Load(string name) => Queue(name, additive: false);

    /// <summary>Adds <paramref name="name"/> beside the loaded scenes at the end of the frame.</summary>
    public SceneLoad LoadAdditive(string name) => Queue(name, additive: true);

    /// <summary>Builds a scene at once; for hosts and tests that start the first scene.</summary>
    public Scene LoadNow(string name, bool additive = false)
    {
        var op = new SceneLoad(name, additive);
        Carry(op);
        return op.Scene!;
    }

    SceneLoad Queue(string name, bool additive)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new SceneLoad(name, additive);
        pending.Add(op);
        return op;
    }

    internal void RunPendingLoads()
    {
        while (pending.Count > 0)
        {
            var op = pending[0];
            pending.RemoveAt(0);
            Carry(op);
        }
    }

    void Carry(SceneLoad op)
    {
        if (!op.Additive)
        {
            foreach (var s in loaded.ToArray())
            {
                foreach (var root in s.Roots.ToArray()) runtime.DestroyNow(root);
                s.IsLoaded = false;
            }
            loaded.Clear();
        }
        var scene = new Scene(op.SceneName);
        loaded.Add(scene);
        var previousActive = ActiveScene;
        ActiveScene = scene;
        builders[op.SceneName](scene);
        if (op.Additive && previousActive.IsLoaded) ActiveScene = previousActive;
        op.Scene = scene;
        op.IsDone = true;
        SceneLoaded.Invoke(scene);
    }

    internal IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in PersistentScene.Roots.ToArray()) yield return r;
        foreach (var s in loaded.ToArray())
            foreach (var r in s.Roots.ToArray()) yield return r;
    }
}
