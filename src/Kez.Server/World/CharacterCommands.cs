using Kez.Shared.Character;
using Kez.Shared.World;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Microsoft.Data.Sqlite;

namespace Kez.Server.World;

/// <summary>
/// The character's world commands: "user" (the whole record), "saveup1" (spend a point on an attribute),
/// "saveobnul" (give the spent points back), "updateplayer" (the periodic position upload) and
/// "localization" (the server's translations). A character's row is made with starting values the first
/// time any of them is asked for.
/// </summary>
sealed class CharacterCommands : IApiModule
{
    /// <summary>Where a new character stands: at the origin, on the start meadow's ground at height 0.</summary>
    public const float SpawnX = 0f, SpawnY = 0f, SpawnZ = 0f;

    /// <summary>Where a fallen character comes back: the town plateau.</summary>
    static readonly System.Numerics.Vector3 Respawn =
        new(WorldPlaces.TownCentre.X, WorldPlaces.TownHeight, WorldPlaces.TownCentre.Y);

    /// <summary>Each base attribute starts here and a reset returns it here.</summary>
    public const int BaseAttribute = 5;

    /// <summary>Unspent points of a new character.</summary>
    public const int StartingPoints = 5;

    public const int LifePerVitality = 10, ManaPerIntellect = 10, BaseLife = 50, BaseMana = 20;

    /// <summary>Positions further out than this are refused as nonsense.</summary>
    public const float WorldLimit = 100000f;

    /// <summary>
    /// The attributes a point can be spent on, each with its own fixed statement: the name a client sends
    /// only picks one of these, it never becomes part of the SQL.
    /// </summary>
    static readonly Dictionary<string, string> PointStatements = new(StringComparer.Ordinal)
    {
        ["sila"] = "UPDATE characters SET sila = sila + 1, up1 = up1 - 1 WHERE user_id = $u AND up1 > 0",
        ["lovkost"] = "UPDATE characters SET lovkost = lovkost + 1, up1 = up1 - 1 WHERE user_id = $u AND up1 > 0",
        ["udacha"] = "UPDATE characters SET udacha = udacha + 1, up1 = up1 - 1 WHERE user_id = $u AND up1 > 0",
        ["intelect"] = "UPDATE characters SET intelect = intelect + 1, manafull = manafull + $mana, " +
                       "mananow = mananow + $mana, up1 = up1 - 1 WHERE user_id = $u AND up1 > 0",
        ["zhivuchest"] = "UPDATE characters SET zhivuchest = zhivuchest + 1, lifefull = lifefull + $life, " +
                         "lifenow = lifenow + $life, up1 = up1 - 1 WHERE user_id = $u AND up1 > 0",
    };

    public static IReadOnlyCollection<string> PointAttributes => PointStatements.Keys;

