using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.World;
using Kez.Shared.Locations;
using Kez.Shared.Travel;
using Kez.Shared.World;

namespace Kez.Server.Tests.World;

/// <summary>
/// The web API's authority over where a character stands, through "updateplayer" over loopback on a clock the
/// test moves: an upload is taken only within the fastest legal movement since the last accepted place, inside
/// the world, or through one of its passages; the server's own moves are measured from; a refusal stores nothing.
/// </summary>
public sealed class MovementAuthorityTests : IDisposable
{
    readonly ManualTime time = new();
    readonly TestServer server;
    readonly WorldHttp http;
    readonly (long Id, string Session) me;

    public MovementAuthorityTests()
    {
        server = TestServer.With(o => o.Time = time);
        http = new WorldHttp(server.ApiBase);
        me = server.Server.AddAccount("walker_" + Guid.NewGuid().ToString("N")[..6]);
    }

    public void Dispose() => server.Dispose();

    static string Coords(Vector3 p, float yaw = 0) => string.Join("|", new[] { p.X, p.Y, p.Z, yaw }.Select(v => Numbers.Format(v)));

    Task<JsonObject> Upload(Vector3 p) => http.World(me.Session, "updateplayer", ("coords", Coords(p)));

    async Task Accepted(Vector3 p)
    {
        var reply = await Upload(p);
        Assert.Equal("ok", (string?)reply["status"]);
        Assert.True(Vector3.Distance(Stored(), p) < 0.01f, $"stored {Stored()}, uploaded {p}");
    }

    async Task Refused(Vector3 p, string info = CharacterCommands.FarRefusal)
    {
        var before = Row();
        var reply = await Upload(p);
        Assert.Equal("error", (string?)reply["status"]);
        Assert.Equal(info, (string?)reply["info"]);
        Assert.Equal(before, Row());
    }

    Vector3 Stored() => server.Server.Context.Database.Read(tx =>
    {
        var r = tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", me.Id))!;
        return new Vector3(r.Float("coord_x"), r.Float("coord_y"), r.Float("coord_z"));
    });

    string Row() => server.Server.Context.Database.Read(tx =>
    {
        var r = tx.Row("SELECT coord_x, coord_y, coord_z, rotation_y, moved_at FROM characters WHERE user_id = @u", ("u", me.Id))!;
        return $"{r.Float("coord_x")},{r.Float("coord_y")},{r.Float("coord_z")},{r.Float("rotation_y")},{r.Long("moved_at")}";
    });

    void Wait(double seconds) => time.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>The lists a client asks for as it arrives somewhere, before its next upload.</summary>
    [Theory]
    [InlineData("monsters", "monsters:far")]
    [InlineData("plant_world", "plant_world:far")]
    public async Task A_list_asked_for_just_through_a_passage_is_answered_and_one_far_from_it_is_not(string module, string refusal)
    {
        // In the salt marsh from its keeper, before any upload from inside.
        server.Server.PlaceCharacter(me.Id, SaltMarshPlace.Keeper);
        Wait(2);
        var inside = SaltMarshPlace.Origin + new Vector3(40, 0.2f, 40);
        var asked = string.Join("|", new[] { inside.X, inside.Y, inside.Z }.Select(v => Numbers.Format(v)));
        var answer = await http.WorldNode(me.Session, module, ("user_coords", asked));
        Assert.True(answer is JsonArray, answer.ToJsonString());
        // From elsewhere in the world it is not a passage.
        server.Server.PlaceCharacter(me.Id, WorldPlaces.Market1);
        Wait(2);
        Assert.Equal(refusal, (string?)(await http.WorldNode(me.Session, module, ("user_coords", asked)))["info"]);
    }

    [Fact]
    public async Task A_walk_is_taken_and_a_far_claim_is_refused_with_nothing_stored()
    {
        // A run of five seconds from the meadow, and the next.
        Wait(5);
        await Accepted(new Vector3(30, 1, 0));
        Wait(5);
        await Accepted(new Vector3(60, 2, 10));
        // 844 units in five seconds, and a place 99,999 below the ground.
        Wait(5);
        await Refused(new Vector3(60 - 844, 2, 10));
        await Refused(new Vector3(60, -99_999, 10), CharacterCommands.OutsideRefusal);
        await Refused(new Vector3(60, 2, 5000), CharacterCommands.OutsideRefusal);
        // A long pause banks no jump: a minute counts as the longest gap.
        Wait(60);
        var most = MovementRules.GroundSpeed * (MovementRules.MaxCountedSeconds + MovementRules.ClockSlack) + MovementRules.Slack;
        await Refused(new Vector3(60 + most + 5, 2, 10));
        await Accepted(new Vector3(60 + most - 5, 2, 10));
        // A fall is bound by the world alone; a climb like a walk.
        Wait(1);
        await Accepted(new Vector3(60 + most - 5, -40, 10));
        Wait(1);
        await Refused(new Vector3(60 + most - 5, 200, 10));
    }

