using Kez.Engine;
using Kez.Game.Realtime;
using Kez.Game.Tests.Api;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Game.Tests.Realtime;

/// <summary>
/// The world scene as the program builds it against the real web API over loopback, its realtime connection on
/// the in-memory twin with the server stepped on the game's clock, and a bare client watching.
/// </summary>
public abstract class SteppedRealtimeWorldTest : WorldClientTest
{
    readonly InMemoryRealtimeNetwork net;
    double serverTime;

    protected RealtimeGameServer Realtime { get; }
    protected RealtimeTestClient Watcher { get; }

    protected SteppedRealtimeWorldTest(int seed)
    {
        net = new InMemoryRealtimeNetwork(seed);
        Realtime = new RealtimeGameServer(net.StartServer(), Server.Server.Context.RealtimeTickets!,
            places: new DatabaseStoredPlaces(Server.Server.Context.Database));
        Watcher = new RealtimeTestClient(net.CreateClient());
    }

    /// <summary>Enters the world scene with this session; its realtime connection joins the stepped server.</summary>
    protected RealtimeConnection EnterSteppedWorld(string session)
    {
        GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        Rt.Scenes.Register("login", _ => { });
        Rt.Settings.SetString("session", session);
        RealtimeEndpoint.Register(Rt, "127.0.0.1", 7779);
        Rt.Scenes.Load(Kez.Game.Scenes.WorldScene.Name);
        var connection = Rt.GetService<RealtimeConnection>()!;
        connection.TransportFactory = _ => net.CreateClient();
        return connection;
    }

    /// <summary>Frames of dt, each followed by a server tick of the same and the watcher's poll, until done.</summary>
    protected bool Step(Func<bool> done, float dt = 0.05f, float maxSeconds = 20f) => Pump(() =>
    {
        Realtime.Tick(serverTime += dt);
        Watcher.Poll();
        return done();
    }, maxSeconds, dt);

    public override void Dispose()
    {
        Watcher.Transport.Dispose();
        base.Dispose();
    }
}
