using Kez.Engine;
using Kez.Engine.Physics;

namespace Kez.Game.World;

/// <summary>The kinds of items lying in the world, each with its own list of models, in the order the models join one map.</summary>
public enum ItemKind
{
    Axe, Mace, Pickaxe, Sword, Shield, Money, Amulet, FirstRing, SecondRing, Helmet, Gloves, Armor, Belt, Boots,
    Craft, Potion, Mineral, Ingot, Herbal,
}

/// <summary>
/// The template objects the world builds its objects from, as the scene sets them up: a list per item kind
/// and lists of monsters, houses, ore, plants, effects and auras, with the name-keyed maps built from them.
/// Templates live under an inactive root, so they neither draw nor collide; their copies are active.
/// A name given twice in one map is a fault of the set-up: building the maps fails, and with it the world's
/// assembly, naming the kind and the name.
/// </summary>
public sealed class WorldTemplates
{
    readonly Dictionary<ItemKind, List<SceneObject>> itemLists = new();

    public List<SceneObject> MonsterTemplates { get; } = new();
    public List<SceneObject> HouseTemplates { get; } = new();
    public List<SceneObject> OreTemplates { get; } = new();
    public List<SceneObject> PlantTemplates { get; } = new();
    public List<SceneObject> EffectTemplates { get; } = new();

    /// <summary>Item auras; aura number n is entry n − 1.</summary>
    public List<SceneObject> AuraTemplates { get; } = new();

    /// <summary>Drawn for a world item whose model has no template.</summary>
    public SceneObject? Placeholder { get; set; }

    public Dictionary<string, SceneObject> ItemsByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SceneObject> MonstersByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SceneObject> HousesByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SceneObject> OreByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SceneObject> PlantsByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SceneObject> EffectsByName { get; } = new(StringComparer.Ordinal);

    /// <summary>The inactive object the templates hang under.</summary>
    public SceneObject? Root { get; set; }

    public List<SceneObject> Items(ItemKind kind)
    {
        if (!itemLists.TryGetValue(kind, out var list)) itemLists[kind] = list = new List<SceneObject>();
        return list;
    }

    /// <summary>
    /// Builds the name maps from the lists: the item kinds in their fixed order, then each other list.
    /// Throws <see cref="InvalidOperationException"/> when one map would hold a name twice.
    /// </summary>
    public void BuildMaps()
    {
        ItemsByName.Clear();
        foreach (var kind in Enum.GetValues<ItemKind>()) AddAll(ItemsByName, Items(kind), "item");
        Rebuild(MonstersByName, MonsterTemplates, "monster");
        Rebuild(HousesByName, HouseTemplates, "house");
        Rebuild(OreByName, OreTemplates, "ore");
        Rebuild(PlantsByName, PlantTemplates, "plant");
        Rebuild(EffectsByName, EffectTemplates, "effect");
    }

    static void Rebuild(Dictionary<string, SceneObject> map, List<SceneObject> list, string kind)
    {
        map.Clear();
        AddAll(map, list, kind);
    }

    static void AddAll(Dictionary<string, SceneObject> map, List<SceneObject> list, string kind)
    {
        foreach (var template in list)
            if (!map.TryAdd(template.Name, template))
                throw new InvalidOperationException($"World templates: two {kind} templates are named \"{template.Name}\".");
    }

    /// <summary>
    /// Adds downloaded templates to a map under their names, each only when the name is not there yet (the
    /// scene's own models win). Each joins as a template of its own: an inactive holder named like it,
    /// carrying the tag and, when the model has none, a collider fitted to its drawn size, with a copy of
    /// the model inside, so the bundle's object (which other tables may share) is left as it was.
    /// The number of names added.
    /// </summary>
    public int Merge(EngineRuntime rt, Dictionary<string, SceneObject> map, IReadOnlyDictionary<string, SceneObject> downloaded, string tag)
    {
        var added = 0;
        foreach (var (name, model) in downloaded)
        {
            if (map.ContainsKey(name) || !SceneObject.IsAlive(model)) continue;
            var holder = rt.CreateObject(name, Root);
            holder.Tag = tag;
            var copy = rt.Instantiate(model, holder);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.SetActive(true);
            if (holder.GetComponentInChildren<Collider>(includeInactive: true) is null && Bounds(holder) is { } b)
            {
                var box = holder.AddComponent<BoxCollider>();
                box.Size = System.Numerics.Vector3.Max(b.Size, new System.Numerics.Vector3(0.12f));
                box.Center = b.Center;
            }
            map[name] = holder;
            added++;
        }
        return added;
    }

    /// <summary>The bounds of an object's meshes in its own space (ignoring nested turns, which templates keep small).</summary>
    static Kez.Engine.Bounds? Bounds(SceneObject o)
    {
        var any = false;
        var all = Kez.Engine.Bounds.Empty;
        foreach (var r in o.GetComponentsInChildren<Kez.Engine.Rendering.MeshRenderer>(includeInactive: true))
        {
            var m = r.DrawnMesh.Bounds;
            var offset = r.Transform.Position - o.Transform.Position;
            all.Encapsulate(m.Min * r.Transform.LossyScale + offset);
            all.Encapsulate(m.Max * r.Transform.LossyScale + offset);
            any = true;
        }
        return any ? all : null;
    }
}
