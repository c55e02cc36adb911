namespace Kez.Game.Travel;

/// <summary>The griffin flight, as the features that move the player see it: one under way, and landing it.</summary>
public interface IFlight
{
    bool IsFlying { get; }

    /// <summary>Lands the player at once if a flight is under way (a restart, a door, a teleport or a location's entry).</summary>
    void EndIfFlying();
}
