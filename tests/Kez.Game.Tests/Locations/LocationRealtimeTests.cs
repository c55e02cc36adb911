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
    sealed class Player
    {
        public readonly HeadlessHost Host = new();
        public EngineRuntime Rt => Host.Runtime;
        public SceneObject Figure = null!;
        public RealtimeConnection Connection = null!;
        public OtherPlayersTable Others = null!;
        public WebApiClient Api = null!;
        public SaltMarsh? Marsh;
        public readonly int UserId;

        public Player(TestServer server, int port, string login, bool withSaltMarsh, Vector3? storedAt = null)
        {
            Assert.True(CipherSettings.TryRead(GameConfig.LoadDefault().Root, out var cipher, out var error), error);
            Assert.True(WebApiEndpoint.TryCreate(server.ApiBase, cipher!, out var endpoint, out error), error);
            Rt.SetService(endpoint!);
            RealtimeEndpoint.Register(Rt, "127.0.0.1", port);
            var (id, session) = server.Server.AddAccount(login + Guid.NewGuid().ToString("N")[..6]);
            UserId = (int)id;
            if (storedAt is { } p)
                server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u",
                    ("x", p.X), ("y", p.Y), ("z", p.Z), ("u", id)));
            Rt.Settings.SetString("session", session);
            Rt.Scenes.Register("login", _ => { });
            Rt.Scenes.Register("l1-marsh", rt =>
            {
                var ui = rt.CreateObject("Canvas");
                var menu = ui.AddComponent<MenuController>();
                menu.PopupPanel = rt.CreateObject("Popup", ui);
                menu.PopupPanel.SetActive(false);
                Figure = Figures.Create(rt, "Player");
                Figure.AddComponent<LocalPlayer>();
                Figure.AddComponent<StatusPanel>();
                Figure.AddComponent<PositionUpload>();
                Api = rt.CreateObject("WebApiClient").AddComponent<WebApiClient>();
                rt.SetService(new CharacterCommands(rt));
                Api.SceneObject.AddComponent<WorldSessionStart>().Figure = Figure;
                rt.CreateObject("Covers").AddComponent<ScreenCovers>().Figure = Figure;
                Others = OtherPlayersTable.AddTo(rt);
                Connection = rt.CreateObject(RealtimeConnection.ObjectName).AddComponent<RealtimeConnection>();
                if (withSaltMarsh)
                {
                    var root = rt.CreateObject("Locations");
                    var templates = rt.CreateObject("Templates", root);
                    templates.SetActive(false);
                    Marsh = LocationsInstaller.SaltMarshLocation(rt, root, templates, Figure);
                }
            });
            Rt.Scenes.Load("l1-marsh");
        }

        public bool Sees(Player other) => Others.Root.Find(Numbers.Format(other.UserId)) is { ActiveInHierarchy: true };
    }

    readonly TestServer server = new();
    readonly List<Player> players = new();
    readonly RealtimeHost host;

    public LocationRealtimeTests() =>
        host = RealtimeHost.Start(server.Server.Context.RealtimeTickets!, new RealtimeServerOptions { Port = 0 });

    bool Pump(Func<bool> done, float maxSeconds = 30f)
    {
        var end = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            foreach (var p in players)
            {
                HttpService.For(p.Rt).WaitForInFlight(TimeSpan.FromSeconds(10));
                p.Host.Step(0.05f);
            }
            Thread.Sleep(1);
        }
        return true;
    }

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