    const string Schema = """
        CREATE TABLE IF NOT EXISTS characters (
            user_id      INTEGER PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            coord_x      REAL NOT NULL, coord_y REAL NOT NULL, coord_z REAL NOT NULL,
            rotation_y   REAL NOT NULL DEFAULT 0,
            klanname     TEXT, klanstat TEXT,
            level        INTEGER NOT NULL DEFAULT 1,
            oput         INTEGER NOT NULL DEFAULT 0,
            otlevel_oput INTEGER NOT NULL DEFAULT 0,
            dolevel_oput INTEGER NOT NULL DEFAULT 100,
            rubin        INTEGER NOT NULL DEFAULT 0,
            money        INTEGER NOT NULL DEFAULT 150,
            win          INTEGER NOT NULL DEFAULT 0,
            die          INTEGER NOT NULL DEFAULT 0,
            up1          INTEGER NOT NULL,
            obnul        INTEGER NOT NULL DEFAULT 0,
            chestslots   INTEGER NOT NULL DEFAULT 40,
            lifenow      INTEGER NOT NULL, lifefull INTEGER NOT NULL,
            mananow      INTEGER NOT NULL, manafull INTEGER NOT NULL,
            oput_speed   INTEGER NOT NULL DEFAULT 1,
            oput_until   INTEGER NOT NULL DEFAULT 0,
            uronbonus    INTEGER NOT NULL DEFAULT 0,
            armorbonus   INTEGER NOT NULL DEFAULT 0,
            sila         INTEGER NOT NULL, lovkost INTEGER NOT NULL, intelect INTEGER NOT NULL,
            udacha       INTEGER NOT NULL, zhivuchest INTEGER NOT NULL,
            sokrush      INTEGER NOT NULL DEFAULT 0, uvorot INTEGER NOT NULL DEFAULT 0,
            antikrit     INTEGER NOT NULL DEFAULT 0, antiuvorot INTEGER NOT NULL DEFAULT 0,
            soprotiv     INTEGER NOT NULL DEFAULT 0, find_gold INTEGER NOT NULL DEFAULT 0,
            find_items   INTEGER NOT NULL DEFAULT 0, tochnost INTEGER NOT NULL DEFAULT 0,
            rudokop      INTEGER NOT NULL DEFAULT 0, kuznec INTEGER NOT NULL DEFAULT 0,
            alximik      INTEGER NOT NULL DEFAULT 0,
            regen_hp     INTEGER NOT NULL DEFAULT 1, regen_ma INTEGER NOT NULL DEFAULT 1,
            hotbtn1_item INTEGER NOT NULL DEFAULT 0, hotbtn1_image TEXT,
            potion_param1 TEXT, potion_value1 INTEGER NOT NULL DEFAULT 0,
            potion_until INTEGER NOT NULL DEFAULT 0,
            skill_worked TEXT, skill_until INTEGER NOT NULL DEFAULT 0,
            up_skill     INTEGER NOT NULL DEFAULT 0,
            skillbtn1    TEXT, skillbtn1_until INTEGER NOT NULL DEFAULT 0,
            chest_until  INTEGER NOT NULL DEFAULT 0,
            google_id    TEXT, google_name TEXT
        );
        """;

    public void Map(ApiRegistry api)
    {
        api.AddSchema(Schema);
        api.MapWorld("user", r => Task.FromResult(User(r)));
        api.MapWorld("saveup1", r => Task.FromResult(SaveUp1(r)));
        api.MapWorld("saveobnul", r => Task.FromResult(SaveObnul(r)));
        api.MapWorld("updateplayer", r => Task.FromResult(UpdatePlayer(r)));
        api.MapWorld("localization", r => Task.FromResult(ServerTranslations.Reply()));
    }

    /// <summary>Makes the character's row with its starting values when it has none yet.</summary>
    public static void Ensure(SqliteConnection c, long user)
    {
        var life = BaseLife + LifePerVitality * BaseAttribute;
        var mana = BaseMana + ManaPerIntellect * BaseAttribute;
        ServerDatabase.Execute(c, """
            INSERT OR IGNORE INTO characters(user_id, coord_x, coord_y, coord_z, up1, lifenow, lifefull, mananow, manafull,
                sila, lovkost, intelect, udacha, zhivuchest)
            VALUES ($u, $x, $y, $z, $up, $life, $life, $mana, $mana, $a, $a, $a, $a, $a)
            """,
            ("$u", user), ("$x", SpawnX), ("$y", SpawnY), ("$z", SpawnZ), ("$up", StartingPoints),
            ("$life", life), ("$mana", mana), ("$a", BaseAttribute));
    }

    long Now(ApiRequest r) => r.Server.Time.GetUtcNow().ToUnixTimeSeconds();

