namespace Kez.Shared.Authoring;

/// <summary>
/// What the authoring tools and the coordinate endpoint both say. The endpoint has a base address of its own
/// (ending in "/"); each request is that base followed by "api.php?", the command, "&amp;session=" and the
/// login session. Since the address carries the session, neither side logs an address with its query.
/// </summary>
public static class AuthoringWire
{
    public const string Script = "api.php";
    public const string SaveCoords = "save_coords";
    public const string LoadCoords = "load_coords";
    public const string SaveNavmesh = "save_navmesh";

    /// <summary>What follows the command in the query, before the session.</summary>
    public const string SessionQuery = "&session=";

    public const string LocationField = "id_location";
    public const string CoordsField = "coords";

    public const string CoordsKey = "coords";
    public const string XKey = "coord_x";
    public const string YKey = "coord_y";
    public const string ZKey = "coord_z";

    /// <summary>Most points one upload may carry: the navigation tool's default grid is 4800 samples.</summary>
    public const int MaxPoints = 20_000;

    /// <summary>Longest coordinate text accepted (before enciphering): room for the most points.</summary>
    public const int MaxTextLength = MaxPoints * 48;

    /// <summary>"api.php?save_coords&amp;session=" and the session, put after the endpoint's base address.</summary>
    public static string PathOf(string command, string session) =>
        Script + "?" + command + SessionQuery + Uri.EscapeDataString(session);

    /// <summary>
    /// The command and the session of a query: "?save_coords&amp;session=S", or the command alone (no session).
    /// False for anything else: an unknown command, a value on the command, other keys.
    /// </summary>
    public static bool TryReadQuery(string? query, out string command, out string session)
    {
        command = session = "";
        if (string.IsNullOrEmpty(query) || query[0] != '?') return false;
        var rest = query[1..];
        var amp = rest.IndexOf('&', StringComparison.Ordinal);
        var name = amp < 0 ? rest : rest[..amp];
        if (name is not (SaveCoords or LoadCoords or SaveNavmesh)) return false;
        if (amp >= 0)
        {
            var tail = rest[amp..];
            if (!tail.StartsWith(SessionQuery, StringComparison.Ordinal)) return false;
            var value = tail[SessionQuery.Length..];
            if (value.Contains('&', StringComparison.Ordinal) || value.Contains('#', StringComparison.Ordinal)) return false;
            try { session = Uri.UnescapeDataString(value); }
            catch (UriFormatException) { return false; }
        }
        command = name;
        return true;
    }
}
