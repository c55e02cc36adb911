using System.Collections;

namespace Kez.Engine;

/// <summary>
/// Game behaviour attached to a scene object. The runtime calls, in order: Awake (at creation, or when the
/// object first becomes active), OnEnable, Start (before the first frame it runs), FixedUpdate per physics
/// step, Update and LateUpdate per frame, OnDisable, OnDestroy. Inactive objects neither start nor tick.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;
    internal bool Awoken, Started, EnabledCalled, Destroyed;
    internal readonly ComponentKind Kind;

    protected Component() => Kind = ComponentKind.Of(GetType());

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public EngineRuntime Runtime => SceneObject.Runtime;
    public GameClock Time => Runtime.Clock;
    public Log Log => Runtime.Log;
    public Input.InputState Input => Runtime.Input;
    public ISettingsStore Settings => Runtime.Settings;
    public string Name => owner?.Name ?? GetType().Name;

    public bool IsDestroyed => Destroyed;

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && EnabledCalled && !Destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || Destroyed) return;
            enabled = value;
            if (owner is null || !owner.ActiveInHierarchy || !Awoken) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on the copy after <see cref="EngineRuntime.Instantiate"/>, to deep-copy mutable state.</summary>
    protected virtual void OnCloned(CloneMap map) { }

    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnCloned(CloneMap map) => OnCloned(map);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Destroys just this component.</summary>
    public void DestroyComponent()
    {
        if (Destroyed) return;
        DestroyNow();
        owner?.ComponentDestroyed(this);
    }

    // ---- Waiting tasks and timers ----------------------------------------------------------

    /// <summary>Runs a waiting task now up to its first wait. It ends with this component or its object's deactivation.</summary>
    public WaitingTask StartTask(IEnumerator routine) => Runtime.Scheduler.Start(this, routine, null);

    /// <summary>
    /// The same, run on <paramref name="finished"/> (a task of this component that has ended, kept by a command
    /// that repeats) instead of a new task object; a new one when it is null or still running.
    /// </summary>
    public WaitingTask StartTask(IEnumerator routine, WaitingTask? finished) =>
        Runtime.Scheduler.Start(this, routine, finished is { IsDone: true } t && t.Owner == this ? t : null);

    public void StopTask(WaitingTask? task)
    {
        if (task is not null && task.Owner == this) task.Stop();
    }

    public void StopAllTasks() => Runtime.Scheduler.StopAll(this);

    /// <summary>Calls action after firstDelay seconds, then every period seconds, under a name.</summary>
    public void StartRepeating(string name, float firstDelay, float period, Action action) =>
        Runtime.Timers.Start(this, name, firstDelay, period, action);

    /// <summary>Calls action once after delay seconds, under a name.</summary>
    public void StartOnce(string name, float delay, Action action) =>
        Runtime.Timers.Start(this, name, delay, 0f, action);

    public void CancelTimer(string name) => Runtime.Timers.Cancel(this, name);
    public void CancelAllTimers() => Runtime.Timers.CancelAll(this);
    public bool IsTimerRunning(string name) => Runtime.Timers.IsRunning(this, name);

    // ---- Engine side -----------------------------------------------------------------------

    internal void Attach(SceneObject o) => owner = o;

    internal void HierarchyActivated()
    {
        if (Destroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Guard("Awake", Awake);
            if (Destroyed || owner is null || !owner.ActiveInHierarchy) return;
        }
        if (enabled && !EnabledCalled) CallEnable();
    }

    internal void HierarchyDeactivated()
    {
        if (Destroyed) return;
        if (EnabledCalled) CallDisable();
        Runtime.Scheduler.StopAll(this);
    }

    void CallEnable()
    {
        EnabledCalled = true;
        // Called directly rather than through Guard: a method group makes a delegate each time, and objects
        // are shown and hidden in steady frames (a fight's damage texts).
        try { OnEnable(); }
        catch (Exception e) { Failed("OnEnable", e); }
        owner?.MarkLayoutDirty();
        if (!Started) Runtime.QueueStart(this);
    }

    void CallDisable()
    {
        EnabledCalled = false;
        try { OnDisable(); }
        catch (Exception e) { Failed("OnDisable", e); }
        owner?.MarkLayoutDirty();
    }

    internal void RunStart()
    {
        if (Started || Destroyed || !IsActiveAndEnabled) return;
        Started = true;
        Guard("Start", Start);
    }

    internal void DestroyNow()
    {
        if (Destroyed) return;
        if (EnabledCalled) CallDisable();
        Destroyed = true;
        Runtime.Scheduler.StopAll(this);
        Runtime.Timers.CancelAll(this);
        if (Awoken) Guard("OnDestroy", OnDestroy);
    }

    internal void Guard(string phase, Action call)
    {
        try { call(); }
        catch (Exception e) { Failed(phase, e); }
    }

    void Failed(string phase, Exception e) => Runtime.Log.Error($"{owner?.Path}: {GetType().Name}.{phase} failed.", e);

    internal void ResetForClone(SceneObject newOwner)
    {
        owner = newOwner;
        Awoken = Started = EnabledCalled = Destroyed = false;
    }
}

/// <summary>Which per-frame calls a component type overrides, so the runtime skips empty ones.</summary>
internal sealed class ComponentKind
{
    static readonly Dictionary<Type, ComponentKind> Kinds = new();
    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate;

    ComponentKind(Type t)
    {
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
    }

    static bool Overrides(Type t, string name) =>
        t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public,
            Type.EmptyTypes)!.GetBaseDefinition().DeclaringType == typeof(Component)
        && t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public,
            Type.EmptyTypes)!.DeclaringType != typeof(Component);

    public static ComponentKind Of(Type t)
    {
        lock (Kinds)
        {
            if (!Kinds.TryGetValue(t, out var k)) Kinds[t] = k = new ComponentKind(t);
            return k;
        }
    }
}
