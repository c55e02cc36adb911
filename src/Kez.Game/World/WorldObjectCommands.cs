using System.Collections;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.WebApi;
using Kez.Shared.Inventory;

namespace Kez.Game.World;

/// <summary>
/// The web API commands that fill the world's tables: the items lying in the world (all of them, or one by
/// id), the ore deposits, and the plants around the player. Each loader builds the objects once its table
/// is filled. A reply that does not read, or is not the list it should be, changes nothing that is shown.
/// A service of the world scene's runtime; each command is a waiting task the caller starts on its own
/// component.
/// </summary>
public sealed class WorldObjectCommands : IWorldLoads
{
    public const string WorldItemsModule = "items_world", WorldItemModule = "items_world_id",
        WorldOreModule = "ore_world", WorldPlantsModule = "plant_world";

    readonly IWebApi api;
    readonly WorldObjects world;
    readonly ITranslator translator;
    readonly Log log;

    /// <summary>The item load under way, if any, and whether another was asked for while it ran.</summary>
    WaitingTask? itemLoad;
    bool reloadItemsAgain;

    public WorldObjectCommands(IWebApi api, WorldObjects world, ITranslator translator, Log log)
    {
        this.api = api;
        this.world = world;
        this.translator = translator;
        this.log = log;
    }

    Log Log => log;

    string Translate(string name) => translator.Translate(name);

    /// <summary>
    /// Reloads every item lying in the world: the shown items are cleared before the request goes out, and
    /// the reply's items are stored (a later item with an id replacing an earlier one) and built. One load runs
    /// at a time, as a task of the web API client: a load asked for while one is under way marks it to run once
    /// more when it ends, and waits for that, so no item is ever built twice.
    /// </summary>
    public IEnumerator LoadWorldItems(ApiResult? result = null)
    {
        if (itemLoad is { IsDone: false }) reloadItemsAgain = true;
        else itemLoad = api.StartTask(LoadWorldItemsInTurn(result));
        var load = itemLoad;
        while (!load.IsDone) yield return null;
    }

    IEnumerator LoadWorldItemsInTurn(ApiResult? result)
    {
        do
        {
            reloadItemsAgain = false;
            Log.Info("LoadWorldItems() - start!");
            world.ClearWorldItems();
            var reply = result ?? new ApiResult();
            result = null;
            yield return api.Get(WorldItemsModule, reply);
            if (!reply.Arrived) continue;
            if (reply.Node is not JsonArray list)
            {
                Log.Warning("LoadWorldItems: the reply is not a list of items; nothing was placed.");
                continue;
            }
            world.StoreWorldItems(list, Translate);
            world.SpawnAllWorldItems();
        } while (reloadItemsAgain);
    }

    /// <summary>
    /// Loads one world item by id (the one just dropped), stores it and builds it; the objects already shown
    /// stay, an object of that id included, so loading a shown id adds a second object. A refusal or a reply
    /// without an item changes nothing.
    /// </summary>
    public IEnumerator LoadWorldItemId(int itemId, ApiResult? result = null)
    {
        Log.Info("LoadWorldItemId() - start!");
        result ??= new ApiResult();
        yield return api.Post(WorldItemModule, api.Form().Add("item_id", itemId), result);
        if (result.Json is not { } entry) yield break;
        if (!entry.ContainsKey(ItemKeys.Id))
        {
            Log.Warning($"LoadWorldItemId: no item came back ({(result.Info.Length > 0 ? result.Info : "no reason given")}).");
            yield break;
        }
        var item = Item.Read(entry, Translate);
        world.Items[item.Id] = item;
        world.SpawnWorldItem(item.Id);
    }

    /// <summary>Reloads every ore deposit and rebuilds their objects.</summary>
    public IEnumerator LoadWorldOre(ApiResult? result = null)
    {
        Log.Info("LoadWorldOre() - start!");
        result ??= new ApiResult();
        yield return api.Get(WorldOreModule, result);
        if (!GroundList(result, "LoadWorldOre", out var list)) yield break;
        world.Ore.Clear();
        foreach (var entry in list)
        {
            var ore = OreRecord.Read(entry, Translate);
            world.Ore[ore.Id] = ore;
        }
        world.SpawnAllOre();
    }

    /// <summary>Reloads the plants around the player's position and rebuilds their objects.</summary>
    public IEnumerator LoadWorldPlant(ApiResult? result = null)
    {
        Log.Info("LoadWorldPlant() - start!");
        var player = world.Player;
        var at = SceneObject.IsAlive(player) ? player!.Transform.Position : System.Numerics.Vector3.Zero;
        result ??= new ApiResult();
        yield return api.Post(WorldPlantsModule, api.Form().Add("user_coords", CoordinateText.Format(at)), result);
        if (!GroundList(result, "LoadWorldPlant", out var list)) yield break;
        world.Plants.Clear();
        foreach (var entry in list)
        {
            var plant = PlantRecord.Read(entry, Translate);
            world.Plants[plant.Id] = plant;
        }
        world.SpawnAllPlants();
    }

    /// <summary>
    /// The entries of an ore or plant list. A table is emptied only once a list has arrived, so a refusal or a
    /// broken reply leaves the deposits and plants standing; an entry that is not an object is skipped.
    /// </summary>
    bool GroundList(ApiResult result, string command, out List<JsonObject> entries)
    {
        entries = new List<JsonObject>();
        if (!result.Arrived) return false;
        if (result.Node is not JsonArray list)
        {
            Log.Warning($"{command}: the reply is not a list ({(result.Info.Length > 0 ? result.Info : "no reason given")}); nothing changed.");
            return false;
        }
        foreach (var node in list)
        {
            if (node is JsonObject entry) entries.Add(entry);
            else Log.Warning($"{command}: an entry is not an object; it was skipped.");
        }
        return true;
    }
}
