using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Game.WebApi;
using Kez.Shared.Inventory;

namespace Kez.Game.Inventory;

/// <summary>
/// One thing the player can own, store, see lying in the world or buy: an inventory item, a chest item and a
/// world item are all this record, read from the web API's item object. A new record holds 0 in every
/// number and an empty text in every text, so a look-up that finds nothing hands out a record whose
/// <see cref="Id"/> is 0 instead of null. Records belong to the table that holds them; a look-up hands out
/// the table's own record.
/// </summary>
public sealed class Item
{
    /// <summary>The server's item id ("ID"); 0 means no item.</summary>
    public int Id { get; set; }

    /// <summary>The slot ("invslot"): equipment below 12, bag 12..46, chest from 1001; not sent for world items.</summary>
    public int Slot { get; set; }

    /// <summary>Display name ("name"), already translated.</summary>
    public string Name { get; set; } = "";

    /// <summary>Where a world item lies ("coord_x/y/z"); zero for others.</summary>
    public Vector3 Position { get; set; }

    /// <summary>The world item's Euler angles in degrees ("rotate_x/y/z"); zero for others.</summary>
    public Vector3 Rotation { get; set; }

    /// <summary>Price in copper coins ("cena").</summary>
    public int Price { get; set; }

    /// <summary>1 while worn ("odet").</summary>
    public int Worn { get; set; }

    /// <summary>Item type code ("type"), the key into the catalogue.</summary>
    public string Type { get; set; } = "";

    /// <summary>Name of the item's model and picture ("modelname").</summary>
    public string ModelName { get; set; } = "";

    /// <summary>Aura number ("aura"); 0 none, n shows the picture "Aura_" n.</summary>
    public int Aura { get; set; }

    /// <summary>Upgrade count ("updates"), shown as up to three filled stars.</summary>
    public int Upgrades { get; set; }

    /// <summary>Stack count ("resurs"); above 1 a stack that can be split and shows its count.</summary>
    public int Stack { get; set; }

    /// <summary>Level needed to use or wear it ("level"); 0 none.</summary>
    public int Level { get; set; }

    /// <summary>Property pairs key:value joined by "/" ("properties"); empty when absent.</summary>
    public string Properties { get; set; } = "";

    /// <summary>Whether the reply carried a property text at all (absent differs from empty).</summary>
    public bool HasProperties { get; set; }

    public bool IsWorn => Worn == 1;

    /// <summary>
    /// Reads one item object: numbers from their text whether quoted or not, a missing or unreadable number
    /// as 0, a missing text as empty. The name is translated through <paramref name="translate"/>.
    /// </summary>
    public static Item Read(JsonObject o, Func<string, string>? translate = null)
    {
        var name = ReplyFields.Text(o, ItemKeys.Name);
        var properties = ReplyFields.Text(o, ItemKeys.Properties);
        return new Item
        {
            Id = ReplyFields.Int(o, ItemKeys.Id),
            Slot = ReplyFields.Int(o, ItemKeys.Slot),
            Name = name is null ? "" : translate is null ? name : translate(name),
            Position = new Vector3(ReplyFields.Float(o, ItemKeys.X), ReplyFields.Float(o, ItemKeys.Y), ReplyFields.Float(o, ItemKeys.Z)),
            Rotation = new Vector3(ReplyFields.Float(o, ItemKeys.RotationX), ReplyFields.Float(o, ItemKeys.RotationY), ReplyFields.Float(o, ItemKeys.RotationZ)),
            Price = ReplyFields.Int(o, ItemKeys.Price),
            Worn = ReplyFields.Int(o, ItemKeys.Worn),
            Type = ReplyFields.Text(o, ItemKeys.Type) ?? "",
            ModelName = ReplyFields.Text(o, ItemKeys.ModelName) ?? "",
            Aura = ReplyFields.Int(o, ItemKeys.Aura),
            Upgrades = ReplyFields.Int(o, ItemKeys.Upgrades),
            Stack = ReplyFields.Int(o, ItemKeys.Stack),
            Level = ReplyFields.Int(o, ItemKeys.Level),
            Properties = properties ?? "",
            HasProperties = properties is not null,
        };
    }

    /// <summary>
    /// Empties <paramref name="table"/> and fills it from an item list, each record under its id, a later
    /// record with the same id replacing the earlier one (an object without "ID" is kept under 0). Elements
    /// that are not objects are skipped.
    /// </summary>
    public static void ReadList(JsonArray list, Dictionary<int, Item> table, Func<string, string>? translate = null)
    {
        table.Clear();
        foreach (var node in list)
        {
            if (node is not JsonObject o) continue;
            var item = Read(o, translate);
            table[item.Id] = item;
        }
    }
}
