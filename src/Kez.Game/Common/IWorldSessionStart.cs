namespace Kez.Game.Common;

/// <summary>
/// Whether the world session has started: the figure stands at its stored place and what the world needs
/// is loaded. Until then nothing may act on the figure's place (it is not the player's yet).
/// </summary>
public interface IWorldSessionStart
{
    bool Started { get; }
}
