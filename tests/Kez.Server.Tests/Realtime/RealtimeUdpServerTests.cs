using System.Numerics;
using Kez.Engine.Net;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Server.Tests.Realtime;

/// <summary>
/// The realtime server inside the stand-in server, over real loopback UDP, with tickets from the web API's
/// "realtime_ticket" command.
/// </summary>
public sealed class RealtimeUdpServerTests : IDisposable
{
    readonly TestServer server = TestServer.With(o => o.RealtimePort = 0);
    readonly WorldHttp http;
    readonly List<RealtimeTestClient> clients = new();

    public RealtimeUdpServerTests() => http = new WorldHttp(server.ApiBase);

    RealtimeGameServer Realtime => server.Server.Realtime!;

    async Task<(string Session, int UserId)> Character(string login)
    {
        var (id, session) = server.Server.AddAccount(login + Guid.NewGuid().ToString("N")[..6]);
        await Task.CompletedTask;
        return (session, (int)id);
    }

    /// <summary>Puts a worn thing of that model on the character, as wearing it through the web API would.</summary>
    void Wear(int user, string model) => server.Server.Context.Database.Write(tx => tx.Execute("""
        INSERT INTO items(user_id, place, slot, template, name, type, modelname, cena, resurs)
        VALUES (@u, 'equipment', 1, 'sword_novice', 'x', 'oruzhie', @m, 1, 0)
        """, ("u", (long)user), ("m", model)));

    async Task<string> Ticket(string session)
    {
        var reply = await http.World(session, RealtimeCommands.Module);
        Assert.Equal("ok", (string?)reply["status"]);
        return (string)reply["ticket"]!;
    }

    async Task<(RealtimeTestClient Client, int UserId)> Join(string login)
    {
        var (session, user) = await Character(login);
        var c = new RealtimeTestClient(new LiteNetRealtimeClient());
        clients.Add(c);
        c.Connect(Realtime.Port, await Ticket(session));
        Assert.True(Pump(() => c.Connected && c.Own != 0));
        return (c, user);
    }

