using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Ui;

namespace Kez.Game.Chest;

/// <summary>
/// One chest slot, named by its chest slot number: a tap opens the thing's popup ("chest", whose one choice
/// "В инвентарь" takes it into the bag); a drag carries its picture on the chest's drag layer, and the release
/// over another chest slot moves, swaps or joins. Both need the player near the chest. The drag's slot
/// names, layer and lock are the chest window's.
/// </summary>
public sealed class ChestSlot : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IDropHandler, IPointerEnterHandler, ICancelHandler
{
    public const string PopupType = "chest", ToBag = "В инвентарь";
    public const string FarTitle = "Внимание:", FarText = "Вы находитесь слишком далеко от сундука.";

    ChestWindow? chest;

    /// <summary>Hands the slot its window (copies of the template slot keep it).</summary>
    public void Install(ChestWindow window) => chest = window;

    ChestWindow? Chest => chest;
    IPopups? Menu => chest?.Popups;

    int Number => int.TryParse(SceneObject.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    bool NearOrSaySo(ChestWindow chest)
    {
        if (chest.IsPlayerNearChest()) return true;
        Menu?.ShowPopup("message", "ok", false, FarTitle, FarText, 0);
        return false;
    }

    public void OnPointerClick(PointerEventData e) => SelectItem();

    /// <summary>A tap: the thing's popup with "В инвентарь" (nothing for an empty slot); the redraw ends any drag.</summary>
    public void SelectItem()
    {
        if (Chest is not { } chest || !NearOrSaySo(chest)) return;
        var item = chest.ItemInSlot(Number);
        chest.ClearDragSlots();
        chest.RefreshChest();
        if (item.Id <= 0) return;
        // The name and the description are translated already.
        Menu?.ShowPopup(PopupType, "names", true, item.Name, chest.Bag.Describe(item), Inventory.ItemTexts.SalePrice(item.Price), item.Id, [ToBag],
            translated: true);
    }

    public void OnBeginDrag(PointerEventData e) => BeginDrag();

    /// <summary>Lifts the slot's picture onto the drag layer above the slots and locks the window.</summary>
    public void BeginDrag()
    {
        if (Chest is not { } chest || !NearOrSaySo(chest)) return;
        chest.DragLayer?.SetAsLastSibling();
        chest.DragSourceSlot = SceneObject.Name;
        if (SceneObject.ChildCount > 0 && chest.DragLayer is { } layer) SceneObject.GetChild(0).SetParent(layer);
        chest.ChestLock = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Chest?.DragLayer is { ChildCount: > 0 } layer) layer.GetChild(0).Transform.Position = new Vector3(e.Position, 0);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (Chest is { } chest) chest.DropTargetSlot = SceneObject.Name;
    }

    /// <summary>
    /// The drag ended (after any drop): nothing more. After a release over nothing (or over the bag) the
    /// picture stays on the drag layer and the chest locked until the next redraw: a tap on a slot, a reload.
    /// </summary>
    public void OnEndDrag(PointerEventData e) { }

    /// <summary>A cancelled drag (the cancel key on the slot): the chest is redrawn, which ends it.</summary>
    public void OnCancel() => CancelDrag();

    public void CancelDrag() => Chest?.RefreshChest();

    public void OnDrop(PointerEventData e)
    {
        if (Chest is not { } chest) return;
        chest.DropTargetSlot = SceneObject.Name;
        Drop();
    }

    /// <summary>
    /// A release over this slot. Only a drag that started on a chest slot counts: one from the inventory
    /// window leaves the chest alone.
    /// </summary>
    public void Drop()
    {
        if (Chest is not { } chest || !chest.ChestLock) return;
        var from = chest.DragSourceSlot;
        var to = chest.DropTargetSlot;
        if (from.Length == 0 || to.Length == 0) return;
        if (!TryNumber(from, out var a) || !TryNumber(to, out var b)) return;
        if (a == b)
        {
            chest.RefreshChest();
            return;
        }
        Log.Info("SetNewSlot(" + Numbers.Format(a) + ", " + Numbers.Format(b) + ")");
        StartTask(SetNewSlot(a, b));
    }

    static bool TryNumber(string name, out int n) =>
        int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out n);

    /// <summary>A drop onto another slot: joins two stacks of one kind, or moves or swaps, then has the server store it.</summary>
    public IEnumerator SetNewSlot(int fromSlot, int toSlot)
    {
        if (Chest is not { } chest) yield break;
        var commands = chest.Commands;
        var from = chest.ItemInSlot(fromSlot);
        var to = chest.ItemInSlot(toSlot);
        Log.Info("old_slot_id = " + Numbers.Format(fromSlot) + " / new_slot_id = " + Numbers.Format(toSlot) +
            " / GetChestItemSlotId(old_slot_id).id = " + Numbers.Format(from.Id) + " / GetChestItemSlotId(new_slot_id).id = " + Numbers.Format(to.Id));
        if (from.Stack > 0 && to.Stack > 0 && from.ModelName == to.ModelName && from.Id > 0 && to.Id > 0)
        {
            yield return commands.JoinStacks(to.Id, from.Id);
            yield return commands.LoadChest();
            yield break;
        }
        if (!commands.Contents.MoveOrSwap(fromSlot, toSlot))
        {
            chest.RefreshChest();
            yield break;
        }
        yield return commands.SaveChestSlots();
    }
}
