using System.Text.Json.Nodes;
using Kez.Game.WebApi;
using Kez.Shared.Inventory;

namespace Kez.Game.Inventory;

/// <summary>
/// What the server says item types and properties mean ("item_params"): each property key's label, each
/// type code's category ("clothing", "slotted_potions"...), and the equipment slot each wearable type goes
/// into. The client holds no table of its own; a type the catalogue lacks has no category and no slot.
/// </summary>
public sealed class ItemCatalogue
{
    public IReadOnlyDictionary<string, string> ParamLabels => paramLabels;
    public IReadOnlyDictionary<string, string> Categories => categories;
    public IReadOnlyDictionary<string, int> EquipSlots => equipSlots;

    readonly Dictionary<string, string> paramLabels = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> categories = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> equipSlots = new(StringComparer.Ordinal);

    /// <summary>The label of a property key, or the empty text.</summary>
    public string GetItemParamLabel(string key) => paramLabels.GetValueOrDefault(key, "");

    /// <summary>The category of a type code, or the empty text.</summary>
    public string GetItemType(string type) => categories.GetValueOrDefault(type, "");

    /// <summary>The equipment slot of a type code, or -1.</summary>
    public int GetWornSlot(string type) => equipSlots.TryGetValue(type, out var slot) ? slot : -1;

    /// <summary>
    /// A catalogue from the "item_params" reply. A missing list gives an empty table; an element without a
    /// name is skipped; a name given twice keeps its first entry; a slot that is not a number reads as 0.
    /// </summary>
    public static ItemCatalogue Read(JsonObject reply)
    {
        var c = new ItemCatalogue();
        foreach (var (name, entry) in Entries(reply, ItemKeys.ParamsList))
            c.paramLabels.TryAdd(name, ReplyFields.Text(entry, ItemKeys.EntryLabel) ?? "");
        foreach (var (name, entry) in Entries(reply, ItemKeys.TypesList))
            c.categories.TryAdd(name, ReplyFields.Text(entry, ItemKeys.EntryLabel) ?? "");
        foreach (var (name, entry) in Entries(reply, ItemKeys.EquipSlotsList))
            c.equipSlots.TryAdd(name, ReplyFields.Int(entry, ItemKeys.EntrySlot));
        return c;
    }

    static IEnumerable<(string Name, JsonObject Entry)> Entries(JsonObject reply, string key)
    {
        if (!reply.TryGetPropertyValue(key, out var node) || node is not JsonArray list) yield break;
        foreach (var element in list)
            if (element is JsonObject o && ReplyFields.Text(o, ItemKeys.EntryName) is { } name)
                yield return (name, o);
    }
}
