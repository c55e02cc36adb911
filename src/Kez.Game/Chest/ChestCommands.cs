using System.Collections;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Shared.Inventory;

namespace Kez.Game.Chest;

/// <summary>
/// The chest's commands: its contents ("chestitems"), a bag thing into it ("save_invtochest") and back
/// ("save_chesttoinv"), its slot layout ("save_invslots" with "inventar_id" 2) and more slots
/// ("save_chestbuyslots"). Each is a waiting task that fills the caller's <see cref="ApiResult"/> when given.
/// The chest's table (<see cref="Contents"/>) is replaced by every list; the window redraws on its change. A
/// service of the world scene's runtime.
/// </summary>
public sealed class ChestCommands
{
    public const string ItemsModule = "chestitems", ToChestModule = "save_invtochest", ToBagModule = "save_chesttoinv",
        SaveSlotsModule = "save_invslots", BuySlotsModule = "save_chestbuyslots";

    /// <summary>"inventar_id" of the chest's slot layout (the bag's is "1").</summary>
    public const string ChestInventoryId = "2";

    public const string ChestFullInfo = "save_invtochest:no_slots", BagFullInfo = "save_chesttoinv:no_slots",
        NoMoneyInfo = "chestbuyslots:nomoney", NoRubiesInfo = "chestbuyslots:norubin";

    public const string Attention = "Внимание:", ChestFullText = "В сундуке нет свободного места.", BagFullText = "В инвентаре нет свободного места.",
        NoMoneyText = "У Вас не достаточно денег для покупки данной вещи.", NoRubiesText = "У Вас не хватает рубинов для покупки.";

    public const string NoMoneyPopup = "lavka_nomoney", NoRubiesPopup = "norubin";
    public static readonly string[] NoMoneyButtons = ["Купить монеты", "Ok"], NoRubiesButtons = ["Купить рубины", "Ok"];

    readonly IWebApi api;
    readonly SlotTable contents;
    readonly IBag bag;
    readonly IPopups menu;
    readonly ITranslator translator;
    IChestWindow? chest;

    readonly InventoryCommands bagCommands;

    public ChestCommands(IWebApi api, SlotTable chestContents, IBag bag, InventoryCommands bagCommands, IPopups popups, ITranslator translator)
    {
        this.bagCommands = bagCommands;
        this.api = api;
        contents = chestContents;
        this.bag = bag;
        menu = popups;
        this.translator = translator;
    }

    /// <summary>Joins two stacks of one kind ("save_soeditem", as in the bag); the caller reloads the chest.</summary>
    public IEnumerator JoinStacks(int targetId, int addedId) => bagCommands.JoinStacks(targetId, addedId);

    /// <summary>The window that shows the chest: a slot purchase reopens it.</summary>
    public void UseWindow(IChestWindow window) => chest = window;

    /// <summary>The chest's things, which every list replaces.</summary>
    public SlotTable Contents => contents;

    Log Log => api.Log;

    /// <summary>Fetches the chest's things; the list replaces the chest's table and redraws the window.</summary>
    public IEnumerator LoadChest(ApiResult? result = null)
    {
        Log.Info("LoadChest() - start!");
        result ??= new ApiResult();
        yield return api.Get(ItemsModule, result);
        if (result.Node is JsonArray list) ReplaceChestItems(list);
        else if (result.Arrived) Log.Warning("LoadChest: the reply is not an item list (" + result.Info + "); the chest is kept.");
    }

    /// <summary>Empties the chest's table, fills it from the list and redraws the window, an empty list too.</summary>
    public void ReplaceChestItems(JsonArray list)
    {
        contents.Replace(list, translator.Translate);
    }

