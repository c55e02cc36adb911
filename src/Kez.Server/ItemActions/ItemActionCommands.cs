using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Server.Inventory;
using Kez.Server.World;
using Kez.Shared.Inventory;
using Kez.Shared.World;

namespace Kez.Server.ItemActions;

/// <summary>
/// What the player does with one thing: drink or eat ("save_useitem"), use the assigned skill
/// ("save_useskill"), put a potion on the item button ("save_addtohotbutton"), pick up a world item
/// ("save_takeitem"), drop a bag item ("save_dropitem") and sell one at the market ("lavkasellitem").
/// The server decides everything from its own rows: the thing must be the caller's, the caller must stand
/// near where it acts by the last uploaded position, the effects, cooldowns and prices are its own, and a
/// refusal changes nothing.
/// </summary>
sealed class ItemActionCommands : IApiModule
{
    /// <summary>A world item is picked up from at most this far (a tap reaches 4; the figure may have moved on a little).</summary>
    public const float TakeReach = 6f;
    /// <summary>A thing is dropped at most this far from the player (the client lays it 2 ahead and 2 up).</summary>
    public const float DropReach = 4f;
    /// <summary>A sale needs the seller closer than this to one of the two markets.</summary>
    public const float MarketReach = 20f;

    /// <summary>Each skill at each of its levels: mana spent, life healed, seconds it works and seconds until it can be used again.</summary>
    public static readonly IReadOnlyDictionary<string, (int Mana, int Heal, int WorksSeconds, int CooldownSeconds)> Skills =
        new Dictionary<string, (int, int, int, int)>(StringComparer.Ordinal)
        {
            ["skill_heal"] = (10, 40, 0, 30),
            ["skill_fist"] = (15, 0, 20, 60),
            ["skill_shield"] = (15, 0, 20, 60),
        };

    public void Map(ApiRegistry api)
    {
        api.MapWorld("save_useitem", r => r.Write(tx => UseItem(r, tx)));
        api.MapWorld("save_useskill", r => r.Write(tx => UseSkill(r, tx)));
        api.MapWorld("save_addtohotbutton", r => r.Write(tx => AddToHotButton(r, tx)));
        api.MapWorld("save_takeitem", r => r.Write(tx => TakeItem(r, tx)));
        api.MapWorld("save_dropitem", r => r.Write(tx => DropItem(r, tx)));
        api.MapWorld("lavkasellitem", r => r.Write(tx => SellItem(r, tx)));
    }

    static JsonObject Ok() => new() { ["status"] = "ok" };

    static Vector3 LastPosition(DataTransaction tx, long user)
    {
        var row = tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", user));
        return row is null ? new Vector3(float.MaxValue) : new Vector3(row.Float("coord_x"), row.Float("coord_y"), row.Float("coord_z"));
    }

