using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Audio;
using Kez.Game.Character;
using Kez.Game.Inventory;
using Kez.Game.Sounds;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Shared.Inventory;
using Kez.Shared.World;

namespace Kez.Game.ItemActions;

/// <summary>
/// The item menus of the inventory window and what their answers do: the bag menu ("inv_sumka": use, wear
/// or item button, split, sell, drop), the worn item's menu ("inv_odet": take off), the split's count
/// ("torazdel") and the sale's question ("sellitem"); a drag between slots and a drop into the world. A
/// service of the world scene's runtime; its routines run on it.
/// </summary>
public sealed class ItemMenu : Component, IItemMenu
{
    public const string BagMenuType = "inv_sumka", WornMenuType = "inv_odet", SplitType = "torazdel", SellType = "sellitem";
    public const string Use = "Использовать", Wear = "Надеть", ToHotButton = "Вставить в слот", Split = "Разделить", Sell = "Продать",
        ToChest = "В сундук", Discard = "Выбросить", TakeOff = "Снять";
    public const string SplitQuestion = "\n\n{Уточните, сколько шт. отделить?}", SellQuestion = "\n\n{Вы уверены, что хотите продать вещь?}";
    public const string SellTitle = "Продажа:", TooFarText = "Вы слишком далеко от рынка. Для продажи вещей нужно подойти на рынок.";
    public const string SoldTitle = "Поздравляем!", SoldText = "{Вы успешно продали вещь} <b>", SellFailedTitle = "Ошибка:",
        NotInBagText = "У меня нет этой вещи в инвентаре.", SellFailedText = "К сожалению Вам не удалось продать вещь.";
    public const string DiscardWarningTitle = "Внимание:", DiscardWarningText = "Обратите внимание, что выброшенные вещи исчезают через 24 часа.";
    public const string NearChestKey = "near_the_chest", DiscardWarningKey = "read_message_discard";

    /// <summary>Below this height the player is indoors or underground, where nothing is dropped.</summary>
    public const float OutdoorHeight = -100f;
    /// <summary>A sale needs the player closer than this to a market.</summary>
    public const float MarketReach = 20f;

    IItemStorage? storage;
    IBag bag = null!;
    IInventoryWindow window = null!;
    IPopups menu = null!;
    ItemActionCommands actions = null!;
    InventoryCommands bagCommands = null!;
    IWebApi api = null!;
    IItemUse use = null!;
    IWorldRoots world = null!;
    IWorldLoads loads = null!;
    ICharacter character = null!;
    ISounds sounds = null!;
    Action refreshHud = () => { };

    /// <summary>Hands the menus what they act through; their popups' answers are routed then.</summary>
    public void Install(IBag items, IInventoryWindow inventoryWindow, IPopups popups, ItemActionCommands itemActions,
        InventoryCommands inventoryCommands, IWebApi webApi, IItemUse itemUse, IWorldRoots roots, IWorldLoads worldLoads,
        ICharacter player, ISounds sound, Action refreshTheHud)
    {
        bag = items;
        window = inventoryWindow;
        menu = popups;
        actions = itemActions;
        bagCommands = inventoryCommands;
        api = webApi;
        use = itemUse;
        world = roots;
        loads = worldLoads;
        character = player;
        sounds = sound;
        refreshHud = refreshTheHud;
        RouteAnswers();
    }

    public void UseStorage(IItemStorage itemStorage) => storage = itemStorage;

    Vector3 PlayerPosition => world.Player?.Transform.Position ?? Vector3.Zero;

    /// <summary>What the market pays for a thing: 0 below a price of 2, otherwise 70 % rounded down.</summary>
    public static int SalePrice(int price) => ItemTexts.SalePrice(price);

    /// <summary>The bag menu's five button texts by the item's category; null for a category that has no menu.</summary>
    public static string[]? BagMenuNames(string category, int stack, string place) => category switch
    {
        ItemKeys.Clothing => ["", Wear, "", Sell, place],
        ItemKeys.SlottedPotions => [Use, ToHotButton, stack > 1 ? Split : "", Sell, place],
        ItemKeys.NonslottedPotions => [Use, "", stack > 1 ? Split : "", Sell, place],
        ItemKeys.UnusedItems => ["", "", stack > 1 ? Split : "", Sell, place],
        _ => null,
    };

