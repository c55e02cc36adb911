namespace Kez.Shared.Authoring;

/// <summary>
/// What the authoring tools and the coordinate endpoint both say. The endpoint has a base address of its own
/// (ending in "/"); each request is that base followed by "api.php?" and the command, and the login session
/// travels in the <see cref="SessionHeader"/> header rather than in the address, so it never lands in an
/// address log or a history.
/// </summary>
public static class AuthoringWire
{
    public const string Script = "api.php";
    public const string SaveCoords = "save_coords";
    public const string LoadCoords = "load_coords";
    public const string SaveNavmesh = "save_navmesh";

    public const string SessionHeader = "X-Kez-Session";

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

    /// <summary>"api.php?save_coords" and the like, put after the endpoint's base address.</summary>
    public static string PathOf(string command) => Script + "?" + command;
}
