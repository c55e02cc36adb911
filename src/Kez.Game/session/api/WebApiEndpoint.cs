namespace Kez.Game.Session.Api;

/// <summary>
/// Where the world scene's web API lives and how its traffic is enciphered: the base address (ending in
/// "/api:") and the cipher. One per runtime, registered as a service by the program (or a test) before the
/// world scene loads; <see cref="Remote"/> reads it when it is created.
/// </summary>
public sealed class WebApiEndpoint
{
    public string BaseAddress { get; }
    public CheckData Cipher { get; }

    WebApiEndpoint(string baseAddress, CheckData cipher)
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
        endpoint = new WebApiEndpoint(baseAddress, new CheckData(cipher));
        error = "";
        return true;
    }
}