    ApiReply User(ApiRequest r)
    {
        var user = r.UserId!.Value;
        using var c = r.Server.Database.Open();
        Ensure(c, user);
        using var cmd = ServerDatabase.Command(c, """
            SELECT u.name, u.stat, ch.* FROM characters ch JOIN users u ON u.id = ch.user_id WHERE ch.user_id = $u
            """, ("$u", user));
        using var row = cmd.ExecuteReader();
        if (!row.Read()) return ApiReply.Refusal("user:notfound");

        var now = Now(r);
        int Int(string column) => Convert.ToInt32(row[column], System.Globalization.CultureInfo.InvariantCulture);
        string? Text(string column) => row[column] is string s ? s : null;
        int Left(string column) => (int)Math.Clamp(Convert.ToInt64(row[column], System.Globalization.CultureInfo.InvariantCulture) - now, 0, int.MaxValue);

        var reply = new JsonObject
        {
            ["status"] = "ok",
            ["teritory_id"] = user,
            ["name"] = Text("name"),
            ["klanname"] = Text("klanname"),
            ["klanstat"] = Text("klanstat"),
            ["coord_x"] = Convert.ToSingle(row["coord_x"], System.Globalization.CultureInfo.InvariantCulture),
            ["coord_y"] = Convert.ToSingle(row["coord_y"], System.Globalization.CultureInfo.InvariantCulture),
            ["coord_z"] = Convert.ToSingle(row["coord_z"], System.Globalization.CultureInfo.InvariantCulture),
            ["stat"] = Text("stat"),
        };
        foreach (var key in new[] { "level", "oput", "otlevel_oput", "dolevel_oput", "rubin", "money", "win", "die", "up1",
                     "obnul", "chestslots", "lifenow", "lifefull", "mananow", "manafull", "oput_speed" })
            reply[key] = Int(key);
        reply["oput_timedo"] = Left("oput_until");
        foreach (var key in CharacterKeys.Attributes) reply[key] = Int(key);
        reply["hotbtn1_item"] = Int("hotbtn1_item");
        reply["hotbtn1_image"] = Text("hotbtn1_image");
        reply["potion_param1"] = Text("potion_param1");
        reply["potion_value1"] = Int("potion_value1");
        reply["potion_finishtime"] = Left("potion_until");
        reply["skill_worked"] = Text("skill_worked");
        reply["skill_finishtime"] = Left("skill_until");
        reply["up_skill"] = Int("up_skill");
        reply["skillbtn1"] = Text("skillbtn1");
        reply["skillbtn1_time"] = Left("skillbtn1_until");
        reply["chest_time"] = Left("chest_until");
        // Texts with no value are left out rather than sent as null, as the client tells the two apart.
        foreach (var key in CharacterKeys.Texts)
            if (reply[key] is null) reply.Remove(key);
        return ApiReply.Json(reply);
    }

    ApiReply SaveUp1(ApiRequest r)
    {
        var param = r.Field("param");
        if (param is null || !PointStatements.TryGetValue(param, out var sql)) return ApiReply.Refusal("saveup1:param");
        using var c = r.Server.Database.Open();
        Ensure(c, r.UserId!.Value);
        var changed = ServerDatabase.Execute(c, sql, ("$u", r.UserId!.Value), ("$life", LifePerVitality), ("$mana", ManaPerIntellect));
        return changed == 1 ? Ok() : ApiReply.Refusal("saveup1:nopoints");
    }

    ApiReply SaveObnul(ApiRequest r)
    {
        var user = r.UserId!.Value;
        using var c = r.Server.Database.Open();
        Ensure(c, user);
        // Every point spent above the base comes back; life and mana follow vitality and intellect.
        var changed = ServerDatabase.Execute(c, """
            UPDATE characters SET
                up1 = up1 + (sila - $a) + (lovkost - $a) + (intelect - $a) + (udacha - $a) + (zhivuchest - $a),
                sila = $a, lovkost = $a, intelect = $a, udacha = $a, zhivuchest = $a,
                lifefull = $life, lifenow = MIN(lifenow, $life), manafull = $mana, mananow = MIN(mananow, $mana),
                obnul = obnul + 1
            WHERE user_id = $u AND (sila > $a OR lovkost > $a OR intelect > $a OR udacha > $a OR zhivuchest > $a)
            """,
            ("$u", user), ("$a", BaseAttribute),
            ("$life", BaseLife + LifePerVitality * BaseAttribute), ("$mana", BaseMana + ManaPerIntellect * BaseAttribute));
        return changed == 1 ? Ok() : ApiReply.Refusal("saveobnul:nothing");
    }

