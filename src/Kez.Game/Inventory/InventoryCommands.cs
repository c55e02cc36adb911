using System.Collections;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.WebApi;
using Kez.Shared.Inventory;

namespace Kez.Game.Inventory;

/// <summary>
/// The inventory's commands: the catalogue ("item_params"), the bag ("items"), sorting, the slot layout,
/// wearing and taking off, splitting and joining stacks, and the two refreshes the server's pages ask for.
/// Each fills the caller's <see cref="ApiResult"/> (when given) so the caller reads its own outcome, its
/// "status" and "info" among it. A service of the world scene's runtime, registered by the inventory's installer; each command is a waiting task.
/// </summary>
public sealed class InventoryCommands
{
    readonly IWebApi api;
    readonly Inventory bag;

    public InventoryCommands(IWebApi api, Inventory bag)
    {
        this.api = api;
        this.bag = bag;
    }

    Log Log => api.Log;

    public const string ItemParamsModule = "item_params", ItemsModule = "items", SortModule = "iventar_sort",
        SaveSlotsModule = "save_invslots", WearModule = "save_itemodet", SplitModule = "save_razdelitem",
        JoinModule = "save_soeditem";

    /// <summary>"inventar_id" of the bag's slot layout; the chest's is "2".</summary>
    public const string BagInventoryId = "1";


    /// <summary>Fetches the item catalogue and replaces the inventory's three tables with it.</summary>
    public IEnumerator LoadItemCatalogue(ApiResult? result = null)
    {
        Log.Info("LoadItemParams() - start!");
        result ??= new ApiResult();
        yield return api.Get(ItemParamsModule, result);
        if (result.Json is not { } json)
        {
            if (result.Arrived) Log.Warning("LoadItemCatalogue: the reply is not an object; the catalogue is kept.");
            yield break;
        }
        bag.Catalogue = ItemCatalogue.Read(json);
    }

    /// <summary>Fetches the bag and worn items and replaces the table with them, whatever the list holds.</summary>
    public IEnumerator LoadInventory(ApiResult? result = null)
    {
        Log.Info("LoadInventar() - start!");
        result ??= new ApiResult();
        yield return api.Get(ItemsModule, result);
        ReadWholeList("LoadInventory", result);
    }

    /// <summary>Asks the server to sort the bag in one of its orderings; the reply's list replaces the table.</summary>
    public IEnumerator SortInventory(int sortKind, ApiResult? result = null)
    {
        Log.Info("IventarSortButtons() - start!");
        result ??= new ApiResult();
        yield return api.Post(SortModule, api.Form().Add("type_button", sortKind), result);
        ReadWholeList("SortInventory", result);
    }

    /// <summary>A reply that is an item list replaces the table; anything else (a refusal) leaves it.</summary>
    void ReadWholeList(string command, ApiResult result)
    {
        if (result.Node is JsonArray list) ReplaceInventoryItems(list);
        else if (result.Arrived)
        {
            Log.Warning($"{command}: the reply is not an item list ({result.Info}); the bag is kept.");
        }
    }

    /// <summary>Empties the inventory's table, fills it from the list and redraws the window (an empty list too).</summary>
    public void ReplaceInventoryItems(JsonArray list) => bag.ReplaceItems(list);

    /// <summary>
    /// Sends the whole slot layout: "inventar_id" 1, then "slot" + slot = id for every item of the table.
    /// The reply's "items" replaces the table. A reply without "items" (a refusal) puts the layout the
    /// server did not take back at once, so the bag never shows what the server refused; nothing is reloaded.
    /// </summary>
    public IEnumerator SaveBagSlots(ApiResult? result = null)
    {
        Log.Info("SaveInventarSlots() - start!");
        var form = api.Form().Add("inventar_id", BagInventoryId);
        foreach (var item in bag.Items.Values) form.Add("slot" + Numbers.Format(item.Slot), item.Id);
        result ??= new ApiResult();
        yield return api.Post(SaveSlotsModule, form, result);
        if (!result.Arrived) yield break;
        if (result.Json?[ItemKeys.ItemsReply] is JsonArray list) ReplaceInventoryItems(list);
        else
        {
            Log.Warning("SaveBagSlots: the layout was not taken (" + result.Info + "); it is put back.");
            bag.PutBackLayout();
        }
    }

    /// <summary>
    /// Wears (worn 1, into the equipment slot) or takes off (worn 0, into a bag slot) an item. On "ok" the
    /// reply's "items" replaces the table; an "ok" without it reloads the bag. Shows nothing itself.
    /// </summary>
    public IEnumerator SaveWorn(int itemId, int worn, int newSlot, ApiResult? result = null)
    {
        Log.Info("SaveItemOdet() - start!");
        result ??= new ApiResult();
        yield return api.Post(WearModule, api.Form().Add("item_id", itemId).Add("odet", worn).Add("newslot_id", newSlot), result);
        if (!result.Arrived) yield break;
        if (!result.Ok) yield break;
        if (result.Json?[ItemKeys.ItemsReply] is JsonArray list) ReplaceInventoryItems(list);
        else yield return LoadInventory();
    }

    /// <summary>Splits <paramref name="cnt_resurs"/> off a stack into a new one; on "ok" starts a reload of the bag.</summary>
    public IEnumerator SplitStack(int itemId, int count, ApiResult? result = null)
    {
        Log.Info("SaveRazdelItem() - start!");
        result ??= new ApiResult();
        yield return api.Post(SplitModule, api.Form().Add("item_id", itemId).Add("cnt_resurs", count), result);
        if (!result.Arrived) yield break;
        if (result.Ok) api.StartTask(LoadInventory());
    }

    /// <summary>Joins the stack of <paramref name="item_id2"/> into <paramref name="item_id1"/>; the caller reloads.</summary>
    public IEnumerator JoinStacks(int targetId, int addedId, ApiResult? result = null)
    {
        Log.Info("SaveSoedItem() - start!" + Numbers.Format(targetId) + " N2=" + Numbers.Format(addedId));
        result ??= new ApiResult();
        yield return api.Post(JoinModule, api.Form().Add("item_id1", targetId).Add("item_id2", addedId), result);
    }

    /// <summary>Reloads the character and waits, then starts a reload of the bag.</summary>
    public IEnumerator RefreshCharacterAndInventory()
    {
        yield return api.LoadCharacter();
        api.StartTask(LoadInventory());
    }

    /// <summary>Reloads the character and the bag, one after the other.</summary>
    public IEnumerator RefreshCharacterInventoryAndWorn(string type, Appearance.IPlayerAppearance appearance)
    {
        yield return api.LoadCharacter();
        yield return LoadInventory();
        if (bag.CategoryOf(type) == ItemKeys.Clothing) appearance.ApplyEquipmentModels(type, true);
    }
}