    [Fact]
    public async Task A_shop_sale_and_a_chest_move_after_a_refused_far_upload_are_still_refused()
    {
        Wait(5);
        await Refused(WorldPlaces.Market1);
        var bagItem = server.Server.Context.Database.Read(tx =>
            tx.Long("SELECT id FROM items WHERE user_id = @u AND place = 'bag' ORDER BY id", ("u", me.Id))!.Value);
        var sale = await http.World(me.Session, "lavkasellitem", ("sellitem_id", Numbers.Format(bagItem)));
        Assert.Equal("lavkasell:far", (string?)sale["info"]);
        await Refused(WorldPlaces.Chest);
        var chest = await http.World(me.Session, "save_invtochest", ("item_id", Numbers.Format(bagItem)));
        Assert.Equal("error", (string?)chest["status"]);
        Assert.Equal(bagItem, server.Server.Context.Database.Read(tx =>
            tx.Long("SELECT id FROM items WHERE id = @i AND place = 'bag'", ("i", bagItem))));
    }

    [Fact]
    public async Task A_paid_flight_s_uploads_along_its_route_are_taken_and_the_landing_is_measured_from()
    {
        server.Server.PlaceCharacter(me.Id, FlightKeepers.Places[0]);
        server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET money = 5000 WHERE user_id = @u", ("u", me.Id)));
        // Before any flight, a place along the route is too far.
        var route = FlightKeepers.Route(0, 1);
        Wait(5);
        await Refused(Vector3.Lerp(route[1], route[2], 0.5f));
        Assert.Equal("ok", (string?)(await http.World(me.Session, "save_buyfly", ("id_start", "0"), ("id_goto", "1")))["status"]);
        // Every five seconds a place along the route, 25 units a second, as the griffin flies.
        var legs = new List<Vector3>();
        for (int i = 1; i < route.Length; i++)
        {
            var length = Vector3.Distance(route[i - 1], route[i]);
            for (float s = 0; s < length; s += 125f) legs.Add(Vector3.Lerp(route[i - 1], route[i], s / length));
        }
        foreach (var p in legs)
        {
            Wait(5);
            await Accepted(p);
        }
        Wait(5);
        await Accepted(route[^1]);
        // Once the flight is over, the landing is where walking starts from.
        Wait(MovementRules.FlightSeconds(route) + 5);
        await Refused(route[0]);
        await Accepted(route[^1] + new Vector3(20, 0, 0));
    }

    [Fact]
    public async Task The_respawn_and_the_ways_into_and_out_of_the_locations_the_house_and_the_mine_are_taken()
    {
        // The respawn: a fallen character's upload is answered "restart", and the town is where it goes on from.
        server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET lifenow = 0 WHERE user_id = @u", ("u", me.Id)));
        Wait(5);
        Assert.Equal("restart", (string?)(await Upload(new Vector3(10, 0, 0)))["status"]);
        var town = Stored();
        Assert.True(Vector2.Distance(new Vector2(town.X, town.Z), WorldPlaces.TownCentre) < 1f);
        Wait(5);
        await Accepted(town + new Vector3(20, 0, 5));

        // The salt marsh from its keeper, and out through its door.
        server.Server.PlaceCharacter(me.Id, SaltMarshPlace.Keeper);
        Wait(3);
        var inside = SaltMarshPlace.Origin + new Vector3(40, 0.2f, 40);
        await Accepted(inside);
        Wait(5);
        await Accepted(SaltMarshPlace.Return);
        // Not from elsewhere in the world.
        server.Server.PlaceCharacter(me.Id, WorldPlaces.Market1);
        Wait(5);
        await Refused(inside);

        // A dungeon from its keeper, and out through its door.
        server.Server.PlaceCharacter(me.Id, Dungeons.Keeper);
        Wait(3);
        await Accepted(Dungeons.Entry);
        Wait(5);
        await Accepted(Dungeons.Entry + new Vector3(24, 0, 8));
        Wait(5);
        await Accepted(Dungeons.Return);

        // The town's house: in through its door to the interior far below, and out again.
        server.Server.PlaceCharacter(me.Id, new Vector3(WorldPlaces.HouseCentre.X, WorldPlaces.TownHeight, WorldPlaces.HouseCentre.Y - 4));
        Wait(3);
        var indoors = new Vector3(WorldPlaces.HouseCentre.X, WorldPlaces.TownHeight - WorldPlaces.HouseInteriorDepth + 0.2f, WorldPlaces.HouseCentre.Y - 1.8f);
        await Accepted(indoors);
        Wait(5);
        await Accepted(new Vector3(WorldPlaces.HouseCentre.X, WorldPlaces.TownHeight, WorldPlaces.HouseCentre.Y - 5));
        // Not from elsewhere.
        server.Server.PlaceCharacter(me.Id, WorldPlaces.Market1);
        Wait(5);
        await Refused(indoors);

        // The mine: down its mouth and up its ladder.
        server.Server.PlaceCharacter(me.Id, new Vector3(WorldPlaces.MineEntrance.X, 3, WorldPlaces.MineEntrance.Y));
        Wait(3);
        await Accepted(WorldPlaces.MineFloor + new Vector3(0, 0.1f, -7));
        Wait(5);
        await Accepted(new Vector3(WorldPlaces.MineEntrance.X, 3, WorldPlaces.MineEntrance.Y - 3.5f));
    }
}