    /// <summary>A tap on a bag slot: the item menu of the thing there (nothing for an empty slot).</summary>
    public void SelectItem(int slot)
    {
        var item = bag.ItemInSlot(slot);
        window.ClearDragSlots();
        window.RefreshInventory();
        if (item.Id <= 0) return;
        // Beside the chest the place button stores the thing; elsewhere it throws it away (or is not offered indoors).
        string place;
        if (storage is { InReach: true })
        {
            Settings.SetInt(NearChestKey, 1);
            place = ToChest;
        }
        else
        {
            if (Settings.GetInt(NearChestKey) == 1) Settings.DeleteKey(NearChestKey);
            place = PlayerPosition.Y > OutdoorHeight ? Discard : "";
        }
        if (BagMenuNames(bag.CategoryOf(item.Type), item.Stack, place) is not { } names) return;
        // The name and the description are translated already.
        menu.ShowPopup(BagMenuType, "names", true, item.Name, bag.Describe(item), SalePrice(item.Price), item.Id, names,
            item.Stack > 1 ? [1, item.Stack - 1] : null, translated: true);
    }

    /// <summary>A tap on an equipment slot: the take-off menu of the worn thing.</summary>
    public void SelectWornItem(int slot)
    {
        var item = bag.ItemInSlot(slot);
        window.ClearDragSlots();
        if (item.Id <= 0) return;
        menu.ShowPopup(WornMenuType, "names", true, item.Name, bag.Describe(item), SalePrice(item.Price), item.Id, [TakeOff], translated: true);
    }

    /// <summary>Sets the answers of the four popups of the item menus.</summary>
    void RouteAnswers()
    {
        foreach (var type in (ReadOnlySpan<string>)[BagMenuType, WornMenuType, SellType]) menu.SetMoneyCaption(type, ItemTexts.SalePriceCaption);
        menu.SetPopupNamesRoute(BagMenuType, BagMenuAnswer);
        menu.SetPopupNamesRoute(WornMenuType, (id, button) =>
        {
            if (button == 1) bag.TakeOffItem(id);
        });
        menu.SetPopupRoute(SplitType, (id, yes) =>
        {
            if (!yes) return;
            var count = menu.LastSliderValue;
            var range = menu.LastSliderData;
            // A count outside the offered range (a slider that never had one) is not sent.
            if (count < 1 || range.Length != 2 || count < range[0] || count > range[1])
            {
                Log.Warning("torazdel: no count was chosen; nothing is split.");
                return;
            }
            api.StartTask(bagCommands.SplitStack(id, count));
        });
        menu.SetPopupRoute(SellType, (id, yes) =>
        {
            if (!yes) return;
            var p = PlayerPosition;
            if (Vector3.Distance(p, WorldPlaces.Market1) < MarketReach || Vector3.Distance(p, WorldPlaces.Market2) < MarketReach)
                StartTask(SellItem(id));
            else menu.ShowPopup("message", "ok", false, SellTitle, TooFarText, 0);
        });
    }

    void BagMenuAnswer(int id, int button)
    {
        switch (button)
        {
            case 1:
                use.UseItem(id);
                break;
            case 2:
                WearOrSlotItem(id);
                break;
            case 3:
                menu.ShowPopup(SplitType, "slider", true, menu.LastPopupTitle, menu.LastPopupDesc + SplitQuestion, 0, id, null, menu.LastSliderData,
                    menu.LastPopupTranslated);
                break;
            case 4:
                menu.ShowPopup(SellType, "yesno", true, menu.LastPopupTitle, menu.LastPopupDesc + SellQuestion, menu.LastPopupMoney, id,
                    translated: menu.LastPopupTranslated);
                break;
            case 5:
                if (Settings.GetInt(NearChestKey) == 1)
                {
                    Settings.DeleteKey(NearChestKey);
                    storage?.Store(id);
                    break;
                }
                var item = bag.ItemById(id);
                if (item.Slot <= 0) refreshHud();
                else
                {
                    Log.Info("discard " + Numbers.Format(id) + ". item slot: " + Numbers.Format(item.Slot));
                    StartTask(DropRemote(item.Slot));
                }
                break;
        }
    }

