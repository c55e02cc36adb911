/*
 * Deep-copies a template's object tree for instantiation. Clone first builds the whole object
 * tree, then shallow-copies the components, and only then rewrites their fields, because a field
 * may refer to any object or component in the tree. A CloneMap filled by the first two passes
 * carries the original-to-copy links into the third. The copies are registered and the root's
 * active state restored last, once the references are in place.
 */
using System.Collections;
using System.Reflection;

namespace Kez.Engine;

/// <summary>Maps template objects and components to their copies during <see cref="EngineRuntime.Instantiate"/>.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys are compared by identity, so an Equals override on a key type cannot merge two
    /// originals.
    /// </summary>
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of something inside the copied tree, or the thing itself when it lies outside.</summary>
    public T Remap<T>(T original) where T : class => Map.TryGetValue(original, out var c) ? (T)c : original;
}

static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject template, SceneObject? parent)
    {
        var map = new CloneMap();
        var copy = CopyTree(template, parent, map);
        copy.Transform.CopyLocalFrom(template.Transform);

        // Components: shallow copy, then point references into the template's tree at the copies.
        var pairs = new List<(Component src, Component dst)>();
        CopyComponents(template, copy, map, pairs);
        foreach (var (src, dst) in pairs)
        {
            foreach (var f in Fields(src.GetType()))
            {
                var v = f.GetValue(src);
                if (v is null) continue;
                f.SetValue(dst, RemapValue(v, map));
            }
        }
        // Runs after the loop above has finished for all pairs, so a callback can follow
        // references to other copies and find their fields already remapped.
        foreach (var (_, dst) in pairs) dst.CallOnCloned(map);

        // Lifecycle: the copy's root was built inactive; activating it wakes the branch top-down.
        ActivateTree(copy, pairs, template.ActiveSelf);
        return copy;
    }

    static SceneObject CopyTree(SceneObject src, SceneObject? parent, CloneMap map)
    {
        var dst = src.Runtime.CreateObject(src.Name, parent);
        // The map is empty only for the root, which is added to it before the recursion; the root
        // therefore starts inactive whatever the template's state, while descendants keep their
        // own flag.
        if (map.Map.Count == 0 || !src.ActiveSelf) dst.SetActive(false);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.Transform.CopyLocalFrom(src.Transform);
        map.Map[src] = dst;
        map.Map[src.Transform] = dst.Transform;
        foreach (var c in src.Children) CopyTree(c, dst, map);
        return dst;
    }

    static void CopyComponents(SceneObject src, SceneObject dst, CloneMap map, List<(Component, Component)> pairs)
    {
        foreach (var c in src.Components)
        {
            // A skipped component gets no map entry, so a field that refers to it keeps pointing
            // at the original.
            if (c.IsDestroyed) continue;
            var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            copy.ResetForClone(dst);
            map.Map[c] = copy;
            pairs.Add((c, copy));
        }
        // Children are paired by index, which relies on CopyTree having created them in the
        // source's order.
        for (var i = 0; i < src.ChildCount; i++) CopyComponents(src.GetChild(i), dst.GetChild(i), map, pairs);
    }

    static void ActivateTree(SceneObject copy, List<(Component src, Component dst)> pairs, bool active)
    {
        foreach (var (_, dst) in pairs)
        {
            dst.SceneObject.ComponentList.Add(dst);
            dst.Runtime.Register(dst);
        }
        copy.SetActive(active);
    }

    /// <summary>
    /// Given a list [child, outsider], returns a new list [child's copy, outsider]. Values reaching
    /// the default case, such as dictionaries or an int[], stay shared with the template.
    /// </summary>
    static object? RemapValue(object v, CloneMap map)
    {
        switch (v)
        {
            case SceneObject or Component or Transform:
                return map.Remap(v);
            case Array arr when IsRef(arr.GetType().GetElementType()!):
            {
                var a = (Array)arr.Clone();
                for (var i = 0; i < a.Length; i++) { var e = a.GetValue(i); if (e is not null) a.SetValue(map.Remap(e), i); }
                return a;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // A new list is needed even when nothing in it is remapped: the shallow copy still
                // holds the template's list, so adding to one would change both.
                var l = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) l.Add(e is null ? null : map.Remap(e));
                return l;
            }
            default:
                return v;
        }
    }

    static bool IsRef(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform);

    static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Walks up the base types because GetFields omits a base class's private fields;
            // DeclaredOnly keeps inherited ones from appearing twice. Fields declared by Component
            // itself are left out and so are not remapped.
            for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    list.Add(f);
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }

    static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
}
