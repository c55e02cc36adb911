using System.Collections;
using Kez.Game.WebApi;

namespace Kez.Game.Inventory;

/// <summary>
/// The player's bag: the worn and carried items and the item catalogue, as the server last sent them. One
/// owner applies every reply that carries the item list and then raises <see cref="Changed"/>; the windows,
/// the HUD and the panels subscribe to it rather than being written into.
/// </summary>
public interface IBag
{
    /// <summary>The items by id, in the order the last list gave them.</summary>
    IReadOnlyDictionary<int, Item> Items { get; }

    /// <summary>The catalogue of the last "item_params" reply (empty until it arrives).</summary>
    ItemCatalogue Catalogue { get; }

    /// <summary>Raised after the items were replaced (a reply, or a layout the server refused put back).</summary>
    event Action? Changed;

    /// <summary>The first item, in table order, in that slot; a new empty record (id 0) when none is.</summary>
    Item ItemInSlot(int slot);

    /// <summary>The item of that id, or a new empty record.</summary>
    Item ItemById(int id);

    /// <summary>The category of a type code ("clothing"...), or the empty text.</summary>
    string CategoryOf(string type);

    /// <summary>The lowest bag slot no item takes, or 0 when all are taken.</summary>
    int FirstFreeBagSlot();

    /// <summary>An item's description in the player's language (menus and tooltips).</summary>
    string Describe(Item item);

    /// <summary>The item menu's "Надеть": a wearable goes into its type's equipment slot.</summary>
    void WearItem(int itemId);

    /// <summary>The worn item goes into the first free bag slot; with a full bag nothing happens.</summary>
    void TakeOffItem(int itemId);

    /// <summary>A drop of one slot onto another: wears, takes off, joins, moves or swaps, and saves it.</summary>
    void MoveItem(int fromSlot, int toSlot);

    /// <summary>Fetches the items ("items"); the list replaces the bag and raises <see cref="Changed"/>.</summary>
    IEnumerator Reload(ApiResult? result = null);
}
