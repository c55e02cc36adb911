using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Inventory;
using Kez.Game.Sky;

namespace Kez.Game.World;

/// <summary>
/// What the web API says lies in the open world around the player, and the scene objects built for it:
/// tables of items on the ground, ore deposits, plants and monsters keyed by the server's ids, and for each
/// kind a root under which the world builds one object per record from the templates, named with the
/// record's id in decimal. The loaders fill the tables and call the builders; other features read the
/// tables and find objects by name under the roots. The world keeps no references to what it builds.
/// </summary>
public sealed class WorldObjects : Component, IWorldRoots, IWorldMonsters, IWorldEffects, IWorldPlaces, IGroundItems
{
    public const string WorldItemTag = "WorldItem", OreTag = "Ore", PlantTag = "Plant";

    /// <summary>The name of an item's aura effect under the item's object.</summary>
    public const string AuraObjectName = "ParticleAura";

    /// <summary>The marker inside a house interior where the player is put.</summary>
    public const string SpawnPointName = "SpawnPoint";

    /// <summary>House interiors are built this far below their template.</summary>
    public const float HouseDepth = Kez.Shared.World.WorldPlaces.HouseInteriorDepth;

    public Dictionary<int, MonsterRecord> Monsters { get; } = new();
    public Dictionary<int, Item> Items { get; } = new();
    IReadOnlyDictionary<int, Item> IGroundItems.Items => Items;
    public Dictionary<int, OreRecord> Ore { get; } = new();
    public Dictionary<int, PlantRecord> Plants { get; } = new();

    public WorldTemplates Templates { get; } = new();

    /// <summary>The roots: every object the world builds of a kind is a direct child of that kind's root.</summary>
    public SceneObject? ItemsRoot { get; set; }
    public SceneObject? MonstersRoot { get; set; }
    public SceneObject? HousesRoot { get; set; }
    public SceneObject? OreRoot { get; set; }
    public SceneObject? PlantsRoot { get; set; }
    public SceneObject? EffectsRoot { get; set; }

    /// <summary>The root of the other players' figures, which the other players' table keeps and hands in.</summary>
    public SceneObject? OtherPlayersRoot { get; set; }

    /// <summary>The local player's figure.</summary>
    public SceneObject? Player { get; set; }

    /// <summary>Parent of the named spawn points that doors put the player at.</summary>
    public SceneObject? SpawnPoints { get; set; }

    /// <summary>"griff_template": the griffin another player's figure rides while it flies; the travel feature sets it.</summary>
    public SceneObject? GriffTemplate { get; set; }

    /// <summary>The lighting the houses and teleports switch; none until the scene installs the sky's.</summary>
    IOutdoorLighting lighting = NoOutdoorLighting.Instance;

    /// <summary>Hands in the sky's lighting and the local player's figure.</summary>
    public void Install(IOutdoorLighting outdoorLighting, SceneObject? player)
    {
        lighting = outdoorLighting;
        Player = player;
    }

    // Transitional: features that still look the world up find it while they are converted to take its interfaces.

    protected override void OnDestroy() => Runtime.RemoveService(this);

    /// <summary>The decimal text of an id, as the objects built for records are named.</summary>
    public static string ObjectName(int id) => WorldObjectNames.Of(id);

    // ---- Items lying in the world -----------------------------------------------------------------

    /// <summary>
    /// Builds the object of one world item: its model (or the placeholder, with a warning naming the missing
    /// model) at the item's place and turn, under the item root, named by its id; an item with an aura gets
    /// that aura effect under its object. An id without a record, or no model and no placeholder, builds
    /// nothing and says so.
    /// </summary>
    public SceneObject? SpawnWorldItem(int id)
    {
        if (!Items.TryGetValue(id, out var item))
        {
            Log.Warning($"SpawnWorldItem: there is no world item {ObjectName(id)}.");
            return null;
        }
        if (!Templates.ItemsByName.TryGetValue(item.ModelName, out var template) || !SceneObject.IsAlive(template))
        {
            Log.Warning($"SpawnWorldItem: no model \"{item.ModelName}\"; item {ObjectName(id)} is drawn with the placeholder.");
            template = Templates.Placeholder;
            if (!SceneObject.IsAlive(template)) return null;
        }
        var rotation = MathX.Euler(item.Rotation);
        var copy = Place(template!, ItemsRoot, item.Position, rotation, ObjectName(id));
        copy.Tag = WorldItemTag;
        if (item.Aura > 0)
        {
            if (item.Aura <= Templates.AuraTemplates.Count && SceneObject.IsAlive(Templates.AuraTemplates[item.Aura - 1]))
            {
                var aura = Place(Templates.AuraTemplates[item.Aura - 1], copy, item.Position, rotation, AuraObjectName);
                aura.Tag = "Untagged";
            }
            else Log.Warning($"SpawnWorldItem: item {ObjectName(id)} has aura {Numbers.Format(item.Aura)}, past the {Numbers.Format(Templates.AuraTemplates.Count)} auras there are; it is shown without one.");
        }
        return copy;
    }

    /// <summary>
    /// Stores every item of a world item list under its id, a later item with an id replacing an earlier one;
    /// an entry that is not an object is skipped with a warning. The number stored.
    /// </summary>
    public int StoreWorldItems(System.Text.Json.Nodes.JsonArray list, Func<string, string>? translate = null)
    {
        var stored = 0;
        foreach (var node in list)
        {
            if (node is not System.Text.Json.Nodes.JsonObject entry)
            {
                Log.Warning("World items: an entry is not an item; it was skipped.");
                continue;
            }
            var item = Item.Read(entry, translate);
            Items[item.Id] = item;
            stored++;
        }
        return stored;
    }

