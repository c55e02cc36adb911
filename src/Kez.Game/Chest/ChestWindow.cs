using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Inventory;
using Kez.Game.Ui;
using Kez.Game.World;
using Kez.Shared.Inventory;
using Kez.Shared.World;

namespace Kez.Game.Chest;

/// <summary>
/// The storage chest's window: the chest's things (a copy of the server's, replaced whole by every list),
/// the numbered chest slots ("1001" up to 1000 + the record's "chestslots", made as the count grows and
/// never removed), the four buy buttons, opening and closing, the redraw, and whether the player stands
/// near the chest. While a drag of a chest slot is open (<see cref="ChestLock"/>) the window stays on screen.
/// A service of the world scene's runtime; it sits on an object that stays active while the window is hidden.
/// </summary>
public sealed class ChestWindow : Component, IChestWindow, ItemActions.IItemStorage
{
    public const string BuyTextName = "BuyText", ClosedTextName = "ClosedText";
    public const string BuyPopupType = "chest_buyslots", BuyTitle = "Внимание:", BuyQuestion = "Вы уверены, что хотите купить это?";

    SlotTable contents = new();

    /// <summary>The chest's things by id, as the server last sent them (the chest's table, which this window draws).</summary>
    public IReadOnlyDictionary<int, Item> Items => contents.Items;

    /// <summary>Set when a drag starts on a chest slot, lifted by <see cref="RefreshChest"/>.</summary>
    public bool ChestLock { get; set; }

    public SceneObject? ChestPanel { get; set; }
    public SceneObject? ContentPanel { get; set; }
    public SceneObject? EmptySlot { get; set; }
    public SceneObject? SlotsPanel { get; set; }
    public SceneObject? DragLayer { get; set; }

    /// <summary>The four buy buttons, each with a button and the children "BuyText" and "ClosedText".</summary>
    public SceneObject?[] BuyButtons { get; } = new SceneObject?[ChestRules.BuyButtons];

    /// <summary>The chest slot where the current drag started, and the one the pointer entered last.</summary>
    public string DragSourceSlot { get; set; } = "";
    public string DropTargetSlot { get; set; } = "";

    /// <summary>How many chest slots have been made.</summary>
    public int SlotsCount { get; private set; }

    public bool IsOpen => ChestPanel is { ActiveSelf: true };

    IInventoryWindow bagWindow = null!;
    ChestCommands commands = null!;
    IBag bag = null!;
    ICharacter character = null!;
    IWorldRoots world = null!;
    IPopups popups = null!;
    Hud.IHud hud = null!;
    IWorldClicks clicks = null!;
    ITooltipPanel tooltips = null!;

    /// <summary>
    /// Hands the window the chest's table, which it redraws whenever the table changes, and the bag's window,
    /// which draws the chest's slots as it draws its own, and what opening, closing and buying go through.
    /// </summary>
    public void Install(SlotTable chestContents, IInventoryWindow inventoryWindow, ChestCommands chestCommands, IBag items,
        ICharacter player, IWorldRoots roots, IPopups popupDialog, IWorldClicks worldClicks, ITooltipPanel tooltipPanel, Hud.IHud bagHud)
    {
        contents = chestContents;
        bagWindow = inventoryWindow;
        commands = chestCommands;
        bag = items;
        character = player;
        world = roots;
        popups = popupDialog;
        clicks = worldClicks;
        tooltips = tooltipPanel;
        hud = bagHud;
        contents.Changed += RefreshChest;
    }

    /// <summary>The chest's commands, which its slots' drags go through.</summary>
    public ChestCommands Commands => commands;

    /// <summary>The bag, which describes the chest's things as it describes its own.</summary>
    public IBag Bag => bag;

    /// <summary>The popup dialog of the chest's slots.</summary>
    public IPopups Popups => popups;

    bool ItemActions.IItemStorage.InReach => IsPlayerNearChest();

    /// <summary>The bag menu's "В сундук": the thing goes into the chest.</summary>
    void ItemActions.IItemStorage.Store(int itemId)
    {
        StartTask(commands.BagToChest(itemId));
    }

    protected override void OnDestroy()
    {
        contents.Changed -= RefreshChest;
    }