    /// <summary>The value of one "key:value" pair of a properties text ("life:30/mana:10"), or 0.</summary>
    public static int Property(string? properties, string key)
    {
        if (properties is null) return 0;
        foreach (var pair in properties.Split('/'))
        {
            var colon = pair.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && pair.AsSpan(0, colon).SequenceEqual(key) && Numbers.TryParseInt(pair[(colon + 1)..], out var v)) return v;
        }
        return 0;
    }

    /// <summary>
    /// A potion or food from the bag: it restores life and mana up to their maximum and one of the
    /// stack is used up. Refused below its level, and when everything it restores is full already.
    /// </summary>
    static ApiReply UseItem(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        if (!Numbers.TryParseInt(r.Field("item_id"), out var id)) return ApiReply.Refusal("save_useitem:field");
        var item = ItemRows.OwnInventoryItem(tx, user, id);
        var category = ItemData.Category(item?.Text("type") ?? "");
        if (item is null || item.Text("place") != ItemRows.Bag || (category != ItemKeys.SlottedPotions && category != ItemKeys.NonslottedPotions))
            return ApiReply.Refusal("save_useitem:notfound");
        var ch = tx.Row("SELECT level, lifenow, lifefull, mananow, manafull FROM characters WHERE user_id = @u", ("u", user))!;
        if (item.Int("level") > ch.Int("level")) return ApiReply.Refusal("save_useitem:user_level");
        var life = Property(item.Text("properties"), "life");
        var mana = Property(item.Text("properties"), "mana");
        var lifeRoom = ch.Int("lifefull") - ch.Int("lifenow");
        var manaRoom = ch.Int("manafull") - ch.Int("mananow");
        if (life > 0 && lifeRoom <= 0 && (mana <= 0 || manaRoom <= 0)) return ApiReply.Refusal("save_useitem:life_ok");
        if (mana > 0 && manaRoom <= 0 && life <= 0) return ApiReply.Refusal("save_useitem:mana_ok");
        if (life <= 0 && mana <= 0) return ApiReply.Refusal("save_useitem:noeffect");
        tx.Execute($"""
            UPDATE characters SET lifenow = {Sql.Greatest("lifenow", Sql.Least("lifenow + @life", "lifefull"))},
                mananow = {Sql.Greatest("mananow", Sql.Least("mananow + @mana", "manafull"))}
            WHERE user_id = @u
            """, ("life", Math.Max(life, 0)), ("mana", Math.Max(mana, 0)), ("u", user));
        UseUpOne(tx, user, id, item.Int("resurs"));
        return ApiReply.Json(Ok());
    }

    /// <summary>One of a stack is gone; the last one takes the row, and the item button lets go of it.</summary>
    static void UseUpOne(DataTransaction tx, long user, long id, int stack)
    {
        if (stack > 1)
        {
            tx.Execute("UPDATE items SET resurs = resurs - 1 WHERE id = @id", ("id", id));
            return;
        }
        tx.Execute("DELETE FROM items WHERE id = @id", ("id", id));
        ReleaseHotButton(tx, user, id);
    }

    static void ReleaseHotButton(DataTransaction tx, long user, long id) =>
        tx.Execute("UPDATE characters SET hotbtn1_item = 0, hotbtn1_image = NULL WHERE user_id = @u AND hotbtn1_item = @id", ("u", user), ("id", id));

    /// <summary>
    /// The skill on skill button 1, at the character's skill level (1 to 4): refused while it cools down,
    /// without the mana it costs, and for a healing skill at full life. Its cooldown and effect are kept here.
    /// </summary>
    static ApiReply UseSkill(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        if (!Numbers.TryParseInt(r.Field("num_button"), out var button) || button != 1) return ApiReply.Refusal("save_useskill:num_button");
        var ch = tx.Row("SELECT skillbtn1, skillbtn1_until, up_skill, lifenow, lifefull, mananow FROM characters WHERE user_id = @u", ("u", user))!;
        var skill = ch.Text("skillbtn1");
        if (skill is null || !Skills.TryGetValue(skill, out var rule)) return ApiReply.Refusal("save_useskill:no_skill");
        if (ch.Long("skillbtn1_until") > tx.Now) return ApiReply.Refusal("save_useskill:time_wait");
        var level = Math.Clamp(ch.Int("up_skill"), 1, 4);
        var cost = rule.Mana * level;
        if (ch.Int("mananow") < cost) return ApiReply.Refusal("save_useskill:mana_no");
        if (rule.Heal > 0 && ch.Int("lifenow") >= ch.Int("lifefull")) return ApiReply.Refusal("save_useskill:life_ok");
        tx.Execute($"""
            UPDATE characters SET mananow = mananow - @cost, lifenow = {Sql.Least("lifenow + @heal", "lifefull")},
                skill_worked = @worked, skill_until = @until, skillbtn1_until = @again
            WHERE user_id = @u AND mananow >= @cost
            """, ("cost", cost), ("heal", rule.Heal * level), ("worked", skill + "_" + Numbers.Format(level)),
            ("until", tx.Now + rule.WorksSeconds), ("again", tx.Now + rule.CooldownSeconds), ("u", user));
        return ApiReply.Json(Ok());
    }

    /// <summary>A slotted potion of the bag goes on the item button.</summary>
    static ApiReply AddToHotButton(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        if (!Numbers.TryParseInt(r.Field("item_id"), out var id)) return ApiReply.Refusal("save_addtohotbutton:field");
        var item = ItemRows.OwnInventoryItem(tx, user, id);
        if (item is null || item.Text("place") != ItemRows.Bag) return ApiReply.Refusal("save_addtohotbutton:notfound");
        if (ItemData.Category(item.Text("type") ?? "") != ItemKeys.SlottedPotions) return ApiReply.Refusal("save_addtohotbutton:type");
        tx.Execute("UPDATE characters SET hotbtn1_item = @id, hotbtn1_image = @image WHERE user_id = @u",
            ("id", (long)id), ("image", item.Text("modelname")), ("u", user));
        return ApiReply.Json(Ok());
    }

    /// <summary>
    /// Picks a world item up into a free bag slot: the first taker wins, and the taker must stand near it.
    /// Coins go into the purse instead of the bag.
    /// </summary>
    static ApiReply TakeItem(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        if (!Numbers.TryParseInt(r.Field("world_id"), out var id) || !Numbers.TryParseInt(r.Field("mesto"), out var slot))
            return ApiReply.Refusal("save_takeitem:field");
        var item = tx.Row("SELECT type, resurs, coord_x, coord_y, coord_z FROM items WHERE id = @id AND place = 'world'", ("id", (long)id));
        if (item is null) return ApiReply.Refusal("save_takeitem:item_not_found");
        var at = new Vector3(item.Float("coord_x"), item.Float("coord_y"), item.Float("coord_z"));
        if (Vector3.Distance(LastPosition(tx, user), at) > TakeReach) return ApiReply.Refusal("save_takeitem:far");
        // The client names a free bag slot for every pick-up, coins too (it sends none with a full bag); coins
        // fill no slot, so theirs need only be one of the bag's.
        if (!ItemKeys.IsBagSlot(slot)) return ApiReply.Refusal("save_takeitem:mesto");
        if (ItemData.Category(item.Text("type") ?? "") == ItemKeys.Coins)
        {
            if (tx.Execute("DELETE FROM items WHERE id = @id AND place = 'world'", ("id", (long)id)) != 1)
                return ApiReply.Refusal("save_takeitem:item_not_found");
            tx.Execute("UPDATE characters SET money = money + @m WHERE user_id = @u", ("m", Math.Max(item.Int("resurs"), 0)), ("u", user));
            return ApiReply.Json(Ok());
        }
        if (tx.Exists("SELECT 1 FROM items WHERE user_id = @u AND place = 'bag' AND slot = @s", ("u", user), ("s", slot)))
            return ApiReply.Refusal("save_takeitem:mesto");
        // Another player's request may have taken it since it was read: only a row still lying in the world moves.
        var moved = tx.Execute("UPDATE items SET user_id = @u, place = 'bag', slot = @s, placed_at = 0 WHERE id = @id AND place = 'world'",
            ("u", user), ("s", slot), ("id", (long)id));
        return moved == 1 ? ApiReply.Json(Ok()) : ApiReply.Refusal("save_takeitem:item_not_found");
    }

    /// <summary>A bag item of that slot is laid in the world near the player; the reply names it as a world item.</summary>
    static ApiReply DropItem(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        if (!Numbers.TryParseInt(r.Field("item_id"), out var id) || !Numbers.TryParseInt(r.Field("slot_id"), out var slot))
            return ApiReply.Refusal("save_dropitem:field");
        if (!WorldObjectCommands.TryReadPosition(r.Field("coords"), out var at)) return ApiReply.Refusal("save_dropitem:coords");
        var item = ItemRows.OwnInventoryItem(tx, user, id);
        if (item is null || item.Text("place") != ItemRows.Bag || item.Int("slot") != slot) return ApiReply.Refusal("save_dropitem:notfound");
        if (Vector3.Distance(LastPosition(tx, user), at) > DropReach) return ApiReply.Refusal("save_dropitem:far");
        tx.Execute("""
            UPDATE items SET user_id = NULL, place = 'world', slot = 0, coord_x = @x, coord_y = @y, coord_z = @z,
                rotate_x = 0, rotate_y = 0, rotate_z = 0, placed_at = @now
            WHERE id = @id
            """, ("x", at.X), ("y", at.Y), ("z", at.Z), ("now", tx.Now), ("id", (long)id));
        ReleaseHotButton(tx, user, id);
        var reply = Ok();
        reply["item_id"] = id;
        return ApiReply.Json(reply);
    }

    /// <summary>What the market pays: 0 below a price of 2, otherwise 70 % of the price rounded down.</summary>
    public static int SalePrice(int price) => price < 2 ? 0 : (int)MathF.Floor(price * 0.7f);

    /// <summary>A bag item sold at a market: the seller must stand near one; the price is the server's.</summary>
    static ApiReply SellItem(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        ItemRows.LockOwner(tx, user);
        if (!Numbers.TryParseInt(r.Field("sellitem_id"), out var id)) return ApiReply.Refusal("lavkasell:field");
        var item = ItemRows.OwnInventoryItem(tx, user, id);
        if (item is null || item.Text("place") != ItemRows.Bag) return ApiReply.Refusal("lavkasell:notfound");
        var p = LastPosition(tx, user);
        if (Vector3.Distance(p, WorldPlaces.Market1) >= MarketReach && Vector3.Distance(p, WorldPlaces.Market2) >= MarketReach)
            return ApiReply.Refusal("lavkasell:far");
        tx.Execute("DELETE FROM items WHERE id = @id", ("id", (long)id));
        ReleaseHotButton(tx, user, id);
        tx.Execute("UPDATE characters SET money = money + @m WHERE user_id = @u", ("m", SalePrice(item.Int("cena"))), ("u", user));
        return ApiReply.Json(Ok());
    }
}
