using Kez.Game.Session.Api;

namespace Kez.Game.Scenes;

/// <summary>
/// The world scene's web API client. The piece that makes the local figure hands it to the client
/// (<see cref="Remote.player"/>), which then starts the world session with it.
/// </summary>
public static class WorldApiPiece
{
    public static void Build(WorldSceneContext c)
    {
        var rt = c.Runtime;
        var remote = rt.FindFirst<Remote>() ?? rt.CreateObject("Remote").AddComponent<Remote>();
        remote.player ??= rt.FindWithTag("Player");
    }
}
