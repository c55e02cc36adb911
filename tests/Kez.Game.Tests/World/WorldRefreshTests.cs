/*
 * Drives a world scene on a stepped clock against a loopback server and checks what the client
 * sends, what the database keeps and what the scene shows. Most tests call Enter first, which
 * builds a small scene and fills the shared fields; one test loads the program's own world scene
 * and fills them itself. Tests then call the refresh methods directly, one call per tick, so
 * counts are exact without waiting for timers. Work that reaches the server is followed by
 * RunToEnd or Settle before its results are read. The last tests post item saves straight to the
 * server, with no client command between.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Game.Localization;
using Kez.Game.Tests.Api;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Shared.Inventory;

namespace Kez.Game.Tests.World;

/// <summary>
/// The world's item watch, position refresh, mining and gathering against the stand-in server over loopback,
/// tick by tick on the stepped clock.
/// </summary>
public sealed class WorldRefreshTests : WorldClientTest
{
    /// <summary>
    /// Null until a scene has been built: Enter sets these inside its scene builder, and the
    /// built-world test takes them from the runtime's services. A test that reads them earlier
    /// fails on a null reference.
    /// </summary>
    WorldObjects world = null!;
    WorldRefresh refresh = null!;
    SceneObject figure = null!;
    long user;
    string session = "";

    /// <summary>
    /// Adds a fresh account under a random name, so tests sharing a server don't meet each other's
    /// characters, then registers and loads a scene with only what the world features need. Call it
    /// once, before anything else in a test.
    /// </summary>
    void Enter()
    {
        (user, session) = Server.Server.AddAccount("refresh" + Guid.NewGuid().ToString("N")[..8]);
        Rt.Scenes.Register("l1-refresh", rt =>
        {
            Translator.AddTo(rt.CreateObject("Localization"));
            var ui = rt.CreateObject("Canvas");
            var menu = ui.AddComponent<MenuController>();
            menu.PopupPanel = rt.CreateObject("Popup", ui);
            // Starts closed, so a popup found open later was opened by the step under test.
            menu.PopupPanel.SetActive(false);
            WebApiInstaller.AddClient(rt.CreateObject("WebApiClient"));
            figure = rt.CreateObject("Player");
            var installed = WorldFixture.InstallWorld(rt, figure);
            world = installed.Require<WorldObjects>();
            refresh = installed.Require<WorldRefresh>();
        });
        Rt.Scenes.Load("l1-refresh");
        Host.Step();
        WebApiClient = Rt.GetService<WebApiClient>()!;
        // Set only after the scene is loaded and stepped, because the client is a component the
        // scene builder creates. Requests sent before this line would not carry the new account's
        // session.
        WebApiClient.Session = session;
    }

    WorldObjectCommands Objects => Rt.GetService<WorldObjectCommands>()!;

    /// <summary>
    /// Starts the command as a task and steps the host until it is done; a command that never ends
    /// fails here rather than in a later check that would be harder to read.
    /// </summary>
    void RunToEnd(System.Collections.IEnumerator command)
    {
        var task = Run(command);
        Assert.True(Pump(() => task.IsDone), "the command ends");
    }

    /// <summary>Lets the requests in flight land and their tasks finish.</summary>
    void Settle()
    {
        // Three rounds, since a reply is only taken up on a step and may itself start another
        // request. Each call also moves the stepped clock on by 0.3 seconds, which counts towards
        // the two-second item timer.
        for (var i = 0; i < 3; i++)
        {
            Http.WaitForInFlight(TimeSpan.FromSeconds(10));
            Host.Step(0.1f);
        }
    }

    T Db<T>(Func<Kez.Server.Data.DataTransaction, T> read) => Server.Server.Context.Database.Read(read);

    /// <summary>
    /// The trailing 0 is there only because Write takes a function with a result.
    /// </summary>
    void Sql(string sql, params (string, object?)[] args) =>
        Server.Server.Context.Database.Write(tx => { tx.Execute(sql, args); return 0; });

    /// <summary>
    /// The query must yield a number: a null result, such as MIN over no rows, throws at Value
    /// instead of passing as 0.
    /// </summary>
    long Count(string sql, params (string, object?)[] args) => Db(tx => tx.Long(sql, args)!.Value);

    /// <summary>
    /// Moves the figure and the character's row together. The client measures from the figure,
    /// while the server judges by the stored place, so moving only one would leave the two sides
    /// disagreeing about where the player is.
    /// </summary>
    void StandAt(Vector3 at)
    {
        figure.Transform.Position = at;
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", at.X), ("y", at.Y), ("z", at.Z), ("u", user));
    }

    // ---- The item watch -------------------------------------------------------------------------

    [Fact]
    public void With_no_world_items_no_save_ever_goes_out_while_the_ticks_keep_counting()
    {
        // LoadWorldItems is deliberately not run, so no tick can find a move. The counter
        // therefore climbs past the 30-tick wait to 100 without being set back, which only a save
        // does.
        Enter();
        for (var i = 0; i < 100; i++) refresh.SaveWorldItems();
        Assert.Equal(100, refresh.CurrentIteration);
        Assert.False(Logged(LogLevel.Info, "SaveWorldItems() - start!"));
    }

    [Fact]
    public void An_item_moving_on_every_tick_is_saved_on_ticks_31_and_62_and_a_resting_one_only_with_its_next_move()
    {
        // The counter has to pass 30 before a found move is sent. With a move on each tick that
        // happens on tick 31, which sets it to 0, and again 31 ticks later on 62; the next would
        // be 93, beyond this loop's 70.
        Enter();
        RunToEnd(Objects.LoadWorldItems());
        var o = world.ItemsRoot!.GetChild(0);
        var sends = new List<int>();
        void Tick(int tick)
        {
            refresh.SaveWorldItems();
            // A counter of 0 right after a tick is the sign of a save, as a tick that sends
            // nothing leaves it one higher.
            if (refresh.CurrentIteration == 0) sends.Add(tick);
        }
        for (var tick = 1; tick <= 70; tick++)
        {
            o.Transform.Position = new Vector3(tick * 0.01f, 1, 2);
            Tick(tick);
        }
        Assert.Equal([31, 62], sends);

        // It comes to rest on tick 75: no tick after that finds a move, so nothing goes out, however long it rests.
        for (var tick = 71; tick <= 140; tick++)
        {
            // The last move falls on tick 75, only 13 ticks after the save on 62, so it is noted
            // but too early to send. By the time the counter passes 30 there is no new move to set
            // off a save.
            if (tick <= 75) o.Transform.Position = new Vector3(tick * 0.01f, 1, 2);
            Tick(tick);
        }
        Assert.Equal([31, 62], sends);
        // The place reached by tick 75 is still waiting: quiet ticks neither send it nor drop it.
        Assert.Equal(1, refresh.PendingCount);

        // The first move after the quiet spell is saved on that very tick.
        o.Transform.Position = new Vector3(9, 1, 2);
        // The counter stands at 78 after tick 140, well past the wait, so this move goes out at
        // once and takes the waiting place with it.
        Tick(141);
        Assert.Equal([31, 62, 141], sends);
        Assert.Equal(0, refresh.PendingCount);
    }

    [Fact]
    public void Sixty_moved_items_are_all_saved_over_two_uploads_and_come_back_where_they_lay()
    {
        Enter();
        RunToEnd(Objects.LoadWorldItems());
        Assert.True(world.ItemsRoot!.ChildCount >= 60);
        // Held still, so that only the moves below change their places (this scene has no ground to land on).
        foreach (var c in world.ItemsRoot.Children)
            if (c.GetComponent<Kez.Engine.Physics.Rigidbody>() is { } body) body.IsKinematic = true;
        // Whatever fell before they were held is copied first; then the watch is past its 30 ticks and quiet.
        for (var tick = 0; tick < 31; tick++) refresh.SaveWorldItems();
        // Lets the upload of early falls finish before the second run of 31 ticks, which finds the
        // held items still and so leaves the counter high for the moves below.
        Settle();
        for (var tick = 0; tick < 31; tick++) refresh.SaveWorldItems();
        Settle();
        // Keyed by the item id that each object carries as its name. A later move of the same item
        // overwrites its entry, so the final comparison is with the last place given.
        var moved = new Dictionary<int, Vector3>();
        void Move(int i, Vector3 at)
        {
            var o = world.ItemsRoot.GetChild(i);
            o.Transform.Position = at;
            moved[int.Parse(o.Name, System.Globalization.CultureInfo.InvariantCulture)] = at;
        }
        // Lays the items on a grid ten wide and six deep: item 0 at x -5, z 3 and item 59 at x 4,
        // z 8, because i / 10 is a whole-number division.
        for (var i = 0; i < 60; i++) Move(i, new Vector3(i % 10 - 5, 0.25f, i / 10 + 3));

        // The tick that finds the moves uploads the first 51 at once.
        var before = refresh.CurrentIteration;
        // Precondition for the next tick: had the counter not passed the wait, the moves would
        // only be noted and the check for 0 would fail.
        Assert.True(before > WorldRefresh.TicksBeforeSave);
        refresh.SaveWorldItems();
        Assert.Equal(0, refresh.CurrentIteration);
        // With 51 items to an upload at least 9 of the 60 remain. The check allows more, since
        // other items may be waiting too.
        Assert.True(refresh.PendingCount >= 60 - WorldActionCommands.MaxItemsPerSave);
        // The cap of ten rounds ends the loop if uploads stop shrinking the queue, and the check
        // for 0 after it then fails the test.
        for (var save = 0; save < 10 && refresh.PendingCount > 0; save++)
        {
            Settle();
            // The rest wait through quiet ticks, and go with the next tick that finds a move.
            var waiting = refresh.PendingCount;
            // Brings the counter past the wait again after the save set it to 0; with no move
            // found, the number waiting must stay the same.
            for (var tick = 0; tick < 31; tick++) refresh.SaveWorldItems();
            Assert.Equal(waiting, refresh.PendingCount);
            // Item 0 serves as the trigger. Its z grows by 0.1 each round, 3.1 then 3.2, because
            // putting it back in the same place would not count as a move.
            Move(0, new Vector3(-5, 0.25f, 3 + 0.1f * (save + 1)));
            refresh.SaveWorldItems();
            Assert.Equal(0, refresh.CurrentIteration);
        }
        Settle();
        Assert.Equal(0, refresh.PendingCount);

        // Logging in again: every one of them lies where it was left.
        RunToEnd(Objects.LoadWorldItems());
        // Compares places reloaded from the server, not those left in the scene, and exactly: a
        // coordinate rounded on the way through upload and database would fail.
        foreach (var (id, at) in moved) Assert.Equal(at, world.Items[id].Position);
    }

    [Fact]
    public void An_item_fallen_below_the_world_is_hidden_but_still_followed()
    {
        Enter();
        RunToEnd(Objects.LoadWorldItems());
        var o = world.ItemsRoot!.GetChild(0);
        // Half a unit below -1000. The object is switched off, yet its record must take the new
        // height on the same tick.
        o.Transform.Position = new Vector3(0, -1000.5f, 0);
        refresh.SaveWorldItems();
        Assert.False(o.ActiveSelf);
        Assert.Equal(-1000.5f, world.Items[int.Parse(o.Name, System.Globalization.CultureInfo.InvariantCulture)].Position.Y);
    }

    // ---- The position refresh -------------------------------------------------------------------

    [Theory]
    [InlineData(-150f, 11f, true, false)]
    [InlineData(-150f, 9f, false, false)]
    [InlineData(0f, 99f, false, true)]
    [InlineData(0f, 101f, true, true)]
    [InlineData(0f, 75f, false, false)]
    public void A_move_reloads_monsters_or_plants_by_the_distances_of_its_height(float height, float move, bool monsters, bool plants)
    {
        Enter();
        // The move is along x only, so the height that picks the distances stays that of the case.
        // At -150 monsters reload after 11 but not 9, and plants not after 11; at 0 plants reload
        // after 99 but not 75, and monsters after 101 but not 99.
        var start = new Vector3(0, height, 0);
        StandAt(start);
        // Gives both checks the same starting point. A reload writes the figure's place here, so a
        // value still equal to the start means that kind was not reloaded.
        refresh.LastMonstersPosition = refresh.LastPlantsPosition = start;
        figure.Transform.Position = start + new Vector3(move, 0, 0);
        refresh.RefreshWorldObjects();
        Assert.Equal(monsters, refresh.LastMonstersPosition != start);
        Assert.Equal(plants, refresh.LastPlantsPosition != start);
        Assert.Equal(monsters, Logged(LogLevel.Info, "Refresh monsters"));
        Assert.Equal(plants, Logged(LogLevel.Info, "Refresh plants"));
    }

    [Fact]
    public void The_first_refresh_reloads_both_unless_the_player_stands_near_the_origin()
    {
        Enter();
        // Both last positions begin at zero, so standing 150 below the origin is already far
        // enough for monsters and plants alike, with no earlier refresh needed.
        StandAt(new Vector3(0, -150, 0));
        refresh.RefreshWorldObjects();
        Assert.Equal(figure.Transform.Position, refresh.LastMonstersPosition);
        Assert.Equal(figure.Transform.Position, refresh.LastPlantsPosition);
    }

    [Fact]
    public void While_the_web_api_is_failing_nothing_is_refreshed_or_saved_but_the_ticks_count()
    {
        Enter();
        RunToEnd(Objects.LoadWorldItems());
        // Two failures in a row are enough to hold back refreshes and saves. The figure is then
        // moved far beyond both distances, so only the failures can explain why nothing reloads.
        WebApiClient.FailuresInARow = 2;
        figure.Transform.Position = new Vector3(500, 0, 500);
        refresh.RefreshWorldObjects();
        Assert.Equal(Vector3.Zero, refresh.LastMonstersPosition);
        world.ItemsRoot!.GetChild(0).Transform.Position = new Vector3(1, 2, 3);
        // Forty ticks go past the 30-tick wait with a move already found, so a counter of 40 shows
        // that the save was held back.
        for (var i = 0; i < 40; i++) refresh.SaveWorldItems();
        Assert.Equal(40, refresh.CurrentIteration);
        WebApiClient.FailuresInARow = 0;
        // Back: a quiet tick still sends nothing; the first tick with a move does.
        refresh.SaveWorldItems();
        Assert.Equal(41, refresh.CurrentIteration);
        // A new place is needed: the move made during the failures was already noted, and the
        // quiet tick before this did not send it.
        world.ItemsRoot!.GetChild(0).Transform.Position = new Vector3(1, 2, 4);
        refresh.SaveWorldItems();
        Assert.Equal(0, refresh.CurrentIteration);
    }

    [Fact]
    public void The_timers_run_the_item_watch_every_two_seconds_from_the_start()
    {
        Enter();
        // The first tick comes after two seconds, not at once, so the third falls near 6 seconds;
        // a timer that fired immediately would get there near 4 and miss the lower bound.
        Assert.True(Pump(() => refresh.CurrentIteration >= 3, maxSeconds: 7f));
        Assert.InRange(Rt.Clock.Time, 5.9f, 7f);
    }

    // ---- Mining and gathering -------------------------------------------------------------------

    (int Id, Vector3 At) LoadSpot(bool ore)
    {
        // Returns the spot nearest the origin, so the choice does not hang on dictionary order.
        // First throws if the server listed none. The player is left wherever it was, or at the
        // origin for plants, so callers place it afterwards.
        if (ore)
        {
            RunToEnd(Objects.LoadWorldOre());
            var o = world.Ore.Values.OrderBy(r => r.Position.Length()).First();
            return (o.Id, o.Position);
        }
        StandAt(Vector3.Zero);
        RunToEnd(Objects.LoadWorldPlant());
        var p = world.Plants.Values.OrderBy(r => r.Position.Length()).First();
        return (p.Id, p.Position);
    }

    SceneObject Root(bool ore) => ore ? world.OreRoot! : world.PlantsRoot!;
    string Table(bool ore) => ore ? "world_ore" : "world_plants";
    long BagItems() => Count("SELECT COUNT(*) FROM items WHERE user_id = @u AND place = 'bag'", ("u", user));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Taking_a_spot_puts_its_resource_in_the_bag_and_removes_it_until_it_grows_back(bool ore)
    {
        Enter();
        var (id, at) = LoadSpot(ore);
        // One unit from the spot, in the figure and in the server's row, so distance cannot be the
        // reason for a refusal.
        StandAt(at + new Vector3(1, 0, 0));
        var bag = BagItems();
        var task = ore ? refresh.StartMineOre(id) : refresh.StartGatherPlant(id);
        Assert.True(Pump(() => task.IsDone));

        Assert.Equal(bag + 1, BagItems());
        Assert.DoesNotContain(Root(ore).Children, c => c.Name == WorldObjects.ObjectName(id));
        Assert.False(ore ? world.Ore.ContainsKey(id) : world.Plants.ContainsKey(id));
        // The server's own record must keep the spot taken for more than a minute from now,
        // counted in Unix seconds.
        Assert.True(Count($"SELECT taken_until FROM {Table(ore)} WHERE id = @id", ("id", (long)id)) > DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
        // For ore exactly one mined effect must be in the scene; for a plant the count must not be
        // one.
        Assert.Equal(ore, world.EffectsRoot!.Children.Count(c => c.Name == WorldRefresh.MinedEffect) == 1);
        Assert.True(Logged(LogLevel.Info, ore ? "MineOre() - start!" : "GatherPlant() - start!"));

        // The server lists it no more, and once its time is up it is back.
        if (ore) RunToEnd(Objects.LoadWorldOre()); else RunToEnd(Objects.LoadWorldPlant());
        Assert.False(ore ? world.Ore.ContainsKey(id) : world.Plants.ContainsKey(id));
        // One second after the Unix epoch is long past, so the spot counts as grown back without
        // the test having to wait.
        Sql($"UPDATE {Table(ore)} SET taken_until = 1 WHERE id = @id", ("id", (long)id));
        if (ore) RunToEnd(Objects.LoadWorldOre()); else RunToEnd(Objects.LoadWorldPlant());
        Assert.True(ore ? world.Ore.ContainsKey(id) : world.Plants.ContainsKey(id));
    }

    /// <summary>
    /// In the world scene as the program builds it, a taken spot reloads the world items, once, and sends no
    /// bag load: counted where the server receives the requests.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Taking_a_spot_in_the_built_world_reloads_the_world_items_and_asks_for_no_bag(bool ore)
    {
        var asked = new Dictionary<string, int> { ["items"] = 0, ["items_world"] = 0 };
        foreach (var module in asked.Keys.ToArray())
        {
            // Takes the handler in place and wraps it, so requests are counted and still answered
            // as usual. Each pass keeps its own handler and module name.
            var handler = Server.Server.Registry.FindWorld(module)!;
            Server.Server.Registry.ReplaceWorld(module, r =>
            {
                // Locked because the handler runs while the server is serving a request, alongside
                // the test's own reads and resets of the counts.
                lock (asked) asked[module]++;
                return handler(r);
            });
        }
        (user, session) = Server.Server.AddAccount("taker" + Guid.NewGuid().ToString("N")[..8]);
        Kez.Game.GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        // Stored before the scene is loaded, as the world start restores the session from the
        // settings; no login runs here.
        Rt.Settings.SetString("session", session);
        Rt.Scenes.Load(Kez.Game.Scenes.WorldScene.Name);
        Assert.True(Pump(() => Rt.GetService<Kez.Game.WorldSession.WorldSessionStart>()?.Started == true));
        world = Rt.GetService<WorldObjects>()!;
        refresh = Rt.GetService<WorldRefresh>()!;
        figure = Rt.GetService<Kez.Game.Movement.LocalPlayer>()!.SceneObject;
        // Lets the start's own loads finish, so that they don't arrive after the counts are set
        // back to 0.
        Settle();
        if (ore)
        {
            // The deposits load on the way down the mine.
            var doorway = Rt.Find("/" + Kez.Game.Travel.TravelInstaller.RootName + "/" + Kez.Game.Travel.TravelModels.MineName + "/TeleportDown")!;
            figure.GetComponent<Kez.Engine.Physics.CharacterController>()!.Teleport(doorway.Transform.Position);
            Assert.True(Pump(() => world.Ore.Count > 0, 5f));
        }
        var (id, at) = ore
            ? world.Ore.Values.Select(r => (r.Id, r.Position)).OrderBy(r => Vector3.Distance(r.Position, figure.Transform.Position)).First()
            : world.Plants.Values.Select(r => (r.Id, r.Position)).OrderBy(r => Vector3.Distance(r.Position, figure.Transform.Position)).First();
        StandAt(at + new Vector3(1, 0, 0));
        var bag = BagItems();
        // From here only requests caused by taking the spot are counted. The keys are copied first
        // because the loop writes to the dictionary.
        lock (asked) foreach (var module in asked.Keys.ToArray()) asked[module] = 0;

        var task = ore ? refresh.StartMineOre(id) : refresh.StartGatherPlant(id);
        Assert.True(Pump(() => task.IsDone));
        // Needed before counting: the reload of the world items may still be on its way when the
        // task ends, and an unwanted bag load would show up only now.
        Settle();
        Assert.Equal(bag + 1, BagItems());
        lock (asked)
        {
            Assert.Equal(1, asked["items_world"]);
            Assert.Equal(0, asked["items"]);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_full_bag_the_no_slots_message_shows_and_nothing_changes(bool ore)
    {
        Enter();
        var (id, at) = LoadSpot(ore);
        StandAt(at);
        var template = Kez.Server.Inventory.ItemData.Find("ore_iron")!;
        Server.Server.Context.Database.Write(tx =>
        {
            var free = Kez.Server.Inventory.ItemRows.FirstFreeBagSlot(tx, user);
            // Fills the bag slots from first to last, both included, leaving the items already
            // held where they are, so no slot is free whatever the account began with.
            for (var s = ItemKeys.FirstBagSlot; s <= ItemKeys.LastBagSlot; s++)
                if (!tx.Exists("SELECT 1 FROM items WHERE user_id = @u AND place = 'bag' AND slot = @s", ("u", user), ("s", s)))
                    Kez.Server.Inventory.ItemRows.Insert(tx, user, "bag", s, template, 1);
            return free;
        });
        var bag = BagItems();
        var task = ore ? refresh.StartMineOre(id) : refresh.StartGatherPlant(id);
        Assert.True(Pump(() => task.IsDone));
        Settle();

        var menu = Rt.GetService<MenuController>()!;
        Assert.Equal("message", menu.OpenPopupType);
        // The Russian text says there is no free space in the inventory.
        Assert.Contains("нет свободного места в инвентаре", menu.LastPopupDesc);
        Assert.Equal(bag, BagItems());
        // A taken_until of 0 marks a spot nobody has taken, so the refusal came before the server
        // marked it.
        Assert.Equal(0, Count($"SELECT taken_until FROM {Table(ore)} WHERE id = @id", ("id", (long)id)));
        Assert.Contains(Root(ore).Children, c => c.Name == WorldObjects.ObjectName(id));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spot_far_from_the_last_upload_is_refused_silently_and_reloaded(bool ore)
    {
        Enter();
        var (id, at) = LoadSpot(ore);
        // StandAt also writes this place to the character's row, so the server sees the player 250
        // units from the spot and refuses; no popup, no item and no taken mark may follow.
        StandAt(at + new Vector3(250, 0, 0));
        var bag = BagItems();
        var task = ore ? refresh.StartMineOre(id) : refresh.StartGatherPlant(id);
        Assert.True(Pump(() => task.IsDone));
        Settle();
        Assert.Equal("", Rt.GetService<MenuController>()!.OpenPopupType);
        Assert.Equal(bag, BagItems());
        Assert.Equal(0, Count($"SELECT taken_until FROM {Table(ore)} WHERE id = @id", ("id", (long)id)));
    }

    // ---- The server's answer to the item save ---------------------------------------------------

    [Theory]
    [InlineData("1|2|3|0|90|0", true)]
    [InlineData("1|NaN|3|0|0|0", false)]
    [InlineData("1|2|3|0|0", false)]
    [InlineData("1e9|2|3|0|0|0", false)]
    [InlineData("a|b|c|d|e|f", false)]
    public async Task An_item_save_stores_readable_places_and_refuses_the_whole_upload_on_a_bad_one(string value, bool stored)
    {
        Enter();
        var id = Count("SELECT MIN(id) FROM items WHERE place = 'world'");
        // Read before the upload, so a refused value can be shown to have left the row as it was.
        var before = Db(tx => tx.Row("SELECT coord_x, coord_y FROM items WHERE id = @id", ("id", id))!.Float("coord_y"));
        var http = new WorldHttp(Server.ApiBase);
        var reply = await http.World(session, "save_worlditems", (id.ToString(System.Globalization.CultureInfo.InvariantCulture), value));
        var after = Db(tx => tx.Row("SELECT coord_y FROM items WHERE id = @id", ("id", id))!.Float("coord_y"));
        Assert.Equal(stored ? "ok" : "error", reply["status"]!.GetValue<string>());
        // 2 is the second number of the one good value, its y. The bad ones are a NaN, five
        // numbers instead of six, a coordinate of 1e9 and plain letters.
        Assert.Equal(stored ? 2f : before, after);
    }

    [Fact]
    public async Task An_item_save_skips_items_not_lying_in_the_world_and_places_far_from_the_reporter()
    {
        Enter();
        var worldItem = Count("SELECT MIN(id) FROM items WHERE place = 'world'");
        var bagItem = Count("SELECT MIN(id) FROM items WHERE user_id = @u", ("u", user));
        var http = new WorldHttp(Server.ApiBase);
        string Id(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Three readable entries, each skipped for its own reason: a place too far from the
        // player, an item in the bag, and an id with no item in the world. Unlike an unreadable
        // value, these do not turn the upload into an error.
        var reply = await http.World(session, "save_worlditems",
            (Id(worldItem), "500|1|500|0|0|0"), (Id(bagItem), "1|1|1|0|0|0"), ("999999", "1|1|1|0|0|0"));
        Assert.Equal(0, reply["saved"]!.GetValue<int>());
        Assert.Equal(3, reply["skipped"]!.GetValue<int>());
        Assert.Equal("bag", Db(tx => tx.Row("SELECT place FROM items WHERE id = @id", ("id", bagItem))!.Text("place")));
        Assert.NotEqual(500f, Db(tx => tx.Row("SELECT coord_x FROM items WHERE id = @id", ("id", worldItem))!.Float("coord_x")));

        // One more than the 51 the client puts in an upload; the server refuses the whole request
        // by its count.
        var tooMany = Enumerable.Range(1, 52).Select(i => (Id(i), "1|1|1|0|0|0")).ToArray();
        Assert.Equal("save_worlditems:too_many", (await http.World(session, "save_worlditems", tooMany))["info"]!.GetValue<string>());
    }
}
