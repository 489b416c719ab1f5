namespace Engine;

/// <summary>
/// One running game: scene graph, clock, routines, input and services, stepped frame by frame
/// by a host in a fixed order: input, physics steps, frame callbacks and routines, after-frame
/// callbacks, drawing, then end-of-frame routines, destruction and scene loads.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? current;

    readonly List<Component> running = new();
    // The running components that have each callback, in the order they began running: most
    // (colliders, triggers, renderers) have none, and a frame need not call them three times.
    readonly List<Component> framePhase = new(), afterFramePhase = new(), stepPhase = new();
    readonly List<Component> startPending = new();
    readonly List<EngineObject> destroyQueue = new();
    float stepAccumulator;

    public Runtime(PlatformServices platform, int seed = 12345)
    {
        Platform = platform;
        Random = new RandomSource(seed);
        Routines = new RoutineScheduler(this);
        Ui = new UiSystem(this);
        current = this;
        Scenes = new SceneManager(this);
    }

    /// <summary>
    /// Game time, the last step's time and the time not yet stepped: where the clock stands for
    /// what runs next. A recorded race keeps it, so its re-run starts from the same numbers.
    /// </summary>
    public ClockState ClockNow => new(Clock.GameTime, Clock.StepTime, stepAccumulator);

    /// <summary>Puts a fresh runtime's clock where a recorded one stood (see <see cref="ClockNow"/>).</summary>
    public void RestoreClock(ClockState state)
    {
        Clock.Restore(state.gameTime, state.stepTime);
        stepAccumulator = state.stepAccumulator;
    }

    /// <summary>The runtime whose thread is running; objects created with no runtime given join it.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No engine runtime is running on this thread.");
    public static bool HasCurrent => current is not null;

    /// <summary>Makes this runtime the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public static void ClearCurrent() => current = null;

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public Logger Log { get; } = new();
    public RandomSource Random { get; }
    public PlatformServices Platform { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    /// <summary>HTTP for this runtime: one client, cookies per host, optional certificate pin.</summary>
    public WebService Web { get; } = new();
    public UiSystem Ui { get; }

    /// <summary>Advances the physics world by one fixed step; set by the physics module.</summary>
    public Action<float>? PhysicsWorldStep { get; set; }

    /// <summary>Drawing of the frame; set by a host that draws.</summary>
    public Action? Draw { get; set; }

    /// <summary>
    /// Nothing of this runtime is ever shown (a race run headless to a result): content builders
    /// and effects leave out what only drawing needs. Whatever it skips must leave the simulation
    /// exactly as it is with drawing on, so a race re-run this way ends the same as in a window.
    /// </summary>
    public bool NothingDrawn { get; set; }

    public IReadOnlyList<Component> RunningComponents => running;

    /// <summary>Registers a reset of static game state (singletons, shared lists), run by <see cref="ResetStatics"/>.</summary>
    public static readonly List<Action> StaticResets = new();

    public static void ResetStatics()
    {
        foreach (var reset in StaticResets.ToArray()) reset();
    }

    /// <summary>Runs one frame whose real duration is <paramref name="realDelta"/> seconds.</summary>
    public void RunFrame(float realDelta)
    {
        MakeCurrent();
        Clock.BeginFrame(realDelta);
        Input.BeginFrame();
        Ui.ProcessPointers();
        Ui.ProcessKeyboard();
        RunPhysicsSteps();
        RunStarts();
        ForEachRunning(framePhase, static c => c.RunFrame());
        Routines.ResumeFramePhase();
        ForEachRunning(afterFramePhase, static c => c.RunAfterFrame());
        Draw?.Invoke();
        Routines.ResumeEndOfFrame();
        FlushDestroyed();
        Scenes.RunPendingLoads();
        FlushDestroyed();
        AudioMixer.AdvanceWithFrame(this, realDelta);
    }

    void RunPhysicsSteps()
    {
        float step = Clock.StepDuration;
        stepAccumulator += Clock.FrameGameDelta;
        var frameDuration = Clock.FrameDuration;
        while (stepAccumulator >= step - 1e-6f && step > 0)
        {
            stepAccumulator -= step;
            Clock.InPhysicsStep = true;
            Clock.FrameDuration = step;
            Clock.StepTime += step;
            Clock.StepCount++;
            RunStarts();
            ForEachRunning(stepPhase, static c => c.RunPhysicsStep());
            PhysicsWorldStep?.Invoke(step);
            Routines.ResumeAfterStep();
            Clock.InPhysicsStep = false;
        }
        Clock.FrameDuration = frameDuration;
        Clock.StepFraction = step > 0 ? Math.Clamp(stepAccumulator / step, 0f, 1f) : 0f;
    }

    void RunStarts()
    {
        while (startPending.Count > 0)
        {
            var batch = startPending.ToArray();
            startPending.Clear();
            foreach (var c in batch)
            {
                if (c.FirstActiveDone || !c.IsActiveAndEnabled) continue;
                c.FirstActiveDone = true;
                Guard(c, static x => x.RunFirstActive());
            }
        }
    }

    static void ForEachRunning(List<Component> phase, Action<Component> call)
    {
        // A pooled copy: callbacks may add or remove components, and a frame should leave no garbage.
        int count = phase.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        phase.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (!c.IsActiveAndEnabled || !c.FirstActiveDone) continue;
                Guard(c, call);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { c.Runtime.Log.Exception(e, $"{c.GetType().Name} on '{c.SceneObject.Name}'"); }
    }

    internal void Register(Component c)
    {
        running.Add(c);
        var callbacks = c.Callbacks;
        if (callbacks.HasFlag(ComponentCallbacks.Frame)) framePhase.Add(c);
        if (callbacks.HasFlag(ComponentCallbacks.AfterFrame)) afterFramePhase.Add(c);
        if (callbacks.HasFlag(ComponentCallbacks.PhysicsStep)) stepPhase.Add(c);
        if (!c.FirstActiveDone) startPending.Add(c);
    }

    internal void Unregister(Component c)
    {
        running.Remove(c);
        var callbacks = c.Callbacks;
        if (callbacks.HasFlag(ComponentCallbacks.Frame)) framePhase.Remove(c);
        if (callbacks.HasFlag(ComponentCallbacks.AfterFrame)) afterFramePhase.Remove(c);
        if (callbacks.HasFlag(ComponentCallbacks.PhysicsStep)) stepPhase.Remove(c);
        startPending.Remove(c);
    }

    internal void QueueDestroy(EngineObject o)
    {
        if (o is SceneObject so)
        {
            bool wasActive = so.ActiveInHierarchy;
            so.MarkDestroyed();
            destroyQueue.Add(so);
            pendingActive[so] = wasActive;
        }
        else destroyQueue.Add(o);
    }

    readonly Dictionary<SceneObject, bool> pendingActive = new();

    /// <summary>Destroys at once; used by in-place scene loads, which run at the end of the frame.</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        bool wasActive = o.ActiveInHierarchy;
        o.MarkDestroyed();
        o.FinishDestroy(wasActive);
    }

    void FlushDestroyed()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch)
            {
                switch (o)
                {
                    case SceneObject so:
                        so.FinishDestroy(pendingActive.GetValueOrDefault(so));
                        pendingActive.Remove(so);
                        break;
                    case Component c when c.SceneObject is not null:
                        c.FinishDestroy(c.SceneObject.ActiveInHierarchy);
                        break;
                }
            }
        }
    }

    // Queries over every loaded scene.

    public SceneObject? FindWithTag(string tag) => TagInUse(tag) ? AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy) : null;

    public List<SceneObject> FindAllWithTag(string tag) => TagInUse(tag) ? AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList() : [];

    // Live objects per tag, so looking for a tag nothing carries (a player not yet made) skips the walk of the scene.
    readonly Dictionary<string, int> tagCounts = new();

    internal void CountTag(string tag, int change)
    {
        if (tag == SceneObject.Untagged) return;
        int n = tagCounts.GetValueOrDefault(tag) + change;
        if (n > 0) tagCounts[tag] = n;
        else tagCounts.Remove(tag);
    }

    bool TagInUse(string tag) => tag == SceneObject.Untagged || tagCounts.ContainsKey(tag);

    public SceneObject? FindByName(string name) => AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            if (o.GetComponent<T>() is { } c) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            list.AddRange(o.GetComponents<T>());
        }
        return list;
    }

    /// <summary>Every live object of every loaded scene, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in Scenes.AllRoots())
            foreach (var o in Walk(root))
                yield return o;
    }

    static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        if (o.IsDestroyed) yield break;
        yield return o;
        foreach (var child in o.Transform.Children.ToArray())
            foreach (var d in Walk(child.SceneObject))
                yield return d;
    }
}
