/*
 * Registers the inventory commands and hands out the starting items. Map ties each command to a
 * handler; those that change items run inside r.Write, take the character's lock through
 * ItemRows.LockOwner, check the request against rows read after that, and only then write. The
 * lock has to come before the reads, because the checks of free slots and stack counts rely on it.
 * Handlers refuse with a "command:reason" text, and item definitions come from ItemData while
 * ItemRows reads and formats the rows. Sorting, layout and wearing reply with the fresh item list,
 * splitting and joining with a bare "ok".
 */
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Shared.Inventory;

namespace Kez.Server.Inventory;

/// <summary>
/// The inventory's commands: the catalogue ("item_params"), the bag and worn items ("items"), sorting
/// ("iventar_sort"), the slot layout ("save_invslots"), wearing and taking off ("save_itemodet"), splitting
/// ("save_razdelitem") and joining ("save_soeditem") stacks. The server decides: every id must be the
/// caller's and lie where the request says, every slot must be in range and free, and a refused command
/// changes nothing.
/// </summary>
sealed class InventoryCommands : IApiModule
{
    /// <summary>
    /// Table with one row per user who has received the starting items. Both ways of giving them
    /// use it, so a user who has since sold or dropped everything is not supplied again.
    /// </summary>
    public const string Marker = "item_starts";

    public void Map(ApiRegistry api)
    {
        // The items and marker tables are registered before the fill for older accounts, because
        // that SQL writes to both.
        api.AddSchema(ItemRows.Schema);
        // The primary key is what ON CONFLICT in GiveStartingItems relies on.
        api.AddSchema($"CREATE TABLE IF NOT EXISTS {Marker} (user_id BIGINT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE);");
        // Accounts made before characters carried things get the starting things once, at start.
        api.AddSchema(StartingItemsForOlderAccounts());
        api.OnAccountCreated(GiveStartingItems);

        api.MapWorld("item_params", r => Task.FromResult(ApiReply.Json(ItemParams())));
        api.MapWorld("items", r => r.Read(tx => ApiReply.Json(ItemRows.List(ItemRows.Inventory(tx, r.UserId!.Value)))));
        api.MapWorld("iventar_sort", r => r.Write(tx => Sort(r, tx)));
        api.MapWorld("save_invslots", r => r.Write(tx => SaveSlots(r, tx)));
        api.MapWorld("save_itemodet", r => r.Write(tx => Wear(r, tx)));
        api.MapWorld("save_razdelitem", r => r.Write(tx => Split(r, tx)));
        api.MapWorld("save_soeditem", r => r.Write(tx => Join(r, tx)));
    }

    static JsonObject ItemParams()
    {
        // The JSON tree is built anew for each call, because a JsonNode can have only one parent.
        var labels = new JsonArray();
        foreach (var (key, label) in ItemData.Params) labels.Add(new JsonObject { [ItemKeys.EntryName] = key, [ItemKeys.EntryLabel] = label });
        var types = new JsonArray();
        var slots = new JsonArray();
        foreach (var (code, category, slot) in ItemData.Types)
        {
            types.Add(new JsonObject { [ItemKeys.EntryName] = code, [ItemKeys.EntryLabel] = category });
            // A type that is not worn has slot 0 and stays out of this list: "oruzhie" is listed
            // in both arrays, with slot 1 here, while "zelie" appears only among the types.
            if (slot > 0) slots.Add(new JsonObject { [ItemKeys.EntryName] = code, [ItemKeys.EntrySlot] = slot });
        }
        return new JsonObject { ["status"] = "ok", [ItemKeys.ParamsList] = labels, [ItemKeys.TypesList] = types, [ItemKeys.EquipSlotsList] = slots };
    }

    public static void GiveStartingItems(DataTransaction tx, long user)
    {
        // The mark is written before the items. Zero inserted rows means the user already had one,
        // so a repeated call gives nothing more.
        if (tx.Execute($"INSERT INTO {Marker}(user_id) VALUES (@u) ON CONFLICT (user_id) DO NOTHING", ("u", user)) == 0) return;
        // Each starting code must exist in ItemData.Templates: Find returns null for an unknown
        // one, and Insert would then throw.
        foreach (var (code, slot, stack) in ItemData.StartingItems)
            ItemRows.Insert(tx, user, ItemRows.Bag, slot, ItemData.Find(code)!, stack);
    }

