namespace Kez.Engine;

/// <summary>Progress of a scene load; a waiting task may yield it.</summary>
public sealed class SceneLoadOperation : IBackgroundWait
{
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int FramesLeft = 2;

    internal SceneLoadOperation(string name) => SceneName = name;

    public void Cancel() { }
}

/// <summary>
/// Named scene builders. Loading a scene destroys every object not kept across scenes (ending their tasks
/// and timers) and runs the builder. A load asked for during a frame happens when that frame finishes.
/// </summary>
public sealed class SceneManager
{
    readonly EngineRuntime runtime;
    readonly Dictionary<string, Action<EngineRuntime>> builders = new(StringComparer.Ordinal);
    SceneLoadOperation? pending;

    internal SceneManager(EngineRuntime runtime) => this.runtime = runtime;

    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised after a scene is built, with its name.</summary>
    public event Action<string>? Loaded;

    public void Register(string name, Action<EngineRuntime> builder) => builders[name] = builder;
    public bool Has(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    public void KeepAcrossScenes(SceneObject o) => o.Root.MarkKeep();

    /// <summary>Loads a scene: at once outside a frame, at the end of the frame inside one.</summary>
    public void Load(string name)
    {
        if (!Check(name)) return;
        if (runtime.InFrame) pending = new SceneLoadOperation(name) { FramesLeft = 0 };
        else Build(name);
    }

    /// <summary>Loads over the next frames; Progress goes from 0 to 1.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!Check(name)) { op.Progress = 1; op.IsDone = true; return op; }
        pending = op;
        return op;
    }

    bool Check(string name)
    {
        if (builders.ContainsKey(name)) return true;
        runtime.Log.Error($"Scene '{name}' is not registered.");
        return false;
    }

    internal void ApplyPending()
    {
        var op = pending;
        if (op is null) return;
        if (op.FramesLeft > 0)
        {
            op.FramesLeft--;
            op.Progress = 0.9f * (2 - op.FramesLeft) / 2f;
            return;
        }
        pending = null;
        Build(op.SceneName);
        op.Progress = 1f;
        op.IsDone = true;
    }

    void Build(string name)
    {
        Unload();
        ActiveScene = name;
        runtime.Log.Info($"Scene '{name}' loading.");
        try { builders[name](runtime); }
        catch (Exception e) { runtime.Log.Error($"Scene '{name}' failed to build.", e); }
        Loaded?.Invoke(name);
    }

    void Unload()
    {
        var roots = runtime.Roots.ToArray();
        foreach (var r in roots)
            if (!r.KeepAcrossScenes) r.Destroy();
    }
}
