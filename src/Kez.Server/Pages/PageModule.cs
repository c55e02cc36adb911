using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;

namespace Kez.Server.Pages;

/// <summary>What one page request asks: the caller, the language and the action's param and value.</summary>
sealed record PageCall(ApiRequest Request, long User, string Language, string Param, string Value);

/// <summary>
/// "load_writer": the server's pages. Module and page id only pick an entry of a fixed table of the pages
/// this server knows; they never become a path, an SQL name or a command, and every other value reaches
/// the database as a parameter. A page that acts (a purchase, a journey) runs in one transaction, and its
/// refusals change nothing.
/// </summary>
sealed class PageModule : IApiModule
{
    public const string NoPage = "load_writer:nopage";

    delegate ApiReply PageHandler(PageCall call, DataTransaction tx);

    static readonly Dictionary<(string Module, string Page), (bool Writes, PageHandler Handler)> Table = new()
    {
        [(CharacterPages.Module, "main")] = (false, CharacterPages.MainPage),
        [(CharacterPages.Module, CharacterPages.StatsPage)] = (false, CharacterPages.Stats),
        [(CharacterPages.OtherPlayerModule, "main")] = (false, CharacterPages.OtherPlayer),
        [(KeeperPages.TavernModule, "main")] = (false, KeeperPages.Tavern),
        [(KeeperPages.TavernModule, KeeperPages.TravelPage)] = (true, KeeperPages.Travel),
        [(KeeperPages.ShopModule, "main")] = (false, KeeperPages.Shop),
        [(KeeperPages.ShopModule, KeeperPages.BuyPage)] = (true, KeeperPages.Buy),
        [(TraderPages.Module, "main")] = (false, TraderPages.Tab),
        [(TraderPages.Module, TraderPages.BuyPage)] = (true, TraderPages.Buy),
        [(Store.StorePages.MoneyModule, "main")] = (false, Store.StorePages.Money),
        [(Store.StorePages.RubinModule, "main")] = (false, Store.StorePages.Rubies),
        [(Store.StorePages.OfferModule, "main")] = (false, Store.StorePages.Offers),
        [(Locations.LocationPages.SaltMarshModule, "main")] = (false, Locations.LocationPages.SaltMarshMain),
        [(Locations.LocationPages.SaltMarshModule, Locations.LocationPages.EnterPage)] = (true, Locations.LocationPages.EnterSaltMarsh),
        [(Locations.LocationPages.DungeonModule, "main")] = (false, Locations.LocationPages.DungeonMain),
        [(Locations.LocationPages.DungeonModule, Locations.LocationPages.EnterPage)] = (true, Locations.LocationPages.EnterDungeon),
    };

    /// <summary>The pages this server serves, by module and page id.</summary>
    public static IEnumerable<(string Module, string Page)> Pages => Table.Keys;

    public void Map(ApiRegistry api)
    {
        api.AddSchema(QuestMarks.Schema);
        api.AddSchema(Locations.LocationPages.Schema);
        api.AddSchema(ShopItems.Schema);
        api.MapWorld("load_writer", LoadWriter);
    }

    static Task<ApiReply> LoadWriter(ApiRequest r)
    {
        var key = (r.FieldOr("module", ""), r.FieldOr("target_page", ""));
        if (!Table.TryGetValue(key, out var entry)) return Task.FromResult(ApiReply.Refusal(NoPage));
        var call = new PageCall(r, r.UserId!.Value, r.FieldOr("lang", "en"), r.FieldOr("target_param", ""), r.FieldOr("target_value", ""));
        return entry.Writes ? r.Write(tx => entry.Handler(call, tx)) : r.Read(tx => entry.Handler(call, tx));
    }

    /// <summary>An accepted page, with what the client is to do besides drawing it.</summary>
    public static ApiReply Page(PageText page, string? command = null, string? popup = null, Action<JsonObject>? more = null)
    {
        var data = new JsonArray();
        foreach (var record in page.Records) data.Add(record);
        var reply = new JsonObject { ["status"] = "ok" };
        if (command is not null) reply["command"] = command;
        if (popup is not null) reply["popup"] = popup;
        more?.Invoke(reply);
        reply["pagedata"] = data;
        return ApiReply.Json(reply);
    }

    /// <summary>
    /// A refused page action that the client answers with one of its own messages ("popup:nomoney") or the
    /// reply's: the page shown stays. It rolls the command's transaction back like any refusal.
    /// </summary>
    public static ApiReply RefusedWith(string command, string info, string? popup = null)
    {
        var reply = new JsonObject { ["status"] = "error", ["info"] = info };
        if (command.Length > 0) reply["command"] = command;
        if (popup is not null) reply["popup"] = popup;
        return ApiReply.Refusal(info).WithBody(reply.ToJsonString(ServerJson.Options));
    }
}

/// <summary>
/// What a player has done on pages that a quest can ask for (a purchase, a journey): one mark per kind,
/// kept until a quest that asked for it is done.
/// </summary>
static class QuestMarks
{
    public const string Bought = "bought", Travelled = "travelled";

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS quest_marks (
            user_id  BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            mark     TEXT NOT NULL,
            made_at  BIGINT NOT NULL,
            PRIMARY KEY (user_id, mark)
        );
        """;

    public static void Set(DataTransaction tx, long user, string mark) =>
        tx.Execute("""
            INSERT INTO quest_marks(user_id, mark, made_at) VALUES (@u, @m, @t)
            ON CONFLICT (user_id, mark) DO NOTHING
            """, ("u", user), ("m", mark), ("t", tx.Now));

    public static bool Has(DataTransaction tx, long user, string mark) =>
        tx.Exists("SELECT 1 FROM quest_marks WHERE user_id = @u AND mark = @m", ("u", user), ("m", mark));

    public static void Clear(DataTransaction tx, long user, string mark) =>
        tx.Execute("DELETE FROM quest_marks WHERE user_id = @u AND mark = @m", ("u", user), ("m", mark));
}
