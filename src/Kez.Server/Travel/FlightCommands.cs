using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Shared.Travel;

namespace Kez.Server.Travel;

/// <summary>
/// Griffin flights. "load_flytrade" lists a keeper's prices (reads only); "save_buyfly" sells one flight:
/// the buyer must stand at the start keeper by the last uploaded position, the price is the server's own,
/// and the money is taken in the same transaction that answers with the route, only when a route exists.
/// The buyer's stored position moves to where the griffin lands, so the next upload starts from there.
/// A retried identical purchase is answered from the stored reply by the world frame and charges nothing more.
/// </summary>
sealed class FlightCommands : IApiModule
{
    public const string Money = "buyfly:money", Far = "buyfly:far", Sector = "buyfly:sector", NoUser = "buyfly:user";
    public const string BadKeeper = "load_flytrade:nps_id";

    public void Map(ApiRegistry api)
    {
        api.MapWorld("load_flytrade", r => r.Read(_ => LoadFlyTrade(r)));
        api.MapWorld("save_buyfly", r => r.Write(tx => BuyFly(r, tx)));
    }

    static ApiReply LoadFlyTrade(ApiRequest r)
    {
        var keeper = r.IntField("nps_id", 0);
        if (!FlightKeepers.IsSector(keeper - 1)) return ApiReply.Refusal(BadKeeper);
        var prices = new JsonArray();
        for (var i = 0; i < FlightKeepers.Count; i++) prices.Add(FlightKeepers.Price(keeper - 1, i));
        return ApiReply.Json(new JsonObject { ["status"] = "ok", ["cena"] = prices });
    }

    static ApiReply BuyFly(ApiRequest r, DataTransaction tx)
    {
        var from = r.IntField("id_start", -1);
        var to = r.IntField("id_goto", -1);
        if (!FlightKeepers.IsSector(from) || !FlightKeepers.IsSector(to) || from == to) return ApiReply.Refusal(Sector);
        var user = r.UserId!.Value;
        var stored = tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", user));
        if (stored is null) return ApiReply.Refusal(NoUser);
        var at = new Vector3(stored.Float("coord_x"), stored.Float("coord_y"), stored.Float("coord_z"));
        if (Vector3.Distance(at, FlightKeepers.Places[from]) > FlightKeepers.BuyReach) return ApiReply.Refusal(Far);

        var route = FlightKeepers.Route(from, to);
        if (route.Length == 0) return ApiReply.Refusal(Sector);
        var price = FlightKeepers.Price(from, to);
        var paid = tx.Execute("UPDATE characters SET money = money - @p WHERE user_id = @u AND money >= @p",
            ("p", price), ("u", user));
        if (paid != 1) return ApiReply.Refusal(Money);
        var end = route[^1];
        // Until the griffin has landed, uploads along the route are the flight's; after it, the landing counts.
        tx.Execute("""
            UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z, moved_at = @now,
                flight_from = @from, flight_to = @to, flight_until = @until
            WHERE user_id = @u
            """, ("x", end.X), ("y", end.Y), ("z", end.Z), ("now", tx.Now), ("from", from), ("to", to),
            ("until", tx.Now + Kez.Server.World.MovementRules.FlightSeconds(route)), ("u", user));

        var points = new JsonArray();
        foreach (var p in route) points.Add(new JsonObject { ["x"] = p.X, ["y"] = p.Y, ["z"] = p.Z });
        return ApiReply.Json(new JsonObject { ["status"] = "ok", ["info"] = "", ["flypoints"] = points });
    }
}
