using System.Numerics;
using Kez.Engine;
using Kez.Shared.Realtime;

namespace Kez.Game.Monsters;

/// <summary>A monster the realtime server runs, as the connection feeds it what the server sends.</summary>
public interface INetworkMonster
{
    SceneObject SceneObject { get; }
    uint ObjectId { get; }

    /// <summary>The synchronised fields; the connection reads each state update into it.</summary>
    MonsterSyncState State { get; }

    /// <summary>"RpcUpdate": where the monster goes, its heading in degrees and its speed.</summary>
    void OnRpcUpdate(Vector3 position, float heading, float speed);

    /// <summary>"RpcMessage": an action of the monster on the player whose user id is the target.</summary>
    void OnRpcMessage(ReadOnlySpan<byte> action, ReadOnlySpan<byte> target);
}

/// <summary>Makes the figures of the monsters the realtime server announces.</summary>
public interface INetworkMonsters
{
    /// <summary>The figure of a new shared monster, with its first state, standing where the server put it.</summary>
    INetworkMonster Spawn(uint objectId, MonsterSyncState state, Func<bool> isClientActive, Vector3 at, float heading);

    /// <summary>A shared monster struck another player (by user id): that player's figure plays its hit.</summary>
    event Action<int>? OtherPlayerStruck;

    /// <summary>
    /// Another player struck a shared monster ("udarmon:"): the monster's life as that player's reply gave it.
    /// False when the monster is not here.
    /// </summary>
    bool StruckByOtherPlayer(int monsterId, int life);
}
