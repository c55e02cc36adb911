namespace Kez.Game.WebApi;

/// <summary>
/// What the game remembers about its connection between scenes of one run: the login screen tells the
/// player once that the world lost its server. Kept in memory, not in the saved settings, since it means
/// nothing to the next start.
/// </summary>
public sealed class ConnectionMarks
{
    /// <summary>Set when the client logged out after failures; the login screen reports it and clears it.</summary>
    public bool ServerErrorPending { get; set; }

    /// <summary>Set when a world started without a configured web API; the login screen says so once.</summary>
    public bool NoWebApiPending { get; set; }
}
