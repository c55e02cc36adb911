using Kez.Engine;
using Kez.Shared.Authoring;
using Kez.Shared.WebApi;

namespace Kez.Game.Authoring;

/// <summary>
/// Where the authoring tools send coordinates: a base address of its own (not the web API's), ending in "/",
/// and the web API's session-keyed cipher. The session goes in the query ("&amp;session="), as the endpoint
/// reads it; addresses are logged without their queries, and a plain-http address is refused unless it is
/// on loopback, so a session never crosses a network in clear.
/// One per runtime, registered as a service by <see cref="AuthoringInstaller.RegisterEndpoint"/>.
/// </summary>
public sealed class AuthoringEndpoint
{
    /// <summary>The configuration file's key for the base address.</summary>
    public const string ConfigKey = "authoring_base_address";

    public string BaseAddress { get; }
    public WebApiCipher Cipher { get; }

    AuthoringEndpoint(string baseAddress, WebApiCipher cipher)
    {
        BaseAddress = baseAddress;
        Cipher = cipher;
    }

    public static bool TryCreate(string? baseAddress, WebApiCipher cipher, out AuthoringEndpoint? endpoint, out string error)
    {
        endpoint = null;
        if (string.IsNullOrWhiteSpace(baseAddress) || !Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            error = "the authoring base address is not an absolute address without a query";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            error = "the authoring base address must be HTTPS unless it is on loopback";
            return false;
        }
        endpoint = new AuthoringEndpoint(baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/", cipher);
        error = "";
        return true;
    }

    /// <summary>The address of one command: the base, "api.php?", the command, "&amp;session=" and the session.</summary>
    public string AddressOf(string command, string session) => BaseAddress + AuthoringWire.PathOf(command, session);

    /// <summary>A text for the log with the session taken out (a failure's text may quote the address).</summary>
    public static string Hide(string text, string session) =>
        session.Length == 0 ? text : text.Replace(session, "…", StringComparison.Ordinal).Replace(Uri.EscapeDataString(session), "…", StringComparison.Ordinal);

    /// <summary>"http://host:port/api:" → "http://host:port/authoring/".</summary>
    public static string DerivedFrom(string apiBase)
    {
        var cut = apiBase.EndsWith("api:", StringComparison.Ordinal) ? apiBase[..^"api:".Length] : apiBase;
        return cut.TrimEnd('/') + "/authoring/";
    }
}
