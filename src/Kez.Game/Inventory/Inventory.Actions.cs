using System.Collections;
using Kez.Engine;
using Kez.Engine.Audio;
using Kez.Game.Appearance;
using Kez.Game.Sounds;
using Kez.Game.Character;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Shared.Inventory;

namespace Kez.Game.Inventory;

/// <summary>
/// The changes of the inventory the player starts outside the chest and the shop: wearing, taking off, and
/// dropping one slot onto another (move, swap, join). Each is a waiting task on this component that asks
/// the server, shows its refusal in a message popup and takes the server's list as the new table.
/// </summary>
public sealed partial class Inventory
{
    public const string MessageTitle = "Внимание:";
    public const string WearTakenText = "Надеть вещь на себя не удалось. Сначала снимите предыдущую вещь.";
    public const string WearLevelText = "Вы ещё не достигли требуемого уровня, чтобы надеть эту вещь.";
    public const string WearTakenInfo = "save_itemodet:odet_other_item", WearLevelInfo = "save_itemodet:treb";


    /// <summary>The item menu's "Надеть": a wearable goes into its type's equipment slot.</summary>
    public void WearItem(int itemId)
    {
        var slot = ItemById(itemId).Slot;
        var type = ItemInSlot(slot).Type;
        if (CategoryOf(type) == ItemKeys.Clothing) StartTask(Wear(slot, Catalogue.GetWornSlot(type)));
    }

    /// <summary>The equipment menu's action: the worn item goes into the first free bag slot; with a full bag nothing happens.</summary>
    public void TakeOffItem(int itemId)
    {
        var slot = ItemById(itemId).Slot;
        var free = FirstFreeBagSlot();
        if (free > 0) StartTask(TakeOff(slot, free));
    }

    public void MoveItem(int fromSlot, int toSlot) => StartTask(SetNewSlot(fromSlot, toSlot));

    /// <summary>Wears the item of a bag slot into an equipment slot (the Odet routine).</summary>
    public IEnumerator Wear(int oldSlot, int newSlot)
    {
        if (!ItemKeys.IsBagSlot(oldSlot) || !ItemKeys.IsEquipmentSlot(newSlot))
        {
            table.NotifyChanged();
            yield break;
        }
        Log.Info("Odet - act!");
        var item = ItemInSlot(oldSlot);
        var type = item.Type;
        var api = commands;
        var client = this.api;
        if (CategoryOf(type) != ItemKeys.Clothing || Catalogue.GetWornSlot(type) != newSlot)
        {
            // Not a wearable, or not its slot: the reloaded table puts it back where the server keeps it.
            yield return api.LoadInventory();
            yield break;
        }
        var result = new ApiResult();
        yield return api.SaveWorn(item.Id, 1, newSlot, result);
        if (!result.Arrived) yield break;
        if (result.Info == WearTakenInfo) Message(WearTakenText);
        else if (result.Info == WearLevelInfo) Message(WearLevelText);
        else PlayWearSound(type, true);
        yield return client.LoadCharacter();
        appearance.ApplyEquipmentModels(ItemInSlot(newSlot).Type, true);
    }

    /// <summary>Takes the worn item of an equipment slot off into a bag slot (the Razdet routine).</summary>
    public IEnumerator TakeOff(int oldSlot, int newSlot)
    {
        if (!ItemKeys.IsEquipmentSlot(oldSlot) || !ItemKeys.IsBagSlot(newSlot))
        {
            table.NotifyChanged();
            yield break;
        }
        Log.Info("Razdet - act!");
        var item = ItemInSlot(oldSlot);
        var type = item.Type;
        var api = commands;
        var client = this.api;
        if (CategoryOf(type) != ItemKeys.Clothing)
        {
            yield return api.LoadInventory();
            yield break;
        }
        PlayWearSound(type, false);
        var result = new ApiResult();
        yield return api.SaveWorn(item.Id, 0, newSlot, result);
        if (!result.Arrived) yield break;
        yield return client.LoadCharacter();
        appearance.ApplyEquipmentModels(ItemInSlot(newSlot).Type, false);
    }

    /// <summary>
    /// A drop of one slot onto another: onto an equipment slot wears, from one takes off; between bag slots a
    /// stack dropped on a stack of the same model joins it, an item dropped on an empty slot moves, and two
    /// items swap; a move or swap is made in the table at once and then the whole layout is saved.
    /// </summary>
    public IEnumerator SetNewSlot(int oldSlot, int newSlot)
    {
        var a = ItemInSlot(oldSlot);
        var b = ItemInSlot(newSlot);
        Log.Info("old_slot_id = " + Numbers.Format(oldSlot) + " / new_slot_id = " + Numbers.Format(newSlot) +
                 " / GetItemSlotId(old_slot_id).id = " + Numbers.Format(a.Id) + " / GetItemSlotId(new_slot_id).id = " + Numbers.Format(b.Id));
        if (ItemKeys.IsEquipmentSlot(newSlot)) StartTask(Wear(oldSlot, newSlot));
        if (ItemKeys.IsEquipmentSlot(oldSlot)) StartTask(TakeOff(oldSlot, newSlot));
        if (ItemKeys.IsEquipmentSlot(newSlot) || ItemKeys.IsEquipmentSlot(oldSlot)) yield break;
        var api = commands;
        var client = this.api;

        if (a.Stack > 0 && b.Stack > 0 && a.ModelName == b.ModelName)
        {
            yield return api.JoinStacks(b.Id, a.Id);
            var hotItem = character.Record.ItemButtonItemId;
            if (hotItem != 0 && (hotItem == a.Id || hotItem == b.Id)) yield return client.LoadCharacter();
            yield return api.LoadInventory();
            yield break;
        }
        if (!MoveOrSwap(oldSlot, newSlot))
        {
            table.NotifyChanged();
            yield break;
        }
        yield return api.SaveBagSlots();
    }

    void Message(string text) =>
        popups.ShowPopup("message", "ok", false, MessageTitle, text, 0);

    /// <summary>The wear and take-off clips by type: numbered ones get a random 1..3.</summary>
    void PlayWearSound(string type, bool wear) =>
        sounds.Play(GameSounds.Wear(type, wear, Runtime.Random));
}
