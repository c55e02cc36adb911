using Kez.Engine.Input;

namespace Kez.Engine;

/// <summary>
/// Where an engine system runs in a frame. A frame runs, in this order: <see cref="Events"/>, pending starts,
/// the fixed steps (FixedUpdate, then <see cref="FixedStep"/>), Update, waiting tasks, timers,
/// <see cref="Animation"/>, LateUpdate, <see cref="Audio"/>, <see cref="Tweens"/>, <see cref="Layout"/>; then
/// the host draws. The order is fixed here, so it does not depend on which system was touched first.
/// </summary>
public enum FrameStage
{
    /// <summary>Input and interface events: this frame's input meets the layout the last frame drew.</summary>
    Events,
    /// <summary>After each fixed step's FixedUpdate calls: rigid bodies and triggers.</summary>
    FixedStep,
    /// <summary>After Update, waiting tasks and timers set this frame's parameters; LateUpdate then sees the new pose.</summary>
    Animation,
    /// <summary>After LateUpdate, so voices are heard from where the camera and listener ended up.</summary>
    Audio,
    /// <summary>Interface motion: tweens and scroll inertia.</summary>
    Tweens,
    /// <summary>Last before drawing: rectangles settle on everything the frame changed.</summary>
    Layout,
}

/// <summary>
/// Owns the scene objects, the clock, the task scheduler, the timers and the services of one running game.
/// A frame runs the stages of <see cref="FrameStage"/> in their order, then the host draws, then
/// <see cref="FinishFrame"/> runs end-of-frame tasks and a pending scene change.
/// </summary>
public sealed class EngineRuntime
{
    /// <summary>Physics steps run at most this many times in one frame; the rest of a long frame is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    readonly List<SceneObject> roots = new();
    readonly List<Component> updating = new();
    readonly List<Component> lateUpdating = new();
    readonly List<Component> fixedUpdating = new();
    readonly List<Component> pendingStart = new();
    readonly Dictionary<Type, object> services = new();
    readonly List<(SceneObject Target, double Due)> destroyLater = new();
    readonly List<Action>[] stages = NewStages();
    double physicsAccumulator;
    bool inFrame;

    public GameClock Clock { get; } = new();
    public Log Log { get; }
    public ISettingsStore Settings { get; }
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public SeededRandom Random { get; }
    public WaitingTaskScheduler Scheduler { get; }
    internal TimerService Timers { get; }
    internal MessageCache Messages { get; } = new();
    /// <summary>Content built in code and shared within this game only (meshes, clips).</summary>
    public ContentCache Content { get; } = new();

    static List<Action>[] NewStages()
    {
        var a = new List<Action>[Enum.GetValues<FrameStage>().Length];
        for (var i = 0; i < a.Length; i++) a[i] = new List<Action>();
        return a;
    }

    /// <summary>
    /// Runs a system's step at its stage of every frame. Systems sharing a stage run in the order they were
    /// added and must not depend on each other.
    /// </summary>
    public void AddSystem(FrameStage stage, Action step) => stages[(int)stage].Add(step);

    void RunStage(FrameStage stage)
    {
        var list = stages[(int)stage];
        for (var i = 0; i < list.Count; i++) list[i]();
    }

    /// <summary>Raised when an object is re-parented, re-ordered or destroyed (UI caches listen).</summary>
    public event Action<SceneObject>? HierarchyChanged;

    public EngineRuntime(Log log, ISettingsStore settings, int randomSeed = 12345)
    {
        Log = log;
        Settings = settings;
        Random = new SeededRandom(randomSeed);
        Scheduler = new WaitingTaskScheduler(this);
        Timers = new TimerService(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>Set when the game asked to quit; the window host closes after the frame.</summary>
    volatile bool quitRequested;

    /// <summary>Set by <see cref="RequestQuit"/>; the window host closes after the frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Asks the host to close after the current frame; safe from any thread (signal handlers).</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Raised once by the host when the game ends, before the window closes: a last word to the servers.</summary>
    public event Action? Quitting;

    /// <summary>Tells the game it is ending; the window host calls this after its last frame.</summary>
    public void NotifyQuitting()
    {
        var handlers = Quitting;
        Quitting = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Error("A quitting handler failed.", e); }
        }
    }

    public IReadOnlyList<SceneObject> Roots => roots;
    internal List<SceneObject> RootList => roots;
    public bool InFrame => inFrame;

    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        parent is null ? new SceneObject(this, name, null) : parent.CreateChild(name);

