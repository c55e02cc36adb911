using Kez.Engine;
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
        var remote = rt.FindFirst<WebApiClient>() ?? AddClient(rt.CreateObject("WebApiClient"));
        c.Provide<IWebApi>(remote);
        // Still under its own type while the features that read it convert.
        c.Provide(remote);
    }

    /// <summary>
    /// A web API client on an object, handed the runtime's endpoint and connection marks, and kept by the
    /// runtime for tools and tests.
    /// </summary>
    public static WebApiClient AddClient(SceneObject holder)
    {
        var rt = holder.Runtime;
        var client = holder.AddComponent<WebApiClient>();
        client.Install(rt.GetService<WebApiEndpoint>(), Marks(rt));
        rt.SetService(client);
        return client;
    }

    /// <summary>What the run remembers about its connection between scenes; it outlives them.</summary>
    public static ConnectionMarks Marks(EngineRuntime runtime)
    {
        if (runtime.GetService<ConnectionMarks>() is { } marks) return marks;
        marks = new ConnectionMarks();
        runtime.SetService(marks);
        return marks;
    }
}
