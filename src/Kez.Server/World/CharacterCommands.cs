using Kez.Shared.Character;
using Kez.Shared.World;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Microsoft.Extensions.Logging;

namespace Kez.Server.World;

/// <summary>
/// The character's world commands: "user" (the whole record), "saveup1" (spend a point on an attribute),
/// "saveobnul" (give the spent points back), "updateplayer" (the periodic position upload) and
/// "localization" (the server's translations). A character's row is made with starting values when its
/// account registers, so reading it writes nothing.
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

    /// <summary>An upload further than the fastest legal movement from the last accepted place, or outside the world.</summary>
    public const string FarRefusal = "updateplayer:far", OutsideRefusal = "updateplayer:outside";

    /// <summary>Positions further out than this are refused as nonsense.</summary>
    public const float WorldLimit = 100000f;

    /// <summary>
    /// The attributes a point can be spent on, each with its own fixed statement: the name a client sends
    /// only picks one of these, it never becomes part of the SQL.
    /// </summary>
    static readonly Dictionary<string, string> PointStatements = new(StringComparer.Ordinal)
    {
        ["sila"] = "UPDATE characters SET sila = sila + 1, up1 = up1 - 1 WHERE user_id = @u AND up1 > 0",
        ["lovkost"] = "UPDATE characters SET lovkost = lovkost + 1, up1 = up1 - 1 WHERE user_id = @u AND up1 > 0",
        ["udacha"] = "UPDATE characters SET udacha = udacha + 1, up1 = up1 - 1 WHERE user_id = @u AND up1 > 0",
        ["intelect"] = "UPDATE characters SET intelect = intelect + 1, manafull = manafull + @mana, " +
                       "mananow = mananow + @mana, up1 = up1 - 1 WHERE user_id = @u AND up1 > 0",
        ["zhivuchest"] = "UPDATE characters SET zhivuchest = zhivuchest + 1, lifefull = lifefull + @life, " +
                         "lifenow = lifenow + @life, up1 = up1 - 1 WHERE user_id = @u AND up1 > 0",
    };

    public static IReadOnlyCollection<string> PointAttributes => PointStatements.Keys;

    const string Schema = """
        CREATE TABLE IF NOT EXISTS characters (
            user_id      BIGINT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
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
            oput_until   BIGINT NOT NULL DEFAULT 0,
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
            potion_until BIGINT NOT NULL DEFAULT 0,
            skill_worked TEXT, skill_until BIGINT NOT NULL DEFAULT 0,
            up_skill     INTEGER NOT NULL DEFAULT 0,
            skillbtn1    TEXT, skillbtn1_until BIGINT NOT NULL DEFAULT 0,
            chest_until  BIGINT NOT NULL DEFAULT 0,
            google_id    TEXT, google_name TEXT,
            moved_at     BIGINT NOT NULL DEFAULT 0,
            flight_from  INTEGER NOT NULL DEFAULT -1, flight_to INTEGER NOT NULL DEFAULT -1,
            flight_until BIGINT NOT NULL DEFAULT 0
        );
        """;

    public void Map(ApiRegistry api)
    {
        api.AddSchema(Schema);
        // Accounts made before characters were created at registration get theirs at start.
        api.AddSchema($"""
            INSERT INTO characters(user_id, {StartColumns})
            SELECT id, {StartValues} FROM users WHERE NOT EXISTS (SELECT 1 FROM characters c WHERE c.user_id = users.id);
            """);
        // Databases made before the server judged uploads get the columns it judges them by.
        api.AddColumn("characters", "moved_at", "BIGINT NOT NULL DEFAULT 0");
        api.AddColumn("characters", "flight_from", "INTEGER NOT NULL DEFAULT -1");
        api.AddColumn("characters", "flight_to", "INTEGER NOT NULL DEFAULT -1");
        api.AddColumn("characters", "flight_until", "BIGINT NOT NULL DEFAULT 0");
        api.OnAccountCreated(Create);
        api.MapWorld("user", r => r.ReadOne(tx => User(r, tx)));
        api.MapWorld("saveup1", r => r.Write(tx => SaveUp1(r, tx)));
        api.MapWorld("saveobnul", r => r.Write(tx => SaveObnul(r, tx)));
        api.MapWorld("updateplayer", r => r.Write(tx => UpdatePlayer(r, tx)));
        api.MapWorld(PreviewPlaceModule, r => r.Write(tx => PreviewPlace(r, tx)));
        api.MapWorld("localization", r => Task.FromResult(ServerTranslations.Reply()));
    }

    const int StartLife = BaseLife + LifePerVitality * BaseAttribute, StartMana = BaseMana + ManaPerIntellect * BaseAttribute;

    const string StartColumns = "coord_x, coord_y, coord_z, up1, lifenow, lifefull, mananow, manafull, sila, lovkost, intelect, udacha, zhivuchest";

    // Constants of this file only, never request values.
    static readonly string StartValues = string.Join(", ",
        new object[] { SpawnX, SpawnY, SpawnZ, StartingPoints, StartLife, StartLife, StartMana, StartMana,
            BaseAttribute, BaseAttribute, BaseAttribute, BaseAttribute, BaseAttribute }
            .Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Where new characters stand on the start meadow: the origin and a ring of 4 around it, three apart, on
    /// the meadow's flat ground clear of its rocks, crates, fence and trees. Registrations take them in turn,
    /// so players who register together do not start on each other.
    /// </summary>
    public static readonly System.Numerics.Vector3[] StartPlaces = MakeStartPlaces();

    static System.Numerics.Vector3[] MakeStartPlaces()
    {
        const int ring = 8;
        const float radius = 4f;
        var places = new System.Numerics.Vector3[ring + 1];
        places[0] = new(SpawnX, SpawnY, SpawnZ);
        for (var i = 0; i < ring; i++)
        {
            var a = MathF.Tau * i / ring;
            places[i + 1] = new(SpawnX + radius * MathF.Cos(a), SpawnY, SpawnZ + radius * MathF.Sin(a));
        }
        return places;
    }

    /// <summary>The start place of the account with this id: the first account of a store at the origin, the next ones around it.</summary>
    public static System.Numerics.Vector3 StartPlaceOf(long user) => StartPlaces[(int)((user - 1) % StartPlaces.Length + StartPlaces.Length) % StartPlaces.Length];

    /// <summary>Makes a new account's character row with its starting values, at its place of the start meadow.</summary>
    public static void Create(DataTransaction tx, long user)
    {
        var at = StartPlaceOf(user);
        tx.Execute($"INSERT INTO characters(user_id, {StartColumns}) VALUES (@u, {StartValues}) ON CONFLICT (user_id) DO NOTHING", ("u", user));
        tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u AND moved_at = 0",
            ("x", at.X), ("y", at.Y), ("z", at.Z), ("u", user));
    }

    static readonly string[] RecordNumberKeys = ["level", "oput", "otlevel_oput", "dolevel_oput", "rubin", "money", "win", "die", "up1",
        "obnul", "chestslots", "lifenow", "lifefull", "mananow", "manafull", "oput_speed"];

    // Only what the reply needs, in the order UserJson reads it: reading a column costs more than the lookup.
    static readonly string UserQuery =
        "SELECT u.name, u.stat, ch.klanname, ch.klanstat, ch.coord_x, ch.coord_y, ch.coord_z, ch.rotation_y, " +
        string.Join(", ", RecordNumberKeys.Concat(CharacterKeys.Attributes).Select(k => "ch." + k)) +
        ", ch.oput_until, ch.hotbtn1_item, ch.hotbtn1_image, ch.potion_param1, ch.potion_value1, ch.potion_until, ch.skill_worked, " +
        "ch.skill_until, ch.up_skill, ch.skillbtn1, ch.skillbtn1_until, ch.chest_until " +
        "FROM characters ch JOIN users u ON u.id = ch.user_id WHERE ch.user_id = @u";

    /// <summary>The whole record, written straight as JSON (the command every world scene asks for most).</summary>
    static async Task<ApiReply> User(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        var now = tx.Now;
        var reply = await tx.ReadFirstAsync(UserQuery, row => UserJson(row, user, now), ("u", user)).ConfigureAwait(false);
        return reply ?? ApiReply.Refusal("user:notfound");
    }

    // Each thread's JSON writer and its buffer, kept for the next record: UserJson runs start to end on one thread.
    [ThreadStatic] static System.Buffers.ArrayBufferWriter<byte>? userBuffer;
    [ThreadStatic] static System.Text.Json.Utf8JsonWriter? userWriter;

    /// <summary>The reply from a row of <see cref="UserQuery"/>, read by position in its column order.</summary>
    static ApiReply UserJson(System.Data.Common.DbDataReader row, long user, long now)
    {
        var buffer = userBuffer ??= new System.Buffers.ArrayBufferWriter<byte>(2048);
        buffer.ResetWrittenCount();
        var json = userWriter ??= new System.Text.Json.Utf8JsonWriter(buffer, ServerJson.WriterOptions);
        json.Reset(buffer);
        {
            var column = 0;
            // Texts with no value (every one is in CharacterKeys.Texts) are left out rather than sent as null,
            // as the client tells the two apart.
            void Text(string key)
            {
                if (!row.IsDBNull(column)) json.WriteString(key, row.GetString(column));
                column++;
            }
            void Number(string key) => json.WriteNumber(key, (int)row.GetInt64(column++));
            void Left(string key) => json.WriteNumber(key, (int)Math.Clamp(row.GetInt64(column++) - now, 0, int.MaxValue));

            json.WriteStartObject();
            json.WriteString("status", "ok");
            json.WriteNumber("teritory_id", user);
            var name = column++;
            var stat = column++;
            if (!row.IsDBNull(name)) json.WriteString("name", row.GetString(name));
            Text("klanname");
            Text("klanstat");
            json.WriteNumber("coord_x", row.GetFloat(column++));
            json.WriteNumber("coord_y", row.GetFloat(column++));
            json.WriteNumber("coord_z", row.GetFloat(column++));
            // Beside the record's keys: the facing the last upload stored, so a return faces the same way.
            json.WriteNumber("rotation_y", row.GetFloat(column++));
            if (!row.IsDBNull(stat)) json.WriteString("stat", row.GetString(stat));
            foreach (var key in RecordNumberKeys) Number(key);
            foreach (var key in CharacterKeys.Attributes) Number(key);
            // The tail columns, in the query's order: oput_until first, written after the numbers it follows.
            var oputUntil = column++;
            json.WriteNumber("oput_timedo", (int)Math.Clamp(row.GetInt64(oputUntil) - now, 0, int.MaxValue));
            Number("hotbtn1_item");
            Text("hotbtn1_image");
            Text("potion_param1");
            Number("potion_value1");
            Left("potion_finishtime");
            Text("skill_worked");
            Left("skill_finishtime");
            Number("up_skill");
            Text("skillbtn1");
            Left("skillbtn1_time");
            Left("chest_time");
            json.WriteEndObject();
            json.Flush();
        }
        return ApiReply.JsonUtf8(buffer.WrittenSpan);
    }

    static ApiReply SaveUp1(ApiRequest r, DataTransaction tx)
    {
        var param = r.Field("param");
        if (param is null || !PointStatements.TryGetValue(param, out var sql)) return ApiReply.Refusal("saveup1:param");
        var changed = tx.Execute(sql, ("u", r.UserId!.Value), ("life", LifePerVitality), ("mana", ManaPerIntellect));
        return changed == 1 ? Ok() : ApiReply.Refusal("saveup1:nopoints");
    }

    static ApiReply SaveObnul(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        // Every point spent above the base comes back; life and mana follow vitality and intellect.
        var changed = tx.Execute($"""
            UPDATE characters SET
                up1 = up1 + (sila - @a) + (lovkost - @a) + (intelect - @a) + (udacha - @a) + (zhivuchest - @a),
                sila = @a, lovkost = @a, intelect = @a, udacha = @a, zhivuchest = @a,
                lifefull = @life, lifenow = {Sql.Least("lifenow", "@life")}, manafull = @mana, mananow = {Sql.Least("mananow", "@mana")},
                obnul = obnul + 1
            WHERE user_id = @u AND (sila > @a OR lovkost > @a OR intelect > @a OR udacha > @a OR zhivuchest > @a)
            """,
            ("u", user), ("a", BaseAttribute), ("life", StartLife), ("mana", StartMana));
        return changed == 1 ? Ok() : ApiReply.Refusal("saveobnul:nothing");
    }

    /// <summary>The added field of a link upload: the account's signed token, which proves the id it sends.</summary>
    public const string LinkTokenField = "googleUser_token";

    /// <summary>
    /// Stores the position and yaw. A character found dead is brought back in the town with full life, told to
    /// "restart", and queued the server's message saying so; otherwise the reply carries life and mana. An account sent along is linked to the
    /// session's own character, and only when its token proves that account (the safe form: a bare id is
    /// anyone's to send); the reply's "googleLinked" is 1 when linked and 0 when the proof fails, either way
    /// ending the client's attempts.
    /// </summary>
    static ApiReply UpdatePlayer(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;

        // The link is settled even when the position is refused, so the client stops sending it.
        var reply = new JsonObject();
        var googleId = r.Field("googleUser_id");
        if (!string.IsNullOrEmpty(googleId))
        {
            var proven = googleId.Length <= 128 && Accounts.AccountModule.Proves(r.Server, r.Field(LinkTokenField), googleId);
            if (proven)
            {
                var googleName = r.FieldOr("googleUser_userName", "");
                if (googleName.Length > 64) googleName = googleName[..64];
                tx.Execute("UPDATE characters SET google_id = @g, google_name = @n WHERE user_id = @u",
                    ("g", googleId), ("n", googleName), ("u", user));
            }
            reply["googleLinked"] = proven ? 1 : 0;
        }

        if (!TryReadCoords(r.Field("coords"), out var x, out var y, out var z, out var yaw))
        {
            reply["status"] = "error";
            reply["info"] = "updateplayer:coords";
            return ApiReply.Json(reply);
        }

        var dead = tx.Execute("""
            UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z, rotation_y = 0,
                lifenow = lifefull, mananow = manafull, moved_at = @now, flight_until = 0
            WHERE user_id = @u AND lifenow <= 0
            """, ("u", user), ("x", Respawn.X), ("y", Respawn.Y), ("z", Respawn.Z), ("now", tx.Now)) == 1;
        if (dead)
        {
            // The word of it comes with the next poll, once the client has put the figure in the town.
            Chat.ServerMessages.Queue(tx, user, Chat.ServerMessages.FallenId);
            reply["status"] = "restart";
            return ApiReply.Json(reply);
        }

        var row = tx.Row("""
            SELECT coord_x, coord_y, coord_z, moved_at, flight_from, flight_to, flight_until, lifenow, lifefull, mananow, manafull
            FROM characters WHERE user_id = @u
            """, ("u", user))!;
        var last = new System.Numerics.Vector3(row.Float("coord_x"), row.Float("coord_y"), row.Float("coord_z"));
        var route = row.Long("flight_until") >= tx.Now ? MovementRules.RouteOf(row.Int("flight_from"), row.Int("flight_to")) : null;
        var verdict = MovementRules.Judge(last, new System.Numerics.Vector3(x, y, z), tx.Now - row.Long("moved_at"), route);
        if (verdict != MovementRules.Verdict.Accepted)
        {
            // Nothing is stored: the next upload is measured from the last accepted place still.
            r.Server.Log.LogWarning("updateplayer: character {User} refused ({Verdict}): {To} after {Seconds} s from {From}.",
                user, verdict, new System.Numerics.Vector3(x, y, z), tx.Now - row.Long("moved_at"), last);
            reply["status"] = "error";
            reply["info"] = verdict == MovementRules.Verdict.OutsideWorld ? OutsideRefusal : FarRefusal;
            return ApiReply.Json(reply);
        }
        // The next upload is measured from this place and time.
        tx.Execute("""
            UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z, rotation_y = @r, moved_at = @now
            WHERE user_id = @u
            """, ("x", x), ("y", y), ("z", z), ("r", yaw), ("now", tx.Now), ("u", user));
        reply["status"] = "ok";
        reply["lifenow"] = row.Int("lifenow");
        reply["lifefull"] = row.Int("lifefull");
        reply["mananow"] = row.Int("mananow");
        reply["manafull"] = row.Int("manafull");
        return ApiReply.Json(reply);
    }

    public const string PreviewPlaceModule = "preview_place";

    /// <summary>The server's own move of a character: stored with its time, so the next upload is measured from here.</summary>
    public static void Place(DataTransaction tx, long user, float x, float y, float z) =>
        tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z, moved_at = @now, flight_until = 0 WHERE user_id = @u",
            ("x", x), ("y", y), ("z", z), ("now", tx.Now), ("u", user));

    /// <summary>A preview scene's placement ("coords" as an upload's), only when the server was started for previews.</summary>
    static ApiReply PreviewPlace(ApiRequest r, DataTransaction tx)
    {
        if (!r.Server.Options.PreviewPlacement) return ApiReply.Refusal(PreviewPlaceModule + ":off");
        if (!TryReadCoords(r.Field("coords"), out var x, out var y, out var z, out _) || !MovementRules.InsideWorld(new(x, y, z)))
            return ApiReply.Refusal(PreviewPlaceModule + ":coords");
        Place(tx, r.UserId!.Value, x, y, z);
        return Ok();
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
