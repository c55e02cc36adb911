/*
 * Asks for trader pages as one character and checks the goods, the price paid and the refusals.
 * Page sends a request, State reads the purse and the number of item rows, and Refused compares
 * State before and after a request that must fail. Xunit builds the class anew for each test, so
 * each has its own server and character. The constructor stands the character at a market, since
 * buying depends on the place, and the tests change money and position directly in the database.
 */
using Kez.Shared.World;

namespace Kez.Server.Tests.Chest;

/// <summary>
/// The stand-in server's trader pages over loopback: the goods of a trader's tab, and purchases that are
/// priced and paid by the server, each refusal leaving every row as it was.
/// </summary>
public sealed class ShopServerTests : IDisposable
{
    readonly TestServer server = new();
    readonly WorldHttp http;
    readonly (long Id, string Session) me;

    public ShopServerTests()
    {
        http = new WorldHttp(server.ApiBase);
        me = server.Server.AddAccount("shop_me" + Guid.NewGuid().ToString("N")[..6]);
        // Has to follow the account's creation, because StandAt updates the row of me.
        StandAt(WorldPlaces.Market2);
    }

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Writes past the shop's own checks, so a test can choose the purse and place it needs.
    /// </summary>
    void Sql(string sql, params (string, object?)[] args) => server.Server.Context.Database.Write(tx => tx.Execute(sql, args));

    void StandAt(System.Numerics.Vector3 p) =>
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", p.X), ("y", p.Y), ("z", p.Z), ("u", me.Id));

    (int Money, int Rubies, int Items) State() => server.Server.Context.Database.Read(tx =>
    {
        var c = tx.Row("SELECT money, rubin FROM characters WHERE user_id = @u", ("u", me.Id))!;
        // Counts rows, not pieces: a purchase that only enlarged a stack would leave this number
        // as it was.
        return (c.Int("money"), c.Int("rubin"), (int)tx.Long("SELECT COUNT(*) FROM items WHERE user_id = @u", ("u", me.Id))!.Value);
    });

    Task<System.Text.Json.Nodes.JsonObject> Page(string page, string param, string value) =>
        http.World(me.Session, "load_writer", ("module", "lavka"), ("target_page", page), ("target_param", param), ("target_value", value), ("lang", "ru"));

    /// <summary>
    /// A null command means that the reply must carry none; a lack of money or rubies comes with a
    /// popup command.
    /// </summary>
    async Task Refused(string info, string? command, string page, string param, string value)
    {
        // Read before the request, so the last line can show that a refusal neither took payment
        // nor added an item.
        var before = State();
        var reply = await Page(page, param, value);
        Assert.Equal("error", (string?)reply["status"]);
        Assert.Equal(info, (string?)reply["info"]);
        Assert.Equal(command, (string?)reply["command"]);
        Assert.Equal(before, State());
    }

    /// <summary>
    /// Trader 3 shows the pickaxe under tab 0 as well as under tab 7.
    /// </summary>
    [Theory]
    [InlineData("trader_id:3,active_tab:7", "Железная кирка")]
    [InlineData("trader_id:3,active_tab:0", "Железная кирка")]
    [InlineData("trader_id:2,active_tab:12", "Зелье маны")]
    public async Task A_trader_s_tab_lists_its_goods(string value, string listed)
    {
        var reply = await Page("main", "paginator", value);
        Assert.Equal("ok", (string?)reply["status"]);
        // One row with the name right after its text^ mark is enough; the other rows are not
        // checked.
        Assert.Contains(reply["pagedata"]!.AsArray(), r => ((string)r!).Contains("text^" + listed, StringComparison.Ordinal));
    }

    /// <summary>
    /// Tab 7 is good for trader 3 but not for trader 2. An unlisted trader, a missing tab and
    /// trailing characters after the number get the same refusal.
    /// </summary>
    [Theory]
    [InlineData("trader_id:2,active_tab:7")]
    [InlineData("trader_id:9,active_tab:1")]
    [InlineData("trader_id:2")]
    [InlineData("trader_id:2,active_tab:1;x")]
    public async Task A_tab_the_trader_does_not_have_is_refused(string value) =>
        await Refused("load_writer:badtarget", null, "main", "paginator", value);

    [Fact]
    public async Task A_purchase_is_paid_at_the_server_s_price_and_refused_far_away_without_money_or_rubies_or_room()
    {
        // Chosen for the steps below: offer 101 costs 30 and leaves 70, too little for offer 204,
        // and 2 rubies are too few for offer 1301.
        Sql("UPDATE characters SET money = 100, rubin = 2 WHERE user_id = @u", ("u", me.Id));
        var before = State();
        var ok = await Page("buy", "form_data", "hidden offer:101");
        Assert.Equal("ok", (string?)ok["status"]);
        Assert.Equal("refresh:LoadUser_LoadInventar", (string?)ok["command"]);
        // Compares all three at once: 30 less money, the same rubies and one more item row.
        Assert.Equal((before.Money - 30, before.Rubies, before.Items + 1), State());

        await Refused("load_writer:nomoney", "popup:nomoney", "buy", "form_data", "hidden offer:204");
        await Refused("load_writer:norubin", "popup:norubin", "buy", "form_data", "hidden offer:1301");
        await Refused("load_writer:badtarget", null, "buy", "form_data", "hidden offer:99999");
        await Refused("load_writer:badtarget", null, "buy", "form_data", "hidden offer:1 OR 1=1");
        // The offer just bought is refused 30 units from the market, so only the place can be the
        // reason.
        StandAt(WorldPlaces.Market1 + new System.Numerics.Vector3(30, 0, 0));
        await Refused("lavka:far", null, "buy", "form_data", "hidden offer:101");
        // Back in reach with 70 money left for a price of 30, so the full bag made next is the
        // only obstacle.
        StandAt(WorldPlaces.Market1);
        var template = Kez.Server.Inventory.ItemData.Find("ore_iron")!;
        server.Server.Context.Database.Write(tx =>
        {
            // Skips slots that are already held, such as the one with the purchase, so every bag
            // slot ends up with exactly one thing.
            for (var s = Kez.Shared.Inventory.ItemKeys.FirstBagSlot; s <= Kez.Shared.Inventory.ItemKeys.LastBagSlot; s++)
                if (!tx.Exists("SELECT 1 FROM items WHERE user_id = @u AND place = 'bag' AND slot = @s", ("u", me.Id), ("s", s)))
                    Kez.Server.Inventory.ItemRows.Insert(tx, me.Id, "bag", s, template, 1);
            return 0;
        });
        await Refused("load_writer:no_slots", null, "buy", "form_data", "hidden offer:101");
    }
}
