using System.Numerics;
using Kez.Engine;
using Kez.Shared.Realtime;

namespace Kez.Game.OtherPlayers;

/// <summary>
/// The other players of the world: their last records by user id (one owner writes them and tells each
/// change), the root whose children are their figures, each named by its user id in decimal, and who acts on
/// the figures' action messages.
/// </summary>
public interface IOtherPlayers
{
    IReadOnlyDictionary<int, OtherPlayerRecord> Records { get; }

    bool TryGet(int id, out OtherPlayerRecord record);

    /// <summary>A record was stored, or a reply changed one.</summary>
    event Action<OtherPlayerRecord>? Changed;

    /// <summary>Keeps the record under its id, replacing any earlier one.</summary>
    void Store(OtherPlayerRecord record);

    /// <summary>A player's life as a reply gives it, kept within 0 and the full life; false when the player is not here.</summary>
    bool SetLife(int id, int life);

    /// <summary>The root of the other players' figures.</summary>
    SceneObject Root { get; }

    /// <summary>The local player's id (0 until the character is loaded).</summary>
    int LocalId { get; }

    /// <summary>A player whose figure plays a duel defeat: the network leaves it alone meanwhile (0: none).</summary>
    int HeldPlayerId { get; }
    void Hold(int id);
    void Release();

    /// <summary>Who acts on the figures' action messages, by prefix: each feature registers the kinds it owns.</summary>
    FigureMessageRoutes Messages { get; }

    /// <summary>A new figure for a player the server announced, not yet placed.</summary>
    IOtherPlayerFigure CreateFigure(string name);

    /// <summary>The figure of this player id, if one is shown.</summary>
    IOtherPlayerFigure? FigureOf(int id);

    /// <summary>The hit reaction of the figure of this player id, if it is shown.</summary>
    void PlayHitOf(int id);
}

/// <summary>Another player's figure, as the features that feed it and act on it see it.</summary>
public interface IOtherPlayerFigure
{
    SceneObject SceneObject { get; }

    /// <summary>The player id the figure shows (0 until it is placed).</summary>
    int UserId { get; }

    /// <summary>The name label over the figure, with the clan's line when there is one.</summary>
    string PlayerName { get; }

    int Level { get; }
    int Life { get; }

    /// <summary>Placed for that player, with that sex mark: the body, its weapons' holders and the walking pace.</summary>
    void Place(int userId, string genderMark);

    /// <summary>Takes the values of the networked player's last state and move (every frame).</summary>
    void CopyFrom(PlayerSyncState s, in MoveArgs move);

    /// <summary>A new action message, handed over once per value the server sent.</summary>
    void ReceiveMessage(string message);

    /// <summary>The hit reaction: a hit sound, and while the player is alive the hit animation.</summary>
    void PlayHit();

    /// <summary>After a lost duel: the figure stands at that place with no life until the next update.</summary>
    void ShowDefeated(Vector3 place);
}