    /// <summary>True when the local player stands closer than 5 to the chest.</summary>
    public bool IsPlayerNearChest()
    {
        var player = world.Player;
        return player is not null && Vector3.Distance(player.Transform.Position, WorldPlaces.Chest) < ChestRules.Reach;
    }

    public void ClearDragSlots()
    {
        DragSourceSlot = "";
        DropTargetSlot = "";
    }

    /// <summary>Makes the slots up to the record's count (clamped to 40..60 and written back) and sets the buy buttons.</summary>
    public void CreateChestSlots()
    {
        var record = character.Record;
        var c = ChestRules.Clamp(record.ChestSlots);
        record.ChestSlots = c;
        if (c == SlotsCount) return;
        if (EmptySlot is not null && SlotsPanel is not null)
        {
            EmptySlot.SetActive(true);
            for (var n = SlotsCount + ChestRules.SlotBase + 1; n <= c + ChestRules.SlotBase; n++)
            {
                var copy = Runtime.Instantiate(EmptySlot, SlotsPanel);
                copy.SetAsLastSibling();
                copy.Name = Numbers.Format(n);
                UiBuild.ResetRectPlacement(copy);
            }
            EmptySlot.SetActive(false);
        }
        SlotsCount = c;
        SetBuyButtons(c);
    }

    void SetBuyButtons(int c)
    {
        var offered = ChestRules.OfferedButton(c);
        for (var k = 1; k <= BuyButtons.Length; k++)
        {
            if (BuyButtons[k - 1] is not { } button) continue;
            var on = k == offered;
            if (button.GetComponent<Button>() is { } b) b.Interactable = on;
            button.Find(BuyTextName)?.SetActive(on);
            button.Find(ClosedTextName)?.SetActive(!on);
            // The bands already bought are gone for good.
            if (c > ChestRules.MinSlots + ChestRules.SlotsPerPurchase * (k - 1)) button.SetActive(false);
        }
    }

    /// <summary>
    /// The tap on the chest (and the end of a slot purchase): brings the slots up to date, then opens the
    /// window and loads the chest's things, unless the window or the inventory window is already shown.
    /// </summary>
    public IEnumerator ChestOpen()
    {
        CreateChestSlots();
        if (IsOpen || hud.InventoryPanel is { ActiveSelf: true }) yield break;
        clicks.CanvasOpen();
        ChestPanel?.SetActive(true);
        yield return commands.LoadChest();
        if (ContentPanel is { ActiveSelf: false }) ContentPanel.SetActive(true);
    }

    /// <summary>The close control: hides the window (not during a drag) and reloads the bag, which chest moves change.</summary>
    public void ChestClose()
    {
        clicks.CanvasClose();
        tooltips.Hide();
        if (ChestLock) return;
        if (ChestPanel is { ActiveSelf: true }) ChestPanel.SetActive(false);
        if (ContentPanel is { ActiveSelf: true }) ContentPanel.SetActive(false);
        StartTask(bag.Reload());
    }

    /// <summary>A buy button: asks whether to buy, with the button's number as the popup's data.</summary>
    public void OpenButton(int num) =>
        popups.ShowPopup(BuyPopupType, "yesno", false, BuyTitle, BuyQuestion, 0, num);

    /// <summary>
    /// Redraws every chest slot from the table (a thing whose slot the window lacks is not drawn), empties
    /// the drag layer and lifts the lock, which ends any drag.
    /// </summary>
    public void RefreshChest()
    {
        if (SlotsPanel is not null)
        {
            for (var i = 0; i < SlotsPanel.ChildCount; i++) bagWindow.ClearSlot(SlotsPanel.GetChild(i));
            foreach (var item in Items.Values)
            {
                var name = Numbers.Format(item.Slot);
                for (var i = 0; i < SlotsPanel.ChildCount; i++)
                {
                    var slot = SlotsPanel.GetChild(i);
                    if (slot.Name == name) bagWindow.DrawInSlot(slot, item, false);
                }
            }
        }
        if (DragLayer is not null)
            for (var c = DragLayer.ChildCount - 1; c >= 0; c--) DragLayer.GetChild(c).Destroy();
        ChestLock = false;
    }

    /// <summary>The chest's first thing, in table order, in that slot; a new empty record when none is.</summary>
    public Item ItemInSlot(int slot) => contents.ItemInSlot(slot);

    public Item ItemById(int id) => contents.ItemById(id);
}