    /// <summary>A root by "/Name", or a descendant by "/Name/child/grandchild"; a path without "/" names a root.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var r in roots)
        {
            if (r.IsDestroyed || r.Name != rootName) continue;
            if (slash < 0) return r;
            var found = r.Find(trimmed[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var f = FindTag(r, tag);
            if (f is not null) return f;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in roots) CollectTag(r, tag, list);
        return list;
    }

    static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Children)
        {
            var f = FindTag(c, tag);
            if (f is not null) return f;
        }
        return null;
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) list.Add(o);
        foreach (var c in o.Children) CollectTag(c, tag, list);
    }

    /// <summary>Every live component of this kind on active objects.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.CollectInChildren(list);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A deep copy of a template object with its components, under a parent (or as a root).</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => Cloner.Clone(template, parent);

    // ---- Services --------------------------------------------------------------------------

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    /// <summary>
    /// Forgets a service, but only if it is still this instance (a newer one may have replaced it); true when
    /// it was.
    /// </summary>
    public bool RemoveService<T>(T service) where T : class =>
        services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service) && services.Remove(typeof(T));

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T GetRequiredService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    // ---- Frame -----------------------------------------------------------------------------

    /// <summary>Runs a whole frame without drawing.</summary>
    public void Step(float dt)
    {
        RunFrame(dt);
        FinishFrame();
    }

    /// <summary>Everything of a frame up to drawing.</summary>
    public void RunFrame(float dt)
    {
        inFrame = true;
        Clock.BeginFrame(dt);
        RunStage(FrameStage.Events);

        RunPendingStarts();
        physicsAccumulator += Clock.DeltaTime;
        var steps = 0;
        var fixedDt = Clock.FixedDeltaTime;
        while (physicsAccumulator >= fixedDt - 1e-9)
        {
            if (steps == MaxPhysicsStepsPerFrame) { physicsAccumulator = 0; break; }
            Clock.InFixedStep = true;
            Tick(fixedUpdating, 2);
            RunStage(FrameStage.FixedStep);
            Clock.InFixedStep = false;
            physicsAccumulator -= fixedDt;
            steps++;
        }
        if (physicsAccumulator < 0) physicsAccumulator = 0;

        RunPendingStarts();
        Tick(updating, 0);
        Scheduler.ResumeFrame();
        Timers.Run();
        RunDestroyLater();
        RunStage(FrameStage.Animation);
        Tick(lateUpdating, 1);
        RunStage(FrameStage.Audio);
        RunStage(FrameStage.Tweens);
        RunStage(FrameStage.Layout);
    }

    /// <summary>After drawing: end-of-frame tasks, then a requested scene change.</summary>
    public void FinishFrame()
    {
        Scheduler.ResumeEndOfFrame();
        inFrame = false;
        Scenes.ApplyPending();
        Compact(updating);
        Compact(lateUpdating);
        Compact(fixedUpdating);
        Input.EndFrame();
    }

    void Tick(List<Component> list, int phase)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.Destroyed || !c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case 0: c.CallUpdate(); break;
                    case 1: c.CallLateUpdate(); break;
                    default: c.CallFixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.SceneObject.Path}: {c.GetType().Name}.{(phase == 0 ? "Update" : phase == 1 ? "LateUpdate" : "FixedUpdate")} failed.", e);
            }
        }
    }

    void RunPendingStarts()
    {
        // Starts may add components that queue more starts; run until none is left.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch) c.RunStart();
        }
    }

    static void Compact(List<Component> list) => list.RemoveAll(static c => c.Destroyed);

    internal void Register(Component c)
    {
        if (c.Kind.HasUpdate) updating.Add(c);
        if (c.Kind.HasLateUpdate) lateUpdating.Add(c);
        if (c.Kind.HasFixedUpdate) fixedUpdating.Add(c);
    }

    internal void QueueStart(Component c) => pendingStart.Add(c);

    /// <summary>Destroys the object once the clock has run the seconds from now, whether it is active or not then.</summary>
    internal void DestroyLater(SceneObject target, float seconds) =>
        destroyLater.Add((target, Clock.Time + Math.Max(0f, seconds)));

    void RunDestroyLater()
    {
        if (destroyLater.Count == 0) return;
        var now = Clock.Time;
        var kept = 0;
        for (var i = 0; i < destroyLater.Count; i++)
        {
            var (target, due) = destroyLater[i];
            if (target.IsDestroyed) continue;
            if (now >= due - 1e-9) { target.Destroy(); continue; }
            destroyLater[kept++] = destroyLater[i];
        }
        destroyLater.RemoveRange(kept, destroyLater.Count - kept);
    }
    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal void NotifyHierarchyChanged(SceneObject o) => HierarchyChanged?.Invoke(o);
}
