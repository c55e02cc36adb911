using Kez.Engine;

namespace Kez.Game.Movement;

/// <summary>
/// The local player's figure component. For now it carries the action lock that the movement controller
/// honours; strikes, hit reactions, target picking and position uploads join it here.
/// </summary>
public sealed class LocalPlayer : Component, ILocalPlayer
{

    /// <summary>
    /// The action lock, in game-time seconds: while the clock is not later than this, the figure neither
    /// moves nor starts an action, and the movement controller leaves the animator alone.
    /// </summary>
    public double ActionLockedUntil { get; set; }

    /// <summary>
    /// The action message for the other players ("cur_unimessage": a skill, a strike, a duel answer, "fly_on_griff"):
    /// a command sets it, the networked local player sends it once and empties it (a flight's stays until it ends).
    /// </summary>
    public string ActionMessage { get; set; } = "";

    protected override void Awake() => ActionLockedUntil = 0;

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }
}