    /// <summary>Polls every client until the condition holds; false if it never does within a generous bound
    /// (the server ticks on its own thread against the wall, which a loaded machine slows many times over).</summary>
    bool Pump(Func<bool> done, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            foreach (var c in clients) c.Poll();
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public async Task The_web_api_issues_a_ticket_that_works_once_and_names_the_player()
    {
        var (session, user) = await Character("ticket");
        var ticket = await Ticket(session);
        var store = (DatabaseTicketStore)server.Server.Context.RealtimeTickets!;
        Assert.True(store.TryRedeem(System.Text.Encoding.ASCII.GetBytes(ticket), out var who));
        Assert.Equal(user, who.UserId);
        Assert.Equal("M", who.Mark);
        Assert.StartsWith("ticket", who.NameLabel, StringComparison.Ordinal);
        Assert.False(store.TryRedeem(System.Text.Encoding.ASCII.GetBytes(ticket), out _));
        // Only a hash is stored.
        Assert.False(server.Server.Context.Database.Read(tx => tx.Exists("SELECT 1 FROM realtime_tickets WHERE hash = @t", ("t", ticket))));
    }

    [Fact]
    public async Task Forged_and_used_tickets_are_refused_without_a_write_and_a_flood_of_them_leaves_the_moves_flowing()
    {
        var (a, userA) = await Join("steady");
        var (b, _) = await Join("watcher");
        Assert.True(Pump(() => b.ObjectOf(userA) != 0));
        var store = (DatabaseTicketStore)server.Server.Context.RealtimeTickets!;
        var db = server.Server.Context.Database;

        // Refused at the store: a used ticket, a forged one of the right form, one of another form; no write.
        var (session, _) = await Character("twice");
        var used = System.Text.Encoding.ASCII.GetBytes(await Ticket(session));
        Assert.True(store.TryRedeem(used, out _));
        long writes = db.Writes;
        foreach (var forged in new[] { used, System.Text.Encoding.ASCII.GetBytes(MemoryTicketStore.NewTicket()), "not a ticket"u8.ToArray(), new byte[43] })
            Assert.False(store.TryRedeem(forged, out _));
        Assert.Equal(writes, db.Writes);

        // A flood of connection requests with forged tickets while one player walks: the moves still reach the
        // other, the store is asked only as often as the address may ask, and nothing is written.
        var flood = new List<RealtimeTestClient>();
        for (int i = 0; i < 80; i++)
        {
            var f = new RealtimeTestClient(new LiteNetRealtimeClient());
            flood.Add(f);
            f.Connect(Realtime.Port, MemoryTicketStore.NewTicket());
        }
        writes = db.Writes;
        for (int step = 1; step <= 5; step++)
        {
            var to = new Vector3(step * 0.5f, 0, 0);
            a.Move(to, speed: 2);
            Assert.True(Pump(() =>
            {
                foreach (var f in flood) f.Poll();
                return b.Moves.TryGetValue(b.ObjectOf(userA), out var m) && m.Position == to;
            }), "move " + step + " reached the other player");
        }
        Assert.True(Pump(() =>
        {
            foreach (var f in flood) f.Poll();
            return flood.All(f => f.Disconnected || !f.Connected) && Realtime.Stats.RefusedTickets > 0;
        }));
        Assert.InRange(Realtime.Stats.RefusedTickets, 1, new RealtimeServerOptions().ConnectAttemptsPerAddress);
        Assert.Equal(writes, db.Writes);
        Assert.All(flood, f => Assert.False(f.Connected));
        foreach (var f in flood) f.Transport.Stop();
    }

    [Fact]
    public async Task The_login_reply_hands_out_the_realtime_server_s_own_port()
    {
        var reply = await http.Plain("reguser", ("userlogin", "porter" + Guid.NewGuid().ToString("N")[..6]), ("userpass", "secret_1"), ("ver", WorldHttp.Version));
        Assert.Equal("ok", (string?)reply["status"]);
        Assert.Equal(Realtime.Port, (int)reply["net_manager"]!["nt_networkPort"]!);
        Assert.NotEqual(0, Realtime.Port);
    }

    [Fact]
    public async Task Players_join_see_each_other_walk_and_leave()
    {
        var (a, userA) = await Join("anna");
        var (b, userB) = await Join("boris");
        Assert.True(Pump(() => a.ObjectOf(userB) != 0 && b.ObjectOf(userA) != 0));
        Assert.True(a.RegistryMatched);

        a.Move(new Vector3(1, 0, 1), speed: 2);
        Assert.True(Pump(() => b.Moves.TryGetValue(b.ObjectOf(userA), out var m) && m.Position == new Vector3(1, 0, 1)));
        Wear(userA, "Sword_1");
        a.Data(4, sword: "Sword_1");
        Assert.True(Pump(() => b.ByUser(userA)?.Sword.Value == "Sword_1"));

        a.Transport.Stop();
        Assert.True(Pump(() => b.ObjectOf(userA) == 0));
        Assert.Equal(0, a.BadFrames + b.BadFrames);
    }

    [Fact]
    public async Task Forgeries_and_a_flood_are_refused_and_the_others_play_on()
    {
        var (cheat, userCheat) = await Join("cheat");
        var (victim, userVictim) = await Join("victim");
        Assert.True(Pump(() => cheat.ObjectOf(userVictim) != 0 && victim.ObjectOf(userCheat) != 0));

        cheat.Move(new Vector3(0.5f, 0, 0), objectId: cheat.ObjectOf(userVictim));
        cheat.Identify(userVictim, "victim");
        cheat.Data(1, sword: new string('x', 400));
        Assert.True(Pump(() => Realtime.Stats.DroppedTotal >= 3));
        Assert.Equal(1, Realtime.Stats.Dropped(DropReason.ForeignObject));
        Assert.Equal(1, Realtime.Stats.Dropped(DropReason.ForgedId));
        Assert.Equal(1, Realtime.Stats.Dropped(DropReason.Malformed));
        Assert.Equal(userCheat, victim.ByUser(userCheat)?.Id);
        Assert.Equal("", victim.ByUser(userCheat)!.Sword.Value);
        // The victim stays where it started, not where the forged move put it.
        Assert.Equal(Kez.Server.World.CharacterCommands.StartPlaceOf(userVictim), cheat.Moves[cheat.ObjectOf(userVictim)].Position);

        // A flood on the reliable channel: dropped past the rate, then the flooder is cut off.
        for (int i = 0; i < 600; i++) cheat.Data(1 + i % 5);
        Assert.True(Pump(() => cheat.Disconnected));
        Assert.Equal(DisconnectCause.CutOff, cheat.Cause);
        Assert.True(Realtime.Stats.Dropped(DropReason.Flood) > 0);
        Assert.True(Pump(() => victim.ObjectOf(userCheat) == 0));
        Assert.True(victim.Connected);
        victim.Move(new Vector3(0.4f, 0, 0.4f));
        var (watcher, _) = await Join("watcher");
        Assert.True(Pump(() => watcher.ObjectOf(userVictim) != 0));
    }

    [Fact]
    public async Task Under_heavy_loss_the_reliable_state_still_arrives_and_movement_goes_on()
    {
        var (mover, userMover) = await Join("mover");
        var (session, userLossy) = await Character("lossy");
        var transport = new LiteNetRealtimeClient(new RealtimeTransportConfig { PacketLossPercent = 40, LossSeed = 7, ReconnectDelayMs = 100 });
        var lossy = new RealtimeTestClient(transport);
        clients.Add(lossy);
        lossy.Connect(Realtime.Port, await Ticket(session));
        Assert.True(Pump(() => lossy.Connected && lossy.ObjectOf(userMover) != 0 && mover.ObjectOf(userLossy) != 0));

        // The level the mover has reached, as the web API stored it, which the data then says.
        server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET level = 9, lifenow = 50, lifefull = 100, mananow = 10, manafull = 20 WHERE user_id = @u", ("u", (long)userMover)));
        Wear(userMover, "Sword_2");
        mover.Data(9, sword: "Sword_2");
        for (int i = 1; i <= 30; i++)
        {
            mover.Move(new Vector3(0.1f * i, 0, 0));
            Pump(() => false, 0.02f);
        }
        Assert.True(Pump(() => lossy.ByUser(userMover)?.Sword.Value == "Sword_2" && lossy.ByUser(userMover)!.Level == 9));
        Assert.True(Pump(() => lossy.Moves[lossy.ObjectOf(userMover)].Position.X > 1.5f));
        Assert.True(transport.DroppedByLoss > 0);
    }

    Vector3 Stored(int user) => server.Server.Context.Database.Read(tx =>
    {
        var r = tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", (long)user))!;
        return new Vector3(r.Float("coord_x"), r.Float("coord_y"), r.Float("coord_z"));
    });

    static string Coords(Vector3 p) => string.Join("|", new[] { p.X, p.Y, p.Z, 0f }.Select(v => Kez.Shared.Numbers.Format(v)));

    /// <summary>
    /// A game closed inside a location starts again at its way out, and asks for its ticket before its first
    /// upload: the web API makes that move its own, so the first realtime move there, the walk on from it and
    /// the next upload are all taken, and a watcher by the way out sees the walk. A place outside the
    /// locations (the town house's interior lies at a dungeon's depth) stays as it is.
    /// </summary>
    [Theory]
    [InlineData(-790f, 500.1f, -600f, -660f, 20.2f, -115f)]
    [InlineData(-430f, -491.8f, 515f, -439.22f, 30.85f, 503.73f)]
    [InlineData(-650f, -479.6f, -86f, -650f, -479.6f, -86f)]
    public async Task A_game_started_again_inside_a_location_joins_at_its_way_out_with_no_move_refused(
        float x, float y, float z, float ox, float oy, float oz)
    {
        var inside = new Vector3(x, y, z);
        var wayOut = new Vector3(ox, oy, oz);
        var (session, user) = await Character("closed");
        // Stored inside a while ago, by the last upload before the game was closed.
        server.Server.Context.Database.Write(tx => tx.Execute(
            "UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z, moved_at = moved_at - 600 WHERE user_id = @u",
            ("x", x), ("y", y), ("z", z), ("u", (long)user)));
        var (watcherSession, watcherUser) = await Character("by_the_door");
        server.Server.PlaceCharacter(watcherUser, wayOut + new Vector3(4, 0, 0));
        var watcher = new RealtimeTestClient(new LiteNetRealtimeClient());
        clients.Add(watcher);
        watcher.Connect(Realtime.Port, await Ticket(watcherSession));
        Assert.True(Pump(() => watcher.Connected && watcher.Own != 0));

        Assert.Equal(inside, Stored(user));
        var ticket = await Ticket(session);
        var c = new RealtimeTestClient(new LiteNetRealtimeClient());
        clients.Add(c);
        c.Connect(Realtime.Port, ticket);
        Assert.True(Pump(() => c.Connected && c.Own != 0 && watcher.ObjectOf(user) != 0));
        // The figure settles where the game put it and walks on.
        for (int i = 0; i <= 4; i++)
        {
            var to = wayOut + new Vector3(0, 0, 0.5f * i);
            c.Move(to, speed: 2);
            Assert.True(Pump(() => watcher.Moves.TryGetValue(watcher.ObjectOf(user), out var m) && m.Position == to), $"move {i} reached the watcher");
        }
        Assert.Equal(0, Realtime.Stats.Dropped(DropReason.Impossible));
        Assert.True(Vector3.Distance(Stored(user), wayOut) < 0.01f, $"stored {Stored(user)}");
        var upload = await http.World(session, "updateplayer", ("coords", Coords(wayOut + new Vector3(0, 0, 2))));
        Assert.Equal("ok", (string?)upload["status"]);
    }

    public static TheoryData<string, Vector3, Vector3> Passages()
    {
        var house = Kez.Shared.World.WorldPlaces.HouseCentre;
        var town = Kez.Shared.World.WorldPlaces.TownHeight;
        var mouth = Kez.Shared.World.WorldPlaces.MineEntrance;
        var indoors = new Vector3(house.X, town - Kez.Shared.World.WorldPlaces.HouseInteriorDepth + 0.2f, house.Y - 1.8f);
        var gallery = Kez.Shared.World.WorldPlaces.MineFloor + new Vector3(0, 0.1f, -7);
        return new()
        {
            { "into the house", new Vector3(house.X, town, house.Y - 4), indoors },
            { "out of the house", indoors, new Vector3(house.X, town, house.Y - 5) },
            { "down the mine", new Vector3(mouth.X, 3, mouth.Y), gallery },
            { "up the ladder", gallery, new Vector3(mouth.X, 3, mouth.Y - 3.5f) },
        };
    }

    /// <summary>
    /// The passages the game takes by itself before its next upload (a house's door, the mine's mouth and
    /// ladder): the jump through one is taken as the web API takes it, and the walk on from there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Passages))]
    public async Task A_move_through_a_passage_is_taken_before_the_upload_that_follows_it(string passage, Vector3 from, Vector3 to)
    {
        var (session, user) = await Character("door");
        server.Server.PlaceCharacter(user, from);
        var (watcherSession, watcherUser) = await Character("beyond");
        server.Server.PlaceCharacter(watcherUser, to + new Vector3(2, 0, 0));
        var watcher = new RealtimeTestClient(new LiteNetRealtimeClient());
        clients.Add(watcher);
        watcher.Connect(Realtime.Port, await Ticket(watcherSession));
        var c = new RealtimeTestClient(new LiteNetRealtimeClient());
        clients.Add(c);
        c.Connect(Realtime.Port, await Ticket(session));
        Assert.True(Pump(() => c.Connected && c.Own != 0 && watcher.Connected && watcher.Own != 0));
        c.Move(from + new Vector3(0.3f, 0, 0));
        Pump(() => false, 0.3);
        foreach (var at in new[] { to, to + new Vector3(0, 0, 0.5f) })
        {
            c.Move(at);
            Assert.True(Pump(() => watcher.ObjectOf(user) != 0 && watcher.Moves.TryGetValue(watcher.ObjectOf(user), out var m) && m.Position == at),
                $"{passage}: the move to {at} reached the watcher");
        }
        Assert.Equal(0, Realtime.Stats.Dropped(DropReason.Impossible));
    }

    /// <summary>
    /// The web API's own moves made after the ticket was issued (a journey before the client connects, a
    /// respawn once it has): the first move and the next are measured from where the web API put the character.
    /// </summary>
    [Fact]
    public async Task A_server_move_after_the_ticket_is_where_the_next_realtime_move_is_measured_from()
    {
        var (session, user) = await Character("journey");
        var ticket = await Ticket(session);
        var town = new Vector3(-600, 20.2f, -130);
        server.Server.PlaceCharacter(user, town);
        var (watcherSession, watcherUser) = await Character("in_town");
        server.Server.PlaceCharacter(watcherUser, town + new Vector3(3, 0, 0));
        var watcher = new RealtimeTestClient(new LiteNetRealtimeClient());
        clients.Add(watcher);
        watcher.Connect(Realtime.Port, await Ticket(watcherSession));
        var c = new RealtimeTestClient(new LiteNetRealtimeClient());
        clients.Add(c);
        c.Connect(Realtime.Port, ticket);
        Assert.True(Pump(() => c.Connected && c.Own != 0 && watcher.Connected && watcher.ObjectOf(user) != 0));
        c.Move(town + new Vector3(0.5f, 0, 0));
        Assert.True(Pump(() => watcher.Moves.TryGetValue(watcher.ObjectOf(user), out var m) && m.Position == town + new Vector3(0.5f, 0, 0)));

        // Connected, the character falls and the web API stands it up at the town's respawn, out of a walk's reach.
        var respawn = new Vector3(Kez.Shared.World.WorldPlaces.TownCentre.X, 20.4f, Kez.Shared.World.WorldPlaces.TownCentre.Y + 40);
        server.Server.PlaceCharacter(user, respawn);
        Pump(() => false, 1.1);
        c.Move(respawn);
        Assert.True(Pump(() => watcher.Moves.TryGetValue(watcher.ObjectOf(user), out var m) && m.Position == respawn));
        c.Move(respawn + new Vector3(0, 0, 0.5f));
        Assert.True(Pump(() => watcher.Moves.TryGetValue(watcher.ObjectOf(user), out var m) && m.Position == respawn + new Vector3(0, 0, 0.5f)));
        Assert.Equal(0, Realtime.Stats.Dropped(DropReason.Impossible));
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Transport.Dispose();
        server.Dispose();
    }
}
