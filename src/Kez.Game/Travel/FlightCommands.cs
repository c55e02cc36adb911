using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.WebApi;

namespace Kez.Game.Travel;

/// <summary>
/// The two flight commands: a keeper's prices ("load_flytrade") and the purchase of one flight
/// ("save_buyfly"), whose reply carries the route. The flags, the prices, the route and the info text are
/// read by the flight right after each command ends. Built by the travel installer.
/// </summary>
public sealed class FlightCommands
{
    public const string PricesModule = "load_flytrade", BuyModule = "save_buyfly";
    public const string KeeperField = "nps_id", StartField = "id_start", DestinationField = "id_goto";
    public const string PricesKey = "cena", PointsKey = "flypoints";

    readonly IWebApi api;
    readonly Log log;

    public FlightCommands(IWebApi api, Log log)
    {
        this.api = api;
        this.log = log;
    }

    /// <summary>"status_FlyTrade": the last price request ended with "ok".</summary>
    public bool PricesLoaded { get; private set; }

    /// <summary>"status_BuyFly": the last purchase ended with "ok"; its route (possibly empty) is stored first.</summary>
    public bool FlightBought { get; private set; }

    /// <summary>"status_info": the last purchase's info text, empty when it had none.</summary>
    public string LastInfo { get; private set; } = "";

    /// <summary>The last price list that arrived: the price of each destination index.</summary>
    public Dictionary<int, int> Prices { get; private set; } = new();

    /// <summary>The route of the last flight bought, its waypoints by their order.</summary>
    public Dictionary<int, Vector3> Points { get; private set; } = new();

    public IEnumerator LoadFlyTrade(int keeperNumber, ApiResult? result = null)
    {
        log.Info("LoadFlyTrade() - start!");
        PricesLoaded = false;
        result ??= new ApiResult();
        yield return api.Post(PricesModule, api.Form().Add(KeeperField, keeperNumber), result);
        if (!result.Ok || result.Json is not { } json) yield break;
        var prices = new Dictionary<int, int>();
        if (json[PricesKey] is JsonArray list)
            for (var i = 0; i < list.Count; i++)
                prices[i] = Whole(list[i]);
        Prices = prices;
        PricesLoaded = true;
    }

    public IEnumerator BuyFly(int start, int destination, ApiResult? result = null)
    {
        log.Info("BuyFly() - start!");
        FlightBought = false;
        result ??= new ApiResult();
        yield return api.Post(BuyModule, api.Form().Add(StartField, start).Add(DestinationField, destination), result);
        LastInfo = result.Info;
        if (!result.Ok || result.Json is not { } json) yield break;
        var points = new Dictionary<int, Vector3>();
        if (json[PointsKey] is JsonArray list)
            for (var i = 0; i < list.Count; i++)
                if (list[i] is JsonObject p)
                    points[i] = new Vector3(ReplyFields.Float(p, "x"), ReplyFields.Float(p, "y"), ReplyFields.Float(p, "z"));
        // The server has charged for an "ok": the purchase stands even without a route, which then flies nowhere.
        if (points.Count == 0) log.Warning("BuyFly: the reply carries no route.");
        Points = points;
        FlightBought = true;
    }

    /// <summary>A price as a number or as its text; anything else is no price (0).</summary>
    static int Whole(JsonNode? node)
    {
        if (node is not JsonValue v) return 0;
        if (v.GetValueKind() == System.Text.Json.JsonValueKind.Number && v.TryGetValue<int>(out var n)) return n;
        return v.TryGetValue<string>(out var s) && Kez.Shared.Numbers.TryParseInt(s, out n) ? n : 0;
    }
}
