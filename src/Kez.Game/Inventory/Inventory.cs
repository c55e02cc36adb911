using Kez.Engine;
using Kez.Game.Appearance;
using Kez.Game.Character;
using Kez.Game.Localization;
using Kez.Game.Sounds;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Inventory;

/// <summary>
/// The player's items, worn and carried, and the item catalogue: one per world scene, offered as
/// <see cref="IBag"/> by the inventory's installer. The server owns the inventory; this
/// table is a copy that every reply carrying the item list replaces whole, and the catalogue is replaced
/// whole when "item_params" arrives. The changes the player starts (wear, take off, move, join) are the
/// waiting tasks of <c>Inventory.Actions.cs</c>.
/// </summary>
public sealed partial class Inventory : Component, IBag, Appearance.IWornItems
{
    readonly SlotTable table = new();

    /// <summary>The items by id, in the order the last list gave them.</summary>
    public Dictionary<int, Item> Items => table.Items;

    IReadOnlyDictionary<int, Item> IBag.Items => Items;

    /// <summary>The catalogue of the last "item_params" reply (empty until it arrives).</summary>
    public ItemCatalogue Catalogue { get; set; } = new();

    /// <summary>Raised after a reply replaced the items, or a refused layout was put back.</summary>
    public event Action? Changed
    {
        add => table.Changed += value;
        remove => table.Changed -= value;
    }

    ITranslator translator = null!;
    InventoryCommands commands = null!;
    IWebApi api = null!;
    IPopups popups = null!;
    ISounds sounds = null!;
    ICharacter character = null!;
    IPlayerAppearance appearance = null!;

    /// <summary>Hands the bag what its changes go through: its commands, the client, the record and the figure.</summary>
    public void Install(ITranslator texts, InventoryCommands bagCommands, IWebApi webApi, IPopups popupDialog, ISounds sound,
        ICharacter player, IPlayerAppearance figure)
    {
        translator = texts;
        commands = bagCommands;
        api = webApi;
        popups = popupDialog;
        sounds = sound;
        character = player;
        appearance = figure;
    }

    /// <summary>The model of the worn item of a type (the last in table order when several are), or the empty text.</summary>
    public string WornModelName(string slotType)
    {
        var model = "";
        foreach (var item in Items.Values)
            if (item.Type == slotType && item.IsWorn) model = item.ModelName;
        return model;
    }

    /// <summary>The first item, in table order, whose slot is <paramref name="slot"/>; a new empty record when none is.</summary>
    public Item ItemInSlot(int slot) => table.ItemInSlot(slot);

    /// <summary>The item of that id, or a new empty record.</summary>
    public Item ItemById(int id) => table.ItemById(id);

    /// <summary>The category of a type code ("clothing"...), or the empty text.</summary>
    public string CategoryOf(string type) => Catalogue.GetItemType(type);

    public System.Collections.IEnumerator Reload(ApiResult? result = null) => commands.LoadInventory(result);

    /// <summary>The lowest bag slot no item takes, or 0 when all 35 are taken.</summary>
    public int FirstFreeBagSlot()
    {
        for (var slot = Shared.Inventory.ItemKeys.FirstBagSlot; slot <= Shared.Inventory.ItemKeys.LastBagSlot; slot++)
            if (ItemInSlot(slot).Id == 0) return slot;
        return 0;
    }

    /// <summary>An item's description in the player's language (menus and tooltips).</summary>
    public string Describe(Item item) =>
        ItemTexts.DescribeItem(item, Catalogue, translator.Translate);

    /// <summary>Replaces the table from an item list and tells the subscribers (the window redraws).</summary>
    public void ReplaceItems(System.Text.Json.Nodes.JsonArray list)
    {
        table.Replace(list, translator.Translate);
    }

    /// <summary>A drop between bag slots: moves or swaps in the table at once (false: nothing to move).</summary>
    public bool MoveOrSwap(int fromSlot, int toSlot) => table.MoveOrSwap(fromSlot, toSlot);

    /// <summary>A layout the server refused: every item back where the last list put it, redrawn at once.</summary>
    public void PutBackLayout() => table.PutBackLayout();
}
