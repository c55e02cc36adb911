using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Game.Inventory;
using Kez.Game.WebApi;

namespace Kez.Game.World;

/// <summary>
/// The monsters the world keeps, by id, whose owner applies the server's replies to them, and the world's
/// object, on which what lives as long as the world (the monsters' spawner) is put.
/// </summary>
public interface IWorldMonsters
{
    SceneObject SceneObject { get; }
    Dictionary<int, MonsterRecord> Monsters { get; }
}

/// <summary>
/// Where the world's objects hang and what they are built from: one root per kind, under which each object
/// built for a record is a direct child named by the record's id in decimal; the templates; the spawn points
/// doors put the player at; and the local player's figure.
/// </summary>
public interface IWorldRoots
{
    WorldTemplates Templates { get; }
    SceneObject? ItemsRoot { get; }
    SceneObject? MonstersRoot { get; }
    SceneObject? HousesRoot { get; }
    SceneObject? OreRoot { get; }
    SceneObject? PlantsRoot { get; }
    SceneObject? EffectsRoot { get; }

    /// <summary>Parent of the named spawn points that doors put the player at.</summary>
    SceneObject? SpawnPoints { get; }

    /// <summary>The root of the other players' figures, which the other players' table keeps and hands in.</summary>
    SceneObject? OtherPlayersRoot { get; set; }

    /// <summary>The local player's figure.</summary>
    SceneObject? Player { get; }

    /// <summary>"griff_template": the griffin another player's figure rides while it flies; the travel feature sets it.</summary>
    SceneObject? GriffTemplate { get; set; }
}

/// <summary>Named effects shown at a place, which remove themselves.</summary>
public interface IWorldEffects
{
    /// <summary>Shows the named effect at a place, under the given parent when there is one; an unknown name shows nothing and warns.</summary>
    SceneObject? SpawnParticle(string name, Vector3 position, Transform? parent = null);
}

/// <summary>House interiors, and putting the player somewhere lit as the place is.</summary>
public interface IWorldPlaces
{
    SceneObject? EnterHouse(string name);
    void RemoveHouse(string name);
    void TeleportPlayer(float x, float y, float z);
}

/// <summary>The items lying in the world, by the server's id, and their objects under the item root.</summary>
public interface IGroundItems
{
    IReadOnlyDictionary<int, Item> Items { get; }

    /// <summary>Destroys the item's objects and forgets its record (it was taken).</summary>
    void RemoveWorldItem(int id);
}

/// <summary>Reloads of what lies in the world: each is a waiting task the caller starts on its own component.</summary>
public interface IWorldLoads
{
    /// <summary>Every item lying in the world, cleared first; one load runs at a time.</summary>
    IEnumerator LoadWorldItems(ApiResult? result = null);

    /// <summary>One item by id (the one just dropped); the others stay.</summary>
    IEnumerator LoadWorldItemId(int itemId, ApiResult? result = null);

    /// <summary>Every ore deposit.</summary>
    IEnumerator LoadWorldOre(ApiResult? result = null);

    /// <summary>The plants around the player.</summary>
    IEnumerator LoadWorldPlant(ApiResult? result = null);
}

/// <summary>Mining ore and gathering plants, started when the player's animation says the work is done.</summary>
public interface IHarvesting
{
    WaitingTask StartMineOre(int oreId);
    WaitingTask StartGatherPlant(int plantId);
}

/// <summary>The world's refresh around the player, and what it asks of the features above it.</summary>
public interface IWorldRefresh
{
    /// <summary>The player moved far enough from where the monsters were last loaded: whoever keeps them reloads them.</summary>
    event Action? MonstersDue;
}
