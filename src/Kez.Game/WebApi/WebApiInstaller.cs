using Kez.Game.Scenes;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;

namespace Kez.Game.WebApi;

/// <summary>
/// The world scene's web API client. The movement installer's local figure is handed to the client
/// (<see cref="WebApiClient.player"/>), which then starts the world session with it.
/// </summary>
public static class WebApiInstaller
{
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var remote = rt.FindFirst<WebApiClient>() ?? rt.CreateObject("WebApiClient").AddComponent<WebApiClient>();
        remote.Figure ??= c.LocalFigure;
        c.Api = remote;
    }
}
