using System.Collections;
using System.Text;
using Kez.Engine;
using Kez.Game.WebApi;

namespace Kez.Game.World;

/// <summary>
/// The web API commands that change the world's objects: the upload of where items lying in the world came
/// to rest ("save_worlditems"), and mining an ore deposit ("save_mineore") or gathering a plant
/// ("save_gatherplant"), whose verdicts the world's refresh acts on. A service of the world scene's runtime.
/// </summary>
public sealed class WorldActionCommands
{
    public const string SaveWorldItemsModule = "save_worlditems", MineOreModule = "save_mineore", GatherPlantModule = "save_gatherplant";
    public const string MineNoSlots = "save_mineore:no_slots", GatherNoSlots = "save_gatherplant:no_slots";

    /// <summary>One upload carries at most this many items.</summary>
    public const int MaxItemsPerSave = 51;

    readonly IWebApi api;
    readonly WorldObjects world;
    readonly Log log;

    public WorldActionCommands(IWebApi api, WorldObjects world, Log log)
    {
        this.api = api;
        this.world = world;
        this.log = log;
    }

    /// <summary>
    /// Uploads the placement of the given world items, one field per item named by its id and holding
    /// x|y|z|rx|ry|rz; at most 51 go in one upload (the caller keeps the rest for the next). The reply is
    /// not read.
    /// </summary>
    public IEnumerator SaveWorldItems(IReadOnlyList<int> ids, ApiResult? result = null)
    {
        log.Info("SaveWorldItems() - start!");
        var form = api.Form();
        var fields = 0;
        var text = new StringBuilder(96);
        foreach (var id in ids)
        {
            if (fields == MaxItemsPerSave) break;
            if (!world.Items.TryGetValue(id, out var item)) continue;
            text.Clear();
            text.Append(CoordinateText.Format(item.Position)).Append('|').Append(CoordinateText.Format(item.Rotation));
            form.Add(WorldObjects.ObjectName(id), text.ToString());
            fields++;
        }
        result ??= new ApiResult();
        yield return api.Post(SaveWorldItemsModule, form, result);
    }

    /// <summary>Mines one ore deposit; the result's Ok tells whether the server gave the ore, its Info why not.</summary>
    public IEnumerator SaveMineOre(int oreId, ApiResult result)
    {
        log.Info("MineOre() - start!");
        yield return api.Post(MineOreModule, api.Form().Add("ore_id", oreId), result);
    }

    /// <summary>Gathers one plant, as <see cref="SaveMineOre"/> mines ore.</summary>
    public IEnumerator SaveGatherPlant(int plantId, ApiResult result)
    {
        log.Info("GatherPlant() - start!");
        yield return api.Post(GatherPlantModule, api.Form().Add("plant_id", plantId), result);
    }
}
