using System.Reflection;

namespace Kez.Engine;

/// <summary>
/// A node of the scene: name, tag, active flag, ordered children, a transform and components.
/// Created through <see cref="EngineRuntime.CreateObject"/> or <see cref="CreateChild"/>.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    internal readonly List<Component> ComponentList = new();
    SceneObject? parent;

    public EngineRuntime Runtime { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and query layer, 0..31.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Set when this object's rectangle, sizes or children changed since the interface last laid it out.</summary>
    internal bool LayoutDirtySelf;
    /// <summary>Set when a descendant is marked: the layout pass walks only down marked paths.</summary>
    internal bool LayoutDirtyBelow;

    /// <summary>Marks this object for the next layout pass, and its ancestors as leading to it.</summary>
    internal void MarkLayoutDirty()
    {
        LayoutDirtySelf = true;
        for (var p = parent; p is not null; p = p.parent) p.LayoutDirtyBelow = true;
    }

    /// <summary>Kept when another scene loads.</summary>
    public bool KeepAcrossScenes { get; internal set; }

    internal SceneObject(EngineRuntime runtime, string name, SceneObject? parent)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        if (parent is null)
        {
            runtime.AddRoot(this);
            ActiveInHierarchy = true;
        }
        else
        {
            this.parent = parent;
            parent.children.Add(this);
            ActiveInHierarchy = parent.ActiveInHierarchy;
            KeepAcrossScenes = parent.KeepAcrossScenes;
        }
    }

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    internal List<SceneObject> ChildList => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => ComponentList;

    public SceneObject Root
    {
        get { var o = this; while (o.parent is not null) o = o.parent; return o; }
    }

    /// <summary>Path from the root, "/Root/Child/Grandchild".</summary>
    public string Path => parent is null ? "/" + Name : parent.Path + "/" + Name;

    public override string ToString() => Path;

    public static bool IsAlive(SceneObject? o) => o is not null && !o.IsDestroyed;

    public SceneObject CreateChild(string name) => new(Runtime, name, this);

    // ---- Hierarchy -------------------------------------------------------------------------

    /// <summary>Moves this object under a new parent (null for a root). By default its world placement stays.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true)
    {
        if (IsDestroyed || newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant.");
        if (newParent is not null && newParent.Runtime != Runtime) throw new InvalidOperationException("Objects of two runtimes cannot be joined.");

        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        parent?.MarkLayoutDirty();
        if (parent is null) Runtime.RemoveRoot(this); else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) Runtime.AddRoot(this); else parent.children.Add(this);

        if (keepWorldPlacement)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
            var ps = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                ps.X == 0 ? worldScale.X : worldScale.X / ps.X,
                ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y,
                ps.Z == 0 ? worldScale.Z : worldScale.Z / ps.Z);
        }
        else Transform.MarkDirty();

        if (parent is not null && parent.KeepAcrossScenes) SetKeep(this, true);
        RefreshActive();
        MarkLayoutDirty();
        Runtime.NotifyHierarchyChanged(this);
    }

    IList<SceneObject> Siblings => parent is null ? Runtime.RootList : parent.children;

    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var s = Siblings;
            var i = s.IndexOf(this);
            if (i < 0) return;
            s.RemoveAt(i);
            s.Insert(Math.Clamp(value, 0, s.Count), this);
            MarkLayoutDirty();
            Runtime.NotifyHierarchyChanged(this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>A direct child by name, or a descendant by a path "a/b/c"; inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            SceneObject? next = null;
            foreach (var c in current.children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant (depth first) with this name, at any depth.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p is not null; p = p.parent) if (p == other) return true;
        return false;
    }

    // ---- Activity --------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (IsDestroyed || ActiveSelf == active) return;
        ActiveSelf = active;
        RefreshActive();
        MarkLayoutDirty();
    }

    void RefreshActive()
    {
        var now = ActiveSelf && (parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        // Components first, then children, like enabling a whole branch top-down.
        for (var i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (now) c.HierarchyActivated(); else c.HierarchyDeactivated();
        }
        for (var i = 0; i < children.Count; i++) children[i].RefreshActive();
    }

    static void SetKeep(SceneObject o, bool keep)
    {
        o.KeepAcrossScenes = keep;
        foreach (var c in o.children) SetKeep(c, keep);
    }

    internal void MarkKeep() => SetKeep(this, true);

    // ---- Components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed.");
        c.Attach(this);
        ComponentList.Add(c);
        Runtime.Register(c);
        if (ActiveInHierarchy) c.HierarchyActivated();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l;
    }

    /// <summary>The first component of this kind on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        CollectInChildren(l, includeInactive);
        return l;
    }

    public void CollectInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in children) child.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls a public or non-public instance method by name on every live component of this object,
    /// with no argument or one argument. Returns whether any component had it.
    /// </summary>
    public bool SendMessage(string method, object? argument = null)
    {
        var any = false;
        for (var i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (c.IsDestroyed) continue;
            var handler = Runtime.Messages.Find(c.GetType(), method, argument);
            if (handler is null) continue;
            any = true;
            try
            {
                handler(c, argument);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{Path}: {c.GetType().Name}.{method} failed.", e);
            }
        }
        return any;
    }

    // ---- Destruction -----------------------------------------------------------------------

    /// <summary>Destroys this object, its children and their components now.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        DestroyTree();
        if (parent is null) Runtime.RemoveRoot(this);
        else { parent.children.Remove(this); parent.MarkLayoutDirty(); }
        Runtime.NotifyHierarchyChanged(this);
    }

    /// <summary>
    /// Destroys this object once the given seconds of game time have passed from now (at the first frame
    /// whose clock has reached them), whether or not it is still active then.
    /// </summary>
    public void Destroy(float afterSeconds) => Runtime.DestroyLater(this, afterSeconds);

    void DestroyTree()
    {
        for (var i = children.Count - 1; i >= 0; i--) children[i].DestroyTree();
        for (var i = ComponentList.Count - 1; i >= 0; i--) ComponentList[i].DestroyNow();
        IsDestroyed = true;
        ActiveInHierarchy = false;
    }

    internal void ComponentDestroyed(Component c) => ComponentList.Remove(c);
}

