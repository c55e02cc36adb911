namespace Kez.Engine;

/// <summary>
/// Named repeating timers. Catch-up policy: a timer fires at most once per frame; if a frame was so long
/// that the next due time has passed too, the schedule restarts one period from now (no bursts).
/// Timers of an inactive object do not fire; they are cancelled when their component is destroyed.
/// </summary>
public sealed class TimerService
{
    sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    readonly EngineRuntime runtime;
    readonly List<Entry> entries = new();

    internal TimerService(EngineRuntime runtime) => this.runtime = runtime;

    public int Count => entries.Count;

    internal void Start(Component owner, string name, float firstDelay, float period, Action action)
    {
        if (owner.IsDestroyed) return;
        Cancel(owner, name);
        entries.Add(new Entry
        {
            Owner = owner, Name = name, Action = action,
            Due = runtime.Clock.Time + Math.Max(0f, firstDelay), Period = Math.Max(0f, period),
        });
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && e.Name == name) e.Cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in entries)
            if (e.Owner == owner) e.Cancelled = true;
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void Run()
    {
        var now = runtime.Clock.Time;
        var n = entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (now < e.Due - 1e-9 || !e.Owner.SceneObject.ActiveInHierarchy) continue;
            if (e.Period > 0f)
            {
                e.Due += e.Period;
                if (e.Due <= now + 1e-9) e.Due = now + e.Period;
            }
            else e.Cancelled = true;
            e.Owner.Guard(e.Name, e.Action);
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
