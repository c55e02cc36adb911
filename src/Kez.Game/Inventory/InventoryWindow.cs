using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Ui;
using Kez.Shared.Inventory;

namespace Kez.Game.Inventory;

/// <summary>
/// The inventory window's slots and pictures. Every slot is a direct child of <see cref="SlotsPanel"/> named
/// by its slot number: the equipment slots placed by the scene, the 35 bag slots made once by
/// <see cref="CreateBagSlots"/>. <see cref="RefreshInventory"/> redraws them all from the inventory's table:
/// in an occupied slot a 60 x 60 "itemSlot" with the aura, the picture, the stack count and the upgrade
/// stars, and the slot's tooltip texts. It also keeps the names of the slots of a drag. A service of the
/// world scene's runtime.
/// </summary>
public sealed class InventoryWindow : Component, IInventoryWindow
{
    public const string ItemSlotName = "itemSlot", AuraName = "auraImage", PictureName = "itemImage",
        StackName = "resursText", StarsName = "Stars";

    public static readonly Vector2 ItemSlotSize = new(60, 60);
    /// <summary>The size of a picture in a bag slot (the picture template's own size).</summary>
    public static readonly Vector2 BagPictureSize = new(52, 52);

    public static readonly Vector2 StackPosition = new(-30, 10), StarsPosition = new(0, -25);

    /// <summary>Template of one bag slot (with its <see cref="ItemTooltip"/>); destroyed once the bag slots are made.</summary>
    public SceneObject? EmptySlot { get; set; }

    /// <summary>The object whose direct children are all the window's slots.</summary>
    public SceneObject? SlotsPanel { get; set; }

    /// <summary>The layer above the slots that carries a dragged picture.</summary>
    public SceneObject? DragLayer { get; set; }

    /// <summary>Template of the stack count label, and of the three upgrade stars ("Star1".."Star3", each "EmptyImage" and "FilledImage").</summary>
    public SceneObject? StackTextTemplate { get; set; }

    public SceneObject? StarsTemplate { get; set; }

    /// <summary>The slot where the current drag began, and the slot the pointer entered last (empty when none).</summary>
    public string DragSourceSlot { get; set; } = "";

    public string DropTargetSlot { get; set; } = "";

