using System.Numerics;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Engine.Net;
using Kez.Game.Character;
using Kez.Game.Figure;
using Kez.Game.Locations;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.Realtime;
using Kez.Game.Tests.Realtime;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.WorldSession;
using Kez.Server.Realtime;
using Kez.Shared.Locations;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Locations;

/// <summary>
/// Two game runtimes with the real realtime server over loopback UDP: one player waits by the town, the other
/// plays the salt marsh without the realtime server and comes back through its door, where both see each other.
/// </summary>
public sealed class LocationRealtimeTests : IDisposable
{
    sealed class Player(TestServer server, int port, string login, bool withSaltMarsh, Vector3? storedAt = null)
        : NetworkedGame(server, port, login, storedAt: storedAt)
    {
        public SaltMarsh? Marsh;

        protected override void AddFeatures(EngineRuntime rt)
        {
            var covers = rt.CreateObject("Covers").AddComponent<ScreenCovers>();
            covers.Figure = Figure;
            var upload = Kez.Game.Tests.WorldSession.PartialWorldSession.Upload(Figure.AddComponent<PositionUpload>(), Api,
                covers, Api.SceneObject.GetComponent<WorldSessionStart>()!);
            if (!withSaltMarsh) return;
            var root = rt.CreateObject("Locations");
            var templates = rt.CreateObject("Templates", root);
            templates.SetActive(false);
            // The salt marsh closes and opens this game's own realtime connection, covers its screen and uploads its figure.
            Marsh = LocationsInstaller.SaltMarshLocation(rt, root, templates, Figure, WithoutFeatures.Steps(Connection, covers, upload));
        }

        public bool Sees(Player other) => Others.Root.Find(Numbers.Format(other.UserId)) is { ActiveInHierarchy: true };
    }

    readonly TestServer server = new();
    readonly List<Player> players = new();
    readonly RealtimeHost host;

    public LocationRealtimeTests() =>
        host = RealtimeHost.Start(server.Server.Context.RealtimeTickets!, new RealtimeServerOptions { Port = 0 });

    bool Pump(Func<bool> done, float maxSeconds = 30f) => NetworkedGame.Pump(players, done, maxSeconds);

    [Fact]
    public void Back_from_the_salt_marsh_through_its_door_the_player_and_the_one_waiting_in_town_see_each_other()
    {
        var town = SaltMarshPlace.Return + new Vector3(4f, 0, 3f);
        var anna = new Player(server, host.Port, "anna", withSaltMarsh: false, storedAt: town);
        var boris = new Player(server, host.Port, "boris", withSaltMarsh: true);
        players.Add(anna);
        players.Add(boris);
        Assert.True(Pump(() => anna.Connection.IsConnected && boris.Connection.LocalObject is not null));
        // Far apart at first: the meadow is well outside the town's view.
        Assert.False(Pump(() => anna.Sees(boris), 2f));

        // Boris has walked to the marsh's keeper (on the server: the walk is not played), whose page opens the way.
        server.Server.PlaceCharacter(boris.UserId, SaltMarshPlace.Keeper);
        var marsh = boris.Marsh!;
        boris.Api.StartTask(marsh.StartLocation(5, 16, 16, 10));
        Assert.True(Pump(() => marsh.LocationActive));
        Assert.False(boris.Connection.IsClientActive);
        Assert.True(boris.Figure.Transform.Position.Y > 400f);

        boris.Api.StartTask(marsh.Door());
        Assert.True(Pump(() => !marsh.LocationActive));
        Assert.True(Vector3.Distance(boris.Figure.Transform.Position, SaltMarshPlace.Return) < 0.5f);
        Assert.True(Pump(() => anna.Sees(boris) && boris.Sees(anna)), "both see each other by the town");
    }

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }
}
