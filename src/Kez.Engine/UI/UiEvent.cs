namespace Kez.Engine.UI;

/// <summary>
/// A list of listeners a widget calls (a button's click, a slider's change). A listener that throws is
/// logged and the others still run. When a widget is copied from a template, listeners bound to methods of
/// objects inside the copied tree are re-bound to the copies; other listeners are kept as they are.
/// Errors go to the owning widget's log; an event with no owner and no log given rethrows them wrapped.
/// </summary>
public class UiEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();
    bool changed;

    /// <summary>The widget whose log takes a failing listener's error when Invoke is given none.</summary>
    public Component? Owner { get; set; }

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action a) { listeners.Remove(a); changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    /// <summary>Calls every listener in the order they were added; errors are logged to the log given.</summary>
    public void Invoke(Log? log = null)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var a in snapshot)
        {
            try { a(); }
            catch (Exception e) { UiEvents.Report(log ?? UiEvents.LogOf(Owner), e); }
        }
    }

    internal UiEvent CloneFor(CloneMap map)
    {
        var c = new UiEvent { Owner = Owner is null ? null : map.Remap(Owner) };
        foreach (var a in listeners) c.listeners.Add(UiEvents.Rebind(a, map));
        c.changed = true;
        return c;
    }
}

/// <summary>A list of listeners taking one value (the new value of a slider, a toggle, a dropdown).</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool changed;

    /// <summary>The widget whose log takes a failing listener's error when Invoke is given none.</summary>
    public Component? Owner { get; set; }

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action<T> a) { listeners.Remove(a); changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke(T value, Log? log = null)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var a in snapshot)
        {
            try { a(value); }
            catch (Exception e) { UiEvents.Report(log ?? UiEvents.LogOf(Owner), e); }
        }
    }

    internal UiEvent<T> CloneFor(CloneMap map)
    {
        var c = new UiEvent<T> { Owner = Owner is null ? null : map.Remap(Owner) };
        foreach (var a in listeners) c.listeners.Add(UiEvents.Rebind(a, map));
        c.changed = true;
        return c;
    }
}

static class UiEvents
{
    public static Log? LogOf(Component? c)
    {
        if (c is null || c.IsDestroyed) return null;
        try { return c.Log; } catch (InvalidOperationException) { return null; }
    }

    public static void Report(Log? log, Exception e)
    {
        if (log is null) throw new InvalidOperationException("A UI listener failed.", e);
        log.Error("A UI listener failed.", e);
    }

    /// <summary>A listener bound to a method of a copied component or object points at the copy instead.</summary>
    public static TDelegate Rebind<TDelegate>(TDelegate d, CloneMap map) where TDelegate : Delegate
    {
        var target = d.Target;
        if (target is null || target is not (Component or SceneObject)) return d;
        var copy = map.Remap(target);
        if (ReferenceEquals(copy, target)) return d;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), copy, d.Method);
    }
}
