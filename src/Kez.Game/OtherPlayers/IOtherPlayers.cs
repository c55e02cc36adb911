using Kez.Engine;

namespace Kez.Game.OtherPlayers;

/// <summary>
/// The other players of the world: their last records by user id and the root whose children are their
/// figures, each named by its user id in decimal.
/// </summary>
public interface IOtherPlayers
{
    IReadOnlyDictionary<int, OtherPlayerRecord> Records { get; }

    bool TryGet(int id, out OtherPlayerRecord record);

    /// <summary>The root of the other players' figures.</summary>
    SceneObject Root { get; }

    /// <summary>The hit reaction of the figure of this player id, if it is shown.</summary>
    void RefreshOtherUserById(int id);
}

/// <summary>Another player's figure, as the features that act on it see it.</summary>
public interface IOtherPlayerFigure
{
    SceneObject SceneObject { get; }

    /// <summary>The player id the figure shows (0 until it is placed).</summary>
    int UserId { get; }

    /// <summary>The name label over the figure, with the clan's line when there is one.</summary>
    string PlayerName { get; }

    int Level { get; }
    int Life { get; }

    /// <summary>The hit reaction: a hit sound, and while the player is alive the hit animation.</summary>
    void RefreshAndEndHit();
}
