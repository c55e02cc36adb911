/*
 * Checks the flight commands from both sides: the JSON reply, and the character row the server
 * keeps. Each test first writes place or money straight into the database, then sends its request
 * through WorldHttp and reads the row again. The order matters, since a purchase is judged by the
 * stored place and money, and a successful one changes both. xUnit builds a new instance for each
 * test case, so every case has its own server and account.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Shared.Travel;

namespace Kez.Server.Tests.Travel;

/// <summary>
/// The stand-in server's flight commands, sent as a client would: prices by keeper, and a purchase that
/// charges only a buyer standing at the start keeper, once, with the server's own price.
/// </summary>
public sealed class FlightServerTests : IDisposable
{
    readonly TestServer server = new();
    readonly WorldHttp http;
    readonly (long Id, string Session) me;

    public FlightServerTests()
    {
        http = new WorldHttp(server.ApiBase);
        me = server.Server.AddAccount("fly_me" + Guid.NewGuid().ToString("N")[..6]);
    }

    public void Dispose() => server.Dispose();

    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the place directly instead of uploading it with "updateplayer", so the movement
    /// limits don't apply and a test can put the character at any keeper at once.
    /// </summary>
    void StandAt(Vector3 p) => server.Server.Context.Database.Write(tx =>
        tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", p.X), ("y", p.Y), ("z", p.Z), ("u", me.Id)));

    void SetMoney(int money) => server.Server.Context.Database.Write(tx =>
        tx.Execute("UPDATE characters SET money = @m WHERE user_id = @u", ("m", money), ("u", me.Id)));

    /// <summary>
    /// Joins money and place into one string, so a single comparison before and after a request
    /// shows that neither was touched.
    /// </summary>
    string Row() => server.Server.Context.Database.Read(tx =>
    {
        var r = tx.Row("SELECT money, coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", me.Id))!;
        return $"{r.Int("money")};{r.Float("coord_x")};{r.Float("coord_y")};{r.Float("coord_z")}";
    });

    int Money() => server.Server.Context.Database.Read(tx => (int)tx.Long("SELECT money FROM characters WHERE user_id = @u", ("u", me.Id))!.Value);

    [Fact]
    public async Task A_keeper_lists_a_price_for_every_sector_and_nothing_for_its_own()
    {
        // Here nps_id counts keepers from one, while the price list is indexed from zero: keeper 2
        // finds its own entry, priced 0, at prices[1]. The id_start and id_goto of "save_buyfly"
        // count from zero.
        var reply = await http.World(me.Session, "load_flytrade", ("nps_id", "2"));
        Assert.Equal("ok", (string?)reply["status"]);
        var prices = ((JsonArray)reply["cena"]!).Select(n => (int)n!).ToArray();
        Assert.Equal(FlightKeepers.Count, prices.Length);
        Assert.Equal(0, prices[1]);
        Assert.All(prices.Where((_, i) => i != 1), p => Assert.True(p > 0));
        // 0 and 5 lie just outside the valid numbers. The last value starts with a valid 1, so it
        // is refused only if the whole text must be a number.
        foreach (var bad in new[] { "0", "5", "-1", "x", "1 OR 1=1" })
            Assert.Equal("load_flytrade:nps_id", (string?)(await http.World(me.Session, "load_flytrade", ("nps_id", bad)))["info"]);
    }

    [Theory]
    [InlineData(1, 2, "buyfly:far")]      // standing at keeper 1, not 2
    [InlineData(0, 0, "buyfly:sector")]   // the own sector
    [InlineData(0, 4, "buyfly:sector")]   // no such sector
    [InlineData(-1, 1, "buyfly:sector")]
    public async Task A_refused_purchase_changes_nothing(int from, int to, string info)
    {
        // The offset is about 2.24 units from keeper 0, near enough to buy there, so the rows with
        // id_start 0 are refused for their sector and not for distance.
        StandAt(FlightKeepers.Places[0] + new Vector3(2, 0, 1));
        var before = Row();
        var reply = await http.World(me.Session, "save_buyfly", ("id_start", S(from)), ("id_goto", S(to)));
        Assert.Equal("error", (string?)reply["status"]);
        Assert.Equal(info, (string?)reply["info"]);
        Assert.False(reply.ContainsKey("flypoints"));
        Assert.Equal(before, Row());
    }

    [Fact]
    public async Task Without_the_money_the_purchase_is_refused_and_nothing_is_taken()
    {
        StandAt(FlightKeepers.Places[0]);
        // One less than the price is the largest sum that must still be refused, so a check that
        // is off by one fails here.
        SetMoney(FlightKeepers.Price(0, 1) - 1);
        var before = Row();
        var reply = await http.World(me.Session, "save_buyfly", ("id_start", "0"), ("id_goto", "1"));
        Assert.Equal("buyfly:money", (string?)reply["info"]);
        Assert.Equal(before, Row());
    }

    [Fact]
    public async Task A_bought_flight_is_paid_once_even_when_the_request_is_sent_again()
    {
        StandAt(FlightKeepers.Places[0] + new Vector3(3, 0, -2));
        SetMoney(500);
        var reply = await http.World(me.Session, "save_buyfly", ("id_start", "0"), ("id_goto", "1"));
        Assert.Equal("ok", (string?)reply["status"]);
        var points = (JsonArray)reply["flypoints"]!;
        Assert.Equal(FlightKeepers.Route(0, 1).Length, points.Count);
        // The last point needs to be within 10 units of keeper 1 on the ground plane only; height
        // is left out of the distance.
        var last = (JsonObject)points[^1]!;
        Assert.True(Vector2.Distance(new Vector2((float)last["x"]!, (float)last["z"]!), new Vector2(FlightKeepers.Places[1].X, FlightKeepers.Places[1].Z)) < 10f);
        Assert.Equal(500 - FlightKeepers.Price(0, 1), Money());

        // A reply lost on the way is answered again from the kept reply by the world frame; once delivered, the
        // buyer stands where the griffin lands, so the same purchase again is refused and charges nothing.
        var again = await http.World(me.Session, "save_buyfly", ("id_start", "0"), ("id_goto", "1"));
        Assert.Equal("buyfly:far", (string?)again["info"]);
        Assert.Equal(500 - FlightKeepers.Price(0, 1), Money());
        // No StandAt comes before this purchase: it succeeds only because the first flight moved
        // the stored place to keeper 1. The 500 set at the start has to cover both prices.
        var onward = await http.World(me.Session, "save_buyfly", ("id_start", "1"), ("id_goto", "2"));
        Assert.Equal("ok", (string?)onward["status"]);
    }
}
