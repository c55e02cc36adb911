using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Server.Inventory;
using Kez.Shared;

namespace Kez.Server.World;

/// <summary>
/// What a player does to the world's objects: "save_worlditems" stores where items lying in the world came
/// to rest, "save_mineore" mines an ore deposit and "save_gatherplant" gathers a plant, each putting the
/// resource into a free bag slot and taking the deposit or plant away until its time to grow back has passed.
/// Every position is checked against the caller's last uploaded one; a refusal changes nothing.
/// </summary>
sealed class WorldActionCommands : IApiModule
{
    /// <summary>How far from the last uploaded position a player may mine, gather, or report an item's place.</summary>
    public const float ActionReach = 40f, ItemReportReach = 100f;

    /// <summary>How long a mined deposit or a gathered plant stays away.</summary>
    public const long OreRegrowSeconds = 300, PlantRegrowSeconds = 180;

    /// <summary>One upload carries at most this many items.</summary>
    public const int MaxItemsPerSave = 51;

    /// <summary>An item is not kept lying below the world's floor.</summary>
    public const float WorldFloor = -1000f;

    /// <summary>What a deposit or plant gives, by its model; anything else gives the kind's default.</summary>
    static readonly Dictionary<string, string> ResourceByModel = new(StringComparer.Ordinal)
    {
        ["rock_iron"] = "ore_iron", ["rock_copper"] = "ore_iron", ["rock_gold"] = "ore_iron",
        ["plant_chamomile"] = "herb_heal", ["plant_nettle"] = "herb_heal", ["plant_mushroom"] = "herb_heal",
    };

    sealed record Kind(string Module, string IdField, string Table, string DefaultResource, long RegrowSeconds);

    static readonly Kind Ore = new("save_mineore", "ore_id", "world_ore", "ore_iron", OreRegrowSeconds);
    static readonly Kind Plant = new("save_gatherplant", "plant_id", "world_plants", "herb_heal", PlantRegrowSeconds);

    public void Map(ApiRegistry api)
    {
        api.MapWorld("save_worlditems", r => r.Write(tx => SaveWorldItems(r, tx)));
        api.MapWorld(Ore.Module, r => r.Write(tx => Take(r, tx, Ore)));
        api.MapWorld(Plant.Module, r => r.Write(tx => Take(r, tx, Plant)));
    }

    static Vector3? LastUploaded(DataTransaction tx, long user) =>
        tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", user)) is { } row
            ? new Vector3(row.Float("coord_x"), row.Float("coord_y"), row.Float("coord_z"))
            : null;

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    static ApiReply Take(ApiRequest r, DataTransaction tx, Kind kind)
    {
        var user = r.UserId!.Value;
        var id = r.IntField(kind.IdField, 0);
        if (id <= 0) return ApiReply.Refusal(kind.Module + ":" + kind.IdField);
        // Only names fixed in code reach the SQL text.
        var spot = tx.Row($"SELECT modelname, coord_x, coord_y, coord_z FROM {kind.Table} WHERE id = @id AND taken_until <= @now",
            ("id", (long)id), ("now", tx.Now));
        if (spot is null) return ApiReply.Refusal(kind.Module + ":not_found");
        if (LastUploaded(tx, user) is not { } last) return ApiReply.Refusal(kind.Module + ":user");
        var at = new Vector3(spot.Float("coord_x"), spot.Float("coord_y"), spot.Float("coord_z"));
        if (Flat(at, last) > ActionReach) return ApiReply.Refusal(kind.Module + ":far");

        ItemRows.LockOwner(tx, user);
        var slot = ItemRows.FirstFreeBagSlot(tx, user);
        if (slot == 0) return ApiReply.Refusal(kind.Module + ":no_slots");
        // Two players at one deposit: only the first takes it.
        if (tx.Execute($"UPDATE {kind.Table} SET taken_until = @until WHERE id = @id AND taken_until <= @now",
                ("until", tx.Now + kind.RegrowSeconds), ("id", (long)id), ("now", tx.Now)) != 1)
            return ApiReply.Refusal(kind.Module + ":not_found");
        var code = ResourceByModel.TryGetValue(spot.Text("modelname") ?? "", out var c) ? c : kind.DefaultResource;
        var template = ItemData.Find(code) ?? ItemData.Find(kind.DefaultResource)!;
        ItemRows.Insert(tx, user, ItemRows.Bag, slot, template, 1);
        return ApiReply.Json(new JsonObject { ["status"] = "ok" });
    }

    /// <summary>
    /// Each field is named by a world item's id and holds "x|y|z|rx|ry|rz". A field that does not read refuses
    /// the whole upload; an id that is not an item lying in the world, or a place off the map or far from the
    /// reporter, is skipped, and the reply counts what was saved and what was skipped.
    /// </summary>
    static ApiReply SaveWorldItems(ApiRequest r, DataTransaction tx)
    {
        var fields = r.Fields;
        if (fields.Count > MaxItemsPerSave) return ApiReply.Refusal("save_worlditems:too_many");
        var placements = new List<(long Id, Vector3 At, Vector3 Turn)>(fields.Count);
        foreach (var (name, value) in fields)
        {
            if (!TryReadId(name, out var id) || !TryReadPlacement(value, out var at, out var turn))
                return ApiReply.Refusal("save_worlditems:field");
            placements.Add((id, at, turn));
        }
        if (LastUploaded(tx, r.UserId!.Value) is not { } last) return ApiReply.Refusal("save_worlditems:user");
        int saved = 0, skipped = 0;
        foreach (var (id, at, turn) in placements)
        {
            if (at.Y < WorldFloor || Flat(at, last) > ItemReportReach)
            {
                skipped++;
                continue;
            }
            var changed = tx.Execute("""
                UPDATE items SET coord_x = @x, coord_y = @y, coord_z = @z, rotate_x = @rx, rotate_y = @ry, rotate_z = @rz
                WHERE id = @id AND place = 'world'
                """, ("x", at.X), ("y", at.Y), ("z", at.Z), ("rx", turn.X), ("ry", turn.Y), ("rz", turn.Z), ("id", id));
            if (changed == 1) saved++;
            else skipped++;
        }
        return ApiReply.Json(new JsonObject { ["status"] = "ok", ["saved"] = saved, ["skipped"] = skipped });
    }

    static bool TryReadId(string text, out long id)
    {
        id = 0;
        if (text.Length is 0 or > 10) return false;
        foreach (var ch in text)
            if (ch is < '0' or > '9') return false;
        id = long.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        return id > 0;
    }

    /// <summary>Six finite numbers: a place within the world's bounds and three angles.</summary>
    static bool TryReadPlacement(string text, out Vector3 at, out Vector3 turn)
    {
        at = turn = default;
        if (text.Length > 200) return false;
        var parts = text.Split('|');
        if (parts.Length != 6) return false;
        Span<float> v = stackalloc float[6];
        for (var i = 0; i < 6; i++)
            if (!Numbers.TryParseFloat(parts[i], out v[i]) || !float.IsFinite(v[i]) || MathF.Abs(v[i]) >= CharacterCommands.WorldLimit)
                return false;
        at = new Vector3(v[0], v[1], v[2]);
        turn = new Vector3(v[3], v[4], v[5]);
        return true;
    }
}
