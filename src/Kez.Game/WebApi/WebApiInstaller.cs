using Kez.Game.Common;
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
        c.Provide<IWebApi>(remote);
        // Still under its own type while the features that read it convert.
        c.Provide(remote);
    }
}
