using Kez.Game.Common;
using Kez.Game.OtherPlayers;
using Kez.Game.Scenes;

namespace Kez.Game.Realtime;

/// <summary>
/// The world scene's realtime part: the other players' root and table, and the connection to the realtime
/// server, which starts with the scene (after the web API client, which hands out its ticket).
/// </summary>
public static class RealtimeInstaller
{
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var players = OtherPlayersTable.AddTo(rt);
        c.Provide(players);
        c.Provide<IOtherPlayers>(players);
        c.Require<World.IWorldRoots>().OtherPlayersRoot = players.Root;
        var connection = rt.FindFirst<RealtimeConnection>() ?? rt.CreateObject(RealtimeConnection.ObjectName).AddComponent<RealtimeConnection>();
        c.Provide(connection);
        c.Provide<IRealtime>(connection);
        // Leaving the world, by logout or exit, stops the realtime link before the login scene loads.
        c.Require<WebApi.IWebApi>().LeavingWorld += connection.StopNetworking;
    }
}
