using Kez.Engine;

namespace Kez.Game.Travel;

/// <summary>
/// The minimap window: the open world's map, or a location's own picture while a location is played.
/// </summary>
public interface IMinimap
{
    bool IsOpen { get; }

    void MinimapOpen();

    void MinimapClose();

    /// <summary>The window's location picture, which a location's snapshot rig draws into (none without a window).</summary>
    SceneObject? LocationMap { get; }

    /// <summary>
    /// Hands the minimap the locations: whether the salt marsh or a dungeon is being played, and the snapshot
    /// rig of each, turned on for a moment to draw the location's picture when the window opens.
    /// </summary>
    void SetLocations(Func<bool> saltMarshActive, Func<bool> dungeonActive, SceneObject? saltMarshSnapshot, SceneObject? dungeonSnapshot);
}