    /// <summary>Builds every world item of the table, in its order; objects built before stay.</summary>
    public void SpawnAllWorldItems()
    {
        foreach (var id in Items.Keys) SpawnWorldItem(id);
    }

    /// <summary>Destroys every object under the item root and empties the item table.</summary>
    public void ClearWorldItems()
    {
        DestroyChildren(ItemsRoot);
        Items.Clear();
    }

    /// <summary>Destroys every object named by the id under the item root, and forgets the id's record if there is one.</summary>
    public void RemoveWorldItem(int id)
    {
        DestroyNamed(ItemsRoot, ObjectName(id));
        Items.Remove(id);
    }

    // ---- Ore and plants -----------------------------------------------------------------------------

    /// <summary>Rebuilds every ore deposit's object; a record whose model is missing is skipped with a warning, the others stand.</summary>
    public void SpawnAllOre() => Rebuild(OreRoot, Ore, Templates.OreByName, OreTag, "ore");

    /// <summary>Rebuilds every plant's object, as <see cref="SpawnAllOre"/> does for ore.</summary>
    public void SpawnAllPlants() => Rebuild(PlantsRoot, Plants, Templates.PlantsByName, PlantTag, "plant");

    void Rebuild<T>(SceneObject? root, Dictionary<int, T> table, Dictionary<string, SceneObject> templates, string tag, string kind)
        where T : GroundObjectRecord
    {
        DestroyChildren(root);
        foreach (var (id, record) in table)
        {
            if (!templates.TryGetValue(record.ModelName, out var template) || !SceneObject.IsAlive(template))
            {
                Log.Warning($"World: no {kind} model \"{record.ModelName}\"; {kind} {ObjectName(id)} is not shown.");
                continue;
            }
            Place(template, root, record.Position, Quaternion.Identity, ObjectName(id)).Tag = tag;
        }
    }

    // ---- Effects, houses, the player ------------------------------------------------------------------

    /// <summary>
    /// Shows a named effect at a place, under the effect root or, when a parent is given, moved under it
    /// keeping its place; it removes itself. An effect name without a template shows nothing and warns.
    /// </summary>
    public SceneObject? SpawnParticle(string name, Vector3 position, Transform? parent = null)
    {
        if (!Templates.EffectsByName.TryGetValue(name, out var template) || !SceneObject.IsAlive(template))
        {
            Log.Warning($"SpawnParticle: there is no effect \"{name}\".");
            return null;
        }
        var copy = Place(template, EffectsRoot, position, Quaternion.Identity, name);
        if (parent is not null) copy.SetParent(parent.SceneObject, keepWorldPlacement: true);
        return copy;
    }

    /// <summary>
    /// Builds the interior of the named house 500 units below its template, under the house root, named like
    /// the house; then for each "SpawnPoint" directly inside it switches to indoor lighting and puts the player
    /// there. A house without a template builds nothing and warns; an interior without a spawn point leaves
    /// the player and the lighting as they are.
    /// </summary>
    public SceneObject? EnterHouse(string name)
    {
        if (!Templates.HousesByName.TryGetValue(name, out var template) || !SceneObject.IsAlive(template))
        {
            Log.Warning($"EnterHouse: there is no house \"{name}\".");
            return null;
        }
        var at = template.Transform.Position - new Vector3(0, HouseDepth, 0);
        var house = Place(template, HousesRoot, at, Quaternion.Identity, name);
        foreach (var child in house.Children)
        {
            if (child.Name != SpawnPointName) continue;
            lighting.SetOutdoor(false);
            PutPlayer(child.Transform.Position);
        }
        return house;
    }

    /// <summary>Destroys every interior of that name under the house root.</summary>
    public void RemoveHouse(string name) => DestroyNamed(HousesRoot, name);

    /// <summary>Puts the player at a place, lit as outdoors unless it lies below the open world's floor.</summary>
    public void TeleportPlayer(float x, float y, float z)
    {
        lighting.SetOutdoorFor(y);
        PutPlayer(new Vector3(x, y, z));
    }

    /// <summary>Resets a transform to its parent's origin: no turn, no offset, scale one.</summary>
    public static void ResetLocalTransform(Transform transform)
    {
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalPosition = Vector3.Zero;
        transform.LocalScale = Vector3.One;
    }

    void PutPlayer(Vector3 at)
    {
        if (!SceneObject.IsAlive(Player)) return;
        // A capsule forgets its speed and contacts when it is put somewhere else.
        if (Player!.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(at);
        else Player.Transform.Position = at;
    }

    // ---- Building blocks ----------------------------------------------------------------------------

    SceneObject Place(SceneObject template, SceneObject? root, Vector3 position, Quaternion rotation, string name)
    {
        var copy = Runtime.Instantiate(template, root);
        copy.Name = name;
        copy.Transform.SetPositionAndRotation(position, rotation);
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    static void DestroyChildren(SceneObject? root)
    {
        if (root is null) return;
        for (var i = root.ChildCount - 1; i >= 0; i--) root.GetChild(i).Destroy();
    }

    static void DestroyNamed(SceneObject? root, string name)
    {
        if (root is null) return;
        for (var i = root.ChildCount - 1; i >= 0; i--)
            if (root.GetChild(i).Name == name) root.GetChild(i).Destroy();
    }
}
