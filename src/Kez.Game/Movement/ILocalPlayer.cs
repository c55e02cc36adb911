using System.Numerics;
using Kez.Engine;

namespace Kez.Game.Movement;

/// <summary>
/// The local player's figure as the other features act through it: where it is, the action lock that holds
/// it still during strikes and hits, and the action message for the other players.
/// </summary>
public interface ILocalPlayer
{
    /// <summary>The figure's object (its position, facing and animator).</summary>
    SceneObject SceneObject { get; }

    /// <summary>Game-time seconds until which the figure neither moves nor starts an action.</summary>
    double ActionLockedUntil { get; set; }

    /// <summary>
    /// The action message for the other players ("cur_unimessage"): a command sets it, the networked local
    /// player sends it once and empties it (a flight's stays until it ends).
    /// </summary>
    string ActionMessage { get; set; }
}

/// <summary>
/// The local figure's movement as other features steer it: its facing, the flight's seat, the death that
/// holds it down, its speed and its sounds.
/// </summary>
public interface IMovement
{
    /// <summary>Current horizontal speed.</summary>
    float MoveSpeed { get; set; }

    /// <summary>Turns the figure to a yaw in degrees; it keeps that facing until it moves.</summary>
    void SetFacing(float yawDegrees);

    /// <summary>A flight seats the figure on its mount: it keeps the seat's facing and takes no steering until it lands.</summary>
    void Seat(Vector3 seatEulerAngles);

    /// <summary>The flight has landed: the figure faces its movement and is steered again.</summary>
    void Unseat();

    /// <summary>Plays once every clip of the movement's other sounds with this name ("Gather", "StoneDrop1").</summary>
    void PlayOtherSound(string clipName);

    /// <summary>A hit landed on the figure: the hit sound.</summary>
    void HitPlayer();

    /// <summary>Mining or gathering ended: the weapon and shield put away for it come back out.</summary>
    event Action? WorkEnded;

    /// <summary>The last mining stroke ended: the ore deposit of this id is to be mined.</summary>
    event Action<int>? OreMined;

    /// <summary>Gathering ended: the plant of this id is to be gathered.</summary>
    event Action<int>? PlantGathered;
}