    // Only constants of the catalogue become part of this SQL, never request values.
    static string StartingItemsForOlderAccounts()
    {
        // Makes an SQL literal: null becomes NULL, and a quote inside the text is doubled so that
        // it does not end the literal.
        static string Text(string? s) => s is null ? "NULL" : "'" + s.Replace("'", "''", StringComparison.Ordinal) + "'";
        static string Int(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sql = new System.Text.StringBuilder();
        foreach (var (code, slot, stack) in ItemData.StartingItems)
        {
            // Each of the 13 starting items becomes its own INSERT, which gives that item to all
            // users without a mark.
            var t = ItemData.Find(code)!;
            // This column list stands apart from the one in ItemRows.Insert, so a new required
            // column must be added in both. Position, rotation and placed_at are left to their
            // defaults of 0.
            sql.Append(System.Globalization.CultureInfo.InvariantCulture, $"""
                INSERT INTO items(user_id, place, slot, template, name, type, modelname, cena, aura, updates, resurs, level, properties)
                SELECT u.id, 'bag', {Int(slot)}, {Text(t.Code)}, {Text(t.Name)}, {Text(t.Type)}, {Text(t.ModelName)}, {Int(t.Price)},
                    {Int(t.Aura)}, {Int(t.Upgrades)}, {Int(stack)}, {Int(t.Level)}, {Text(t.Properties)}
                FROM users u WHERE NOT EXISTS (SELECT 1 FROM {Marker} m WHERE m.user_id = u.id);

                """);
        }
        // The marks must come after all the item inserts. Placed earlier, they would make NOT
        // EXISTS false for the inserts that follow, and older accounts would miss those items.
        sql.Append(System.Globalization.CultureInfo.InvariantCulture, $"INSERT INTO {Marker}(user_id) SELECT id FROM users u WHERE NOT EXISTS (SELECT 1 FROM {Marker} m WHERE m.user_id = u.id);");
        return sql.ToString();
    }

    /// <summary>
    /// Reads the rows again in the same transaction, so the reply shows the slots just written.
    /// </summary>
    static ApiReply ItemsReply(DataTransaction tx, long user) =>
        ApiReply.Json(new JsonObject { ["status"] = "ok", [ItemKeys.ItemsReply] = ItemRows.List(ItemRows.Inventory(tx, user)) });

    static ApiReply Ok() => ApiReply.Json(new JsonObject { ["status"] = "ok" });

    // ---- Sorting ---------------------------------------------------------------------------------

    /// <summary>The orderings the sort buttons ask for: 1 by kind, 2 by price (dearest first), 3 by name.</summary>
    static readonly Dictionary<int, string> SortOrders = new()
    {
        [1] = "type, modelname, id",
        [2] = "cena DESC, id",
        [3] = "name, id",
    };

    static ApiReply Sort(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        // The request supplies only a number; the ORDER BY text comes from SortOrders, so no
        // request text enters the SQL.
        if (!Numbers.TryParseInt(r.Field("type_button"), out var kind) || !SortOrders.TryGetValue(kind, out var order))
            return ApiReply.Refusal("iventar_sort:type_button");
        // Every ordering ends in id, so items with equal keys keep a fixed order from one sort to
        // the next.
        var rows = tx.Rows($"SELECT id FROM items WHERE user_id = @u AND place = 'bag' ORDER BY {order}", ("u", user));
        // Slots are dealt out without gaps from the first bag slot: three items land in 12, 13 and
        // 14. Two rows may share a slot while the loop runs, which the table allows because it has
        // no unique index on slots.
        var slot = ItemKeys.FirstBagSlot;
        foreach (var row in rows)
            tx.Execute("UPDATE items SET slot = @s WHERE id = @id", ("s", slot++), ("id", row.Long("id")));
        // The list is the whole reply, as for "items".
        return ApiReply.Json(ItemRows.List(ItemRows.Inventory(tx, user)));
    }

    // ---- The slot layout -------------------------------------------------------------------------

    static ApiReply SaveSlots(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        // The chest's layout ("2") is the chest's to check.
        if (r.Field("inventar_id") == "2") return Chest.ChestCommands.SaveSlots(r, tx);
        if (r.Field("inventar_id") != "1") return ApiReply.Refusal("save_invslots:inventar_id");

        if (ReadSlotLayout(r, out var wanted) is { } refused) return ApiReply.Refusal("save_invslots:" + refused);

        // Starts as the whole current inventory and becomes the layout as it would be after the
        // save, so a clash with an item the request did not name is found too.
        var layout = new Dictionary<long, (string Place, int Slot)>();
        foreach (var row in ItemRows.Inventory(tx, user)) layout[row.Long("id")] = (row.Text("place")!, row.Int("slot"));

        // This pass changes only the dictionary; the database is untouched until the whole layout
        // has passed.
        foreach (var (id, slot) in wanted)
        {
            if (!layout.TryGetValue(id, out var now)) return ApiReply.Refusal("save_invslots:item");
            // Worn things stay where they are: only "save_itemodet" puts them on and takes them off.
            if (now.Place == ItemRows.Equipment)
            {
                // The form may name a worn item, but only at the slot it already has.
                if (slot != now.Slot) return ApiReply.Refusal("save_invslots:slot");
                continue;
            }
            if (!ItemKeys.IsBagSlot(slot)) return ApiReply.Refusal("save_invslots:slot");
            layout[id] = (now.Place, slot);
        }

        // Clashes are looked for in the final layout, so two items can trade places: with item 5
        // in slot 12 and item 6 in 13, sending slot12=6 and slot13=5 passes. Sending only slot13=5
        // is refused, as item 6 is still there.
        var taken = new HashSet<(string, int)>();
        foreach (var (_, at) in layout)
            if (!taken.Add(at)) return ApiReply.Refusal("save_invslots:slot_taken");

        // Worn items can be in this list as well; the place = 'bag' condition leaves their rows
        // alone.
        foreach (var (id, slot) in wanted)
            tx.Execute("UPDATE items SET slot = @s WHERE id = @id AND user_id = @u AND place = 'bag'", ("s", slot), ("id", id), ("u", user));
        return ItemsReply(tx, user);
    }

    /// <summary>
    /// Reads a layout form ("slotN" = item id, for the bag and the chest alike): each slot and each item named
    /// once, both whole numbers. Returns the reason of a refusal ("field", "twice"), or null.
    /// </summary>
    public static string? ReadSlotLayout(ApiRequest r, out Dictionary<long, int> wanted)
    {
        wanted = new Dictionary<long, int>();
        var slotsNamed = new HashSet<int>();
        foreach (var (name, value) in r.Fields)
        {
            // Other fields of the form, such as "inventar_id", are passed over.
            if (!name.StartsWith("slot", StringComparison.Ordinal)) continue;
            var digits = name.AsSpan(4);
            // One to four digits are accepted, enough for chest slots, which start at 1001. A bare
            // "slot" or "slot12345" gives "field".
            if (digits.Length is 0 or > 4 || !AllDigits(digits) || !Numbers.TryParseInt(digits.ToString(), out var slot) ||
                !Numbers.TryParseInt(value, out var id))
                return "field";
            // Item 5 sent as both slot12 and slot13 fails at TryAdd and gives "twice".
            if (!slotsNamed.Add(slot) || !wanted.TryAdd(id, slot)) return "twice";
        }
        return null;
    }

    /// <summary>
    /// True for an empty span, so the caller checks the length itself. Only ASCII digits pass,
    /// where char.IsDigit would also take those of other scripts.
    /// </summary>
    static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    // ---- Wearing and taking off ------------------------------------------------------------------

    static ApiReply Wear(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        if (!Numbers.TryParseInt(r.Field("item_id"), out var id) || !Numbers.TryParseInt(r.Field("odet"), out var odet) ||
            !Numbers.TryParseInt(r.Field("newslot_id"), out var slot))
            return ApiReply.Refusal("save_itemodet:field");
        // Finds bag and worn items alike; each branch below then requires the place its direction
        // starts from.
        var item = ItemRows.OwnInventoryItem(tx, user, id);
        if (item is null) return ApiReply.Refusal("save_itemodet:notfound");
        var type = item.Text("type") ?? "";

        if (odet == 1)
        {
            if (item.Text("place") != ItemRows.Bag) return ApiReply.Refusal("save_itemodet:notfound");
            var equipSlot = ItemData.EquipSlot(type);
            // The requested slot must be the type's own: a "kol2" ring goes only to slot 10, and
            // asking for 9 is refused.
            if (ItemData.Category(type) != ItemKeys.Clothing || equipSlot <= 0 || slot != equipSlot)
                return ApiReply.Refusal("save_itemodet:slot");
            // Without a level on record the character counts as level 0 and can wear only items
            // that ask for none.
            var level = tx.Long("SELECT level FROM characters WHERE user_id = @u", ("u", user)) ?? 0;
            if (item.Int("level") > level) return ApiReply.Refusal("save_itemodet:treb");
            // An occupied equipment slot is refused, not swapped; the worn item must be taken off
            // first.
            if (tx.Exists("SELECT 1 FROM items WHERE user_id = @u AND place = 'equipment' AND slot = @s", ("u", user), ("s", slot)))
                return ApiReply.Refusal("save_itemodet:odet_other_item");
            tx.Execute("UPDATE items SET place = 'equipment', slot = @s WHERE id = @id", ("s", slot), ("id", id));
            return ItemsReply(tx, user);
        }
        if (odet == 0)
        {
            if (item.Text("place") != ItemRows.Equipment) return ApiReply.Refusal("save_itemodet:notfound");
            if (!ItemKeys.IsBagSlot(slot)) return ApiReply.Refusal("save_itemodet:slot");
            if (tx.Exists("SELECT 1 FROM items WHERE user_id = @u AND place = 'bag' AND slot = @s", ("u", user), ("s", slot)))
                return ApiReply.Refusal("save_itemodet:slot_taken");
            tx.Execute("UPDATE items SET place = 'bag', slot = @s WHERE id = @id", ("s", slot), ("id", id));
            return ItemsReply(tx, user);
        }
        return ApiReply.Refusal("save_itemodet:odet");
    }

    // ---- Stacks ----------------------------------------------------------------------------------

    static ApiReply Split(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        if (!Numbers.TryParseInt(r.Field("item_id"), out var id) || !Numbers.TryParseInt(r.Field("cnt_resurs"), out var count))
            return ApiReply.Refusal("save_razdelitem:field");
        var item = ItemRows.OwnInventoryItem(tx, user, id);
        if (item is null || item.Text("place") != ItemRows.Bag) return ApiReply.Refusal("save_razdelitem:notfound");
        // Something of the stack stays, and something leaves it.
        if (count < 1 || count >= item.Int("resurs")) return ApiReply.Refusal("save_razdelitem:cnt_resurs");
        var free = ItemRows.FirstFreeBagSlot(tx, user);
        if (free == 0) return ApiReply.Refusal("save_razdelitem:no_slots");

        // The count is tested again in the UPDATE itself, so the stack cannot fall to zero; if no
        // row matches, nothing has changed and the command is refused.
        var changed = tx.Execute("UPDATE items SET resurs = resurs - @c WHERE id = @id AND resurs > @c", ("c", count), ("id", id));
        if (changed != 1) return ApiReply.Refusal("save_razdelitem:cnt_resurs");
        // The new stack is copied from the source row, not the template, so it agrees in
        // everything Join compares and can be joined back. Splitting 2 off a stack of 5 leaves 3
        // and makes a row of 2.
        tx.Execute($"""
            INSERT INTO items(user_id, place, slot, template, name, type, modelname, cena, aura, updates, resurs, level, properties, placed_at)
            SELECT user_id, 'bag', @s, template, name, type, modelname, cena, aura, updates, @c, level, properties, @now
            FROM items WHERE id = @id
            """, ("s", free), ("c", count), ("now", tx.Now), ("id", id));
        return Ok();
    }

    /// <summary>
    /// Unlike OwnInventoryItem this admits chest items and leaves out worn ones, which therefore
    /// end as "notfound" in Join.
    /// </summary>
    static DbRow? OwnStack(DataTransaction tx, long user, long id) =>
        tx.Row($"SELECT {ItemRows.Columns} FROM items WHERE id = @id AND user_id = @u AND place IN ('bag', 'chest')", ("id", id), ("u", user));

    static ApiReply Join(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        if (!Numbers.TryParseInt(r.Field("item_id1"), out var target) || !Numbers.TryParseInt(r.Field("item_id2"), out var added))
            return ApiReply.Refusal("save_soeditem:field");
        // With equal ids the DELETE would remove the very row the UPDATE is meant to raise, and
        // the whole stack would be lost.
        if (target == added) return ApiReply.Refusal("save_soeditem:same");
        // Two stacks of the bag, or two of the chest while its user stands by it.
        var a = OwnStack(tx, user, target);
        var b = OwnStack(tx, user, added);
        if (a is null || b is null || a.Text("place") != b.Text("place")) return ApiReply.Refusal("save_soeditem:notfound");
        var place = a.Text("place")!;
        if (place == ItemRows.Chest && !Chest.ChestCommands.NearChest(tx, user)) return ApiReply.Refusal("save_soeditem:far");
        // Only one kind of thing joins: the same template, looks and properties, both stacks.
        if (a.Text("template") != b.Text("template") || a.Text("modelname") != b.Text("modelname") ||
            a.Text("type") != b.Text("type") || a.Text("properties") != b.Text("properties") ||
            a.Int("resurs") <= 0 || b.Int("resurs") <= 0)
            return ApiReply.Refusal("save_soeditem:kind");

        // The added stack goes first, and only as it was read: a stack joined elsewhere meanwhile is not counted twice.
        var removed = tx.Execute("DELETE FROM items WHERE id = @id AND user_id = @u AND place = @p AND resurs = @n",
            ("id", added), ("u", user), ("p", place), ("n", b.Int("resurs")));
        // The DELETE is the first change to the stacks, so refusing here leaves both as they were.
        if (removed != 1) return ApiReply.Refusal("save_soeditem:notfound");
        // Stacks of 3 and 4 leave the target with 7. Name, price, aura, upgrades and level are not
        // compared above; the target keeps its own values.
        tx.Execute("UPDATE items SET resurs = resurs + @n WHERE id = @id", ("n", b.Int("resurs")), ("id", target));
        // The hot button follows the stack it was put on.
        tx.Execute("UPDATE characters SET hotbtn1_item = @a WHERE user_id = @u AND hotbtn1_item = @b", ("a", target), ("u", user), ("b", added));
        return Ok();
    }
}