    IBag? bag;
    IItemPictures? pictures;
    ITooltipPanel? tooltips;
    Hud.IHud? hud;

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
        if (bag is not null) bag.Changed -= RefreshInventory;
    }

    /// <summary>What taps and drops on the slots do, once the item menus registered it.</summary>
    public IBagSlotActions? SlotActions { get; private set; }

    public void UseSlotActions(IBagSlotActions actions) => SlotActions = actions;

    /// <summary>Hands the window what it draws from; it redraws whenever the bag changes.</summary>
    public void Install(IBag drawnBag, IItemPictures itemPictures, ITooltipPanel tooltipPanel, Hud.IHud bagHud)
    {
        hud = bagHud;
        bag = drawnBag;
        pictures = itemPictures;
        tooltips = tooltipPanel;
        bag.Changed += RefreshInventory;
    }

    /// <summary>Forgets the slots of a drag.</summary>
    public void ClearDragSlots()
    {
        DragSourceSlot = "";
        DropTargetSlot = "";
    }

    /// <summary>
    /// Makes the bag slots "12".."46" after the panel's existing children, from the template, which is then
    /// destroyed; a second call finds no template and makes nothing.
    /// </summary>
    public void CreateBagSlots()
    {
        if (!SceneObject.IsAlive(EmptySlot) || SlotsPanel is null) return;
        for (var slot = ItemKeys.FirstBagSlot; slot <= ItemKeys.LastBagSlot; slot++)
        {
            var copy = Runtime.Instantiate(EmptySlot!, SlotsPanel);
            copy.SetAsLastSibling();
            copy.Name = Numbers.Format(slot);
            copy.SetActive(true);
            UiBuild.ResetRectPlacement(copy);
        }
        EmptySlot!.Destroy();
        EmptySlot = null;
    }

    /// <summary>
    /// Redraws every slot from the inventory's table, empties the drag layer and lifts the menu's inventory
    /// lock, which ends any drag. An item whose slot the window lacks is not drawn.
    /// </summary>
    public void RefreshInventory()
    {
        if (SlotsPanel is not null)
        {
            for (var i = 0; i < SlotsPanel.ChildCount; i++)
            {
                var slot = SlotsPanel.GetChild(i);
                for (var c = slot.ChildCount - 1; c >= 0; c--) slot.GetChild(c).Destroy();
                slot.GetComponent<ItemTooltip>()?.Clear();
            }
            if (bag is not null && pictures is not null)
                foreach (var item in bag.Items.Values) Draw(item, bag, pictures);
        }
        if (DragLayer is not null)
            for (var c = DragLayer.ChildCount - 1; c >= 0; c--) DragLayer.GetChild(c).Destroy();
        if (hud is not null) hud.InventoryLock = false;
    }

    void Draw(Item item, IBag bag, IItemPictures pictures)
    {
        var name = Numbers.Format(item.Slot);
        for (var i = 0; i < SlotsPanel!.ChildCount; i++)
        {
            var slot = SlotsPanel.GetChild(i);
            if (slot.Name != name) continue;
            DrawItem(slot, item, bag.Describe(item), pictures, StackTextTemplate, StarsTemplate, ItemKeys.IsEquipmentSlot(item.Slot));
        }
    }

    /// <summary>
    /// Draws a thing in an emptied slot: the 60 x 60 "itemSlot" with its aura, picture, stack count and upgrade
    /// stars, and fills the slot's tooltip. The chest window draws its slots the same way.
    /// </summary>
    /// <param name="fitToSlot">Pictures sized to the slot less 2 each way (equipment slots), else their own size.</param>
    public static void DrawItem(SceneObject slot, Item item, string description, IItemPictures pictures,
        SceneObject? stackTemplate, SceneObject? starsTemplate, bool fitToSlot)
    {
        var runtime = slot.Runtime;
        var picture = pictures.GetItemPicture(item.ModelName);
        var slotSize = slot.GetComponent<RectTransform>()?.Rect.Size ?? ItemSlotSize;
        var holder = Box(slot, ItemSlotName, ItemSlotSize);
        if (item.Aura > 0)
            Picture(holder, AuraName, pictures.GetItemPicture(ItemPictures.AuraPrefix + Numbers.Format(item.Aura)), fitToSlot, slotSize);
        Picture(holder, PictureName, picture, fitToSlot, slotSize);
        if (item.Stack > 1 && stackTemplate is not null)
        {
            var count = runtime.Instantiate(stackTemplate, holder);
            count.Name = StackName;
            count.SetActive(true);
            Place(count, StackPosition);
            count.GetComponentInChildren<Text>(includeInactive: true)?.SetText(Numbers.Format(item.Stack));
        }
        if (item.Upgrades > 0 && starsTemplate is not null)
        {
            var stars = runtime.Instantiate(starsTemplate, holder);
            stars.Name = StarsName;
            stars.SetActive(true);
            Place(stars, StarsPosition);
            for (var k = 1; k <= 3; k++)
            {
                var filled = item.Upgrades >= k;
                stars.Find("Star" + Numbers.Format(k) + "/FilledImage")?.SetActive(filled);
                stars.Find("Star" + Numbers.Format(k) + "/EmptyImage")?.SetActive(!filled);
            }
        }
        if (slot.GetComponent<ItemTooltip>() is { } tooltip)
        {
            tooltip.Visible = true;
            tooltip.Title = item.Name;
            tooltip.Description = description;
            tooltip.Money = item.Price;
        }
    }

    public void PrepareSlot(SceneObject slot)
    {
        var tooltip = slot.GetComponent<ItemTooltip>() ?? slot.AddComponent<ItemTooltip>();
        if (tooltips is not null) tooltip.Install(tooltips);
    }

    public void ClearSlot(SceneObject slot)
    {
        for (var c = slot.ChildCount - 1; c >= 0; c--) slot.GetChild(c).Destroy();
        slot.GetComponent<ItemTooltip>()?.Clear();
    }

    public void DrawInSlot(SceneObject slot, Item item, bool fitToSlot)
    {
        if (pictures is null) return;
        DrawItem(slot, item, bag?.Describe(item) ?? "", pictures, StackTextTemplate, StarsTemplate, fitToSlot);
    }

    static SceneObject Box(SceneObject parent, string name, Vector2 size)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        UiBuild.ResetRectPlacement(o);
        return o;
    }

    /// <summary>A picture under the holder: in an equipment slot sized to the slot less 2 each way, in a bag slot the picture's own size.</summary>
    static void Picture(SceneObject holder, string name, Sprite sprite, bool equipment, Vector2 slotSize)
    {
        var o = Box(holder, name, equipment ? slotSize - new Vector2(2, 2) : BagPictureSize);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        // The slot takes the pointer, not its pictures.
        image.RaycastTarget = false;
    }

    static void Place(SceneObject o, Vector2 position)
    {
        UiBuild.ResetRectPlacement(o);
        if (o.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = position;
    }
}
