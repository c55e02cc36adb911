using System.Collections;

namespace Kez.Game.Player;

/// <summary>
/// The local figure's actions as other features take part in them: the combat and the duel receive its
/// strikes, the duel tells whether one is being fought, and strikers play its hit reaction.
/// </summary>
public interface IPlayerActions
{
    /// <summary>The combat commands take a strike on a monster from here (the shared flag tells a networked one).</summary>
    Action<Strike>? MonsterStruck { get; set; }

    /// <summary>The duel's strike on another player.</summary>
    Action<Strike>? OpponentStruck { get; set; }

    /// <summary>Whether a duel is being fought now; outside one another player blocks a strike.</summary>
    Func<bool>? InDuel { get; set; }

    /// <summary>The root whose children are the items lying in the world; the nearest is offered for pick-up.</summary>
    Kez.Engine.SceneObject? GroundItemsRoot { get; set; }

    /// <summary>The on-screen attack button.</summary>
    void PressAttackButton();

    /// <summary>A task for the striker to start: waits, then plays the hit reaction.</summary>
    IEnumerator GetHitDelay(float seconds);

    /// <summary>
    /// The same without a task of the striker's: the hit reaction plays that many seconds from now, unless the
    /// striker has gone or been put away meanwhile (as the striker's own task would have ended).
    /// </summary>
    void TakeHitAfter(float seconds, Kez.Engine.Component striker);
}