    /// <summary>
    /// Puts a bag thing into the chest. A full chest is said; on "ok" the record is reloaded first for a
    /// slotted potion (it may have been on the item button), then the bag. The chest is not reloaded: it
    /// loads its things when its window opens.
    /// </summary>
    public IEnumerator BagToChest(int itemId, ApiResult? result = null)
    {
        Log.Info("InventarToChest() - start!");
        var potion = bag.Items.TryGetValue(itemId, out var item) && bag.CategoryOf(item.Type) == ItemKeys.SlottedPotions;
        result ??= new ApiResult();
        yield return api.Post(ToChestModule, api.Form().Add("item_id", itemId), result);
        if (!result.Arrived) yield break;
        if (result.Info == ChestFullInfo) menu.ShowPopup("message", "ok", false, Attention, ChestFullText, 0);
        if (!result.Ok)
        {
            Log.Info("BagToChest: refused (" + result.Info + ").");
            yield break;
        }
        if (potion) yield return api.LoadCharacter();
        yield return bag.Reload();
    }

    /// <summary>
    /// Takes a chest thing into the bag. A full bag is said; on "ok" the record is reloaded first for a
    /// slotted potion, then the chest (the bag is reloaded when the chest window closes).
    /// </summary>
    public IEnumerator ChestToBag(int itemId, ApiResult? result = null)
    {
        Log.Info("ChestToInventar() - start!");
        var potion = contents.Items.TryGetValue(itemId, out var item) && bag.CategoryOf(item.Type) == ItemKeys.SlottedPotions;
        result ??= new ApiResult();
        yield return api.Post(ToBagModule, api.Form().Add("item_id", itemId), result);
        if (!result.Arrived) yield break;
        if (result.Info == BagFullInfo) menu.ShowPopup("message", "ok", false, Attention, BagFullText, 0);
        if (!result.Ok)
        {
            Log.Info("ChestToBag: refused (" + result.Info + ").");
            yield break;
        }
        if (potion) yield return api.LoadCharacter();
        yield return LoadChest();
    }

    /// <summary>
    /// Sends the chest's whole layout: "inventar_id" 2, then "slot" + slot = id for every chest thing. A reply
    /// with "items" replaces the chest's table; one without (a refusal) puts the things back where the last
    /// list had them, at once.
    /// </summary>
    public IEnumerator SaveChestSlots(ApiResult? result = null)
    {
        Log.Info("SaveChestSlots() - start!");
        var form = api.Form().Add("inventar_id", ChestInventoryId);
        foreach (var item in contents.Items.Values) form.Add("slot" + Numbers.Format(item.Slot), item.Id);
        result ??= new ApiResult();
        yield return api.Post(SaveSlotsModule, form, result);
        if (result.Json?[ItemKeys.ItemsReply] is JsonArray list) ReplaceChestItems(list);
        else if (result.Arrived)
        {
            Log.Warning("SaveChestSlots: the layout was not taken (" + result.Info + "); it is put back.");
            contents.PutBackLayout();
        }
    }

    /// <summary>
    /// Buys more chest slots with buy button <paramref name="num"/>. Short of money or rubies, the popup that
    /// offers buying them; on "ok" the record (with the new "chestslots") is reloaded and the chest reopened,
    /// which makes the new slots.
    /// </summary>
    public IEnumerator SaveChestBuySlots(int num, ApiResult? result = null)
    {
        Log.Info("SaveChestBuySlots() - start!");
        result ??= new ApiResult();
        yield return api.Post(BuySlotsModule, api.Form().Add("num", num), result);
        if (!result.Arrived) yield break;
        if (result.Info == NoMoneyInfo) menu.ShowPopup(NoMoneyPopup, "names", true, Attention, NoMoneyText, 0, 0, NoMoneyButtons);
        else if (result.Info == NoRubiesInfo) menu.ShowPopup(NoRubiesPopup, "names", true, Attention, NoRubiesText, 0, 0, NoRubiesButtons);
        if (!result.Ok)
        {
            Log.Info("SaveChestBuySlots: refused (" + result.Info + ").");
            yield break;
        }
        yield return api.LoadCharacter();
        if (chest is not null) api.StartTask(chest.ChestOpen());
    }
}
