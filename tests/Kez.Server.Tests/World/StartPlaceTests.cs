using System.Numerics;
using Kez.Server.World;
using Kez.Shared.World;

namespace Kez.Server.Tests.World;

/// <summary>
/// New characters start at spread places of the start meadow, so players who register together do not stand
/// on each other, and each one's first upload from there is taken by the movement authority.
/// </summary>
public sealed class StartPlaceTests : IDisposable
{
    readonly ManualTime time = new();
    readonly TestServer server;
    readonly WorldHttp http;

    public StartPlaceTests()
    {
        server = TestServer.With(o => o.Time = time);
        http = new WorldHttp(server.ApiBase);
    }

    public void Dispose() => server.Dispose();

    Vector3 Stored(long user) => server.Server.Context.Database.Read(tx =>
    {
        var r = tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", user))!;
        return new Vector3(r.Float("coord_x"), r.Float("coord_y"), r.Float("coord_z"));
    });

    [Fact]
    public async Task Several_registrations_in_a_row_start_at_distinct_places_on_the_open_meadow_and_walk_from_there()
    {
        var ground = new TerrainShape();
        var players = Enumerable.Range(0, CharacterCommands.StartPlaces.Length)
            .Select(i => server.Server.AddAccount("newcomer" + i + "_" + Guid.NewGuid().ToString("N")[..6])).ToList();
        var places = players.Select(p => Stored(p.UserId)).ToList();

        for (var i = 0; i < places.Count; i++)
        {
            var p = places[i];
            var fromSpawn = new Vector2(p.X - WorldPlaces.NewCharacterMeadow.X, p.Z - WorldPlaces.NewCharacterMeadow.Z).Length();
            Assert.True(fromSpawn <= TerrainShape.SpawnRadius, $"{p} lies on the meadow");
            Assert.False(ground.IsUnderWater(p.X, p.Z));
            Assert.InRange(ground.SlopeAt(p.X, p.Z), 0f, 5f);
            Assert.InRange(p.Y - ground.HeightAt(p.X, p.Z), -0.05f, 0.05f);
            for (var j = 0; j < i; j++)
                Assert.True(Vector3.Distance(p, places[j]) >= 2.5f, $"players {j} and {i} start apart: {places[j]} and {p}");
        }

        // Each one's first steps from its start place are accepted as a walk.
        time.Advance(TimeSpan.FromSeconds(1));
        for (var i = 0; i < players.Count; i++)
        {
            var step = places[i] + new Vector3(1.5f, 0, 1f);
            var coords = string.Join("|", new[] { step.X, step.Y, step.Z, 0f }.Select(v => Numbers.Format(v)));
            var reply = await http.World(players[i].Session, "updateplayer", ("coords", coords));
            Assert.Equal("ok", (string?)reply["status"]);
            Assert.True(Vector3.Distance(Stored(players[i].UserId), step) < 0.01f);
        }
    }
}