/// <summary>
/// Message handlers by component type, method name and argument type, each compiled once into a delegate.
/// One per runtime, used on its main thread only, so lookups take no lock and calls do not reflect.
/// </summary>
sealed class MessageCache
{
    readonly Dictionary<(Type Type, string Name, Type? Argument), Action<Component, object?>?> handlers = new();

    public Action<Component, object?>? Find(Type type, string name, object? argument)
    {
        var key = (type, name, argument?.GetType());
        if (handlers.TryGetValue(key, out var h)) return h;
        h = Compile(type, name, argument);
        handlers[key] = h;
        return h;
    }

    static Action<Component, object?>? Compile(Type type, string name, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? m = null;
        for (var t = type; t is not null && m is null; t = t.BaseType)
        {
            foreach (var mi in t.GetMethods(flags))
            {
                if (mi.Name != name) continue;
                var ps = mi.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && argument is not null && ps[0].ParameterType.IsInstanceOfType(argument)))
                {
                    m = mi;
                    if (ps.Length == (argument is null ? 0 : 1)) break;
                }
            }
        }
        if (m is null) return null;
        var component = System.Linq.Expressions.Expression.Parameter(typeof(Component), "c");
        var arg = System.Linq.Expressions.Expression.Parameter(typeof(object), "a");
        var target = System.Linq.Expressions.Expression.Convert(component, m.DeclaringType!);
        var ps2 = m.GetParameters();
        System.Linq.Expressions.Expression call = ps2.Length == 0
            ? System.Linq.Expressions.Expression.Call(target, m)
            : System.Linq.Expressions.Expression.Call(target, m, System.Linq.Expressions.Expression.Convert(arg, ps2[0].ParameterType));
        return System.Linq.Expressions.Expression.Lambda<Action<Component, object?>>(call, component, arg).Compile();
    }
}