    /// <summary>The bag menu's second action: a wearable is worn, a slotted potion goes onto the item button.</summary>
    void WearOrSlotItem(int itemId)
    {
        var category = bag.CategoryOf(bag.ItemInSlot(bag.ItemById(itemId).Slot).Type);
        if (category == ItemKeys.Clothing) bag.WearItem(itemId);
        else if (category == ItemKeys.SlottedPotions) StartTask(actions.AddToHotButton(itemId));
    }

    /// <summary>A release over a slot: from the slot where the drag began onto this one.</summary>
    public void Drop(string fromSlot, string toSlot)
    {
        if (fromSlot.Length == 0 || toSlot.Length == 0) return;
        if (fromSlot == toSlot)
        {
            window.RefreshInventory();
            return;
        }
        if (TryNumber(fromSlot, out var from) && TryNumber(toSlot, out var to)) bag.MoveItem(from, to);
    }

    /// <summary>A release over the drop area: a bag thing is thrown into the world, a worn one goes back.</summary>
    public void DropToWorld(string fromSlot)
    {
        if (fromSlot.Length == 0 || !TryNumber(fromSlot, out var slot)) return;
        if (ItemKeys.IsEquipmentSlot(slot)) window.RefreshInventory();
        else StartTask(DropRemote(slot));
    }

    static bool TryNumber(string name, out int n) =>
        int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out n);

    /// <summary>Throws the thing of a bag slot into the world in front of the player, then shows it lying there.</summary>
    public IEnumerator DropRemote(int slot)
    {
        var player = world.Player;
        if (player is null || player.Transform.Position.Y <= OutdoorHeight)
        {
            window.RefreshInventory();
            yield break;
        }
        var id = bag.ItemInSlot(slot).Id;
        var point = ItemActionCommands.DropPoint(player.Transform.Position, player.Transform.Forward);
        var result = new ApiResult();
        var worldId = 0;
        yield return actions.DropItem(id, slot, point, result, w => worldId = w);
        if (!result.Ok) yield break;
        if (bag.Items.TryGetValue(id, out var dropped) && bag.CategoryOf(dropped.Type) == ItemKeys.SlottedPotions &&
            character.Record.ItemButtonItemId == id)
            yield return api.LoadCharacter();
        sounds.Play(GameSounds.Drop(Runtime.Random));
        yield return bag.Reload();
        // An accepted drop that names no world item shows nothing new: there is no world item 0 to load.
        if (worldId > 0) yield return loads.LoadWorldItemId(worldId);
        if (Settings.GetInt(DiscardWarningKey) == 0)
        {
            Settings.SetInt(DiscardWarningKey, 1);
            menu.ShowPopup("message", "ok", false, DiscardWarningTitle, DiscardWarningText, 0);
        }
    }

    /// <summary>Sells a bag thing at the market: on success the coins sound, the congratulation and the reloads.</summary>
    public IEnumerator SellItem(int itemId)
    {
        if (itemId <= 0) yield break;
        var name = bag.ItemById(itemId).Name;
        var result = new ApiResult();
        yield return actions.SellItem(itemId, result);
        if (!result.Arrived) yield break;
        if (result.Ok)
        {
            sounds.Play(GameSounds.Coins(Runtime.Random));
            // The bag's names arrive translated already.
            menu.ShowPopup("message", "ok", false, SoldTitle, SoldText + name + "</b>", 0);
            yield return api.LoadCharacter();
            yield return bag.Reload();
            yield break;
        }
        menu.ShowPopup("message", "ok", false, SellFailedTitle, result.Info == ItemActionCommands.SellNotFound ? NotInBagText : SellFailedText, 0);
    }
}
