namespace Kez.Game.Duels;

/// <summary>The local player's duel, as the other features see it.</summary>
public interface IDuels
{
    /// <summary>True while the battle with an opponent runs.</summary>
    bool InBattle { get; }

    /// <summary>Ends the challenge or the battle on this client, with its countdown and its own question.</summary>
    void EndBattleTimer();
}
