using Kez.Shared.WebApi;
using Kez.Engine;
using Kez.Engine.Net;

namespace Kez.Game.WebApi;

/// <summary>
/// Where the world scene's web API lives and how its traffic is enciphered: the base address (ending in
/// "/api:") and the cipher. One per runtime, registered as a service by the program (or a test) before the
/// world scene loads; <see cref="WebApiClient"/> reads it when it is created.
/// </summary>
public sealed class WebApiEndpoint
{
    public string BaseAddress { get; }
    public WebApiCipher Cipher { get; }

    WebApiEndpoint(string baseAddress, WebApiCipher cipher)
    {
        BaseAddress = baseAddress;
        Cipher = cipher;
    }

    /// <summary>
    /// Refuses an address that is not absolute http(s), and a plain-http one that is not on loopback, so that
    /// sessions and enciphered values never cross a network in the clear.
    /// </summary>
    public static bool TryCreate(string? baseAddress, CipherSettings cipher, out WebApiEndpoint? endpoint, out string error)
    {
        endpoint = null;
        if (string.IsNullOrWhiteSpace(baseAddress) || !Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri))
        {
            error = "the web API base address is not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            error = "the web API base address must be HTTPS unless it is on loopback";
            return false;
        }
        endpoint = new WebApiEndpoint(baseAddress, new WebApiCipher(cipher));
        error = "";
        return true;
    }

    /// <summary>
    /// Registers the endpoint of a runtime from the shared configuration file, at the given base address
    /// (the program passes its in-process server's or the --api address) or the file's own. Logs and
    /// leaves the runtime without an endpoint when a value is bad.
    /// </summary>
    public static WebApiEndpoint? Register(EngineRuntime runtime, string? baseAddress = null)
    {
        HttpService.For(runtime).AddressRedaction = WebApiAddress.HideSession;
        var config = GameSetup.ConfigOf(runtime);
        if (!CipherSettings.TryRead(config.Root, out var cipher, out var error)
            || !TryCreate(baseAddress ?? config.ApiBaseAddress, cipher!, out var endpoint, out error))
        {
            runtime.Log.Error($"The web API is not configured: {error}.");
            return null;
        }
        runtime.SetService(endpoint!);
        runtime.Log.Info("Web API at " + endpoint!.BaseAddress);
        return endpoint;
    }
}
