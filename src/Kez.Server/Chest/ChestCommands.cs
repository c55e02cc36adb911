using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Server.Inventory;
using Kez.Shared.Inventory;
using Kez.Shared.World;

namespace Kez.Server.Chest;

/// <summary>
/// The storage chest's commands: its contents ("chestitems"), a bag thing into it ("save_invtochest") and out
/// again ("save_chesttoinv"), its slot layout ("save_invslots" with "inventar_id" 2, answered from the
/// inventory's module) and more slots ("save_chestbuyslots"). The chest's things are rows of "items" with
/// place "chest" and slots 1001..1000 + the character's "chestslots". The server decides: the user must
/// stand near the chest by the last uploaded position, every id must be the caller's and where the request
/// says, one thing per slot, and a purchase is priced and paid here in the command's one transaction. A
/// refusal changes nothing.
/// </summary>
sealed class ChestCommands : IApiModule
{
    public const string ItemsModule = "chestitems", ToChestModule = "save_invtochest", ToBagModule = "save_chesttoinv",
        BuySlotsModule = "save_chestbuyslots";

    /// <summary>The client acts within 5 of the chest; the figure may have moved a little since its last upload.</summary>
    public const float Reach = ChestRules.Reach + 1f;

    /// <summary>What each buy button costs: copper for the first two bands of five slots, rubies for the last two.</summary>
    public static readonly IReadOnlyDictionary<int, (int Money, int Rubies)> Prices = new Dictionary<int, (int, int)>
    {
        [1] = (2000, 0),
        [2] = (10000, 0),
        [3] = (0, 10),
        [4] = (0, 25),
    };

    public void Map(ApiRegistry api)
    {
        api.MapWorld(ItemsModule, r => r.Read(tx => ApiReply.Json(ItemRows.List(Items(tx, r.UserId!.Value)))));
        api.MapWorld(ToChestModule, r => r.Write(tx => ToChest(r, tx)));
        api.MapWorld(ToBagModule, r => r.Write(tx => ToBag(r, tx)));
        api.MapWorld(BuySlotsModule, r => r.Write(tx => BuySlots(r, tx)));
    }

    static ApiReply Ok() => ApiReply.Json(new JsonObject { ["status"] = "ok" });

    /// <summary>The character's chest things, by slot.</summary>
    public static List<DbRow> Items(DataTransaction tx, long user) =>
        tx.Rows($"SELECT {ItemRows.Columns} FROM items WHERE user_id = @u AND place = 'chest' ORDER BY slot, id", ("u", user));

    /// <summary>The character's chest slot count, within 40..60.</summary>
    public static int SlotCount(DataTransaction tx, long user) =>
        ChestRules.Clamp((int)(tx.Long("SELECT chestslots FROM characters WHERE user_id = @u", ("u", user)) ?? 0));

    /// <summary>Whether the character's last uploaded position lies near the chest.</summary>
    public static bool NearChest(DataTransaction tx, long user)
    {
        var row = tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", user));
        return row is not null &&
            Vector3.Distance(new Vector3(row.Float("coord_x"), row.Float("coord_y"), row.Float("coord_z")), WorldPlaces.Chest) < Reach;
    }

    /// <summary>The lowest chest slot no thing takes, or 0 when the chest is full.</summary>
    static int FirstFreeChestSlot(DataTransaction tx, long user)
    {
        var taken = new HashSet<int>();
        foreach (var row in tx.Rows("SELECT slot FROM items WHERE user_id = @u AND place = 'chest'", ("u", user))) taken.Add(row.Int("slot"));
        var last = ChestRules.SlotBase + SlotCount(tx, user);
        for (var s = ChestRules.SlotBase + 1; s <= last; s++)
            if (!taken.Contains(s)) return s;
        return 0;
    }

    static DbRow? OwnItem(DataTransaction tx, long user, long id, string place) =>
        tx.Row($"SELECT {ItemRows.Columns} FROM items WHERE id = @id AND user_id = @u AND place = @p", ("id", id), ("u", user), ("p", place));

    // ---- Into the chest and out ------------------------------------------------------------------

