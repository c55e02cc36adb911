using Kez.Game.Common;
using Kez.Game.Scenes;
using Kez.Shared.WebApi;

namespace Kez.Game.WebApi;

/// <summary>
/// The world scene's web API client, one per scene.
/// </summary>
public static class WebApiInstaller
{
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var remote = rt.FindFirst<WebApiClient>() ?? rt.CreateObject("WebApiClient").AddComponent<WebApiClient>();
        c.Api = remote;
    }
}
