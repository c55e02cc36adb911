namespace Kez.Game.WebApi;

/// <summary>
/// How the web API's addresses carry a session: "&lt;base&gt;/api:&lt;module&gt;:&lt;session&gt;". The log shows the
/// module and never the session (the HTTP service drops queries itself).
/// </summary>
public static class WebApiAddress
{
    /// <summary>The address with anything after the module name's own colon replaced by "…".</summary>
    public static string HideSession(string url)
    {
        var slash = url.LastIndexOf('/');
        var first = url.IndexOf(':', slash + 1);
        if (first < 0) return url;
        var second = url.IndexOf(':', first + 1);
        return second >= 0 ? url[..(second + 1)] + "…" : url;
    }
}
