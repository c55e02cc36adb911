using Kez.Engine;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;

namespace Kez.Game.Authoring;

/// <summary>
/// The authoring tools of the tool scenes: the runtime's coordinate endpoint, and each tool on its object,
/// handed that endpoint (none when the configuration has none, which the tools then say when used) and the
/// login session (the web API client's in a scene that has one, else the stored one).
/// </summary>
public static class AuthoringInstaller
{
    /// <summary>
    /// Registers the runtime's endpoint at the given address, else the configuration file's
    /// "authoring_base_address", else the web API's server with "authoring/" in place of "api:" (where the
    /// stand-in server answers it). Logs and registers nothing when the address or the cipher is bad.
    /// </summary>
    public static AuthoringEndpoint? RegisterEndpoint(EngineRuntime runtime, string? baseAddress = null)
    {
        var config = GameSetup.ConfigOf(runtime);
        if (!CipherSettings.TryRead(config.Root, out var cipher, out var error))
        {
            runtime.Log.Error($"The authoring endpoint is not configured: {error}.");
            return null;
        }
        baseAddress ??= config.Root[AuthoringEndpoint.ConfigKey]?.GetValueKind() == System.Text.Json.JsonValueKind.String
            ? config.Root[AuthoringEndpoint.ConfigKey]!.GetValue<string>() : AuthoringEndpoint.DerivedFrom(runtime.GetService<WebApiEndpoint>()?.BaseAddress ?? config.ApiBaseAddress);
        if (!AuthoringEndpoint.TryCreate(baseAddress, new WebApiCipher(cipher!), out var endpoint, out error))
        {
            runtime.Log.Error($"The authoring endpoint is not configured: {error}.");
            return null;
        }
        runtime.SetService(endpoint!);
        return endpoint;
    }

    /// <summary>The coordinate tool (F10 box, F5 save, F2 load) on its object.</summary>
    public static SaveCoords AddSaveCoords(SceneObject o)
    {
        var tool = o.AddComponent<SaveCoords>();
        tool.Install(o.Runtime.GetService<AuthoringEndpoint>(), SessionSource(o.Runtime));
        return tool;
    }

    /// <summary>The navigation upload tool (P) on its object.</summary>
    public static NavmeshTest AddNavmeshTest(SceneObject o)
    {
        var tool = o.AddComponent<NavmeshTest>();
        tool.Install(o.Runtime.GetService<AuthoringEndpoint>(), SessionSource(o.Runtime));
        return tool;
    }

    /// <summary>The grid level's authoring view on the camera's object; a new level's number goes to the coordinate tool.</summary>
    public static CameraDemo AddCameraDemo(SceneObject camera, SceneObject dungeon, ImmediateGui? gui, SaveCoords? coords)
    {
        var demo = camera.AddComponent<CameraDemo>();
        demo.Install(dungeon, gui, coords);
        return demo;
    }

    static Func<string> SessionSource(EngineRuntime runtime)
    {
        if (runtime.GetService<IWebApi>() is { } api) return () => api.Session;
        var settings = runtime.Settings;
        return () => settings.GetString(Session.LoginStore.Session, "logout");
    }
}