    static ApiReply ToChest(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        if (!Numbers.TryParseInt(r.Field("item_id"), out var id)) return ApiReply.Refusal(ToChestModule + ":field");
        // Only a thing carried in the bag goes in; a worn one is taken off first.
        if (OwnItem(tx, user, id, ItemRows.Bag) is null) return ApiReply.Refusal(ToChestModule + ":notfound");
        if (!NearChest(tx, user)) return ApiReply.Refusal(ToChestModule + ":far");
        var slot = FirstFreeChestSlot(tx, user);
        if (slot == 0) return ApiReply.Refusal(ToChestModule + ":no_slots");
        tx.Execute("UPDATE items SET place = 'chest', slot = @s WHERE id = @id", ("s", slot), ("id", (long)id));
        // A potion on the item button leaves the button with it.
        tx.Execute("UPDATE characters SET hotbtn1_item = 0, hotbtn1_image = NULL WHERE user_id = @u AND hotbtn1_item = @id",
            ("u", user), ("id", (long)id));
        return Ok();
    }

    static ApiReply ToBag(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        if (!Numbers.TryParseInt(r.Field("item_id"), out var id)) return ApiReply.Refusal(ToBagModule + ":field");
        if (OwnItem(tx, user, id, ItemRows.Chest) is null) return ApiReply.Refusal(ToBagModule + ":notfound");
        if (!NearChest(tx, user)) return ApiReply.Refusal(ToBagModule + ":far");
        var slot = ItemRows.FirstFreeBagSlot(tx, user);
        if (slot == 0) return ApiReply.Refusal(ToBagModule + ":no_slots");
        tx.Execute("UPDATE items SET place = 'bag', slot = @s WHERE id = @id", ("s", slot), ("id", (long)id));
        return Ok();
    }

    // ---- The layout ------------------------------------------------------------------------------

    /// <summary>
    /// "save_invslots" with "inventar_id" 2: fields "slotN" = id for the chest's things. Each id must be one of
    /// the caller's chest things and each N a slot of the caller's chest; the layout after the change may put
    /// no two things in one slot. The reply carries the chest's list as "items".
    /// </summary>
    public static ApiReply SaveSlots(ApiRequest r, DataTransaction tx)
    {
        const string Module = "save_invslots";
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        var slots = SlotCount(tx, user);
        if (InventoryCommands.ReadSlotLayout(r, out var wanted) is { } refused) return ApiReply.Refusal(Module + ":" + refused);
        if (!NearChest(tx, user)) return ApiReply.Refusal(Module + ":far");

        var layout = new Dictionary<long, int>();
        foreach (var row in Items(tx, user)) layout[row.Long("id")] = row.Int("slot");
        foreach (var (id, slot) in wanted)
        {
            if (!layout.ContainsKey(id)) return ApiReply.Refusal(Module + ":item");
            if (!ChestRules.IsChestSlot(slot, slots)) return ApiReply.Refusal(Module + ":slot");
            layout[id] = slot;
        }
        var taken = new HashSet<int>();
        foreach (var (_, at) in layout)
            if (!taken.Add(at)) return ApiReply.Refusal(Module + ":slot_taken");

        foreach (var (id, slot) in wanted)
            tx.Execute("UPDATE items SET slot = @s WHERE id = @id AND user_id = @u AND place = 'chest'", ("s", slot), ("id", id), ("u", user));
        return ApiReply.Json(new JsonObject { ["status"] = "ok", [ItemKeys.ItemsReply] = ItemRows.List(Items(tx, user)) });
    }

    // ---- More slots ------------------------------------------------------------------------------

    /// <summary>
    /// "num" names the buy button pressed (1 to 4); only the button offered at the character's slot count
    /// buys, raising the count to 40 + 5 × num. Price and payment are the server's, checked in the statement
    /// that pays, so parallel purchases cannot overspend.
    /// </summary>
    static ApiReply BuySlots(ApiRequest r, DataTransaction tx)
    {
        const string Reason = "chestbuyslots";
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        if (!Numbers.TryParseInt(r.Field("num"), out var button) || !Prices.TryGetValue(button, out var price))
            return ApiReply.Refusal(Reason + ":num");
        var slots = SlotCount(tx, user);
        if (ChestRules.OfferedButton(slots) != button) return ApiReply.Refusal(Reason + ":num");
        if (!NearChest(tx, user)) return ApiReply.Refusal(Reason + ":far");
        var paid = tx.Execute("""
            UPDATE characters SET money = money - @m, rubin = rubin - @r, chestslots = @n
            WHERE user_id = @u AND money >= @m AND rubin >= @r AND chestslots = @c
            """, ("m", price.Money), ("r", price.Rubies), ("n", ChestRules.SlotsAfter(button)), ("u", user),
            ("c", (int)(tx.Long("SELECT chestslots FROM characters WHERE user_id = @u", ("u", user)) ?? 0)));
        if (paid == 1) return Ok();
        return ApiReply.Refusal(price.Rubies > 0 ? Reason + ":norubin" : Reason + ":nomoney");
    }
}
