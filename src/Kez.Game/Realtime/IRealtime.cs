namespace Kez.Game.Realtime;

/// <summary>The connection to the realtime game server, as the other features steer it.</summary>
public interface IRealtime
{
    bool IsConnected { get; }

    /// <summary>Starts the client again (after a place played without the server); a running one is left alone.</summary>
    void StartNetworking();

    /// <summary>Stops the client and forgets the objects it showed (a logout, a place without the server).</summary>
    void StopNetworking();
}