    /// <summary>
    /// Stores the position and yaw. A character found dead is brought back in the town with full life and
    /// told to "restart"; otherwise the reply carries life and mana. A Google account sent along is linked.
    /// </summary>
    ApiReply UpdatePlayer(ApiRequest r)
    {
        var user = r.UserId!.Value;
        using var c = r.Server.Database.Open();
        Ensure(c, user);

        // The link is confirmed even when the position is refused, so the client stops sending it.
        var reply = new JsonObject();
        var googleId = r.Field("googleUser_id");
        if (!string.IsNullOrEmpty(googleId) && googleId.Length <= 128)
        {
            var googleName = r.FieldOr("googleUser_userName", "");
            if (googleName.Length > 64) googleName = googleName[..64];
            ServerDatabase.Execute(c, "UPDATE characters SET google_id = $g, google_name = $n WHERE user_id = $u",
                ("$g", googleId), ("$n", googleName), ("$u", user));
            reply["googleLinked"] = 1;
        }

        if (!TryReadCoords(r.Field("coords"), out var x, out var y, out var z, out var yaw))
        {
            reply["status"] = "error";
            reply["info"] = "updateplayer:coords";
            return ApiReply.Json(reply);
        }

        var dead = ServerDatabase.Execute(c, """
            UPDATE characters SET coord_x = $x, coord_y = $y, coord_z = $z, rotation_y = 0,
                lifenow = lifefull, mananow = manafull
            WHERE user_id = $u AND lifenow <= 0
            """, ("$u", user), ("$x", Respawn.X), ("$y", Respawn.Y), ("$z", Respawn.Z)) == 1;
        if (dead)
        {
            reply["status"] = "restart";
            return ApiReply.Json(reply);
        }

        ServerDatabase.Execute(c, "UPDATE characters SET coord_x = $x, coord_y = $y, coord_z = $z, rotation_y = $r WHERE user_id = $u",
            ("$x", x), ("$y", y), ("$z", z), ("$r", yaw), ("$u", user));
        using var cmd = ServerDatabase.Command(c, "SELECT lifenow, lifefull, mananow, manafull FROM characters WHERE user_id = $u", ("$u", user));
        using var row = cmd.ExecuteReader();
        row.Read();
        reply["status"] = "ok";
        reply["lifenow"] = row.GetInt32(0);
        reply["lifefull"] = row.GetInt32(1);
        reply["mananow"] = row.GetInt32(2);
        reply["manafull"] = row.GetInt32(3);
        return ApiReply.Json(reply);
    }

    /// <summary>"x|y|z|yaw", four finite numbers inside the world.</summary>
    public static bool TryReadCoords(string? text, out float x, out float y, out float z, out float yaw)
    {
        x = y = z = yaw = 0;
        if (text is null || text.Length > 200) return false;
        var parts = text.Split('|');
        return parts.Length == 4
            && Numbers.TryParseFloat(parts[0], out x) && MathF.Abs(x) < WorldLimit
            && Numbers.TryParseFloat(parts[1], out y) && MathF.Abs(y) < WorldLimit
            && Numbers.TryParseFloat(parts[2], out z) && MathF.Abs(z) < WorldLimit
            && Numbers.TryParseFloat(parts[3], out yaw) && MathF.Abs(yaw) < WorldLimit;
    }

    static ApiReply Ok() => ApiReply.Json(new JsonObject { ["status"] = "ok" });
}
