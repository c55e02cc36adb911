using System.Text.Json.Nodes;
using Kez.Server.Data;
using Kez.Shared.Inventory;

namespace Kez.Server.Inventory;

/// <summary>
/// The one table of things: every item a character carries, wears or keeps in the chest, and every item
/// lying in the world, is a row of "items". <c>place</c> says where it is ("bag", "equipment", "chest",
/// "world"); <c>slot</c> is its slot there (equipment below 12, bag 12..46, chest from 1001); world items
/// carry their position and rotation and the time they were laid down. Moving a thing between places
/// changes its row, never copies it, so an item cannot be in two places at once.
/// </summary>
public static class ItemRows
{
    public const string Bag = "bag", Equipment = "equipment", Chest = "chest", World = "world";

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS items (
            id          {id},
            user_id     BIGINT REFERENCES users(id) ON DELETE CASCADE,
            place       TEXT NOT NULL,
            slot        INTEGER NOT NULL DEFAULT 0,
            template    TEXT NOT NULL,
            name        TEXT NOT NULL,
            type        TEXT NOT NULL,
            modelname   TEXT NOT NULL,
            cena        INTEGER NOT NULL DEFAULT 0,
            aura        INTEGER NOT NULL DEFAULT 0,
            updates     INTEGER NOT NULL DEFAULT 0,
            resurs      INTEGER NOT NULL DEFAULT 0,
            level       INTEGER NOT NULL DEFAULT 0,
            properties  TEXT,
            coord_x     REAL NOT NULL DEFAULT 0, coord_y REAL NOT NULL DEFAULT 0, coord_z REAL NOT NULL DEFAULT 0,
            rotate_x    REAL NOT NULL DEFAULT 0, rotate_y REAL NOT NULL DEFAULT 0, rotate_z REAL NOT NULL DEFAULT 0,
            placed_at   BIGINT NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS items_owner ON items(user_id, place);
        CREATE INDEX IF NOT EXISTS items_place ON items(place);
        """;

    /// <summary>The columns every item query selects.</summary>
    public const string Columns =
        "id, user_id, place, slot, template, name, type, modelname, cena, aura, updates, resurs, level, properties, " +
        "coord_x, coord_y, coord_z, rotate_x, rotate_y, rotate_z, placed_at";

    /// <summary>Makes a row from a template; its id.</summary>
    public static long Insert(DataTransaction tx, long? user, string place, int slot, ItemData.Template t, int stack,
        float x = 0, float y = 0, float z = 0, float rx = 0, float ry = 0, float rz = 0) =>
        tx.Long($"""
            INSERT INTO items(user_id, place, slot, template, name, type, modelname, cena, aura, updates, resurs, level, properties,
                coord_x, coord_y, coord_z, rotate_x, rotate_y, rotate_z, placed_at)
            VALUES (@u, @place, @slot, @tpl, @name, @type, @model, @cena, @aura, @upd, @res, @lvl, @props,
                @x, @y, @z, @rx, @ry, @rz, @now)
            RETURNING id
            """,
            ("u", user), ("place", place), ("slot", slot), ("tpl", t.Code), ("name", t.Name), ("type", t.Type),
            ("model", t.ModelName), ("cena", t.Price), ("aura", t.Aura), ("upd", t.Upgrades), ("res", stack),
            ("lvl", t.Level), ("props", t.Properties), ("x", x), ("y", y), ("z", z), ("rx", rx), ("ry", ry), ("rz", rz),
            ("now", tx.Now))!.Value;

    /// <summary>
    /// Holds the character's row until the command ends, so that two commands on one character's things run
    /// one after the other on PostgreSQL too (SQLite's writers already do): a check of a free slot or of a
    /// stack's count then still holds when the command writes.
    /// </summary>
    public static void LockOwner(DataTransaction tx, long user) =>
        tx.Execute("UPDATE characters SET level = level WHERE user_id = @u", ("u", user));

    /// <summary>The character's bag and worn items, by slot.</summary>
    public static List<DbRow> Inventory(DataTransaction tx, long user) =>
        tx.Rows($"SELECT {Columns} FROM items WHERE user_id = @u AND place IN ('bag', 'equipment') ORDER BY slot, id", ("u", user));

    /// <summary>One of the character's bag or worn items, or null when the id is not one of them.</summary>
    public static DbRow? OwnInventoryItem(DataTransaction tx, long user, long id) =>
        tx.Row($"SELECT {Columns} FROM items WHERE id = @id AND user_id = @u AND place IN ('bag', 'equipment')", ("id", id), ("u", user));

    /// <summary>The lowest bag slot no item of the character takes, or 0 when the bag is full.</summary>
    public static int FirstFreeBagSlot(DataTransaction tx, long user)
    {
        var taken = new HashSet<int>();
        foreach (var row in tx.Rows("SELECT slot FROM items WHERE user_id = @u AND place = 'bag'", ("u", user))) taken.Add(row.Int("slot"));
        for (var s = ItemKeys.FirstBagSlot; s <= ItemKeys.LastBagSlot; s++)
            if (!taken.Contains(s)) return s;
        return 0;
    }

    /// <summary>
    /// The item object of the web API: the inventory and chest lists carry "invslot" and "odet"; world items
    /// carry their position and rotation instead. A property text that is absent is left out.
    /// </summary>
    public static JsonObject Json(DbRow row)
    {
        var place = row.Text("place");
        var o = new JsonObject { [ItemKeys.Id] = row.Long("id") };
        if (place != World) o[ItemKeys.Slot] = row.Int("slot");
        o[ItemKeys.Name] = row.Text("name");
        if (place == World)
        {
            // The columns are named as the keys.
            foreach (var k in PositionKeys) o[k] = row.Float(k);
        }
        o[ItemKeys.Price] = row.Int("cena");
        if (place != World) o[ItemKeys.Worn] = place == Equipment ? 1 : 0;
        o[ItemKeys.Type] = row.Text("type");
        o[ItemKeys.ModelName] = row.Text("modelname");
        o[ItemKeys.Aura] = row.Int("aura");
        o[ItemKeys.Upgrades] = row.Int("updates");
        o[ItemKeys.Stack] = row.Int("resurs");
        o[ItemKeys.Level] = row.Int("level");
        if (row.Text("properties") is { } p) o[ItemKeys.Properties] = p;
        return o;
    }

    static readonly string[] PositionKeys =
        [ItemKeys.X, ItemKeys.Y, ItemKeys.Z, ItemKeys.RotationX, ItemKeys.RotationY, ItemKeys.RotationZ];

    public static JsonArray List(IEnumerable<DbRow> rows)
    {
        var a = new JsonArray();
        foreach (var row in rows) a.Add(Json(row));
        return a;
    }
}
