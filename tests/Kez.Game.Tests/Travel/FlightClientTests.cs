/*
 * Drives the paid flight from the client's side while a real server answers over loopback, and
 * checks both ends: popups, window and ride in the client, money in the server's database. A test
 * first calls Enter, which loads the world scene and fills the fields, and then mostly Stored,
 * which makes the database row and the figure agree on the place. Requests finish over several
 * frames, so results are awaited with Pump. Some tests go through the keeper's tap; others set the
 * start, prices or points by hand to reach one case directly. The last test covers teleports,
 * which share the Flight service.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.FollowCamera;
using Kez.Game.Movement;
using Kez.Game.Sky;
using Kez.Game.Tests.Api;
using Kez.Game.Travel;
using Kez.Game.World;
using Kez.Game.Ui;
using Kez.Shared.Travel;

namespace Kez.Game.Tests.Travel;

/// <summary>
/// A keeper's tap, the window, the question, the purchase and the ride, against the real stand-in server over
/// loopback; and the mine's teleports, whose way down asks the server for the ore.
/// </summary>
public sealed class FlightClientTests : WorldClientTest
{
    /// <summary>
    /// The id finds the character's row in the database; the session is what the client logs in
    /// with.
    /// </summary>
    readonly (long Id, string Session) me;
    Flight flight = null!;
    MinimapController map = null!;
    SceneObject player = null!;
    Light sun = null!;

    public FlightClientTests()
    {
        // Six characters of a fresh GUID keep the account names of different tests apart.
        me = Server.Server.AddAccount("fly_client" + Guid.NewGuid().ToString("N")[..6]);
    }

    MenuController menu = null!;

    /// <summary>The world scene as the program builds it, entered with this test's character.</summary>
    void Enter()
    {
        // Registration, endpoint and session must be in place before the scene loads, because the
        // session start in that scene uses them.
        GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        Rt.Settings.SetString("session", me.Session);
        Rt.Scenes.Load(Kez.Game.Scenes.WorldScene.Name);
        Assert.True(Pump(() => Rt.GetService<Kez.Game.WorldSession.WorldSessionStart>()?.Started == true));
        // Fetched after the session has started; until Enter has run these fields are null, so
        // Stored and the tests must not touch them earlier.
        flight = Rt.GetService<Flight>()!;
        map = Rt.GetService<MinimapController>()!;
        menu = Rt.GetService<MenuController>()!;
        player = flight.Player!;
        sun = Rt.GetService<SunController>()!.SunLight!;
    }

    /// <summary>Stores the character at a place with some money, and stands the figure there, so its uploads agree.</summary>
    void Stored(Vector3 at, int money)
    {
        Server.Server.Context.Database.Write(tx =>
            tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z, money = @m WHERE user_id = @u",
                ("x", at.X), ("y", at.Y), ("z", at.Z), ("m", money), ("u", me.Id)));
        player.GetComponent<Kez.Engine.Physics.CharacterController>()!.Teleport(at);
    }

    /// <summary>
    /// Reads the server's own row, not the client's record, so it shows what was really charged.
    /// </summary>
    int Money() => Server.Server.Context.Database.Read(tx => (int)tx.Long("SELECT money FROM characters WHERE user_id = @u", ("u", me.Id))!.Value);

    /// <summary>
    /// Keeper numbers start at one while places, prices and the start setting count from zero:
    /// keeper 1 stands at Places[0]. Single fails the test if the scene holds no such keeper or two
    /// of them.
    /// </summary>
    void TapKeeper(int n)
    {
        var keeper = Rt.FindAllWithTag(TravelModels.KeeperTag).Single(k => k.Name == FlightKeepers.NamePrefix + Kez.Shared.Numbers.Format(n));
        Rt.GetService<WorldTapRoutes>()!.Dispatch(new WorldTap(keeper, TapReach.FlyTradeNpc, 2f));
        // Ends when the window shows, or once the clock is past 3 with no prices loaded. The
        // second way out also satisfies the assertion here, so a caller must check the window
        // itself.
        Assert.True(Pump(() => flight.FlyWindow!.ActiveSelf || Rt.GetService<FlightCommands>()!.PricesLoaded is false && Rt.Clock.Time > 3));
    }

    [Fact]
    public void A_player_at_the_meadows_keeper_buys_a_flight_to_the_town_pays_once_and_rides_there()
    {
        Enter();
        Stored(FlightKeepers.Places[0], 300);
        player.Transform.Position = FlightKeepers.Places[0];
        TapKeeper(1);
        Assert.True(flight.FlyWindow!.ActiveSelf);
        Assert.True(map.IsOpen);
        // The default of -1 tells a setting never written from index 0, the first keeper.
        Assert.Equal(0, Rt.Settings.GetInt(Flight.StartSetting, -1));
        Assert.Equal(FlightKeepers.Count, flight.Prices.Count);

        flight.FlyButton(2);
        // Button 2 carries index 1 into the question, and that index is the destination in the
        // route and price checks below.
        Assert.Equal((Flight.PopupType, 1), (PopupType, menu.OpenPopupDataId));
        menu.PopupResult(true);
        Assert.True(Pump(() => flight.IsFlying));
        Assert.False(flight.FlyWindow.ActiveSelf);
        Assert.False(map.IsOpen);
        Assert.Equal(300 - FlightKeepers.Price(0, 1), Money());
        Assert.Equal(FlightKeepers.Route(0, 1).Length, flight.Points.Count);

        // The ride is real frames of 0.1 s, so it gets up to 120 s of game time instead of the
        // usual wait.
        Assert.True(Pump(() => !flight.IsFlying, maxSeconds: 120f, dt: 0.1f));
        Assert.True(Vector3.Distance(player.Transform.Position, FlightKeepers.Route(0, 1)[^1]) < Flight.ReachDistance);
        // Asked again after landing, so a second charge during or at the end of the ride would
        // show.
        Assert.Equal(300 - FlightKeepers.Price(0, 1), Money());
    }

    [Fact]
    public void The_purse_shows_the_money_left_after_the_fare_without_a_refresh()
    {
        Enter();
        var character = Rt.GetService<Kez.Game.Character.ICharacter>()!;
        var panel = Rt.GetService<Kez.Game.Character.StatusPanel>()!;
        Stored(FlightKeepers.Places[0], 30000);
        // The client has read the money the server holds before the purchase, as after any load.
        Rt.GetService<Kez.Game.WebApi.IWebApi>()!.StartTask(Rt.GetService<Kez.Game.WebApi.IWebApi>()!.LoadCharacter());
        Assert.True(Pump(() => character.Record.Money == 30000));
        // Ten thousand of the stored unit make one gold: 30000 reads as 3.
        Assert.Equal("3", Coin(panel.HudCoins!, "Gold"));
        TapKeeper(1);
        flight.FlyButton(2);
        menu.PopupResult(true);
        Assert.True(Pump(() => flight.IsFlying));
        var left = 30000 - FlightKeepers.Price(0, 1);
        // The test asks for no second character load; the purchase itself has to bring the record
        // down to the new sum.
        Assert.True(Pump(() => character.Record.Money == left), $"the record holds {character.Record.Money}, the server {Money()}");
        Assert.Equal(Kez.Game.Common.CoinTexts.FormatMoneyShort("silver", left), Coin(panel.HudCoins!, "Silver"));
        Assert.Equal(Kez.Game.Common.CoinTexts.FormatMoneyShort("copper", left), Coin(panel.HudCoins!, "Copper"));
    }

    /// <summary>
    /// Inactive children are searched too, so a label can be read even while it is hidden.
    /// </summary>
    static string Coin(SceneObject coins, string name) =>
        coins.Children.Single(c => c.Name == name).GetComponentInChildren<Kez.Engine.UI.Text>(includeInactive: true)!.Value;

    [Theory]
    [InlineData(0, 0, Flight.NoMoney)]          // at the keeper without money
    [InlineData(2, 300, Flight.Failed)]         // money, but standing at another keeper
    public void A_refused_purchase_shows_the_merchants_word_and_takes_nothing(int standAt, int money, string message)
    {
        Enter();
        Stored(FlightKeepers.Places[standAt], money);
        // The keeper's tap is skipped: the start and one price are set by hand. In the second case
        // the client thus claims keeper 0 while the stored place is Places[2], and the server has
        // to refuse.
        Rt.Settings.SetInt(Flight.StartSetting, 0);
        flight.Prices = new Dictionary<int, int> { [1] = 40 };
        flight.FlyButton(2);
        menu.PopupResult(true);
        Assert.True(Pump(() => PopupType == "message"));
        Assert.Equal(message, menu.LastPopupDesc);
        Assert.Equal(Flight.SaysTitle, menu.LastPopupTitle);
        Assert.False(flight.IsFlying);
        // Compared with the sum stored at the start, so a charge made before the refusal would
        // fail here.
        Assert.Equal(money, Money());
    }

    [Fact]
    public void An_ok_purchase_without_a_route_is_a_purchase_not_a_failure()
    {
        Enter();
        Stored(FlightKeepers.Places[0], 300);
        // A server that charges and answers "ok" with no route.
        Server.Server.Registry.ReplaceWorld(FlightCommands.BuyModule, _ =>
        {
            Server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET money = money - 40 WHERE user_id = @u", ("u", me.Id)));
            return Task.FromResult(Kez.Server.Api.ApiReply.Json(new System.Text.Json.Nodes.JsonObject { ["status"] = "ok" }));
        });
        Rt.Settings.SetInt(Flight.StartSetting, 0);
        flight.Prices = new Dictionary<int, int> { [1] = 40 };
        // A leftover point is planted so that an empty route afterwards proves a replacement and
        // not just a dictionary that was never filled.
        flight.Points = new Dictionary<int, Vector3> { [0] = Vector3.One };
        flight.FlyButton(2);
        menu.PopupResult(true);
        var commands = Rt.GetService<FlightCommands>()!;
        Assert.True(Pump(() => commands.FlightBought));
        // The new, empty route replaces the old one; there is nothing to fly and no failure to report.
        Assert.Empty(flight.Points);
        // The condition is never true, so these five waits simply let about a second pass in which
        // a late failure message could appear.
        for (var i = 0; i < 5; i++) Pump(() => false, maxSeconds: 0.2f);
        Assert.NotEqual("message", PopupType);
        Assert.False(flight.IsFlying);
        // 300 less the 40 taken by the replaced handler, once.
        Assert.Equal(260, Money());
    }

    [Fact]
    public void A_refused_price_list_keeps_the_window_closed_and_the_old_prices()
    {
        Enter();
        // The 7 marks the old list: if the refused answer overwrote or cleared the prices, the
        // last check would fail.
        flight.Prices = new Dictionary<int, int> { [0] = 7 };
        var task = flight.StartTask(flight.FlyWindowRoutine(9));
        // Waiting for the routine's end matters, since a closed window before the answer would
        // prove nothing.
        Assert.True(Pump(() => task.IsDone));
        Assert.False(flight.FlyWindow!.ActiveSelf);
        Assert.False(map.IsOpen);
        Assert.Equal(7, flight.Prices[0]);
    }

    [Theory]
    [InlineData(-100f, true, false, true)]      // exactly −100 goes down: indoors, ore asked
    [InlineData(-100.01f, true, true, false)]   // just below comes up: outdoors, no ore
    [InlineData(5f, false, false, false)]       // without reloadOre nothing is asked, either way
    [InlineData(-250f, false, true, false)]
    public void A_teleport_lights_by_the_side_the_player_came_from_and_asks_the_ore_only_going_down(
        float height, bool reloadOre, bool outdoors, bool asksOre)
    {
        Enter();
        var target = Rt.CreateObject("Target");
        target.Transform.Position = new Vector3(3, -300, 4);
        var teleport = Rt.CreateObject("Teleport").AddComponent<Teleport>();
        teleport.Target = target.Transform;
        teleport.ReloadOre = reloadOre;
        // Installed with the scene's own services, as the travel installer installs the mine's.
        teleport.Install(flight, Rt.GetService<IOutdoorLighting>()!, Rt.GetService<IWorldLoads>()!);
        // Counts the log line that an ore load writes when it starts. Entering the world may log
        // it as well, so the test compares with a count taken before the teleport.
        int OreAsked() => Host.Captured.Entries.Count(e => e.Level == Kez.Engine.LogLevel.Info && e.Message.Contains("LoadWorldOre() - start!", StringComparison.Ordinal));
        var askedBefore = OreAsked();
        // The sun starts opposite to the expected state, so a teleport that leaves the light alone
        // fails in each case.
        sun.Enabled = !outdoors;
        player.Transform.Position = new Vector3(0, height, 0);
        teleport.Pass(player);
        Assert.Equal(outdoors, sun.Enabled);
        // The target lies at -300 in all four cases, so the side is judged by the height the
        // player had before the move, not by where it ends up.
        Assert.Equal(target.Transform.Position, player.Transform.Position);
        for (var i = 0; i < 5; i++) Pump(() => false, maxSeconds: 0.2f);
        Assert.Equal(asksOre, OreAsked() > askedBefore);

        var crate = Rt.CreateObject("Crate");
        // The crate has no player tag and must stay at the origin where it was created.
        teleport.Pass(crate);
        Assert.Equal(Vector3.Zero, crate.Transform.Position);
    }
}
