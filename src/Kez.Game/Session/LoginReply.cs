using System.Text.Json;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.WebApi;

namespace Kez.Game.Session;

/// <summary>One entry of a login reply's bundle list.</summary>
public sealed record BundleListItem(string Name, string Url, int Version, string Type, int Size, string? Sha256 = null);

/// <summary>
/// A reply of "login", "reguser" or "restoresess", read with the defaults the screen relies on. The server
/// is outside the client: a value of the wrong kind reads as missing, never as a failure.
/// </summary>
public sealed class LoginReply
{
    public JsonObject Root { get; }
    public string Status { get; }
    /// <summary>The issued session; null when the reply carries none.</summary>
    public string? Sess { get; }
    public string UName { get; }
    public string UStat { get; }
    public string Info { get; }
    public string Cur { get; }
    public float ServerTime { get; }
    public int GLinked { get; }
    public string MessTitle { get; }
    public string MessDesc { get; }
    public JsonObject? NetManager { get; }
    public JsonObject? GraphicsSettings { get; }
    public JsonArray? BundleList { get; }

    public bool IsOk => Status == "ok";

    LoginReply(JsonObject root)
    {
        Root = root;
        Status = Text(root, "status", "");
        Sess = root["sess"] is JsonValue ? Text(root, "sess", "") : null;
        UName = Text(root, "u_name", "");
        UStat = Text(root, "u_stat", "M");
        Info = Text(root, "info", "");
        Cur = Text(root, "cur", "");
        ServerTime = Float(root, "server_time", 12f);
        GLinked = Int(root, "g_linked", 0);
        MessTitle = Text(root, "mess_title", "");
        MessDesc = Text(root, "mess_desc", "");
        NetManager = root["net_manager"] as JsonObject;
        GraphicsSettings = root["graphics_settings"] as JsonObject;
        BundleList = root["bundle_list"] as JsonArray;
    }


    /// <summary>The reply as an object, or null when the text is empty, not JSON or not an object.</summary>
    public static LoginReply? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        // A repeated key is refused here: the node tree would otherwise fail later, on first access.
        try { return JsonNode.Parse(text, documentOptions: StrictJson.Options) is JsonObject o ? new LoginReply(o) : null; }
        catch (JsonException) { return null; }
    }

    /// <summary>The bundle list's well-formed entries, in order; entries without a name or address are skipped.</summary>
    public List<BundleListItem> ReadBundleList(Log? log = null)
    {
        var list = new List<BundleListItem>();
        if (BundleList is null) return list;
        foreach (var node in BundleList)
        {
            if (node is not JsonObject e) { log?.Warning("Login: skipped a bundle list entry that is not an object."); continue; }
            var name = Text(e, "name", "");
            var url = Text(e, "url", "");
            if (name.Length == 0 || url.Length == 0) { log?.Warning("Login: skipped a bundle list entry without a name or address."); continue; }
            var sha = Text(e, "sha256", "");
            list.Add(new BundleListItem(name, url, Int(e, "version", 0), Text(e, "type", ""), Math.Max(0, Int(e, "size", 0)),
                sha.Length == 64 ? sha.ToLowerInvariant() : null));
        }
        return list;
    }

    /// <summary>The characters of a "getgpg" reply's "users_list", in order; an element that is not an object is skipped.</summary>
    public List<LobbyUser> ReadLobbyUsers()
    {
        var list = new List<LobbyUser>();
        if (Root["users_list"] is not JsonArray users) return list;
        foreach (var node in users)
        {
            if (node is not JsonObject e) continue;
            list.Add(new LobbyUser
            {
                SessionId = Text(e, "sess_id", ""),
                Username = Text(e, "name", ""),
                SexMark = Text(e, "stat", ""),
                Sword = Text(e, "sword", ""),
                Shield = Text(e, "shield", ""),
                Helmet = Text(e, "helmet", ""),
                Gloves = Text(e, "gloves", ""),
                Armor = Text(e, "armor", ""),
                Belt = Text(e, "belt", ""),
            });
        }
        return list;
    }

    public static string Text(JsonObject o, string key, string missing)
    {
        if (o[key] is not JsonValue v) return missing;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => missing,
        };
    }

    /// <summary>
    /// A whole number by the one rule of every reply (<see cref="ReplyFields.Int"/>): the value's text as a whole
    /// number, 0 when it does not read as one; <paramref name="missing"/> when the key is absent.
    /// </summary>
    public static int Int(JsonObject o, string key, int missing) =>
        o.ContainsKey(key) ? ReplyFields.Int(o, key) : missing;

    /// <summary>A number by the same rule (<see cref="ReplyFields.Float"/>), keeping its fraction.</summary>
    public static float Float(JsonObject o, string key, float missing) =>
        o.ContainsKey(key) ? ReplyFields.Float(o, key) : missing;
}
