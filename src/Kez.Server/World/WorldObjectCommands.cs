using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Server.Inventory;
using Kez.Shared;
using Kez.Shared.Inventory;

namespace Kez.Server.World;

/// <summary>
/// What lies in the open world for everyone: items on the ground (rows of the items table whose place is
/// "world"), ore deposits and plants, placed over the map once by <see cref="WorldSeed"/> and kept in the
/// database. "items_world" lists every item lying in the world, "items_world_id" one of them, "ore_world"
/// every deposit not mined, and "plant_world" the plants around a position that must lie near the
/// caller's last uploaded one. All four only read.
/// </summary>
sealed class WorldObjectCommands : IApiModule
{
    /// <summary>How far around the given position plants are listed.</summary>
    public const float PlantRadius = 150f;

    /// <summary>How far the position a plant list is asked for may lie from the last uploaded one.</summary>
    public const float ClaimedPositionSlack = 100f;

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS world_ore (
            id          {id},
            name        TEXT NOT NULL,
            modelname   TEXT NOT NULL,
            coord_x     REAL NOT NULL, coord_y REAL NOT NULL, coord_z REAL NOT NULL,
            taken_until BIGINT NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS world_plants (
            id          {id},
            name        TEXT NOT NULL,
            modelname   TEXT NOT NULL,
            coord_x     REAL NOT NULL, coord_y REAL NOT NULL, coord_z REAL NOT NULL,
            taken_until BIGINT NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS world_plants_x ON world_plants(coord_x);
        CREATE TABLE IF NOT EXISTS world_seed (name TEXT PRIMARY KEY);
        """;

    public void Map(ApiRegistry api)
    {
        api.AddSchema(Schema);
        api.AddSchema(WorldSeed.Sql());
        api.MapWorld("items_world", r => r.Read(tx => ApiReply.Json(ItemRows.List(WorldItems(tx)))));
        api.MapWorld("items_world_id", r => r.Read(tx => WorldItem(r, tx)));
        api.MapWorld("ore_world", r => r.Read(tx => ApiReply.Json(GroundList(tx.Rows(
            "SELECT id, name, modelname, coord_x, coord_y, coord_z FROM world_ore WHERE taken_until <= @now ORDER BY id",
            ("now", tx.Now))))));
        api.MapWorld("plant_world", r => r.Read(tx => Plants(r, tx)));
    }

    static List<DbRow> WorldItems(DataTransaction tx) =>
        tx.Rows($"SELECT {ItemRows.Columns} FROM items WHERE place = 'world' ORDER BY id");

    static ApiReply WorldItem(ApiRequest r, DataTransaction tx)
    {
        var id = r.IntField("item_id", 0);
        if (id <= 0) return ApiReply.Refusal("items_world_id:item_id");
        var row = tx.Row($"SELECT {ItemRows.Columns} FROM items WHERE id = @id AND place = 'world'", ("id", (long)id));
        return row is null ? ApiReply.Refusal("items_world_id:not_found") : ApiReply.Json(ItemRows.Json(row));
    }

    static ApiReply Plants(ApiRequest r, DataTransaction tx)
    {
        if (!TryReadPosition(r.Field("user_coords"), out var at)) return ApiReply.Refusal("plant_world:coords");
        var stored = tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", r.UserId!.Value));
        if (stored is null) return ApiReply.Refusal("plant_world:user");
        var last = new Vector3(stored.Float("coord_x"), stored.Float("coord_y"), stored.Float("coord_z"));
        // A client asks around where it stands, not around a place it has not been (it may have just gone through a
        // passage, before its next upload).
        if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(last.X, last.Z)) > ClaimedPositionSlack && !MovementRules.ThroughPassage(last, at))
            return ApiReply.Refusal("plant_world:far");
        var rows = tx.Rows("""
            SELECT id, name, modelname, coord_x, coord_y, coord_z FROM world_plants
            WHERE taken_until <= @now AND coord_x BETWEEN @x0 AND @x1 AND coord_z BETWEEN @z0 AND @z1 ORDER BY id
            """, ("now", tx.Now), ("x0", at.X - PlantRadius), ("x1", at.X + PlantRadius), ("z0", at.Z - PlantRadius), ("z1", at.Z + PlantRadius));
        rows.RemoveAll(p => Vector2.Distance(new Vector2(p.Float("coord_x"), p.Float("coord_z")), new Vector2(at.X, at.Z)) > PlantRadius);
        return ApiReply.Json(GroundList(rows));
    }

    /// <summary>An ore or plant list: "ID", "name", "coord_x", "coord_y", "coord_z", "modelname" per entry.</summary>
    static JsonArray GroundList(List<DbRow> rows)
    {
        var list = new JsonArray();
        foreach (var row in rows)
            list.Add(new JsonObject
            {
                [ItemKeys.Id] = row.Long("id"),
                [ItemKeys.Name] = row.Text("name"),
                [ItemKeys.X] = row.Float("coord_x"),
                [ItemKeys.Y] = row.Float("coord_y"),
                [ItemKeys.Z] = row.Float("coord_z"),
                [ItemKeys.ModelName] = row.Text("modelname"),
            });
        return list;
    }

    /// <summary>"x|y|z", three finite numbers inside the world.</summary>
    public static bool TryReadPosition(string? text, out Vector3 at)
    {
        at = default;
        if (text is null || text.Length > 120) return false;
        var parts = text.Split('|');
        if (parts.Length != 3
            || !Numbers.TryParseFloat(parts[0], out var x) || !Numbers.TryParseFloat(parts[1], out var y) || !Numbers.TryParseFloat(parts[2], out var z)
            || MathF.Abs(x) >= CharacterCommands.WorldLimit || MathF.Abs(y) >= CharacterCommands.WorldLimit || MathF.Abs(z) >= CharacterCommands.WorldLimit)
            return false;
        at = new Vector3(x, y, z);
        return true;
    }
}
